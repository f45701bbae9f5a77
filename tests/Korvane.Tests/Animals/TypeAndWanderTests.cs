/*
 * Drives sheep through the revive, type and wander code, and checks the result through events,
 * components and transforms. The constructor loads prefabs, a save record and a scripted random
 * source, then builds the systems. The golden tests revive a sheep through _setup or raise
 * OnSetAnimalType themselves, then read the wool, the sparkle and the counters. The wander tests
 * lay out ground with Pasture, put a sheep on it with WalkingSheep and step frames until its state
 * changes. Pasture has to come first there, because the sheep's agent needs the area number it
 * returns.
 */
using System.Numerics;
using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Animals;

/// <summary>Golden sheep (odds, sparkle, wool) and the wandering loop with its turns and targets.</summary>
public sealed class TypeAndWanderTests : PastureWorld
{
    private readonly AnimalMasterData _md = new() { goldenPercent = 10, hungryCondition = 0.2f };
    private readonly SaveData _store = SaveData.CreateInMemory();
    private readonly ScriptedRandom _random = new(1000f);
    private readonly EntityInteractSetupSystem _setup;
    private readonly EntityComponent _sparkle;

    public TypeAndWanderTests()
    {
        // Tests that need other draws put their own source into engine.random before they spawn a
        // sheep or draw from it.
        engine.random = _random;
        _store.saveDatas.Add(new PlinwickSaveData());
        resources.WoolItemPrefab = AnimalTemplates.ConfigureGrassTuft(GameObject.CreateTemplate("Wool"), null);
        resources.GoldenWoolPrefab = AnimalTemplates.ConfigureGrassTuft(GameObject.CreateTemplate("GoldenWool"), null);
        var fx = GameObject.CreateTemplate("SheepGoldenFx");
        fx.transform.position = new Vector3(0, 1.5f, 0);
        _sparkle = fx.AddComponent<EntityComponent>();
        resources.sheepGoldenFxPrefab = _sparkle;
        _setup = new EntityInteractSetupSystem(_md, _store);
        Build(new PoolSystem(), new HealthSystem(), new SummonSystem(), _setup, new AnimalMoveSystem(), new AnimalSummonSystem(null, _md));
    }

    private PlinwickSaveData record => _store.GetSaveData<PlinwickSaveData>()!;

    [Theory]
    [InlineData(true, 11)]
    [InlineData(false, 0)]
    public void A_revived_sheep_turns_golden_on_goldenPercent_plus_one_draws_in_a_hundred_only_after_the_tutorial(bool cleared, int golden)
    {
        record.isClearTutorial = cleared;
        var counted = 0;
        events.SendGoldenSheepCount += () => counted++;
        var types = new List<AnimalType>();
        // Subscribed before the spawn, so a type raised by the spawn itself would be counted too.
        // The two counts below must add up to exactly 100, one for each revive.
        events.OnSetAnimalType += (_, t) => types.Add(t);
        var sheep = SpawnSheep(Vector3.Zero, 0f);

        for (var r = 0; r < 100; r++)
        {
            // Each draw from 0 to 99 comes up once, so the number of golden results is the
            // percentage itself. Eleven fits draws 0 to 10, with goldenPercent itself included.
            // While the tutorial is not cleared, even draw 0 gives a normal sheep.
            _random.Push(r);
            _setup.AnimalRevive(sheep);
            Assert.Equal(100f, sheep.GetComponent<HealthComponent>()!.currentHealth);
        }

        Assert.Equal(golden, types.Count(t => t == AnimalType.Golden));
        Assert.Equal(100 - golden, types.Count(t => t == AnimalType.Normal));
        Assert.Equal(golden, counted);
        Assert.Equal(golden, record.totalGoldenSheepCount);
    }

    [Fact]
    public void A_golden_sheep_wears_its_sparkle_and_gives_golden_wool_until_it_is_shorn_to_the_hungry_mark()
    {
        var sheep = SpawnSheep(Vector3.Zero);
        var animal = sheep.GetComponent<AnimalComponent>()!;
        var summon = sheep.GetComponent<SummonComponent>()!;
        Assert.Same(resources.WoolItemPrefab, summon.summonDatas.Single().entityComponent);
        var removed = new List<Entity>();
        events.onRemovedEntity += removed.Add;

        events.OnSetAnimalType?.Invoke(animal, AnimalType.Golden);

        Assert.Equal(_md.goldColor, animal.woolColor);
        Assert.Same(resources.GoldenWoolPrefab, summon.summonDatas.Single().entityComponent);
        var sparkle = sheep.transform.children.Single(c => c.gameObject.name == "SheepGoldenFx");
        Assert.Equal(new Vector3(0, 1.5f, 0), sparkle.localPosition);

        var health = sheep.GetComponent<HealthComponent>()!;
        // Counted from a full health of 100, this hit leaves 40 and the sparkle stays. The next
        // one leaves 20, which is 0.2 of 100, so reaching the mark is enough to remove it.
        events.OnTakeDamage?.Invoke(health, 60f);
        Step(3);
        Assert.Empty(removed);
        events.OnTakeDamage?.Invoke(health, 20f);
        Step(1);
        Assert.Single(removed);
        Assert.Same(sparkle.gameObject, removed[0].gameObject);

        events.OnSetAnimalType?.Invoke(animal, AnimalType.Normal);
        Assert.Equal(Color.white, animal.woolColor);
        Assert.Same(resources.WoolItemPrefab, summon.summonDatas.Single().entityComponent);
    }

    [Fact]
    public void Turning_an_already_shorn_sheep_golden_drops_the_sparkle_again_in_the_next_frame()
    {
        // A health of 10 is already under the hungry mark. Nothing is removed during the event
        // itself; the removal waits for the next frame, which is why the count is checked on both
        // sides of the step.
        var sheep = SpawnSheep(Vector3.Zero, health: 10f);
        var removed = 0;
        events.onRemovedEntity += _ => removed++;

        events.OnSetAnimalType?.Invoke(sheep.GetComponent<AnimalComponent>()!, AnimalType.Golden);
        Assert.Equal(0, removed);
        Step(1);
        Assert.Equal(1, removed);
    }

    [Fact]
    public void Random_pauses_stay_within_their_range_with_the_upper_end_left_out()
    {
        // The fixed seed gives the same 2000 draws on each run, so the checks near the ends cannot
        // fail now and then. Ten values lie below 1010 and nine above 2990, with about one draw to
        // expect for each.
        engine.random = new SeededRandom(7);
        var animal = new AnimalComponent();
        animal.SetStateChangeTime(1000, 3000);
        var draws = Enumerable.Range(0, 2000).Select(_ => animal.GetRandomStateChangeTime()).ToList();
        Assert.All(draws, d => Assert.InRange(d, 1000, 2999));
        Assert.Contains(draws, d => d < 1010);
        Assert.Contains(draws, d => d > 2990);
    }

    private (Entity sheep, AnimalComponent animal, NavAgent agent) WalkingSheep(int pasture, Vector3 at)
    {
        var go = new GameObject("Sheep");
        go.transform.position = at;
        var agent = go.AddComponent<NavAgent>();
        // The mask has one bit per area, so this agent may walk on the pasture and nowhere else.
        agent.areaMask = 1 << pasture;
        agent.speed = 0.5f;
        var animal = new AnimalComponent { stateChangeTime = new Korvane.Common.Range<int>(2000, 4000) };
        var ec = go.AddComponent<EntityComponent>();
        ec.components.Add(animal);
        ec.components.Add(new MoveAbleComponent { agent = agent });
        ec.components.Add(new AnimationComponent { animatedObject = go });
        var sheep = ec.ToEntity();
        events.onSpawnedEntity?.Invoke(sheep);
        return (sheep, animal, agent);
    }

    private int Pasture(float size = 12f)
    {
        var area = engine.navigation.areas.Define("AnimalOnly");
        var surface = new GameObject("Map").AddComponent<NavSurface>();
        var ground = new GameObject("Ground");
        ground.transform.SetParent(surface.transform, false);
        var g = ground.AddComponent<NavGround>();
        // The ground is centred on its object: a size of 8 reaches from -4 to 4 on both axes, the
        // edges the wander test checks against.
        g.size = new Vector2(size, size);
        g.area = area;
        return area;
    }

    [Fact]
    public void Wander_targets_lie_on_the_pasture_within_twice_the_radius()
    {
        engine.random = new SeededRandom(3);
        var area = Pasture(8f);
        // The sheep stands one unit from two edges of the pasture, so a pick around it can easily
        // fall outside. The range checks show that no such point is returned.
        var (sheep, animal, _) = WalkingSheep(area, new Vector3(3, 0, 3));
        for (var i = 0; i < 200; i++)
        {
            var p = animal.GetRandomNavMeshPosition();
            var d = new Vector2(p.X - 3, p.Z - 3).Length();
            Assert.True(d <= 2 * animal.moveRadius + 1e-3f, $"{p} is {d} away");
            Assert.InRange(p.X, -4f, 4f);
            Assert.InRange(p.Z, -4f, 4f);
            Assert.Equal(sheep.transform.position.Y, p.Y);
        }
    }

    [Fact]
    public void Without_the_pasture_area_the_wander_target_is_the_origin()
    {
        var go = new GameObject("Sheep");
        // Placed away from the origin, so a result of zero cannot be mistaken for the sheep's own
        // position.
        go.transform.position = new Vector3(2, 0, 2);
        var animal = new AnimalComponent { NavArea_AnimalOnly = "Nowhere" };
        go.AddComponent<EntityComponent>().components.Add(animal);
        go.GetComponent<EntityComponent>()!.ToEntity();
        Assert.Equal(Vector3.Zero, animal.GetRandomNavMeshPosition());
    }

    [Fact]
    public void A_sheep_stands_for_a_random_pause_then_walks_and_stands_again()
    {
        var area = Pasture();
        // A 3 s pause, then a target five units along +x, then 3 s again.
        engine.random = new ScriptedRandom(3000f, 0f, 0f, 3000f);
        var (sheep, animal, _) = WalkingSheep(area, Vector3.Zero);
        // WalkingSheep created the object as "Sheep", but after the spawn it bears the name "1",
        // so it can no longer be found under the old one.
        Assert.Equal("1", sheep.gameObject.name);

        RunFor(2.95f);
        Assert.Equal(AnimalMoveState.Idle, animal.animalMoveState);
        RunFor(0.1f);
        Assert.Equal(AnimalMoveState.WalkAround, animal.animalMoveState);

        // Turn, walk up to ten units at half a unit a second, pause: within half a minute it stands again.
        engine.RunUntil(() => animal.animalMoveState == AnimalMoveState.Idle, 60 * 40);
        // The walk may end a little short of its target at (5, 0, 0), so 0.1 of slack is allowed.
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), sheep.transform.position) < 0.1f, $"stopped at {sheep.transform.position}");
    }

    [Fact]
    public void A_sheep_that_starts_to_eat_gives_up_its_walk_and_resumes_with_a_fresh_pause()
    {
        var area = Pasture();
        var (sheep, animal, agent) = WalkingSheep(area, Vector3.Zero);
        // Waits for a real path, so that eating interrupts a walk and not a pause.
        engine.RunUntil(() => agent.hasPath, 60 * 10);
        animal.SetState(AnimalState.Eat);
        Step(2);
        var states = new List<AnimalMoveState>();
        // Subscribed two frames after the change to Eat, so idle events from the change itself are
        // not recorded.
        events.OnIdleAction += a => states.Add(a.animalMoveState);
        RunFor(10f);
        Assert.Empty(states);

        // The pause is drawn anew from 2000-4000 ms (the script's draw gives its lowest end).
        animal.SetState(AnimalState.Full);
        RunFor(1.9f);
        Assert.Empty(states);
        RunFor(0.2f);
        Assert.Equal([AnimalMoveState.Idle], states);
    }

    [Fact]
    public void A_turn_takes_half_a_second_and_closes_nearly_all_of_the_angle()
    {
        var go = new GameObject("Sheep");
        var animation = new AnimationComponent { animatedObject = go };
        go.AddComponent<EntityComponent>().components.Add(animation);
        go.GetComponent<EntityComponent>()!.ToEntity();
        var turn = functions.OnTurn!(animation, new Vector3(5, 0, 0));
        var frames = 0;
        var firstStep = -1f;
        // The cap of 100 frames keeps a turn that never completes from hanging the test; the range
        // check below then fails instead.
        while (!turn.IsCompleted && frames < 100)
        {
            Step();
            frames++;
            if (frames == 1) firstStep = MathUtil.Angle(Quaternion.Identity, go.transform.rotation);
        }
        Assert.InRange(frames, 29, 31);
        // The first frame leaves the rotation as it was; the movement shows only from a later
        // frame on.
        Assert.Equal(0f, firstStep, 3);
        var left = MathUtil.Angle(go.transform.rotation, MathUtil.LookRotation(Vector3.UnitX));
        Assert.InRange(left, 0f, 0.5f);
        Assert.Equal(Vector3.Zero, go.transform.position);
    }
}
