/*
 * Runs the grass field and the pasture on a small world of real systems, with two-level master
 * data built in the constructor. GrassField and Pasture create an area and announce it as spawned;
 * StartGame then parses the master data and starts the game, which fills the field. From there
 * tests step time, remove tufts or raise a level, and look at positions, counts and labels. An
 * area must have its level set before it is announced, and be announced before StartGame if the
 * test needs its filled or parsed state.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Animals;

/// <summary>The grass field (fill, box, regrowth, level-up) and the pasture (level-up, placement, count label).</summary>
public sealed class AreaTests : PastureWorld
{
    private readonly GrassAreaMasterData _grass = new();
    private readonly AnimalAreaMasterData _pastures = new();
    private readonly EntityComponent _tuft;

    public AreaTests()
    {
        // Length and amount differ between the levels, so a test can tell which row is in force. A
        // field of level 1 holds 6 tufts and one of level 2 holds 12; the pastures hold 5 and 8.
        _grass.GrassAreas.Add(new GrassArea { level = 1, areaLength = 3, grassAmount = 6 });
        _grass.GrassAreas.Add(new GrassArea { level = 2, areaLength = 5, grassAmount = 12 });
        _pastures.animalAreas.Add(new AnimalArea { level = 1, maxAnimalAmount = 5 });
        _pastures.animalAreas.Add(new AnimalArea { level = 2, maxAnimalAmount = 8 });
        var go = GameObject.CreateTemplate("Grass");
        _tuft = AnimalTemplates.ConfigureGrassTuft(go, null);
        // The game counts as not loaded until StartGame sets this, after parsing and the start
        // event are done.
        gameStat.loadGame = false;
        Build(new PoolSystem(), new InteractSystem(), new EntityInteractSetupSystem(new AnimalMasterData(), null),
            new EvenlyRandomSpawnSystem(), new KeepEntityCountSystem(), new GrassAreaSystem(), new AnimalAreaSystem(),
            new AnimalSummonSystem(_pastures, new AnimalMasterData()),
            new MasterDataLoadSystem(_grass, _pastures));
    }

    /// <summary>
    /// Places a level 1 field and returns its spawner and level. The delay is in milliseconds: 2000
    /// means a cut tuft is replaced after two seconds.
    /// </summary>
    private (EvenlyRandomSpawnComponent spawn, MasterDataLevelComponent level) GrassField(Vector3 at, int summonDelay = 5000)
    {
        var go = new GameObject("GrassArea");
        go.transform.position = at;
        var e = AnimalTemplates.ConfigureGrassArea(go, _tuft, summonDelay);
        var level = e.components.OfType<MasterDataLevelComponent>().Single();
        level.level = 1;
        events.onSpawnedEntity?.Invoke(e.ToEntity());
        return (e.components.OfType<EvenlyRandomSpawnComponent>().Single(), level);
    }

    private void StartGame()
    {
        // Parsing comes first because the start event fills the field, and the fill needs the
        // amount and box taken from the master data.
        events.ParseAllMasterData?.Invoke();
        events.OnGameStart?.Invoke();
        gameStat.loadGame = true;
    }

    [Fact]
    public void A_three_block_field_starts_with_its_tufts_inside_the_box_towards_minus_x_and_plus_z()
    {
        var (spawn, _) = GrassField(new Vector3(10, 0, 20));
        StartGame();

        Assert.Equal(6, spawn.SpawnObjects.Count);
        Assert.Equal(6, master.entityManager.GetEntityNumbers<InteractAbleGroup>());
        foreach (var t in spawn.SpawnObjects)
        {
            // With a length of 3 the box covers x from -3 to -1 and z from 1 to 3, local to the
            // field's own position.
            Assert.InRange(t.localPosition.X, -3f, -1f);
            Assert.InRange(t.localPosition.Z, 1f, 3f);
            Assert.Equal(0f, t.localPosition.Y);
            Assert.Same(spawn.owner.transform, t.parent);
        }
        // Spread out, not stacked on one corner.
        Assert.True(spawn.SpawnObjects.Select(t => t.localPosition.X).Distinct().Count() > 3);
        // The middle of the box is (-2, 0, 2) locally; added to the field at (10, 0, 20) this
        // gives (8, 0, 22).
        Assert.Equal(new Vector3(8, 0, 22), spawn.GetCenterPosition());
        Assert.Same(spawn.owner, functions.GetGrassAreaEntity!());
    }

    [Fact]
    public void A_cut_tuft_regrows_after_the_delay_rising_for_a_second_before_it_can_be_cut()
    {
        var (spawn, _) = GrassField(Vector3.Zero, summonDelay: 2000);
        StartGame();
        var cut = spawn.SpawnObjects[0];
        // Raising the removal event stands for a cut, so no farmer is needed and the moment of the
        // cut is exact.
        events.onRemovedEntity?.Invoke(cut.GetComponent<EntityComponent>()!.ToEntity());
        Assert.Equal(5, spawn.SpawnObjects.Count);

        // 1.95 s is just inside the two-second delay, and the next 0.1 s carries it to 2.05 s.
        RunFor(1.95f);
        Assert.Equal(5, spawn.SpawnObjects.Count);
        RunFor(0.1f);
        Assert.Equal(6, spawn.SpawnObjects.Count);
        var grown = spawn.SpawnObjects[5];
        Assert.True(grown.localPosition.Y < -0.8f, $"a new tuft starts a unit down, it is at {grown.localPosition.Y}");
        // The new tuft is already in the spawner's list of 6 but not yet in the group of things
        // that can be cut, which stays at 5 while it rises.
        Assert.Equal(5, master.entityManager.GetEntityNumbers<InteractAbleGroup>());

        RunFor(0.5f);
        // It climbs one unit in one second, so about half a second in it stands near -0.5.
        Assert.InRange(grown.localPosition.Y, -0.6f, -0.4f);
        Assert.Equal(5, master.entityManager.GetEntityNumbers<InteractAbleGroup>());
        // By now more than a second has passed since it appeared, so it must rest at exactly 0 and
        // have joined the group.
        RunFor(0.6f);
        Assert.Equal(0f, grown.localPosition.Y);
        Assert.Equal(6, master.entityManager.GetEntityNumbers<InteractAbleGroup>());
    }

    [Fact]
    public void Cutting_through_the_field_keeps_the_count_and_never_overfills_it()
    {
        var (spawn, _) = GrassField(Vector3.Zero, summonDelay: 500);
        StartGame();
        var farmer = SpawnFarmer(new Vector3(-2, 0, 0), 10, delay: 0.05f);

        // The farmer walks along x = -2, the middle of the box, from before its near edge to past
        // its far one. The count is checked after each step, so even a brief seventh tuft would
        // fail the test.
        for (var z = 0f; z < 4f; z += 0.05f)
        {
            farmer.transform.position = new Vector3(-2, 0, z);
            Step();
            Assert.InRange(spawn.SpawnObjects.Count, 0, 6);
        }
        // Long enough for the half-second delay of the last cut to run out and the field to be
        // full again.
        RunFor(2.5f);
        Assert.Equal(6, spawn.SpawnObjects.Count);
    }

    [Fact]
    public void Levelling_the_field_up_fills_up_to_the_new_count_at_once_in_the_larger_box()
    {
        var (spawn, level) = GrassField(Vector3.Zero);
        StartGame();

        // The level is raised first because the upgrade action reads it to find the new row. No
        // frame is stepped afterwards, so the fill to 12 happens inside the call.
        level.level = 2;
        level.upgradeAction!();

        Assert.Equal(12, spawn.SpawnObjects.Count);
        // The x bound is negative because the box extends towards minus x: a length of 5 gives -5.
        Assert.Equal(-5f, spawn.maxX);
        Assert.All(spawn.SpawnObjects, t => Assert.InRange(t.localPosition.Z, 1f, 5f));
    }

    [Fact]
    public void A_field_without_a_template_reports_it_and_gives_up()
    {
        var go = new GameObject("Empty");
        // The null template is the case under test: the field must stay empty and log an error
        // with its object's name, without throwing.
        var e = AnimalTemplates.ConfigureGrassArea(go, null!);
        e.components.OfType<MasterDataLevelComponent>().Single().level = 1;
        events.onSpawnedEntity?.Invoke(e.ToEntity());
        StartGame();

        Assert.Empty(e.components.OfType<EvenlyRandomSpawnComponent>().Single().SpawnObjects);
        Assert.Contains("Empty has no template to spawn.", Messages(LogType.Error));
    }

    /// <summary>
    /// Places a level 1 pasture whose count label is a child object, and announces it the way
    /// GrassField does.
    /// </summary>
    private (AnimalAreaComponent area, MasterDataLevelComponent level, TextLabel3D label) Pasture(Vector3 at)
    {
        var go = new GameObject("AnimalArea");
        go.transform.position = at;
        var label = new GameObject("Count").AddComponent<TextLabel3D>();
        label.transform.SetParent(go.transform, false);
        var e = AnimalTemplates.ConfigurePasture(go, null, label);
        var level = e.components.OfType<MasterDataLevelComponent>().Single();
        level.level = 1;
        events.onSpawnedEntity?.Invoke(e.ToEntity());
        return (e.components.OfType<AnimalAreaComponent>().Single(), level, label);
    }

    [Theory]
    [InlineData(3, "3/5", 1f)]
    [InlineData(5, "MAX", 0f)]
    [InlineData(6, "MAX", 0f)]
    public void The_pasture_label_reads_its_count_against_its_capacity(int sheep, string text, float green)
    {
        var (_, _, label) = Pasture(new Vector3(9, 0, 6));
        StartGame();
        for (var i = 0; i < sheep; i++) SpawnSheep(Vector3.Zero);

        Step();

        Assert.Equal(text, label.text);
        // The same number fills green and blue, so 1 gives white and 0 gives pure red.
        Assert.Equal(new Color(1f, green, green, 1f), label.color);
    }

    [Fact]
    public void The_label_follows_the_count_and_the_capacity_after_a_level_up()
    {
        var (area, level, label) = Pasture(Vector3.Zero);
        StartGame();
        for (var i = 0; i < 5; i++) SpawnSheep(Vector3.Zero);
        Step();
        Assert.Equal("MAX", label.text);

        var parsed = 0;
        // Counts how often the upgrade asks for the animal data to be parsed again; it must be
        // once.
        events.ParseAnimalMasterData += () => parsed++;
        level.level = 2;
        level.upgradeAction!();
        Step();
        Assert.Equal(1, parsed);
        Assert.Equal(8, area.maxAnimalAmount);
        // The five sheep are unchanged, but the limit is now 8, so MAX gives way to a count and
        // the colour returns to white.
        Assert.Equal("5/8", label.text);
        Assert.Equal(Color.white, label.color);

        var shown = label.text;
        Step(3);
        // Compares references, not just text: while count and capacity stay the same, no new
        // string may be built each frame.
        Assert.Same(shown, label.text);
    }

    [Fact]
    public void A_sheep_spawned_anywhere_stands_on_the_pasture_and_is_listed()
    {
        var (area, _, _) = Pasture(new Vector3(9, 0, 6));
        // The pasture is known as soon as it is announced; this test never calls StartGame.
        Assert.Same(area.owner, functions.GetAnimalAreaEntity!());
        var a = SpawnSheep(new Vector3(-20, 0, 3));
        var b = SpawnSheep(new Vector3(4, 0, -7));

        // The requested positions are overridden by the pasture's own, so both sheep stand at the
        // same point.
        Assert.Equal(new Vector3(9, 0, 6), a.transform.position);
        Assert.Equal(new Vector3(9, 0, 6), b.transform.position);
        Assert.Equal([a, b], functions.GetAnimalEntities!());
        Assert.Equal(AnimalType.Normal, a.GetComponent<AnimalComponent>()!.animalType);
    }
}
