/*
 * Checks how entities are copied from templates, handed back to their pools and used again, and
 * how timed entities expire. A spawn asks the pool function for an entity and then raises the
 * spawn event, which gives it its group records; the removal event frees those records and returns
 * the entity to its pool. The pool and lifetime systems run together in one master system, and
 * time passes only when a test calls OnUpdate. Reuse is mostly proved by object identity, since a
 * reused entity is the same instance as the removed one.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.ECS;

public sealed class PoolTests : EcsTestWorld
{
    /// <summary>
    /// Holds the events, functions and entity manager that the systems under test share, so a spawn
    /// or removal made here reaches them all.
    /// </summary>
    private readonly MasterSystem _master;
    /// <summary>
    /// Kept in a field so that tests can look into the pools and their counts after acting through
    /// events.
    /// </summary>
    private readonly PoolSystem _pool = new();

    // The tests step the lifetimes themselves, one update at a time.
    public PoolTests() => _master = Build(false, _pool, new LifeTimeSystem());

    private GameEvent Events => _master.gameEvent;

    /// <summary>
    /// Taking an entity from the pool does not register it. Without the event it would have no
    /// group records, and the lifetime system would not count it down.
    /// </summary>
    private Entity Spawn(EntityComponent template)
    {
        var e = _master.gameFunction.onSpawnEntityFromPool(template);
        Events.onSpawnedEntity?.Invoke(e);
        return e;
    }

    private void Remove(Entity e) => Events.onRemovedEntity?.Invoke(e);

    [Fact]
    public void A_pooled_copy_has_fresh_components_owned_by_the_new_entity_pointing_into_the_copy()
    {
        // One reference leads out of the template and one, to the tray, stays inside it. The copy
        // has to treat the two differently.
        var outside = new GameObject("outside").transform;
        var template = MakeTemplate("Machine");
        var tray = GameObject.CreateTemplate("tray");
        tray.transform.SetParent(template.transform, false);
        var absorb = new AbsorbComponent { absorbTransform = tray.transform, absorbItemMaxCount = 3 };
        absorb.absorbItemList.Add(ItemType.Wool);
        var summon = new SummonComponent { summonTransform = outside };
        var wool = MakeTemplate("Wool");
        summon.summonDatas.Add(new SummonData { entityComponent = wool, summonPercent = 5 });
        template.components.Add(absorb);
        template.components.Add(summon);

        var entity = Spawn(template);

        var copyAbsorb = entity.GetComponent<AbsorbComponent>()!;
        var copySummon = entity.GetComponent<SummonComponent>()!;
        Assert.NotSame(absorb, copyAbsorb);
        Assert.NotSame(summon, copySummon);
        Assert.Same(entity, copyAbsorb.owner);
        Assert.Same(entity, copySummon.owner);
        // The copying must leave the template as it was: its components have no owner, so later
        // copies start from the same state.
        Assert.Null(absorb.owner);
        Assert.Null(template.owner);

        // References inside the template now point into the copy; outside ones are kept.
        Assert.NotSame(tray.transform, copyAbsorb.absorbTransform);
        // The tray was copied along with the template, and the reference now leads to the tray
        // below the new entity.
        Assert.Same(entity.transform, copyAbsorb.absorbTransform!.parent);
        Assert.Same(outside, copySummon.summonTransform);
        // Authored data is copied, not shared.
        Assert.NotSame(absorb.absorbItemList, copyAbsorb.absorbItemList);
        Assert.Equal(new[] { ItemType.Wool }, copyAbsorb.absorbItemList);
        Assert.Equal(3, copyAbsorb.absorbItemMaxCount);
        // The list entry is a new object, but the wool template it names is outside the copied
        // hierarchy and stays the same one. Copying that too would lead to a separate pool, since
        // pools are told apart by template.
        Assert.NotSame(summon.summonDatas[0], copySummon.summonDatas[0]);
        Assert.Same(wool, copySummon.summonDatas[0].entityComponent);
        Assert.Equal(5, copySummon.summonDatas[0].summonPercent);

        Assert.Equal("Machine", entity.gameObject.name);
        Assert.True(entity.gameObject.activeSelf);
        Assert.Same(scene, entity.gameObject.scene);
    }

    [Fact]
    public void A_removed_entity_is_reused_with_its_record_and_detached_from_its_parent()
    {
        var template = MakeTemplate("Grass", new ItemComponent());
        var first = Spawn(template);
        var holder = new GameObject("holder").transform;
        first.transform.SetParent(holder);
        // Taken before the removal, to show later that the respawn used the freed record and added
        // none.
        var records = _master.entityManager.GetChunk<ItemGroup>().groups.Count;

        Remove(first);
        Assert.False(first.gameObject.activeSelf);
        // Released entities leave their parent, so a pooled entity does not depend on what happens
        // to its former holder.
        Assert.Null(first.transform.parent);
        Assert.Equal(0, _master.entityManager.GetEntityNumbers<ItemGroup>());

        var second = Spawn(template);
        Assert.Same(first, second);
        Assert.True(second.gameObject.activeSelf);
        Assert.Equal(records, _master.entityManager.GetChunk<ItemGroup>().groups.Count);
        // One copy was made for two spawns.
        Assert.Equal(1, _pool.PoolOf(template)!.CountAll);
    }

    [Fact]
    public void Taking_from_the_pool_detaches_the_entity_from_a_parent_it_got_while_pooled()
    {
        var template = MakeTemplate("Coin", new ItemComponent());
        var e = Spawn(template);
        Remove(e);
        var holder = new GameObject("holder").transform;
        // Given a parent after its release, so the detaching done on removal cannot help. Taking
        // it from the pool has to detach it again.
        e.transform.SetParent(holder);
        Assert.Same(e, Spawn(template));
        Assert.Null(e.transform.parent);
    }

    [Fact]
    public void Templates_with_the_same_name_keep_their_own_pools()
    {
        // Both templates are called "Item". A pool looked up by name would serve the wool entity
        // for the yarn request below.
        var wool = MakeTemplate("Item", new ItemComponent { itemType = ItemType.Wool });
        var yarn = MakeTemplate("Item", new ItemComponent { itemType = ItemType.Yarn });
        var e = Spawn(wool);
        Remove(e);

        var served = Spawn(yarn);
        Assert.NotSame(e, served);
        Assert.Equal(ItemType.Yarn, served.GetComponent<ItemComponent>()!.itemType);
        Assert.Equal(2, _pool.pool.Count);
        Assert.Same(e, Spawn(wool));
    }

    [Fact]
    public void A_renamed_entity_still_goes_back_to_the_pool_it_came_from()
    {
        var template = MakeTemplate("Sheep", new AnimalComponent());
        var e = Spawn(template);
        // A pool found through the entity's current name would be missed from here on. The removal
        // must use the template it was copied from.
        e.gameObject.name = "1";
        Remove(e);

        Assert.DoesNotContain(Messages(LogType.Warning), m => m.Contains("has no pool", StringComparison.Ordinal));
        Assert.Equal(1, _pool.PoolOf(template)!.CountInactive);
        Assert.Same(e, Spawn(template));
    }

    [Fact]
    public void A_respawned_entity_starts_at_its_template_scale_whatever_parent_it_left()
    {
        var template = MakeTemplate("Wool", new ItemComponent());
        template.transform.localScale = new Vector3(0.6f);
        var shrunk = new GameObject("wool mesh").transform;
        shrunk.localScale = new Vector3(0.8f);

        var e = Spawn(template);
        // With false the local scale of 0.6 is kept, so the world scale becomes 0.6 * 0.8 = 0.48.
        // Detaching with the world scale preserved would leave 0.48 as the local scale, and the
        // entity would shrink a little with every such round.
        e.transform.SetParent(shrunk, false);
        Remove(e);
        var again = Spawn(template);

        Assert.Same(e, again);
        Assert.Null(again.transform.parent);
        Assert.Equal(new Vector3(0.6f), again.transform.localScale);
        Assert.Equal(new Vector3(0.6f), again.transform.lossyScale);
    }

    [Fact]
    public void Past_the_limit_released_entities_are_not_reused()
    {
        var template = MakeTemplate("Dust");
        var spawned = new List<Entity>();
        // The `<=` spawns one entity more than the limit. All are out at once, so each needs a
        // copy of its own, and on release the last one finds the pool full.
        for (var i = 0; i <= PoolSystem.MaxSize; i++) spawned.Add(Spawn(template));
        foreach (var e in spawned) Remove(e);

        var pool = _pool.PoolOf(template)!;
        Assert.Equal(1000, pool.CountInactive);
        var dropped = spawned[^1];
        // The entity that did not fit is still switched off, so it does not stay visible in the
        // scene.
        Assert.False(dropped.gameObject.activeSelf);

        var reused = new HashSet<Entity>();
        // Empties the pool exactly. The set has 1000 members only if no entity is served twice.
        for (var i = 0; i < 1000; i++) reused.Add(Spawn(template));
        Assert.DoesNotContain(dropped, reused);
        Assert.Equal(1000, reused.Count);
        // The next request makes a new copy rather than taking the dropped one.
        var fresh = Spawn(template);
        Assert.NotSame(dropped, fresh);
        // MaxSize + 1 copies from the first loop and one more just now. The dropped entity still
        // counts here, as this is the number made, not the number kept.
        Assert.Equal(PoolSystem.MaxSize + 2, pool.CountAll);
    }

    [Fact]
    public void Without_a_pool_system_every_spawn_is_a_new_copy()
    {
        // No system has been attached to these functions, so the calls below run their defaults,
        // which copy the template every time.
        var functions = new GameFunction();
        var template = MakeTemplate("Sheep", new AnimalComponent());
        var a = functions.onSpawnEntityFromPool(template);
        var b = functions.onSpawnEntityFromPool(template);
        Assert.NotSame(a, b);
        Assert.NotSame(a.GetComponent<AnimalComponent>(), b.GetComponent<AnimalComponent>());

        var parent = new GameObject("parent").transform;
        var plain = functions.onSpawnGameObjectFromPool(GameObject.CreateTemplate("marker"), parent);
        Assert.Same(parent, plain.transform.parent);
    }

    [Fact]
    public void Lifetime_of_minus_one_never_expires()
    {
        // Minus one means no limit. The updates below add up to 1000 seconds, and the entity keeps
        // both its active state and its record.
        var template = MakeTemplate("Music", new LifeTimeComponent { lifetime = -1f });
        var e = Spawn(template);
        for (var i = 0; i < 100; i++) _master.OnUpdate(10f);
        Assert.True(e.gameObject.activeSelf);
        Assert.Equal(1, _master.entityManager.GetEntityNumbers<LifeTimeGroup>());
    }

    [Fact]
    public void Lifetime_of_zero_expires_in_the_first_frame()
    {
        // Zero is a real lifetime, unlike minus one: the first update already reaches it, however
        // short the frame.
        var template = MakeTemplate("Pop", new LifeTimeComponent { lifetime = 0f });
        var e = Spawn(template);
        _master.OnUpdate(0.016f);
        Assert.False(e.gameObject.activeSelf);
        Assert.Equal(0, _master.entityManager.GetEntityNumbers<LifeTimeGroup>());
        Assert.Equal(1, _pool.PoolOf(template)!.CountInactive);
    }

    [Fact]
    public void An_entity_expires_once_and_a_respawn_starts_a_fresh_lifetime()
    {
        var template = MakeTemplate("Sound", new LifeTimeComponent { lifetime = 1f });
        var removals = 0;
        // Counts removals independently of the pool, so an entity that expires twice is noticed
        // even if the second removal has no other effect.
        Events.onRemovedEntity += _ => removals++;
        var e = Spawn(template);

        _master.OnUpdate(0.5f);
        Assert.True(e.gameObject.activeSelf);
        _master.OnUpdate(0.5f); // exactly at the lifetime
        Assert.False(e.gameObject.activeSelf);
        // The entity is already back in the pool and its record is free, so further time must not
        // remove it again.
        _master.OnUpdate(5f);
        Assert.Equal(1, removals);

        var again = Spawn(template);
        Assert.Same(e, again);
        // The count had reached 1 when the entity expired. If it were not reset, the respawned
        // entity would expire in its first update.
        Assert.Equal(0f, again.GetComponent<LifeTimeComponent>()!.timeCount);
        // 0.75 is below the lifetime of 1 and the next 0.25 reaches it exactly. These fractions
        // are exact in binary, so rounding cannot shift the edge.
        _master.OnUpdate(0.75f);
        Assert.True(again.gameObject.activeSelf);
        _master.OnUpdate(0.25f);
        Assert.False(again.gameObject.activeSelf);
        Assert.Equal(2, removals);
    }

    [Fact]
    public void Entities_placed_in_the_scene_have_no_pool_and_say_so()
    {
        // Built directly in the scene and not taken from a template's pool, so the pool system has
        // no place to return it to.
        var placed = MakeEntity("placed", new Vector3(1, 0, 0), new ItemComponent());
        Events.onSpawnedEntity?.Invoke(placed);
        Remove(placed);
        Assert.Contains("placed has no pool to go back to.", Messages(LogType.Warning));
        // The missing pool brings a warning but does not stop the removal: the group record is
        // still freed.
        Assert.Equal(0, _master.entityManager.GetEntityNumbers<ItemGroup>());
    }
}
