/*
 * Covers the parts of renderers that game code changes at run time: material colors, property
 * blocks, particle effects, text labels and shadow size. The material, the property block and the
 * renderer's color lead to one tint, so a write through one is read back through another. Effects
 * are advanced by calling Simulate with explicit seconds, which makes their timing exact without
 * stepping the engine. Several tests use the box model registered by BoundsTests.
 */
using System.Numerics;

namespace Plinwick.Engine.Tests.Rendering;

public sealed class MaterialAndEffectTests : IDisposable
{
    private readonly Engine _engine = new();

    public MaterialAndEffectTests() => _engine.scenes.CreateScene("Test");

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Color_property_is_the_tint_and_others_are_kept_by_name()
    {
        var go = new GameObject("wool");
        var r = go.AddComponent<MeshRenderer>();
        Assert.Equal(Color.white, r.material.GetColor("_Color"));
        r.material.SetColor("_Color", new Color(1, 0.8f, 0.2f));
        Assert.Equal(new Color(1, 0.8f, 0.2f), r.color);
        // Another property name must not disturb the tint, which the check of "_Color" two lines
        // on confirms.
        r.material.SetColor("_Emission", Color.red);
        Assert.Equal(Color.red, r.material.GetColor("_Emission"));
        Assert.Equal(new Color(1, 0.8f, 0.2f), r.material.GetColor("_Color"));

        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.blue);
        // Applying the block replaces the yellow tint with blue but leaves "_Emission", which the
        // block does not mention, at red.
        r.SetPropertyBlock(block);
        Assert.Equal(Color.blue, r.color);
        Assert.Equal(Color.red, r.material.GetColor("_Emission"));
        var read = new MaterialPropertyBlock();
        // The caller supplies the block to be filled, so one can be reused between reads.
        r.GetPropertyBlock(read);
        Assert.Equal(Color.blue, read.GetColor("_Color"));
    }

    [Fact]
    public void Copies_of_a_template_tint_independently()
    {
        var template = GameObject.CreateTemplate("Sheep");
        var wool = GameObject.CreateTemplate("Wool");
        wool.transform.SetParent(template.transform, false);
        // The renderer sits on a child, so the copies below are searched with
        // GetComponentInChildren. Reading TestBox also registers its bounds, which the size check
        // at the end relies on.
        wool.AddComponent<MeshRenderer>().model = BoundsTests.TestBox;

        var a = GameObject.Instantiate(template);
        var b = GameObject.Instantiate(template);
        var ra = a.GetComponentInChildren<MeshRenderer>()!;
        var rb = b.GetComponentInChildren<MeshRenderer>()!;
        ra.material.SetColor("_Color", Color.yellow);
        Assert.Equal(Color.yellow, ra.color);
        Assert.Equal(Color.white, rb.color);
        Assert.Equal(BoundsTests.TestBox, rb.model);
        Assert.Equal(ModelBounds.GetLocalBounds(BoundsTests.TestBox).size, rb.bounds.size);
    }

    [Fact]
    public void A_one_shot_effect_plays_on_activation_and_ends_after_its_duration()
    {
        var go = new GameObject("fx");
        // Switched off before the effect is added, so that activation is what starts playback and
        // the duration can be set first.
        go.SetActive(false);
        var fx = go.AddComponent<ParticleEffect>().UsePreset(ParticleKind.Coins);
        fx.duration = 1f;
        Assert.False(fx.isPlaying);
        go.SetActive(true);
        Assert.True(fx.isPlaying);

        fx.Simulate(0.6f);
        Assert.True(fx.isPlaying);
        Assert.Equal(0.6f, fx.normalizedTime, 4);
        // The total of 1.2 seconds passes the duration of 1, so the effect ends and its normalized
        // time stops at 1 instead of reaching 1.2.
        fx.Simulate(0.6f);
        Assert.False(fx.isPlaying);
        Assert.Equal(1f, fx.normalizedTime, 4);

        // Reuse from a pool starts it over.
        go.SetActive(false);
        go.SetActive(true);
        Assert.True(fx.isPlaying);
        Assert.Equal(0f, fx.time);
    }

    [Fact]
    public void A_looping_effect_wraps_and_counts_cycles_until_stopped()
    {
        var go = new GameObject("sparkle");
        var fx = go.AddComponent<ParticleEffect>().UsePreset(ParticleKind.Sparkles);
        fx.duration = 0.5f;
        Assert.True(fx.loop);
        // 1.2 seconds over a 0.5 second loop is two full cycles with 0.2 left, even though it
        // arrives in a single call.
        fx.Simulate(1.2f);
        Assert.True(fx.isPlaying);
        Assert.Equal(2, fx.cycle);
        Assert.Equal(0.2f, fx.time, 4);
        fx.Stop();
        fx.Simulate(1f);
        Assert.False(fx.isPlaying);
    }

    [Fact]
    public void Labels_are_visible_only_with_text_and_an_active_object()
    {
        var go = new GameObject("label");
        var label = go.AddComponent<TextLabel3D>();
        Assert.False(label.isVisible);
        label.SetText("Lv.1");
        Assert.True(label.isVisible);
        go.SetActive(false);
        Assert.False(label.isVisible);
    }

    [Fact]
    public void Shadow_size_comes_from_the_bounds_unless_set()
    {
        var go = new GameObject("sheep");
        var r = go.AddComponent<MeshRenderer>();
        r.model = BoundsTests.TestBox;
        // The box measures 2.2 by 0.75 by 1.1, and the automatic shadow is its 2.2 width enlarged
        // by 5 percent, about 2.31. A size set by hand is returned as given, without that
        // enlargement.
        Assert.Equal(2.2f * 1.05f, r.EffectiveShadowSize(), 3);
        r.shadowSize = 2f;
        Assert.Equal(2f, r.EffectiveShadowSize());
        _ = Vector3.Zero;
    }
}
