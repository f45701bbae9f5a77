using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Core;

/// <summary>Items and pooled entities in the real farm: cut grass, dropped wool and sheep going back to their pools.</summary>
public sealed class FarmItemPoolTests : IDisposable
{
    private readonly RealFarm _farm = new();

    public void Dispose() => _farm.Dispose();

    private static bool Shown(Entity e) => e.gameObject.activeInHierarchy;

    private Entity CutTuft(out Entity tuft)
    {
        // The easternmost tuft, with the farmer beside it looking east: no other tuft is in front of it to be cut.
        tuft = _farm.Tufts().MaxBy(t => t.transform.position.X)!;
        _farm.player.transform.rotation = MathUtil.LookRotation(Vector3.UnitX);
        _farm.PutFarmer(tuft.transform.position + new Vector3(1f, 0, 0));
        var summoned = _farm.WatchSummons();
        // The cut is what the interaction scan runs.
        tuft.GetComponent<InteractAbleComponent>()!.InvokeInteract(tuft, _farm.player);
        return Assert.Single(summoned);
    }

    [Fact]
    public void Cut_grass_is_seen_all_the_way_onto_the_pile()
    {
        var grass = CutTuft(out var tuft);
        Assert.False(tuft.gameObject.activeSelf);
        Assert.Null(grass.transform.parent);

        var shownFrames = 0;
        var frames = 0;
        while (!_farm.pile.stacks.Contains(grass.GetComponent<ItemComponent>()!) || grass.GetComponent<StackAbleComponent>()!.isStackMove)
        {
            Assert.True(frames++ < 120, "the grass never landed on the pile");
            _farm.engine.Step();
            if (Shown(grass)) shownFrames++;
        }
        Assert.Equal(frames, shownFrames);
        Assert.Same(_farm.pile.PileBase, grass.transform.parent);
    }

    [Fact]
    public void Grass_cut_with_a_full_pile_lies_where_the_tuft_stood_and_is_cleared_after_a_minute()
    {
        _farm.pile.maxStackCount = 0;
        var grass = CutTuft(out var tuft);
        var at = tuft.transform.position;

        // The tuft regrows elsewhere meanwhile; the grass stays put, visible, and nobody can carry it.
        _farm.engine.RunFor(30f);
        Assert.True(Shown(grass));
        Assert.Null(grass.transform.parent);
        Assert.True(Vector3.Distance(at, grass.transform.position) < 0.01f, grass.transform.position.ToString());

        _farm.engine.RunFor(31f);
        Assert.False(grass.gameObject.activeSelf);
        Assert.Null(grass.transform.parent);
    }

    private Entity SpawnSheep()
    {
        var sheep = _farm.Spawn(_farm.resources.SheepPrefab!);
        _farm.engine.RunFor(0.5f);
        return sheep;
    }

    /// <summary>One shave by the farmer, as the interaction scan gives it; the wool that drops, if any.</summary>
    private Entity? Shave(Entity sheep)
    {
        var summoned = _farm.WatchSummons();
        sheep.GetComponent<InteractAbleComponent>()!.InvokeInteract(sheep, _farm.player);
        _farm.engine.Step();
        return summoned.FirstOrDefault(e => e.GetComponent<ItemComponent>()?.itemType is ItemType.Wool or ItemType.GoldenWool);
    }

    [Fact]
    public void Wool_keeps_its_size_over_many_pool_lives_and_stays_where_it_fell()
    {
        _farm.pile.maxStackCount = 0;
        var sheep = SpawnSheep();
        var template = _farm.resources.WoolItemPrefab!;
        var health = sheep.GetComponent<HealthComponent>()!;
        var drops = new List<Entity>();
        var scales = new List<Vector3>();

        // Four fleeces shorn to the skin; each wool goes back to its pool before the next one drops.
        for (var cycle = 0; cycle < 4; cycle++)
        {
            // Down to the skin and once more: with a hit of a whole segment the last wool falls on the bare sheep.
            var bare = false;
            for (var hit = 0; hit < 40 && !bare; hit++)
            {
                bare = health.currentHealth <= 0f;
                var wool = Shave(sheep);
                if (wool == null) continue;
                drops.Add(wool);
                scales.Add(wool.transform.lossyScale);
                Assert.Null(wool.transform.parent);
                var fell = wool.transform.position;
                sheep.transform.position += new Vector3(0.5f, 0, 0.3f);
                _farm.engine.Step();
                Assert.Equal(fell, wool.transform.position);
                _farm.Remove(wool);
            }
            _farm.events.ResetHealth!(health);
        }

        Assert.Equal(4 * sheep.GetComponent<AnimalComponent>()!.itemSummonCount, drops.Count);
        Assert.Single(drops.Distinct());
        Assert.All(scales, s => Assert.True(Vector3.Distance(template.transform.localScale, s) < 1e-4f, s.ToString()));
    }

    [Fact]
    public void A_sheep_goes_back_to_its_pool_under_its_flock_name_and_comes_out_again()
    {
        var sheep = SpawnSheep();
        Assert.Equal("1", sheep.gameObject.name);
        _farm.Remove(sheep);

        Assert.DoesNotContain(_farm.Messages(LogType.Warning), m => m.Contains("has no pool", StringComparison.Ordinal));
        Assert.False(sheep.gameObject.activeSelf);
        Assert.Same(sheep, SpawnSheep());
        Assert.Single(_farm.functions.GetAnimalEntities!());
    }

    [Fact]
    public void A_sheep_back_from_its_pool_runs_one_hunger_watch()
    {
        var sheep = SpawnSheep();
        _farm.Remove(sheep);
        Assert.Same(sheep, SpawnSheep());
        var animal = sheep.GetComponent<AnimalComponent>()!;
        var hungry = 0;
        _farm.events.OnHungryAction += a => { if (a == animal) hungry++; };

        // Shorn bare; the feed box is empty, so once hungry it waits there for grass.
        sheep.GetComponent<HealthComponent>()!.currentHealth = 0f;
        _farm.engine.RunFor(30f);

        Assert.Equal(1, hungry);
        Assert.Equal(AnimalState.Hungry, animal.animalState);
    }

    [Fact]
    public void A_walk_begun_before_the_sheep_went_back_to_its_pool_does_not_steer_it_afterwards()
    {
        var sheep = SpawnSheep();
        var animal = sheep.GetComponent<AnimalComponent>()!;
        var walks = 0;
        _farm.events.OnWalkAroundAction += a => { if (a == animal) walks++; };
        for (var i = 0; i < 600 && walks == 0; i++) _farm.engine.Step();
        Assert.Equal(1, walks);

        // Gone in the middle of its turn and back at once: the new life begins with a pause of at least 1.5 s.
        _farm.Remove(sheep);
        Assert.Same(sheep, SpawnSheep());
        _farm.engine.RunFor(0.7f);

        Assert.Equal(AnimalMoveState.Idle, animal.animalMoveState);
        Assert.False(sheep.GetComponent<MoveAbleComponent>()!.agent!.hasPath);
        Assert.Equal(1, walks);
    }

    [Fact]
    public void A_hungry_sheep_walks_right_up_to_the_feed_box_and_eats()
    {
        var sheep = SpawnSheep();
        var animal = sheep.GetComponent<AnimalComponent>()!;
        var box = _farm.functions.GetFeedBoxEntity!()!;
        var absorb = box.GetComponent<AbsorbComponent>()!;
        for (var i = 0; i < 6; i++) absorb.AbsorbItem(ItemType.Grass);
        Vector3? arrivedAt = null;
        _farm.events.OnEatAction += a => { if (a == animal) arrivedAt = sheep.transform.position; };

        sheep.GetComponent<HealthComponent>()!.currentHealth = 0f;
        for (var i = 0; i < 60 * 40 && arrivedAt == null; i++) _farm.engine.Step();

        Assert.NotNull(arrivedAt);
        var target = box.transform.position;
        var off = new Vector2(arrivedAt.Value.X - target.X, arrivedAt.Value.Z - target.Z).Length();
        Assert.True(off < AnimalMoveSystem.ArriveDistance, $"stopped {off:0.00} from the box's eating point");
        // The eating point is inside the pasture, where sheep walk.
        var centre = FarmLayout.PastureCentre;
        Assert.InRange(target.X, centre.X - FarmLayout.PastureWidth / 2f, centre.X + FarmLayout.PastureWidth / 2f);
        Assert.DoesNotContain(_farm.Messages(LogType.Warning), m => m.Contains("cannot reach", StringComparison.Ordinal));
    }

    [Fact]
    public void A_walk_into_the_feed_box_itself_ends_where_the_sheep_is_stopped_and_says_so()
    {
        var sheep = SpawnSheep();
        // Eating holds the wandering loop, which would send the sheep elsewhere.
        sheep.GetComponent<AnimalComponent>()!.SetState(AnimalState.Eat);
        var move = sheep.GetComponent<MoveAbleComponent>()!;
        var target = FarmLayout.FeedBox;
        move.MoveDestination(target);
        _farm.engine.Step();
        Assert.False(AnimalMoveSystem.HasArrived(sheep.transform, move, target));
        for (var i = 0; i < 60 * 20 && (move.agent!.hasPath || move.agent.velocity.LengthSquared() > 1e-6f); i++) _farm.engine.Step();

        Assert.True(AnimalMoveSystem.HasArrived(sheep.transform, move, target));
        Assert.Contains(_farm.Messages(LogType.Warning), m => m.StartsWith("1 cannot reach (3.30, 6.50) and stops", StringComparison.Ordinal));
    }

    [Fact]
    public void A_sheep_taken_back_while_eating_comes_out_fed_and_wanders()
    {
        var sheep = SpawnSheep();
        var animal = sheep.GetComponent<AnimalComponent>()!;
        var box = _farm.functions.GetFeedBoxEntity!()!.GetComponent<AbsorbComponent>()!;
        for (var i = 0; i < 6; i++) box.AbsorbItem(ItemType.Grass);
        sheep.GetComponent<HealthComponent>()!.currentHealth = 0f;
        for (var i = 0; i < 60 * 40 && animal.animalState != AnimalState.Eat; i++) _farm.engine.Step();
        Assert.Equal(AnimalState.Eat, animal.animalState);

        _farm.Remove(sheep);
        // Whoever takes it out again gives it a fleece (a bought sheep's health is set by its buyer).
        _farm.events.ResetHealth!(sheep.GetComponent<HealthComponent>()!);
        Assert.Same(sheep, SpawnSheep());
        var walks = 0;
        _farm.events.OnWalkAroundAction += a => { if (a == animal) walks++; };
        _farm.engine.RunFor(10f);

        Assert.Equal(AnimalState.Full, animal.animalState);
        Assert.True(walks > 0);
        // The meal it had reserved is free for the others again.
        Assert.Equal(6, box.GetCanUsedItemCount());
    }
}
