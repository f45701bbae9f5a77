/*
 * Tests the farmer's repeated scan for targets: which sheep or tuft it acts on, how often, and
 * what health, wool, effects and sounds result. The constructor builds four systems and counts
 * wool drops and vibrations through events; no system that eats or regrows is among them, so a
 * fleece comes back only when a test raises ResetHealth. Sheep and tufts are usually spawned first
 * and the farmer last, then the frames are stepped. The first scan comes in the first frame, so
 * handlers must be attached before stepping.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Animals;

/// <summary>The interaction scan acting on sheep and tufts: shaving, wool drops, facing, reach and layers.</summary>
public sealed class ShearingTests : PastureWorld
{
    private readonly AnimalMasterData _md = new();
    /// <summary>
    /// Counts OnSummon events, not spawned items.
    /// </summary>
    private int _drops;
    private int _buzzes;
    private readonly List<(float health, int drops)> _shaves = new();

    public ShearingTests()
    {
        Build(new InteractSystem(), new HealthSystem(), new PlayerAnimalInteractSystem(_md), new EntityInteractSetupSystem(_md, null));
        events.OnSummon += _ => _drops++;
        events.onVibration += _ => _buzzes++;
    }

    /// <summary>
    /// Notes for each completed interaction the health after it and the drops since the previous
    /// one. It does not look at which target was hit, so it suits tests with a single target, and
    /// it must be called before the first scan.
    /// </summary>
    private void Record(HealthComponent health)
    {
        var before = 0;
        events.OnInteractComplete += _ =>
        {
            _shaves.Add((health.currentHealth, _drops - before));
            before = _drops;
        };
    }

    /// <summary>
    /// Each row holds the attack, the health after each shave, the wool dropped by that shave and
    /// the total of vibrations. With 20 the hits down to 0 buzz five times and the sixth, the
    /// death, does not; with 50 only the hits to 50 and to 0 buzz. Stronger clippers therefore
    /// yield less wool, 2 items instead of 5.
    /// </summary>
    public static TheoryData<int, float[], int[], int> Sequences => new()
    {
        // Five wool of 20 each: every shave from the second drops one, the sixth one is the sheep's "death".
        { 20, [80, 60, 40, 20, 0, 0, 0], [0, 1, 1, 1, 1, 1, 0], 5 },
        // Half a fleece per shave: one item as it falls below each of the two marks it crosses, at most one per shave.
        { 50, [50, 0, 0, 0], [0, 1, 1, 0], 2 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Shearing_sequence_leaves_health_and_drops_wool_per_segment(int attack, float[] healths, int[] drops, int buzzes)
    {
        var sheep = SpawnSheep(new Vector3(0, 0, 1.5f));
        var health = sheep.GetComponent<HealthComponent>()!;
        Record(health);
        SpawnFarmer(Vector3.Zero, attack);

        // The cap of 2000 frames is far above the seven scans needed. If it were reached, the
        // lists below would be too short and the comparison would fail.
        engine.RunUntil(() => _shaves.Count >= healths.Length, 2000);

        Assert.Equal(healths, _shaves.Select(s => s.health).Take(healths.Length));
        Assert.Equal(drops, _shaves.Select(s => s.drops).Take(drops.Length));
        Assert.Equal(drops.Sum(), _drops);
        // The hit that takes the fleece below nothing is its death and gives no clipper feedback; later hits neither.
        Assert.Equal(buzzes, _buzzes);
        Assert.True(health.isDead);
    }

    [Fact]
    public void Scans_are_the_delay_apart_and_act_once_each()
    {
        var sheep = SpawnSheep(new Vector3(0, 0, 1.5f));
        Record(sheep.GetComponent<HealthComponent>()!);
        // An attack of 10 keeps the sheep well alive over both scans.
        SpawnFarmer(Vector3.Zero, 10, delay: 0.25f);

        // The first scan does not wait for the delay.
        Step(1);
        Assert.Single(_shaves);
        // 0.25 s counts down over about 15 frames of 1/60 s; the next scan comes once it is used up, up to a frame late.
        Step(14);
        Assert.Single(_shaves);
        Step(3);
        Assert.Equal(2, _shaves.Count);
    }

    /// <summary>
    /// The edge of 45 degrees is included on both sides.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(45f, true)]
    [InlineData(-45f, true)]
    [InlineData(46f, false)]
    [InlineData(90f, false)]
    [InlineData(180f, false)]
    public void Only_a_sheep_within_the_opening_is_shaved(float bearing, bool shaved)
    {
        var rad = bearing * MathUtil.Deg2Rad;
        // The bearing is measured from +z towards +x, the way the farmer faces, at a distance of 2
        // that is well in reach.
        var sheep = SpawnSheep(new Vector3(MathF.Sin(rad) * 2f, 0, MathF.Cos(rad) * 2f));
        SpawnFarmer(Vector3.Zero, 20);

        // Three frames are 0.05 s, less than the delay of 0.25 s, so a sheep in the opening is hit
        // once and ends at 80, not 60.
        Step(3);

        Assert.Equal(shaved ? 80f : 100f, sheep.GetComponent<HealthComponent>()!.currentHealth);
    }

    [Fact]
    public void Reach_is_measured_on_the_ground_plane()
    {
        // Its height of 30 must not count: on the ground it is 4.9 away, straight ahead of the
        // farmer.
        var high = SpawnSheep(new Vector3(0, 30f, 4.9f));
        var far = SpawnSheep(new Vector3(0, 0, 5.2f));
        SpawnFarmer(Vector3.Zero, 20);

        Step(1);

        Assert.Equal(80f, high.GetComponent<HealthComponent>()!.currentHealth);
        Assert.Equal(100f, far.GetComponent<HealthComponent>()!.currentHealth);
    }

    [Fact]
    public void Of_two_sheep_in_reach_only_the_first_in_group_order_is_shaved_per_scan()
    {
        // Spawned first but about 3 away, against 1 for the second, so the result shows that order
        // decides and not distance.
        var first = SpawnSheep(new Vector3(0.5f, 0, 3f));
        var second = SpawnSheep(new Vector3(0, 0, 1f));
        SpawnFarmer(Vector3.Zero, 20);

        Step(1);

        Assert.Equal(80f, first.GetComponent<HealthComponent>()!.currentHealth);
        Assert.Equal(100f, second.GetComponent<HealthComponent>()!.currentHealth);
    }

    [Fact]
    public void A_sheep_out_of_the_farmers_layers_is_passed_over_for_the_next_target()
    {
        // The sheep is both nearer and earlier in order than the tuft, so only its layer can make
        // the scan pass it over.
        var sheep = SpawnSheep(new Vector3(0, 0, 1f));
        var tuft = Spawn("Grass", new Vector3(0, 0, 2f), new InteractAbleComponent { interactLayer = InteractLayer.Grass }, new SummonComponent());
        var removed = new List<Entity>();
        events.onRemovedEntity += removed.Add;
        SpawnFarmer(Vector3.Zero, 20, layers: InteractLayer.Grass);

        Step(1);

        Assert.Equal(100f, sheep.GetComponent<HealthComponent>()!.currentHealth);
        Assert.Equal([tuft], removed);
    }

    [Theory]
    [InlineData(InteractLayer.Grass | InteractLayer.Animal, true)]
    [InlineData(InteractLayer.Animal, false)]
    public void A_tuft_is_cut_only_by_a_farmer_on_the_grass_layer(InteractLayer layers, bool cut)
    {
        var fx = new List<FxEnum>();
        var sounds = new List<AudioEnum>();
        var removed = new List<Entity>();
        events.OnFxPlay += (f, _) => fx.Add(f);
        events.OnAudioPlay += (a, _, _) => sounds.Add(a);
        events.onRemovedEntity += removed.Add;
        // At (1, 2) the tuft is about 27 degrees off the facing and 2.2 away, so the layer alone
        // decides between the two cases.
        var tuft = Spawn("Grass", new Vector3(1, 0, 2), new InteractAbleComponent { interactLayer = InteractLayer.Grass }, new SummonComponent());
        var completed = new List<InteractAbleComponent>();
        events.OnInteractComplete += completed.Add;
        SpawnFarmer(Vector3.Zero, 20, layers);

        Step(2);

        Assert.Equal(cut, removed.Contains(tuft));
        Assert.Equal(cut ? 1 : 0, _drops);
        Assert.Equal(cut ? [FxEnum.grassCutFx] : [], fx);
        Assert.Equal(cut ? [AudioEnum.CutGrassSE] : [], sounds);
        Assert.Equal(cut ? 1 : 0, completed.Count);
    }

    [Fact]
    public void A_cut_tuft_leaves_the_group_and_is_not_cut_again()
    {
        var removed = new List<Entity>();
        events.onRemovedEntity += removed.Add;
        var tuft = Spawn("Grass", new Vector3(0, 0, 1), new InteractAbleComponent { interactLayer = InteractLayer.Grass }, new SummonComponent());
        // A delay of 0 makes the farmer scan in each frame, which gives a tuft left in the group
        // four more chances to be cut.
        SpawnFarmer(Vector3.Zero, 20, delay: 0f);

        Step(5);

        Assert.Equal([tuft], removed);
        Assert.Equal(1, _drops);
    }

    [Fact]
    public void A_golden_sheep_gets_the_golden_cut_effect_below_its_middle()
    {
        var fx = new List<(FxEnum fx, Vector3 at)>();
        events.OnFxPlay += (f, p) => fx.Add((f, p));
        var sheep = SpawnSheep(new Vector3(0, 1f, 1f));
        // Changed after the spawn, so the type has to be read when the hit lands.
        sheep.GetComponent<AnimalComponent>()!.animalType = AnimalType.Golden;
        SpawnFarmer(Vector3.Zero, 20);

        Step(1);

        // The effect sits half a unit below the sheep's position: 1 - 0.5 = 0.5.
        Assert.Equal([(FxEnum.GoldenWoolCutFx, new Vector3(0, 0.5f, 1f))], fx);
    }

    [Fact]
    public void A_sheep_taken_from_its_pool_again_is_shaved_once_per_hit()
    {
        var sheep = SpawnSheep(new Vector3(0, 0, 1f));
        // Leaving and entering again runs the setup twice on the same sheep. A handler bound twice
        // would take 40 for one hit and leave 60.
        events.onRemovedEntity?.Invoke(sheep);
        events.onSpawnedEntity?.Invoke(sheep);
        SpawnFarmer(Vector3.Zero, 20);

        Step(1);

        Assert.Equal(80f, sheep.GetComponent<HealthComponent>()!.currentHealth);
    }

    [Fact]
    public void Regrowth_moves_the_segment_mark_up_so_the_next_fleece_drops_again()
    {
        var sheep = SpawnSheep(new Vector3(0, 0, 1f));
        var health = sheep.GetComponent<HealthComponent>()!;
        SpawnFarmer(Vector3.Zero, 50, delay: 0f);
        // One scan a frame takes the fleece to 50, to 0 and then to its death, with 0, 1 and 1
        // drops.
        Step(3);
        Assert.Equal(2, _drops);

        // Fills the health again and also ends the death, so the same farmer can shave the sheep
        // anew.
        events.ResetHealth?.Invoke(health);
        Step(3);

        // Regrown: the first shave only lifts the mark, the next two each drop one item again.
        Assert.Equal(4, _drops);
    }

    [Fact]
    public void The_scan_allocates_nothing_after_warm_up()
    {
        // i / 5 is an integer division: rows of five sheep, ten rows 0.3 apart, from z = -1 back
        // to -3.7. The tufts lie at z = -2, so nothing stands in front of the farmer, who faces
        // +z.
        for (var i = 0; i < 50; i++) SpawnSheep(new Vector3(i % 5 * 0.5f - 1f, 0, -1f - i / 5 * 0.3f));
        for (var i = 0; i < 50; i++) Spawn("Grass", new Vector3(i * 0.2f, 0, -2f), new InteractAbleComponent { interactLayer = InteractLayer.Grass }, new SummonComponent());
        SpawnFarmer(Vector3.Zero, 20, delay: 0f);
        // Ten frames of warm-up let buffers grow and code compile before the measuring starts.
        Step(10);

        // The counter covers the current thread, the one that steps the engine here, so
        // allocations by other threads do not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Step(60);

        // Every frame walks all 100 targets in reach behind the farmer and acts on none.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, _drops);
    }
}
