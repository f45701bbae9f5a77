/*
 * Checks how the entity manager keeps its component groups: announced entities get records in a
 * chunk, removed ones free them, and queries walk the records in index order. Tests drive this
 * through the spawn and removal events and then read the result with Foreach, the distance and
 * sector queries or the chunk itself. Names given to the entities make the record order visible.
 * Many cases depend on the exact order of spawns and removals, because that decides which index a
 * newcomer gets.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.ECS;

public sealed class ChunkTests : EcsTestWorld
{
    /// <summary>
    /// Shared by the test and the manager: raising an event here is what makes the manager add or
    /// free records.
    /// </summary>
    private readonly GameEvent _events = new();
    private readonly EntityManager _manager;

    public ChunkTests() => _manager = new EntityManager(_events);

    /// <summary>
    /// Building an entity does not register it. It joins its chunks only when the spawn event is
    /// raised, so both steps are needed.
    /// </summary>
    private Entity Announce(string name, Vector3 position, params IComponent[] components)
    {
        var e = MakeEntity(name, position, components);
        _events.onSpawnedEntity!(e);
        return e;
    }

    private Entity SpawnItem(string name, Vector3 position = default) => Announce(name, position, new ItemComponent());

    private void Remove(Entity e) => _events.onRemovedEntity!(e);

    /// <summary>
    /// Foreach goes by record index, so the names come out in slot order, not in spawn order, once
    /// a record has been reused.
    /// </summary>
    private List<string> ItemOrder()
    {
        var names = new List<string>();
        _manager.Foreach<ItemGroup>(g => names.Add(g.entity.gameObject.name));
        return names;
    }

    [Fact]
    public void Freed_records_are_reused_last_freed_first()
    {
        var a = SpawnItem("A");
        var b = SpawnItem("B");
        SpawnItem("C");
        var slot = ECSDefinition.GetComponentGroupIDSlot<ItemGroup>();

        // B frees index 1 first, then A frees index 0. The last one freed is handed out first, so
        // D gets 0 and E gets 1, while C stays at 2.
        Remove(b);
        Remove(a);
        var d = SpawnItem("D");
        var e = SpawnItem("E");

        Assert.Equal(0, d.groupIds[slot]);
        Assert.Equal(1, e.groupIds[slot]);
        Assert.Equal(new[] { "D", "E", "C" }, ItemOrder());
        // Two removals and two spawns leave the chunk at three records; a count of 5 would mean
        // freed ones were not reused.
        Assert.Equal(3, _manager.GetChunk<ItemGroup>().groups.Count);
    }

    [Fact]
    public void Entity_counts_only_active_records()
    {
        var a = SpawnItem("A");
        SpawnItem("B");
        Remove(a);
        Assert.Equal(1, _manager.GetEntityNumbers<ItemGroup>());
        Assert.Equal(0, _manager.GetEntityNumbers<AbsorbGroup>());
    }

    [Fact]
    public void Membership_is_decided_by_the_first_component_only()
    {
        // Only the first component of the consumer group is supplied. The entity must still join,
        // with the second field left null, so systems reading that field have to allow for null.
        var buyer = new BuyItemComponent();
        var truck = Announce("truck", Vector3.Zero, buyer);

        ConsumerGroup? consumer = null;
        _manager.Foreach<ConsumerGroup>(g => consumer = g);
        Assert.NotNull(consumer);
        Assert.Same(truck, consumer.entity);
        Assert.Same(buyer, consumer.data1);
        Assert.Null(consumer.data2);
        Assert.Equal(1, _manager.GetEntityNumbers<BuyItemGroup>());
        // A walker without a shopping list is no consumer.
        Announce("walker", Vector3.Zero, new MoveAbleComponent());
        Assert.Equal(1, _manager.GetEntityNumbers<ConsumerGroup>());
        Assert.Equal(1, _manager.GetEntityNumbers<MoveGroup>());
    }

    [Fact]
    public void Reused_record_takes_the_new_entitys_components()
    {
        // The first entity fills all three fields of the record and the second supplies only one.
        // Had the reuse kept old values, data2 and data3 would still point at components of the
        // removed entity.
        var first = new GrassAreaGroupCase();
        var a = Announce("a", Vector3.Zero, first.spawn, first.keep, first.level);
        Remove(a);
        var spawnOnly = new EvenlyRandomSpawnComponent();
        Announce("b", Vector3.Zero, spawnOnly);

        GrassAreaGroup? record = null;
        _manager.Foreach<GrassAreaGroup>(g => record = g);
        Assert.NotNull(record);
        Assert.Same(spawnOnly, record.data1);
        Assert.Null(record.data2);
        Assert.Null(record.data3);
    }

    private sealed class GrassAreaGroupCase
    {
        public readonly EvenlyRandomSpawnComponent spawn = new();
        public readonly KeepEntityCountComponent keep = new();
        public readonly MasterDataLevelComponent level = new();
    }

    [Fact]
    public void Iteration_skips_records_freed_during_the_walk_and_never_visits_appended_ones()
    {
        var a = SpawnItem("A");
        var b = SpawnItem("B");
        var c = SpawnItem("C");
        var seen = new List<string>();
        // The callback changes the chunk in the middle of the walk. While A is visited, "late" is
        // appended at index 3 and B frees index 1, so the walk skips 1, visits C at 2 and ends
        // before 3. Spawning must come before the removal: the other way round, "late" would take
        // B's record and be visited.
        _manager.Foreach<ItemGroup>(g =>
        {
            seen.Add(g.entity.gameObject.name);
            if (g.entity == a)
            {
                SpawnItem("late"); // no free record yet: appended at index 3
                Remove(b);
            }
        });
        Assert.Equal(new[] { "A", "C" }, seen);
        // A new walk does see the appended record, and B's freed slot stays skipped.
        Assert.Equal(new[] { "A", "C", "late" }, ItemOrder());
        // C keeps index 2, which shows that freeing a record does not shift the ones after it.
        Assert.Same(c, _manager.GetChunk<ItemGroup>().groups[2].entity);
    }

    [Fact]
    public void A_record_reused_during_the_walk_is_visited_with_its_new_entity_if_it_comes_later()
    {
        var a = SpawnItem("A");
        var b = SpawnItem("B");
        var seen = new List<string>();
        // B's index 1 is freed and taken by B2 while the walk is still at index 0. The walk reads
        // the record when it gets there, so it finds B2 and not B.
        _manager.Foreach<ItemGroup>(g =>
        {
            seen.Add(g.entity.gameObject.name);
            if (g.entity == a)
            {
                Remove(b);
                SpawnItem("B2");
            }
        });
        Assert.Equal(new[] { "A", "B2" }, seen);
    }

    [Fact]
    public void Foreach_with_delta_time_passes_it_on()
    {
        SpawnItem("A");
        var got = new List<float>();
        // The overload with a third argument hands that value unchanged to the callback, once per
        // active record.
        _manager.Foreach<ItemGroup>((g, dt) => got.Add(dt), 0.25f);
        Assert.Equal(new[] { 0.25f }, got);
    }

    [Fact]
    public void A_repeated_removal_does_not_free_a_record_twice()
    {
        var a = SpawnItem("A");
        Remove(a);
        // If this second removal put index 0 on the free list again, B and C would both be given
        // record 0 and one would overwrite the other.
        Remove(a);
        var b = SpawnItem("B");
        var c = SpawnItem("C");
        var slot = ECSDefinition.GetComponentGroupIDSlot<ItemGroup>();
        Assert.NotEqual(b.groupIds[slot], c.groupIds[slot]);
        Assert.Equal(new[] { "B", "C" }, ItemOrder());
    }

    [Fact]
    public void Removing_an_entity_that_never_joined_frees_nothing()
    {
        SpawnItem("A");
        // It has an item component but was never announced, so it holds no record. Its removal
        // must not free index 0, which belongs to A.
        var stranger = MakeEntity("stranger", new ItemComponent());
        Remove(stranger);
        Assert.Equal(1, _manager.GetEntityNumbers<ItemGroup>());
        // The list of free indexes stays empty, so the next spawn appends instead of taking over
        // A's record.
        Assert.Empty(_manager.GetChunk<ItemGroup>().bannedIndex);
    }

    [Fact]
    public void A_second_spawn_without_removal_adds_no_second_record()
    {
        var a = SpawnItem("A");
        // Announcing the same entity again must leave it with its one record, or it would be
        // visited twice per walk.
        _events.onSpawnedEntity!(a);
        Assert.Equal(new[] { "A" }, ItemOrder());
    }

    /// <summary>
    /// The radius is 5. The point (3, 4, 0) is at exactly 5 and counts; with 4.001 the squared
    /// distance is about 25.008, just over 25.
    /// </summary>
    public static readonly TheoryData<Vector3, bool> DistanceCases = new()
    {
        { new Vector3(3, 4, 0), true },      // exactly at 5
        { new Vector3(0, 0, -5), true },
        { new Vector3(3, 4.001f, 0), false },
        { new Vector3(0, 0, 0), true },
    };

    [Theory]
    [MemberData(nameof(DistanceCases))]
    public void Distance_query_is_inclusive(Vector3 position, bool included)
    {
        var e = SpawnItem("e", position);
        var found = _manager.GetEntitiesCloseToPoint<ItemGroup>(Vector3.Zero, 5f);
        Assert.Equal(included, found.Contains(e));
    }

    [Theory]
    [InlineData(3f, 100f, 4f, true)]   // height ignored, exactly at 5 on the ground
    [InlineData(3f, -7f, 4.01f, false)]
    [InlineData(0f, 50f, 0f, true)]
    public void Ground_plane_query_ignores_height_and_is_inclusive(float x, float y, float z, bool included)
    {
        // On the ground (3, 4) is exactly 5 away and (3, 4.01) slightly more, whatever the height.
        // The heights used are all beyond 5, so the 3D query below must reject every case.
        var e = SpawnItem("e", new Vector3(x, y, z));
        var found = _manager.GetXZEntitiesCloseToPoint<ItemGroup>(Vector3.Zero, 5f);
        Assert.Equal(included, found.Contains(e));
        // Height does count for the 3D query.
        Assert.DoesNotContain(e, _manager.GetEntitiesCloseToPoint<ItemGroup>(Vector3.Zero, 5f));
    }

    [Fact]
    public void Query_results_are_in_record_order_and_skip_free_records()
    {
        var a = SpawnItem("A", new Vector3(1, 0, 0));
        var b = SpawnItem("B", new Vector3(2, 0, 0));
        SpawnItem("C", new Vector3(3, 0, 0));
        Remove(a);
        Remove(b);
        // B was freed last, so D lands at index 1 and comes before C at index 2. A's record at 0
        // stays free and is skipped.
        SpawnItem("D", new Vector3(4, 0, 0)); // takes B's record (index 1)
        var names = _manager.GetEntitiesCloseToPoint<ItemGroup>(Vector3.Zero, 10f).Select(e => e.gameObject.name);
        Assert.Equal(new[] { "D", "C" }, names);
    }

    /// <summary>
    /// The opening is 90 degrees, so 45 to either side of +z. The point (3.1, 0, 3) is only about
    /// 4.3 away but near 45.9 degrees off, so the angle alone rules it out. At the origin there is
    /// no direction to measure, and the entity still counts.
    /// </summary>
    public static readonly TheoryData<Vector3, bool> SectorCases = new()
    {
        { new Vector3(0, 0, 0), true },       // at the origin: angle 0
        { new Vector3(0, 9, 5), true },       // straight ahead, exactly at the distance, height ignored
        { new Vector3(0, 0, 5.01f), false },  // a little too far
        { new Vector3(3, 0, 3), true },       // exactly on the 45 degree edge
        { new Vector3(-3, 0, 3), true },      // the other edge
        { new Vector3(3.1f, 0, 3), false },   // just outside the edge
        { new Vector3(0, 0, -1), false },     // behind
    };

    [Theory]
    [MemberData(nameof(SectorCases))]
    public void Sector_query_includes_its_edges(Vector3 position, bool included)
    {
        var e = SpawnItem("e", position);
        var origin = new GameObject("origin").transform;
        // The last two arguments are the reach and the full opening angle, not the half angle.
        var found = _manager.GetSectorEntityToPoint<ItemGroup>(origin, 5f, 90f);
        Assert.Equal(included, found.Contains(e));
    }

    [Fact]
    public void Sector_query_follows_the_transforms_position_and_facing()
    {
        // Seen from the origin set below, this one is 4 units along +x, and "aside" is 4 units
        // along +z. Both are within reach, so only the facing can tell them apart.
        var ahead = SpawnItem("ahead", new Vector3(14, 0, 20));
        var aside = SpawnItem("aside", new Vector3(10, 0, 24));
        var origin = new GameObject("origin").transform;
        origin.position = new Vector3(10, 3, 20);
        origin.rotation = MathUtil.Euler(0, 90, 0); // facing +x

        // An opening of 45 degrees allows 22.5 to either side of +x. "aside" is 90 degrees off and
        // drops out.
        var found = _manager.GetSectorEntityToPoint<ItemGroup>(origin, 5f, 45f);
        Assert.Contains(ahead, found);
        Assert.DoesNotContain(aside, found);
        // A full circle takes everything in reach.
        Assert.Equal(2, _manager.GetSectorEntityToPoint<ItemGroup>(origin, 5f, 360f).Count);
    }

    [Fact]
    public void A_zero_opening_takes_only_what_is_straight_ahead()
    {
        var ahead = SpawnItem("ahead", new Vector3(0, 0, 2));
        // About 2.9 degrees off the facing, which is too much once the half angle is zero.
        SpawnItem("off", new Vector3(0.1f, 0, 2));
        var origin = new GameObject("origin").transform;
        Assert.Equal(new[] { ahead }, _manager.GetSectorEntityToPoint<ItemGroup>(origin, 5f, 0f));
    }

    [Fact]
    public void Closest_entity_tie_goes_to_the_lower_record_index()
    {
        // A and B are both 2 units from the origin, and A has index 0.
        var a = SpawnItem("A", new Vector3(2, 0, 0));
        var b = SpawnItem("B", new Vector3(-2, 0, 0));
        Assert.Same(a, _manager.GetClosestEntityToPoint<ItemGroup>(Vector3.Zero));

        // After A leaves and D takes its record, D is the lower index and wins the tie with B.
        Remove(a);
        // D is also 2 units away and takes index 0. It was spawned after B, so winning the tie
        // shows that the record index decides and not the age of the entity.
        var d = SpawnItem("D", new Vector3(0, 2, 0));
        Assert.Same(d, _manager.GetClosestEntityToPoint<ItemGroup>(Vector3.Zero, out var found));
        Assert.Same(d, found);

        // A strictly nearer later record still wins.
        var near = SpawnItem("near", new Vector3(0, 0, 1));
        Assert.Same(near, _manager.GetClosestEntityToPoint<ItemGroup>(Vector3.Zero));
        Assert.NotSame(b, near);
    }

    [Fact]
    public void Empty_chunk_has_no_closest_and_no_first_entity()
    {
        Assert.Null(_manager.GetClosestEntityToPoint<ItemGroup>(Vector3.Zero));
        Assert.Null(_manager.GetFirst<ItemGroup>());
        // A chunk whose only record has been freed must answer like one that never had any, so the
        // queries cannot go by the record count alone.
        var a = SpawnItem("A");
        Remove(a);
        // The out parameter is null as well when nothing is found, matching the return value.
        Assert.Null(_manager.GetClosestEntityToPoint<ItemGroup>(Vector3.Zero, out var none));
        Assert.Null(none);
        Assert.Null(_manager.GetFirst<ItemGroup>());
    }

    [Fact]
    public void First_entity_is_the_lowest_active_record()
    {
        var a = SpawnItem("A");
        var b = SpawnItem("B");
        Assert.Same(a, _manager.GetFirst<ItemGroup>());
        // Frees index 0, so the search has to step over it to B at index 1.
        Remove(a);
        Assert.Same(b, _manager.GetFirst<ItemGroup>());
    }

    [Fact]
    public void An_entity_joins_every_chunk_of_its_components()
    {
        // Three components put the same entity into three separate chunks, with a record in each.
        // It has no item component, so the item chunk stays empty.
        var e = Announce("machine", Vector3.Zero, new AbsorbComponent(), new ItemChangeComponent(), new MasterDataLevelComponent());
        Assert.Same(e, _manager.GetFirst<AbsorbGroup>());
        Assert.Same(e, _manager.GetFirst<ItemChangeMachineGroup>());
        Assert.Same(e, _manager.GetFirst<LevelGroup>());
        Assert.Null(_manager.GetFirst<ItemGroup>());

        // Destroying the manager empties its chunks and takes its handlers off the events. The
        // manager was the only subscriber here, so the spawn event becomes null, and raising it
        // with `!` as Announce does would throw.
        _manager.OnDestroy();
        Assert.Empty(_manager.GetChunk<AbsorbGroup>().groups);
        // The manager no longer listens after it is destroyed.
        Assert.Null(_events.onSpawnedEntity);
    }
}
