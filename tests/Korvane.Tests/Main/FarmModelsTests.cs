/*
 * Checks that the farm's model names, their boxes and the sound mixer agree with what the engine
 * is given. The name test starts from the constants, looks each one up in the catalogue and in the
 * engine, and then compares counts to catch boxes without a name.
 */
using Plinwick.Engine;

namespace Korvane.Tests.Main;

public sealed class FarmModelsTests
{
    /// <summary>
    /// Reads the public string constants by reflection, so a newly added name is tested without a
    /// change here.
    /// </summary>
    private static List<string> Names() => typeof(ModelNames).GetFields()
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToList();

    [Fact]
    public void Every_model_name_has_a_catalogue_box_and_the_engine_knows_it()
    {
        var names = Names();
        Assert.NotEmpty(names);
        foreach (var n in names)
        {
            Assert.True(ModelShapes.TryGetLocalBounds(n, out var box), $"{n} has no box");
            Assert.True(ModelBounds.TryGetLocalBounds(n, out var known), $"{n} was not handed to the engine");
            Assert.Equal(box, known);
        }
        // Each name was found above, so equal counts mean that the catalogue has no extra entry.
        Assert.Equal(names.Count, ModelShapes.names.Count());
    }

    [Fact]
    public void Every_catalogue_model_has_a_positive_size_standing_on_the_ground()
    {
        foreach (var name in ModelShapes.names)
        {
            var b = ModelShapes.GetLocalBounds(name);
            Assert.True(b.size.X > 0 && b.size.Y > 0 && b.size.Z > 0, name);
            // Ground pieces may rise at most 0.05 above zero; other models must have their base at
            // zero, except the sheep and its wool.
            if (name.StartsWith("Ground", StringComparison.Ordinal)) Assert.InRange(b.max.Y, 0f, 0.05f);
            else if (name != ModelNames.SheepWool && name != ModelNames.Sheep) Assert.Equal(0f, b.min.Y, 4);
        }
    }

    [Fact]
    public void A_renderer_takes_the_farm_box_of_its_model()
    {
        using var engine = new Engine();
        engine.scenes.CreateScene("Test");
        var r = new GameObject("sheep").AddComponent<MeshRenderer>();
        r.model = ModelNames.Sheep;
        Assert.Equal(ModelShapes.GetLocalBounds(ModelNames.Sheep), r.localBounds);
        // The shadow size expected for the sheep is 1.36 * 1.05 = 1.428, compared to three
        // decimals.
        Assert.Equal(1.36f * 1.05f, r.EffectiveShadowSize(), 3);
    }

    [Fact]
    public void The_farm_mixer_routes_music_and_effects_into_the_master_group()
    {
        var mixer = FarmMixer.Create();
        Assert.Equal([FarmMixer.MasterGroupName, FarmMixer.BGMGroupName, FarmMixer.SEGroupName], mixer.groups.Select(g => g.name));
        Assert.Equal(["MasterVolume", "BGMVolume", "SEVolume"], mixer.exposedParameters);
        // Skips the master group, which comes first in the list.
        Assert.All(mixer.groups.Skip(1), g => Assert.Same(mixer.masterGroup, g.parent));
    }
}
