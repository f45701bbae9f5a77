/*
 * Tests the zones that InteractAreaSystem runs, from the shape of the circle to the loop that
 * ticks while the farmer stands in it. Each test spawns zones and a farmer as plain entities, sets
 * the farmer's currentSpeed by hand to say whether he walks or stands, and advances frames with
 * Step. A zone starts ticking after two things in order: a walk seen since it was spawned, then a
 * speed of 0 inside its circle. The counter _ticks is shared by all zones of a test, so with
 * several zones it holds their sum.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Animals;

/// <summary>Zones: they act while the farmer stands still inside their circle, once the farmer has moved.</summary>
public sealed class ZoneTests : PastureWorld
{
    private readonly InteractAreaSystem _zones = new();
    private int _ticks;

    public ZoneTests()
    {
        Build(_zones, new EntityInteractSetupSystem(new AnimalMasterData(), null));
    }

    /// <summary>A zone whose marking is 2 wide at <paramref name="at"/>: a circle of radius 1.5.</summary>
    private InteractAreaComponent SpawnZone(Vector3 at, bool receiver = false)
    {
        var go = new GameObject("Zone");
        go.transform.position = at;
        var marking = go.AddComponent<MeshRenderer>();
        marking.SetLocalBounds(new Bounds(Vector3.Zero, new Vector3(2f, 0.05f, 2f)));
        var area = new InteractAreaComponent { renderer = marking };
        var ec = go.AddComponent<EntityComponent>();
        ec.components.Add(area);
        if (receiver) ec.components.Add(new AbsorbComponent { absorbItemType = ItemType.Grass });
        events.onSpawnedEntity?.Invoke(ec.ToEntity());
        // Subscribed after the spawn event, and the order matters: the respawn test adds its
        // action again and still expects one tick a frame, so an earlier subscription does not
        // outlive a spawn.
        area.AddInteractAction((_, _) => _ticks++);
        return area;
    }

    /// <summary>
    /// Returns the movement component because its currentSpeed is the switch the tests use; his
    /// position stays where he was spawned, even while he "walks".
    /// </summary>
    private InputMoveComponent Farmer(Vector3 at)
    {
        var farmer = SpawnFarmer(at, 10);
        return farmer.GetComponent<InputMoveComponent>()!;
    }

    [Fact]
    public void A_zone_waits_until_the_farmer_has_moved_once_then_ticks_every_frame_while_he_stands_inside()
    {
        SpawnZone(Vector3.Zero);
        var move = Farmer(new Vector3(0.5f, 0, 0));
        Step(10);
        Assert.Equal(0, _ticks);

        move.currentSpeed = 2f;
        // Three frames of walking inside the circle give no tick, but they arm the zone for the
        // moment he stops.
        Step(3);
        Assert.Equal(0, _ticks);
        move.currentSpeed = 0f;
        Step(10);

        // 10 ms between ticks is less than a frame: one tick a frame.
        Assert.InRange(_ticks, 9, 10);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.001f, false)]
    [InlineData(1f, false)]
    public void A_farmer_still_gliding_inside_does_not_trigger_the_zone(float speed, bool acts)
    {
        SpawnZone(Vector3.Zero);
        var move = Farmer(new Vector3(0.5f, 0, 0));
        // The walk comes first in every row, so the rows that expect no tick fail to trigger
        // because of their speed and not because the zone was never armed. Even 0.001 counts as
        // moving.
        move.currentSpeed = 1f;
        Step(3);

        move.currentSpeed = speed;
        Step(10);

        Assert.Equal(acts, _ticks > 0);
    }

    [Theory]
    [InlineData(1.49f, true)]
    [InlineData(1.51f, false)]
    public void The_zone_is_a_circle_of_three_quarters_of_the_markings_width(float distance, bool inside)
    {
        var zone = SpawnZone(new Vector3(3, 0, 3));
        // The offsets 0.6 and 0.8 form a right triangle with hypotenuse 1, so the horizontal
        // distance equals the parameter: 1.49 gives 0.894 and 1.192, just inside 2 * 0.75 = 1.5.
        // The height of 7 shows that y is ignored.
        Assert.Equal(inside, zone.IsInside(new Vector3(3 + distance * 0.6f, 7f, 3 + distance * 0.8f)));
    }

    [Fact]
    public void A_zone_without_a_marking_holds_nobody()
    {
        // With no renderer the width is 0, and even the zone's own centre counts as outside.
        var zone = new InteractAreaComponent();
        Assert.False(zone.IsInside(Vector3.Zero));
        Assert.Equal(0f, zone.width);
    }

    [Fact]
    public void A_hidden_zone_stops_for_good_and_a_respawn_starts_one_loop_not_two()
    {
        var zone = SpawnZone(Vector3.Zero);
        var move = Farmer(Vector3.Zero);
        move.currentSpeed = 1f;
        Step(2);
        move.currentSpeed = 0f;
        Step(5);
        Assert.True(_ticks > 0);

        zone.owner.gameObject.SetActive(false);
        Step(3);
        var stopped = _ticks;
        // Showing the object again does not revive the loop; it takes a new spawn event, as the
        // next part does.
        zone.owner.gameObject.SetActive(true);
        Step(5);
        Assert.Equal(stopped, _ticks);
        Assert.Equal(0, _zones.runningZoneCount);

        // Taken out and put back within one frame: the old loop restarts instead of a second one joining it.
        events.onSpawnedEntity?.Invoke(zone.owner);
        events.onSpawnedEntity?.Invoke(zone.owner);
        zone.AddInteractAction((_, _) => _ticks++);
        // Two spawn events for one entity leave a single loop. The 9 to 10 ticks at the end
        // confirm it, since two loops would give about twice as many.
        Assert.Equal(1, _zones.runningZoneCount);
        // The new spawn waits for the farmer to move again before its first tick.
        Step(5);
        Assert.Equal(stopped, _ticks);
        move.currentSpeed = 1f;
        Step(2);
        move.currentSpeed = 0f;
        var before = _ticks;
        Step(10);
        Assert.InRange(_ticks - before, 9, 10);
    }

    [Fact]
    public void A_zone_that_appears_under_a_farmer_who_stands_still_waits_for_his_next_step()
    {
        // This first zone is 20 away and adds no ticks. It is there so that the system has already
        // seen the farmer walk before the second zone appears.
        SpawnZone(new Vector3(20, 0, 0));
        var move = Farmer(Vector3.Zero);
        move.currentSpeed = 1f;
        Step(2);
        move.currentSpeed = 0f;
        Step(5);
        Assert.Equal(0, _ticks);

        // Summoned where he stands: his walk before it does not count for it.
        SpawnZone(Vector3.Zero);
        Step(10);
        Assert.Equal(0, _ticks);

        move.currentSpeed = 1f;
        Step(1);
        move.currentSpeed = 0f;
        Step(10);
        Assert.InRange(_ticks, 9, 10);
    }

    [Fact]
    public void Every_zone_waits_while_the_farmer_has_not_walked_since_it_came()
    {
        var move = Farmer(Vector3.Zero);
        Step(3);
        SpawnZone(Vector3.Zero);
        Step(10);
        SpawnZone(new Vector3(0.2f, 0, 0));
        Step(10);
        Assert.Equal(0, _ticks);

        move.currentSpeed = 1f;
        // A single walking frame arms both zones, although they were spawned at different times.
        Step(1);
        move.currentSpeed = 0f;
        Step(5);
        // Two zones over five frames, each allowed to miss one, give at least 2 * 4 = 8.
        Assert.True(_ticks >= 2 * 4, $"{_ticks} ticks");
    }

    [Fact]
    public void A_receiver_zone_takes_from_the_pile_on_each_tick()
    {
        var absorbed = new List<Entity>();
        events.OnStackAbsorb += absorbed.Add;
        var zone = SpawnZone(Vector3.Zero, receiver: true);
        var move = Farmer(Vector3.Zero);
        move.currentSpeed = 1f;
        Step(2);
        move.currentSpeed = 0f;
        Step(4);

        Assert.NotEmpty(absorbed);
        // The event names the receiving zone's entity, not the farmer who holds the pile.
        Assert.All(absorbed, e => Assert.Same(zone.owner, e));
    }

    [Fact]
    public void The_counter_sells_to_the_nearest_walking_consumer_that_is_ready_to_buy()
    {
        var go = new GameObject("Counter");
        var marking = go.AddComponent<MeshRenderer>();
        marking.SetLocalBounds(new Bounds(Vector3.Zero, new Vector3(2f, 0.05f, 2f)));
        var ec = go.AddComponent<EntityComponent>();
        ec.components.Add(new InteractAreaComponent { renderer = marking });
        ec.components.Add(new SellAreaComponent());
        events.onSpawnedEntity?.Invoke(ec.ToEntity());
        var absorbed = new List<Entity>();
        events.OnStackAbsorb += absorbed.Add;

        // Both are ready to buy, but the truck has no MoveAbleComponent, and that is what rules it
        // out as a customer at the counter.
        var consumer = Spawn("Consumer", new Vector3(0, 0, 2), new BuyItemComponent { isBuyItem = true }, new MoveAbleComponent(), new AbsorbComponent());
        var truck = Spawn("Truck", new Vector3(0, 0, 4), new BuyItemComponent { isBuyItem = true }, new AbsorbComponent());
        var move = Farmer(Vector3.Zero);
        move.currentSpeed = 1f;
        Step(2);
        move.currentSpeed = 0f;
        Step(3);
        Assert.NotEmpty(absorbed);
        Assert.All(absorbed, e => Assert.Same(consumer, e));

        // Nearer buyers that cannot buy here (the truck, a consumer still queueing) do not stop the sale.
        absorbed.Clear();
        // The truck is now at 1 and the queueing consumer at 0.5, both closer than the consumer at
        // 2. A search that took the nearest entity first and tested it afterwards would sell
        // nothing.
        truck.transform.position = new Vector3(0, 0, 1);
        var queued = Spawn("Consumer", new Vector3(0, 0, 0.5f), new BuyItemComponent { isBuyItem = false }, new MoveAbleComponent(), new AbsorbComponent());
        Step(3);
        Assert.NotEmpty(absorbed);
        Assert.All(absorbed, e => Assert.Same(consumer, e));

        // Nobody ready: nothing is sold.
        absorbed.Clear();
        // The truck still has isBuyItem set and stands nearby, so the empty list also shows that
        // it does not step in when no consumer is ready.
        consumer.GetComponent<BuyItemComponent>()!.isBuyItem = false;
        Step(3);
        Assert.Empty(absorbed);
        Assert.NotNull(queued);
    }

    [Fact]
    public void The_zone_ticks_allocate_nothing_after_warm_up()
    {
        // The centres lie between 0 and 0.4 from the farmer, well within the radius of 1.5, so all
        // five zones tick at once.
        for (var i = 0; i < 5; i++) SpawnZone(new Vector3(i * 0.1f, 0, 0));
        var move = Farmer(Vector3.Zero);
        move.currentSpeed = 1f;
        Step(2);
        move.currentSpeed = 0f;
        // The first ticks may allocate while code is compiled and buffers grow, so 30 frames pass
        // before measuring.
        Step(30);

        // The counter covers the current thread alone, which is enough because Step runs the
        // frames on it. The second reading is taken before the assertions, which may allocate
        // themselves.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var ticks = _ticks;
        Step(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Five zones over 60 frames, with one frame of slack, make at least 5 * 59 = 295 ticks.
        // This keeps the zero below from passing merely because the loops had stopped.
        Assert.True(_ticks - ticks >= 5 * 59);
        Assert.Equal(0, allocated);
    }
}
