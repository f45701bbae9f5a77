/*
 * Checks the component registry and the entities built on it. The two data tables pin the number
 * of each listed component and group class, and the count tests pin the registry's size, so a new
 * class needs a new row and new counts here. The later tests build entities through MakeEntity or
 * an EntityComponent and watch the bits value, which carries one bit per held component class. The
 * registry tables are read without a call to Init in most tests, so they must already be filled
 * when a test body starts.
 */
using Korvane.ECS;

namespace Korvane.Tests.ECS;

public sealed class RegistryTests : EcsTestWorld
{
    /// <summary>
    /// The ids run from 0 to 24 without a gap. Since an id also decides the component's bit,
    /// inserting a class in the middle shifts the bits of all classes after it.
    /// </summary>
    public static readonly TheoryData<Type, int> ComponentIds = new()
    {
        { typeof(AbsorbComponent), 0 }, { typeof(AnimalAreaComponent), 1 }, { typeof(AnimalComponent), 2 },
        { typeof(AnimationComponent), 3 }, { typeof(EvenlyRandomSpawnComponent), 4 }, { typeof(KeepEntityCountComponent), 5 },
        { typeof(HealthComponent), 6 }, { typeof(InteractAreaComponent), 7 }, { typeof(InteractAbleComponent), 8 },
        { typeof(InteractComponent), 9 }, { typeof(PaymentAreaComponent), 10 }, { typeof(ItemChangeComponent), 11 },
        { typeof(ItemComponent), 12 }, { typeof(BuyItemComponent), 13 }, { typeof(SellableItemComponent), 14 },
        { typeof(MasterDataLevelComponent), 15 }, { typeof(InputMoveComponent), 16 }, { typeof(MoveAbleComponent), 17 },
        { typeof(SellAreaComponent), 18 }, { typeof(StackAbleComponent), 19 }, { typeof(SummonComponent), 20 },
        { typeof(BubbleComponent), 21 }, { typeof(LifeTimeComponent), 22 }, { typeof(SpawnSoundComponent), 23 },
        { typeof(StackComponent), 24 },
    };

    /// <summary>
    /// Groups are numbered apart from components, from 0 to 21, so the same number can stand for a
    /// component in one table and a group in the other.
    /// </summary>
    public static readonly TheoryData<Type, int> GroupSlots = new()
    {
        { typeof(AbsorbGroup), 0 }, { typeof(AnimalFeedGroup), 1 }, { typeof(AnimalGroup), 2 }, { typeof(AnimalAreaGroup), 3 },
        { typeof(GrassAreaGroup), 4 }, { typeof(ItemChangeMachineGroup), 5 }, { typeof(MoveableAnimationGroup), 6 },
        { typeof(KeepEntitySummonGroup), 7 }, { typeof(InteractGroup), 8 }, { typeof(InteractAbleGroup), 9 },
        { typeof(ItemGroup), 10 }, { typeof(SellAreaGroup), 11 }, { typeof(BuyItemGroup), 12 }, { typeof(LevelGroup), 13 },
        { typeof(InputGroup), 14 }, { typeof(MoveGroup), 15 }, { typeof(ConsumerGroup), 16 }, { typeof(StackAbleGroup), 17 },
        { typeof(StackGroup), 18 }, { typeof(SummonGroup), 19 }, { typeof(BubbleGroup), 20 }, { typeof(LifeTimeGroup), 21 },
    };

    [Theory]
    [MemberData(nameof(ComponentIds))]
    public void Component_ids_and_bits_follow_declaration_order(Type type, int id)
    {
        Assert.Equal(id, ECSDefinition.GetComponentId(type));
        // The unsigned long literal keeps the shift in 64 bits, the width of the entity's bits. Id
        // 3, for example, must give 8.
        Assert.Equal(1UL << id, ECSDefinition.GetComponentBit(type));
    }

    [Theory]
    [MemberData(nameof(GroupSlots))]
    public void Group_slots_follow_declaration_order(Type type, int slot)
    {
        Assert.Equal(slot, ECSDefinition.GetComponentGroupIDSlot(type));
    }

    [Fact]
    public void Registry_counts_every_class_once_and_generic_lookups_agree()
    {
        Assert.Equal(25, ECSDefinition.TypeNumbers);
        Assert.Equal(22, ECSDefinition.groupNumbers);
        // The distinct count catches two classes that share an id, which the size checks above
        // would miss.
        Assert.Equal(25, ECSDefinition.entityIdTable.Values.Distinct().Count());
        Assert.Equal(22, ECSDefinition.groupIdSlotTable.Values.Distinct().Count());
        // StackComponent has the last id, 24, and 1 shifted left by 24 is 16777216.
        Assert.Equal(16777216UL, ECSDefinition.GetComponentBit<StackComponent>());
        Assert.Equal(24, ECSDefinition.GetComponentId<StackComponent>());
        Assert.Equal(21, ECSDefinition.GetComponentGroupIDSlot<LifeTimeGroup>());

        // Every IComponent class of the game is registered, so no class can be forgotten in the table.
        var all = typeof(IComponent).Assembly.GetTypes()
            .Where(t => typeof(IComponent).IsAssignableFrom(t) && !t.IsInterface && !t.IsAbstract);
        // The scan covers the assembly that declares IComponent, so the UnregisteredComponent
        // class nested in these tests does not take part. The type name is passed as the failure
        // message to show which class lacks an entry.
        Assert.All(all, t => Assert.True(ECSDefinition.GetComponentId(t) >= 0, t.Name));
        var groups = typeof(ComponentGroup).Assembly.GetTypes()
            .Where(t => typeof(ComponentGroup).IsAssignableFrom(t) && !t.IsAbstract);
        Assert.All(groups, t => Assert.True(ECSDefinition.GetComponentGroupIDSlot(t) >= 0, t.Name));
    }

    [Fact]
    public void Init_twice_keeps_the_tables()
    {
        var before = ECSDefinition.entityIdTable;
        ECSDefinition.Init();
        // Compares references, not contents: a second Init that rebuilt an equal table would still
        // fail here.
        Assert.Same(before, ECSDefinition.entityIdTable);
    }

    [Fact]
    public void New_entity_has_empty_tables_of_registry_size()
    {
        var entity = new Entity(new Plinwick.Engine.GameObject("e"));
        // Both arrays are sized by the registry and not by what the entity holds, which lets an id
        // or a slot serve directly as an index.
        Assert.Equal(25, entity.components.Length);
        Assert.Equal(22, entity.groupIds.Length);
        Assert.All(entity.groupIds, i => Assert.Equal(0, i));
        Assert.Equal(0UL, entity.bits);
    }

    [Fact]
    public void HasComponents_is_true_for_an_empty_list_and_false_when_one_is_missing()
    {
        var entity = MakeEntity("e", new ItemComponent(), new StackAbleComponent());
        // With no types asked for, nothing can be missing, so the answer is true whatever the
        // entity holds.
        Assert.True(entity.HasComponents());
        Assert.True(entity.HasComponents(typeof(ItemComponent), typeof(StackAbleComponent)));
        Assert.False(entity.HasComponents(typeof(ItemComponent), typeof(SellableItemComponent)));
        Assert.True(entity.HasComponent<StackAbleComponent>());
        Assert.False(entity.HasComponent<SellableItemComponent>());
        // Exact equality also proves that no foreign bit is set. ItemComponent has id 12 and
        // StackAbleComponent id 19, so the value is 4096 + 524288 = 528384.
        Assert.Equal(ECSDefinition.GetComponentBit<ItemComponent>() | ECSDefinition.GetComponentBit<StackAbleComponent>(), entity.bits);
    }

    [Fact]
    public void A_second_component_of_a_class_replaces_the_first()
    {
        var first = new ItemComponent { itemType = ItemType.Wool };
        var second = new ItemComponent { itemType = ItemType.Yarn };
        var entity = MakeEntity("e", first);
        var bits = entity.bits;
        entity.AddComponent(second);
        Assert.Same(second, entity.GetComponent<ItemComponent>());
        // Both components map to the same bit, so the replacement must leave the value as it was;
        // adding the bit arithmetically instead of setting it would change it.
        Assert.Equal(bits, entity.bits);
    }

    [Fact]
    public void ToEntity_builds_once_and_sets_every_owner()
    {
        var item = new ItemComponent();
        var life = new LifeTimeComponent();
        var go = new Plinwick.Engine.GameObject("e");
        var ec = go.AddComponent<EntityComponent>();
        // The parts are listed before ToEntity runs, because that call turns the list into the
        // entity's table and sets the owners.
        ec.components.Add(item);
        ec.components.Add(life);

        var entity = ec.ToEntity();
        // The second call must hand back the same entity, otherwise the owners set by the first
        // call would point to a different object from later callers' entity.
        Assert.Same(entity, ec.ToEntity());
        Assert.Same(go, entity.gameObject);
        Assert.Same(go.transform, entity.transform);
        Assert.Same(entity, item.owner);
        Assert.Same(entity, life.owner);
        Assert.Same(item, entity.GetComponent<ItemComponent>());
        Assert.Null(entity.GetComponent<AbsorbComponent>());
        // The table has a place for each registered class and leaves the absent ones null, so the
        // held parts are found by counting non-null places.
        Assert.Equal(2, entity.components.Count(c => c != null));
    }

    /// <summary>
    /// Implements IComponent but has no row in the registry, which makes it the input for the
    /// refusal test below.
    /// </summary>
    private sealed class UnregisteredComponent : IComponent
    {
        public Entity owner { get; set; } = null!;
    }

    [Fact]
    public void An_unregistered_component_class_is_refused_with_an_error()
    {
        var entity = MakeEntity("e", new ItemComponent());
        var bits = entity.bits;
        // The refusal is a logged error and not an exception: the call returns, the bits stay
        // unchanged and later lookups act as if the component had never been offered.
        entity.AddComponent(new UnregisteredComponent());
        Assert.Equal(bits, entity.bits);
        Assert.Null(entity.GetComponent<UnregisteredComponent>());
        Assert.False(entity.HasComponents(typeof(UnregisteredComponent)));
        Assert.Contains(Messages(Plinwick.Engine.LogType.Error), m => m.Contains(nameof(UnregisteredComponent), StringComparison.Ordinal));
    }
}
