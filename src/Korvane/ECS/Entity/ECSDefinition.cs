namespace Korvane.ECS;

/// <summary>
/// Numbers the component classes (id and bit) and the component group classes (slot). The lists below
/// are in declaration order, so ids and slots never move when a feature adds code elsewhere: a new
/// class goes at the end of its list.
/// </summary>
public static class ECSDefinition
{
    private static readonly Type[] ComponentClasses =
    {
        typeof(AbsorbComponent),
        typeof(AnimalAreaComponent),
        typeof(AnimalComponent),
        typeof(AnimationComponent),
        typeof(EvenlyRandomSpawnComponent),
        typeof(KeepEntityCountComponent),
        typeof(HealthComponent),
        typeof(InteractAreaComponent),
        typeof(InteractAbleComponent),
        typeof(InteractComponent),
        typeof(PaymentAreaComponent),
        typeof(ItemChangeComponent),
        typeof(ItemComponent),
        typeof(BuyItemComponent),
        typeof(SellableItemComponent),
        typeof(MasterDataLevelComponent),
        typeof(InputMoveComponent),
        typeof(MoveAbleComponent),
        typeof(SellAreaComponent),
        typeof(StackAbleComponent),
        typeof(SummonComponent),
        typeof(BubbleComponent),
        typeof(LifeTimeComponent),
        typeof(SpawnSoundComponent),
        typeof(StackComponent),
    };

    private static readonly GroupClass[] GroupClasses =
    {
        new(typeof(AbsorbGroup), static () => new AbsorbGroup()),
        new(typeof(AnimalFeedGroup), static () => new AnimalFeedGroup()),
        new(typeof(AnimalGroup), static () => new AnimalGroup()),
        new(typeof(AnimalAreaGroup), static () => new AnimalAreaGroup()),
        new(typeof(GrassAreaGroup), static () => new GrassAreaGroup()),
        new(typeof(ItemChangeMachineGroup), static () => new ItemChangeMachineGroup()),
        new(typeof(MoveableAnimationGroup), static () => new MoveableAnimationGroup()),
        new(typeof(KeepEntitySummonGroup), static () => new KeepEntitySummonGroup()),
        new(typeof(InteractGroup), static () => new InteractGroup()),
        new(typeof(InteractAbleGroup), static () => new InteractAbleGroup()),
        new(typeof(ItemGroup), static () => new ItemGroup()),
        new(typeof(SellAreaGroup), static () => new SellAreaGroup()),
        new(typeof(BuyItemGroup), static () => new BuyItemGroup()),
        new(typeof(LevelGroup), static () => new LevelGroup()),
        new(typeof(InputGroup), static () => new InputGroup()),
        new(typeof(MoveGroup), static () => new MoveGroup()),
        new(typeof(ConsumerGroup), static () => new ConsumerGroup()),
        new(typeof(StackAbleGroup), static () => new StackAbleGroup()),
        new(typeof(StackGroup), static () => new StackGroup()),
        new(typeof(SummonGroup), static () => new SummonGroup()),
        new(typeof(BubbleGroup), static () => new BubbleGroup()),
        new(typeof(LifeTimeGroup), static () => new LifeTimeGroup()),
    };

    private static readonly object InitLock = new();
    private static volatile bool _initialized;
    private static Dictionary<Type, int> _entityIdTable = new();
    private static Dictionary<Type, ulong> _entityBitTable = new();
    private static Dictionary<Type, int> _groupIdSlotTable = new();

    /// <summary>Number of registered component classes.</summary>
    public static int TypeNumbers { get; private set; }

    /// <summary>Number of registered component group classes.</summary>
    public static int groupNumbers { get; private set; }

    public static bool initialized => _initialized;

    public static IReadOnlyDictionary<Type, int> entityIdTable => _entityIdTable;
    public static IReadOnlyDictionary<Type, ulong> entityBitTable => _entityBitTable;
    public static IReadOnlyDictionary<Type, int> groupIdSlotTable => _groupIdSlotTable;

    /// <summary>Builds both tables; later calls do nothing.</summary>
    public static void Init()
    {
        if (_initialized) return;
        lock (InitLock)
        {
            if (_initialized) return;

            // Built aside and published at the end, so that no thread ever reads a half-built table.
            var ids = new Dictionary<Type, int>(ComponentClasses.Length);
            var bits = new Dictionary<Type, ulong>(ComponentClasses.Length);
            for (var k = 0; k < ComponentClasses.Length; k++)
            {
                ids[ComponentClasses[k]] = k;
                bits[ComponentClasses[k]] = 1UL << k;
            }

            var slots = new Dictionary<Type, int>(GroupClasses.Length);
            for (var k = 0; k < GroupClasses.Length; k++) slots[GroupClasses[k].type] = k;

            _entityIdTable = ids;
            _entityBitTable = bits;
            _groupIdSlotTable = slots;
            TypeNumbers = ids.Count;
            groupNumbers = slots.Count;
            _initialized = true;
        }
    }

    /// <summary>The id of a component class, or −1 for a class that is not registered.</summary>
    public static int GetComponentId(Type type) => _entityIdTable.TryGetValue(type, out var id) ? id : -1;

    public static int GetComponentId<T>() where T : IComponent => ComponentCache<T>.Id();

    /// <summary>The bit of a component class, or 0 for a class that is not registered.</summary>
    public static ulong GetComponentBit(Type t) => _entityBitTable.TryGetValue(t, out var bit) ? bit : 0UL;

    public static ulong GetComponentBit<T>() where T : IComponent
    {
        var id = ComponentCache<T>.Id();
        return id < 0 ? 0UL : 1UL << id;
    }

    /// <summary>The slot of a component group class, or −1 for a class that is not registered.</summary>
    public static int GetComponentGroupIDSlot(Type type) => _groupIdSlotTable.TryGetValue(type, out var slot) ? slot : -1;

    public static int GetComponentGroupIDSlot<T>() where T : ComponentGroup => GroupCache<T>.Slot();

    /// <summary>A new default record of the group class in <paramref name="slot"/>, used as a chunk's prototype.</summary>
    internal static ComponentGroup CreateGroupModel(int slot) => GroupClasses[slot].create();

    private readonly record struct GroupClass(Type type, Func<ComponentGroup> create);

    // Per-class caches so that hot paths (GetComponent, Foreach) avoid a dictionary lookup.
    // Nothing is cached before Init: a lookup made too early must not stick.
    private static class ComponentCache<T>
    {
        private static int _id = int.MinValue;

        public static int Id()
        {
            var id = _id;
            if (id != int.MinValue) return id;
            if (!_initialized) return -1;
            return _id = GetComponentId(typeof(T));
        }
    }

    private static class GroupCache<T>
    {
        private static int _slot = int.MinValue;

        public static int Slot()
        {
            var slot = _slot;
            if (slot != int.MinValue) return slot;
            if (!_initialized) return -1;
            return _slot = GetComponentGroupIDSlot(typeof(T));
        }
    }
}
