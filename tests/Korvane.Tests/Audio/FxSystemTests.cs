/*
 * Follows an effect request from the event hub to a pooled particle entity. A test raises
 * OnFxPlay, looks up the spawned copy by its template's name and runs frames until the lifetime
 * has passed. The remaining tests cover looping effects, requests that cannot be served, and the
 * removal of the handlers at teardown.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Audio;

public sealed class FxSystemTests : AudioTestWorld
{
    public static TheoryData<FxEnum> Effects => new(Enum.GetValues<FxEnum>());

    [Theory]
    [MemberData(nameof(Effects))]
    public void An_effect_plays_one_unit_above_the_point_and_is_pooled_after_one_run(FxEnum fx)
    {
        stat.loadGame = true;
        var point = new Vector3(3f, 0.5f, -7f);
        events.OnFxPlay?.Invoke(fx, point);

        var template = catalogue.GetFxPrefab(fx)!;
        var entity = Assert.Single(Spawned(template.gameObject.name));
        Assert.Equal(point + new Vector3(0f, 1f, 0f), entity.transform.position);
        var effect = entity.gameObject.GetComponent<ParticleEffect>()!;
        Assert.True(effect.isPlaying);
        Assert.False(effect.loop);
        var life = entity.GetComponent<LifeTimeComponent>()!;
        Assert.Equal(effect.duration, life.lifetime);

        // Stops 0.1 s before the end of the run; the next call goes 0.1 s past it, so the
        // switch-off must fall between the two.
        Run(effect.duration - 0.1f);
        Assert.True(entity.gameObject.activeSelf);
        Run(0.2f);
        Assert.False(entity.gameObject.activeSelf);

        // Taken again, it starts a fresh run.
        events.OnFxPlay?.Invoke(fx, point);
        Assert.True(entity.gameObject.activeSelf);
        Assert.True(effect.isPlaying);
        // The time counted in the first run has to be cleared, or the reused entity would expire
        // early.
        Assert.Equal(0f, life.timeCount);
    }

    [Fact]
    public void A_looping_effect_never_expires()
    {
        stat.loadGame = true;
        // Set on the template before the request, so that the copy taken for it is a looping one.
        catalogue.levelUpFxPrefab!.gameObject.GetComponent<ParticleEffect>()!.loop = true;
        events.OnFxPlay?.Invoke(FxEnum.LevelUpFx, Vector3.Zero);
        var entity = Assert.Single(Spawned("LevelUpFx"));
        Assert.Equal(-1f, entity.GetComponent<LifeTimeComponent>()!.lifetime);
        Run(10f);
        Assert.True(entity.gameObject.activeSelf);
    }

    [Fact]
    public void Unknown_or_missing_effects_spawn_nothing_and_are_logged()
    {
        stat.loadGame = true;
        events.OnFxPlay?.Invoke((FxEnum)42, Vector3.Zero);
        catalogue.healthFxPrefab = null;
        events.OnFxPlay?.Invoke(FxEnum.healFx, Vector3.Zero);

        Assert.Equal(new[] { "Fx type 42 not handled in GetFxPrefab.", "The catalogue has no effect template for healFx." }, Messages(LogType.Warning));
        // Both requests must give up before a pool is created.
        Assert.Empty(pool.pool);
    }

    [Fact]
    public void Teardown_takes_the_effect_and_sound_handlers_off_the_hub()
    {
        // The hub is held in a local so that the same object can be inspected after teardown.
        var hub = events;
        Assert.Single(hub.OnFxPlay!.GetInvocationList());
        master.Destructor();
        // A delegate field becomes null when its last handler is removed, so null proves that
        // nothing is still subscribed.
        Assert.Null(hub.OnFxPlay);
        Assert.Null(hub.OnAudioPlay);
        Assert.Null(hub.OnBGMPlay);
        Assert.Null(hub.OnGameLoad);
    }
}
