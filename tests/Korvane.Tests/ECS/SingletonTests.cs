/*
 * Checks the start-up object that each engine holds: its one-time initialisation, its catalogue,
 * its stored settings and its component search. Init loads the catalogue through the current
 * engine's assets, so a test registers one before calling it or leaves it out to see the failure.
 * Settings go through reader and writer delegates passed to Init, which lets the tests stand in
 * for real storage.
 */
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.ECS;

public sealed class SingletonTests : EcsTestWorld
{
    [Fact]
    public async Task Init_sets_the_frame_rate_and_loads_the_catalogue_once()
    {
        var catalogue = new ResourcesData();
        var loads = 0;
        // Registers a function instead of an object so that the number of loads can be counted.
        engine.assets.Register(Singleton.ResourceDataPath, () =>
        {
            loads++;
            return catalogue;
        });

        var init = Singleton.Init();
        // With an asset that is available at once, Init must finish before it returns, without
        // waiting for an engine step.
        Assert.True(init.IsCompleted);
        await init;

        var single = Singleton.instance;
        Assert.NotNull(single);
        Assert.Same(catalogue, single.resourceData);
        Assert.Equal(60, engine.time.targetFrameRate);
        Assert.True(ECSDefinition.initialized);
        Assert.NotNull(single.saveData);

        // Moves the rate away from 60 so that a second Init that set it again would be noticed.
        engine.time.targetFrameRate = 30;
        await Singleton.Init();
        Assert.Same(single, Singleton.instance);
        Assert.Equal(30, engine.time.targetFrameRate);
        Assert.Equal(1, loads);
    }

    [Fact]
    public async Task A_catalogue_of_another_type_leaves_none_and_is_logged()
    {
        // The path resolves, but to an object that is not a ResourcesData. The singleton is still
        // created, with a null catalogue and one error.
        engine.assets.Register(Singleton.ResourceDataPath, new object());
        await Singleton.Init();
        Assert.Null(Singleton.instance!.resourceData);
        Assert.Single(Messages(LogType.Error));
    }

    [Fact]
    public async Task A_missing_catalogue_leaves_none_and_is_logged()
    {
        await Singleton.Init();
        Assert.Null(Singleton.instance!.resourceData);
        Assert.Contains("The asset \"ResourcesData\" is not found.", Messages(LogType.Error));
    }

    [Fact]
    public async Task Each_engine_has_its_own_singleton()
    {
        await Singleton.Init();
        var mine = Singleton.instance;
        // Creating an engine makes it the current one, so the singleton lookup now finds none
        // until Init runs again.
        using (var other = new Engine())
        {
            Assert.Null(Singleton.instance);
            await Singleton.Init();
            Assert.NotSame(mine, Singleton.instance);
        }
        // The first engine has to be made current again by hand before its singleton can be seen.
        engine.MakeCurrent();
        Assert.Same(mine, Singleton.instance);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("{}", false)]
    [InlineData("not json", true)]
    public async Task The_older_settings_record_is_read_from_the_stored_settings(string? stored, bool warns)
    {
        var asked = new List<string>();
        await Singleton.Init(key =>
        {
            asked.Add(key);
            return stored;
        });
        Assert.Equal(new[] { "GameSave" }, asked);
        Assert.NotNull(Singleton.instance!.saveData);
        // Missing settings and an empty record are normal and stay silent; unreadable text is
        // warned about, yet saveData is still not null.
        Assert.Equal(warns, Messages(LogType.Warning).Any(m => m.Contains("GameSave", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Save_stores_the_record_as_json_under_its_key()
    {
        var stored = new Dictionary<string, string>();
        // The dictionary gives null for an unknown key, which Init takes as having no stored
        // settings.
        await Singleton.Init(stored.GetValueOrDefault, (k, v) => stored[k] = v);
        Singleton.instance!.Save();
        Assert.Equal("{}", stored["GameSave"]);
    }

    [Fact]
    public void FindComponent_takes_the_first_match_or_logs()
    {
        var first = new ItemComponent();
        var second = new ItemComponent();
        // The null at the front stands for an absent component, which the search must step over.
        // Two matching items show that the earlier one wins.
        IComponent?[] components = { null, new AbsorbComponent(), first, second };

        Singleton.FindComponent<ItemComponent>(components, out var found);
        Assert.Same(first, found);

        Singleton.FindComponent<StackComponent>(components, out var missing);
        Assert.Null(missing);
        Assert.Contains("StackComponent is not found in the provided components.", Messages(LogType.Error));
    }
}
