using System.Numerics;
using System.Runtime.CompilerServices;
using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;
using R3;

namespace Korvane;

/// <summary>
/// Keeps the farm's save record in step with the live farm and rebuilds the saved entities at load.
/// It never writes files: the periodic saver writes the record it keeps current.
/// </summary>
/// <remarks>
/// Component state is watched once per frame (<see cref="FrameWatch{T}"/>), from the first frame after
/// the watch was set up. Entities are pooled and announced again on every pool life, so each entity
/// gets one registration per life and its watches end when it goes back to its pool.
/// </remarks>
public sealed class EntitySaveSystem : AGameSystem
{
    /// <summary>Records of holders and payment areas match an entity closer than this (squared): the same spot.</summary>
    public const float SamePositionSquared = 9.9999994e-11f;

    /// <summary>A saved receiver is restored into the receiver within this distance of its position.</summary>
    public const float ReceiverMatchDistance = 0.1f;

    /// <summary>A saved holder's items go to the nearest holder only if it is this close: a sheep passing by is no tray.</summary>
    public const float HolderMatchDistance = 1f;

    public readonly SaveData saveData;
    public readonly PlinwickSaveData record;
    public readonly PlayerSaveData playerSaveData;
    public readonly List<AbsorbSaveData> absorbSaveData;
    public readonly List<AnimalSaveData> animalSaveData;
    public readonly List<SummonItemSaveData> summonItemSaveData;

    /// <summary>Animals announced so far: the slot in <see cref="PlinwickSaveData.AnimalSaveData"/> of the next.</summary>
    public int animalIndex;

    private readonly AnimalAreaMasterData? _animalAreaMasterData;
    private readonly FrameProvider _frames;
    private readonly Func<bool> _isLoaded;
    private readonly Dictionary<Entity, Life> _lives = new(ReferenceEqualityComparer.Instance);
    // Every entity's Life, ended or not, for its next pool life; forgotten with the entity.
    private readonly ConditionalWeakTable<Entity, Life> _kept = new();
    private readonly Action<Entity> _onSpawned;
    private readonly Action<Entity> _onRemoved;
    private readonly Action<bool> _setClearTutorial;
    private readonly Action<int> _onTaskStart;
    private readonly Action<int> _onTaskComplete;
    private readonly Action<int, int> _onTaskUpdate;
    private readonly Action<SaveData> _loadAllEntity;
    private IDisposable? _goldWatch;

    /// <param name="saveData">the store; its farm record is the one kept</param>
    /// <param name="animalAreaMasterData">the pasture's table: no more sheep are restored than its largest size</param>
    /// <param name="frames">where the watches are ticked; the current engine's frame loop when none</param>
    public EntitySaveSystem(SaveData saveData, AnimalAreaMasterData? animalAreaMasterData = null, FrameProvider? frames = null)
    {
        this.saveData = saveData;
        record = saveData.GetSaveData<PlinwickSaveData>() ?? throw new InvalidOperationException("The save store holds no PlinwickSaveData.");
        record.isLoaded = false;
        playerSaveData = record.PlayerSaveData;
        absorbSaveData = record.AbsorbSaveData;
        animalSaveData = record.AnimalSaveData;
        summonItemSaveData = record.SummonItemSaveData;
        _animalAreaMasterData = animalAreaMasterData;
        _frames = frames ?? Engine.Current.frameProvider;
        _isLoaded = () => record.isLoaded;
        _onSpawned = OnSpawnedEntity;
        _onRemoved = OnRemovedEntity;
        _setClearTutorial = SetClearTutorial;
        _onTaskStart = OnTaskStart;
        _onTaskComplete = OnTaskComplete;
        _onTaskUpdate = OnTaskUpdate;
        _loadAllEntity = OnLoadAllEntity;
    }

    /// <summary>Watches running now (for tests and the benchmark).</summary>
    public int watchCount
    {
        get
        {
            var n = _goldWatch != null ? 1 : 0;
            foreach (var life in _lives.Values) n += life.watches.Count;
            return n;
        }
    }

    public override void SetupEvents()
    {
        gameEvent.onSpawnedEntity += _onSpawned;
        gameEvent.onRemovedEntity += _onRemoved;
        gameEvent.SetClearTutorial += _setClearTutorial;
        AutoSaveGold();
        AutoSaveTask();
        gameEvent.LoadAllEntity = _loadAllEntity;
    }

    public override void OnDestroy()
    {
        gameEvent.onSpawnedEntity -= _onSpawned;
        gameEvent.onRemovedEntity -= _onRemoved;
        gameEvent.SetClearTutorial -= _setClearTutorial;
        gameEvent.OnTaskStartCallback -= _onTaskStart;
        gameEvent.OnTaskCompleteCallback -= _onTaskComplete;
        gameEvent.OnUpdateTaskCallback -= _onTaskUpdate;
        if (gameEvent.LoadAllEntity == _loadAllEntity) gameEvent.LoadAllEntity = null;
        _goldWatch?.Dispose();
        _goldWatch = null;
        foreach (var life in _lives.Values) life.Dispose();
        _lives.Clear();
    }

    // ---- one registration per entity and pool life ------------------------------------------

    [Flags]
    private enum Part
    {
        Player = 1,
        Receiver = 2,
        Animal = 4,
        Holder = 8,
        GrassArea = 16,
        Pasture = 32,
        PaymentArea = 64,
    }

    private sealed class Life : IDisposable
    {
        public Part parts;
        public readonly List<IDisposable> watches = new(2);

        // The payment action given to an area in this life; it does nothing once the life is over.
        public bool ended;

        // Which life of its entity this is: a pooled entity keeps one Life for all of them.
        public int number;

        // A receiver's watch is kept for the next life (a consumer comes back from its pool every few minutes).
        public FrameWatch<int>? receiverWatch;
        public AbsorbComponent? receiver;
        public AbsorbSaveData? receiverEntry;

        public void Renew()
        {
            parts = 0;
            ended = false;
            number++;
        }

        public void Dispose()
        {
            ended = true;
            foreach (var w in watches) w.Dispose();
            watches.Clear();
        }
    }

    // The entity's current life, or null when this part was already registered in it.
    private Life? Claim(Entity entity, Part part)
    {
        if (!_lives.TryGetValue(entity, out var life))
        {
            if (_kept.TryGetValue(entity, out life)) life.Renew();
            else
            {
                life = new Life();
                _kept.Add(entity, life);
            }
            _lives.Add(entity, life);
        }
        if ((life.parts & part) != 0) return null;
        life.parts |= part;
        return life;
    }

    private void Watch<T>(Life life, Func<T> sample, Action<T> onValue, bool loadedOnly, bool skipFirst) =>
        life.watches.Add(FrameWatch<T>.Start(_frames, sample, onValue, loadedOnly ? _isLoaded : null, skipFirst));

    public void OnSpawnedEntity(Entity entity)
    {
        OnSpawnedPlayerEntity(entity);
        OnSpawnedAbsorbEntity(entity);
        OnSpawnedAnimalEntity(entity);
        OnSummonedItemEntity(entity);
        OnSummonedGrassAreaEntity(entity);
        OnSummonedAnimalAreaEntity(entity);
        OnSummonPaymentAreaEntity(entity);
    }

    public void OnRemovedEntity(Entity entity)
    {
        if (_lives.Remove(entity, out var life)) life.Dispose();
        OnRemovedPaymentAreaEntity(entity);
    }

    // ---- keeping the record up to date ------------------------------------------------------

    /// <summary>The farmer: the pile's contents and the level.</summary>
    public void OnSpawnedPlayerEntity(Entity entity)
    {
        var stack = entity.GetComponent<StackComponent>();
        var level = entity.GetComponent<MasterDataLevelComponent>();
        if (!entity.HasComponent<InputMoveComponent>() || stack == null || level == null) return;
        var life = Claim(entity, Part.Player);
        if (life == null) return;
        WatchPlayer(life, stack, level);
    }

    // The watches' closures are made in methods of their own: made in the spawn handlers, they would be
    // allocated on every spawn of every entity (every item picked up), long before the checks turn it away.
    private void WatchPlayer(Life life, StackComponent stack, MasterDataLevelComponent level)
    {
        Watch(life, () => stack.stacks.Count, _ => WriteStack(stack), loadedOnly: true, skipFirst: true);
        Watch(life, () => level.level, v => playerSaveData.level = v, loadedOnly: true, skipFirst: true);
    }

    private void WriteStack(StackComponent stack)
    {
        var list = playerSaveData.stackItemList;
        var n = 0;
        foreach (var item in stack.stacks)
        {
            if (item == null) continue;
            _savedItems.Put(list, n++, item);
        }
        _savedItems.Trim(list, n);
    }

    /// <summary>A receiver (feed box, machine input, truck...): its contents, keyed by the kinds it takes.</summary>
    public void OnSpawnedAbsorbEntity(Entity entity)
    {
        var absorb = entity.GetComponent<AbsorbComponent>();
        if (absorb == null) return;
        var life = Claim(entity, Part.Receiver);
        if (life == null) return;
        var entry = FindReceiverByKinds(absorb.absorbItemType);
        var machine = entity.GetComponent<ItemChangeComponent>();
        if (machine != null)
        {
            // A machine takes a batch out of its list while it converts it: the record keeps the batch with
            // the inputs, so a quit in the middle of a conversion loses nothing (the batch is converted again).
            if (entry == null)
            {
                entry = new AbsorbSaveData(entity.transform.position, absorb.absorbItemType, new List<ItemType>(absorb.absorbItemList));
                absorbSaveData.Add(entry);
            }
            WatchMachine(life, entry, absorb, machine);
            return;
        }
        if (entry != null)
        {
            WatchReceiver(life, entry, absorb);
            return;
        }
        // Shared with the receiver, so its contents show in the record without copying.
        absorbSaveData.Add(new AbsorbSaveData(entity.transform.position, absorb.absorbItemType, absorb.absorbItemList));
    }

    private void WatchMachine(Life life, AbsorbSaveData entry, AbsorbComponent absorb, ItemChangeComponent machine) =>
        Watch(life, () => MachineContentsStamp(absorb, machine), _ => WriteMachineInputs(entry, absorb, machine), loadedOnly: true, skipFirst: false);

    private void WatchReceiver(Life life, AbsorbSaveData entry, AbsorbComponent absorb)
    {
        life.receiver = absorb;
        life.receiverEntry = entry;
        if (life.receiverWatch == null) StartReceiverWatch(life);
        else life.receiverWatch.Restart(_frames);
        life.watches.Add(life.receiverWatch!);
    }

    private void StartReceiverWatch(Life life) =>
        life.receiverWatch = FrameWatch<int>.Start(_frames, () => life.receiver!.absorbItemList.Count,
            _ => life.receiverEntry!.InsertItemList = life.receiver!.absorbItemList, _isLoaded, skipFirst: false);

    // Changes whenever the list or the batch in the body changes.
    private static int MachineContentsStamp(AbsorbComponent absorb, ItemChangeComponent machine) =>
        absorb.absorbItemList.Count + (machine.startItemChange.Value ? 1000 * (1 + machine.currentChangingList.Count) : 0);

    private static void WriteMachineInputs(AbsorbSaveData entry, AbsorbComponent absorb, ItemChangeComponent machine)
    {
        var list = entry.InsertItemList;
        if (ReferenceEquals(list, absorb.absorbItemList)) entry.InsertItemList = list = new List<ItemType>();
        list.Clear();
        if (machine.startItemChange.Value) list.AddRange(machine.currentChangingList);
        list.AddRange(absorb.absorbItemList);
    }

    private AbsorbSaveData? FindReceiverByKinds(ItemType kinds)
    {
        foreach (var e in absorbSaveData)
        {
            if (e.InsertItemType == kinds) return e;
        }
        return null;
    }

    /// <summary>An animal takes the next slot; its health is kept there.</summary>
    public void OnSpawnedAnimalEntity(Entity entity)
    {
        if (!entity.HasComponent<AnimalComponent>()) return;
        var life = Claim(entity, Part.Animal);
        if (life == null) return;
        var slot = animalIndex++;
        if (slot >= animalSaveData.Count) animalSaveData.Add(new AnimalSaveData());
        WatchKind(life, entity.GetComponent<AnimalComponent>()!, slot);
        var health = entity.GetComponent<HealthComponent>();
        if (health == null) return;
        WatchHealth(life, health, slot);
    }

    private void WatchKind(Life life, AnimalComponent animal, int slot) =>
        Watch(life, () => animal.animalType, v =>
        {
            if (slot < animalSaveData.Count) animalSaveData[slot].animalType = v;
        }, loadedOnly: true, skipFirst: false);

    private void WatchHealth(Life life, HealthComponent health, int slot) =>
        Watch(life, () => health.currentHealth, v =>
        {
            if (slot < animalSaveData.Count) animalSaveData[slot].health = (int)v;
        }, loadedOnly: true, skipFirst: false);

    /// <summary>
    /// An item holder (a machine's tray): the items at its summon point and its level. The watches
    /// keep to the record made here, found once, so a holder that moves keeps its own record.
    /// </summary>
    public void OnSummonedItemEntity(Entity entity)
    {
        var summon = entity.GetComponent<SummonComponent>();
        var point = summon?.summonTransform;
        if (point == null) return;
        var life = Claim(entity, Part.Holder);
        if (life == null) return;
        var level = entity.GetComponent<MasterDataLevelComponent>();
        var position = entity.transform.position;
        var entry = FindHolder(position);
        // Sheep and tufts have summon points too but hold nothing and have no level: they get a record
        // only once something stays at their point, so pooled tufts regrowing elsewhere add none.
        if (entry == null && level != null)
        {
            entry = new SummonItemSaveData { position = position, level = level.level };
            summonItemSaveData.Add(entry);
        }
        WatchHolder(life, point, level, entity.GetComponent<ItemChangeComponent>(), position, entry);
    }

    private void WatchHolder(Life life, Transform point, MasterDataLevelComponent? level, ItemChangeComponent? machine, Vector3 position, SummonItemSaveData? entry)
    {
        // A machine's products sliding into its tray count with it: they are in no other list on their way.
        Watch(life, () => point.childCount + (machine == null ? 0 : 1000 * machine.slidingCount), _ =>
        {
            if (entry == null)
            {
                if (!HoldsItems(point) && (machine == null || machine.slidingCount == 0)) return;
                entry = new SummonItemSaveData { position = position };
                summonItemSaveData.Add(entry);
            }
            WriteHeld(entry, point, machine);
        }, loadedOnly: false, skipFirst: true);
        if (level == null) return;
        Watch(life, () => level.level, v =>
        {
            if (entry != null) entry.level = v;
        }, loadedOnly: false, skipFirst: true);
    }

    private SummonItemSaveData? FindHolder(Vector3 position)
    {
        foreach (var e in summonItemSaveData)
        {
            if (Vector3.DistanceSquared(e.position, position) < SamePositionSquared) return e;
        }
        return null;
    }

    private static bool HoldsItems(Transform point)
    {
        for (var i = 0; i < point.childCount; i++)
        {
            if (ItemOf(point.GetChild(i)) != null) return true;
        }
        return false;
    }

    private static ItemComponent? ItemOf(Transform child) => child.gameObject.GetComponent<EntityComponent>()?.owner?.GetComponent<ItemComponent>();

    private void WriteHeld(SummonItemSaveData entry, Transform point, ItemChangeComponent? machine)
    {
        var list = entry.ItemData;
        var n = 0;
        for (var i = 0; i < point.childCount; i++)
        {
            var item = ItemOf(point.GetChild(i));
            if (item == null) continue;
            _savedItems.Put(list, n++, item);
        }
        entry.arriving = 0;
        if (machine != null)
        {
            for (var i = 0; i < machine.slidingCount; i++)
            {
                var item = machine.SlidingProduct(i).GetComponent<ItemComponent>();
                if (item == null) continue;
                _savedItems.Put(list, n++, item);
                entry.arriving++;
            }
        }
        _savedItems.Trim(list, n);
    }

    // The pile and the trays are written again at every item that comes or goes: their entries are
    // overwritten in place, and those a list no longer needs wait here for the next list that grows.
    private readonly SavedItems _savedItems = new();

    private sealed class SavedItems
    {
        private readonly List<ItemSaveData> _spare = new();

        public void Put(List<ItemSaveData> list, int i, ItemComponent item)
        {
            ItemSaveData saved;
            if (i < list.Count) saved = list[i];
            else
            {
                if (_spare.Count > 0)
                {
                    saved = _spare[^1];
                    _spare.RemoveAt(_spare.Count - 1);
                }
                else saved = new ItemSaveData();
                list.Add(saved);
            }
            saved.itemType = item.itemType;
            saved.price = item.owner?.GetComponent<SellableItemComponent>()?.price ?? 0;
        }

        public void Trim(List<ItemSaveData> list, int count)
        {
            for (var i = list.Count - 1; i >= count; i--)
            {
                _spare.Add(list[i]);
                list.RemoveAt(i);
            }
        }
    }

    /// <summary>The grass field takes its saved level at once and keeps it in the record.</summary>
    public void OnSummonedGrassAreaEntity(Entity entity)
    {
        var level = entity.GetComponent<MasterDataLevelComponent>();
        if (level == null || !entity.HasComponent<EvenlyRandomSpawnComponent>() || !entity.HasComponent<KeepEntityCountComponent>()) return;
        var life = Claim(entity, Part.GrassArea);
        if (life == null) return;
        level.SetLevel(Math.Max(1, record.grassAreaLevel));
        WatchGrassAreaLevel(life, level);
    }

    private void WatchGrassAreaLevel(Life life, MasterDataLevelComponent level) =>
        Watch(life, () => level.level, v => record.grassAreaLevel = v, loadedOnly: false, skipFirst: true);

    /// <summary>The pasture takes its saved level at once and keeps it in the record.</summary>
    public void OnSummonedAnimalAreaEntity(Entity entity)
    {
        var level = entity.GetComponent<MasterDataLevelComponent>();
        if (level == null || !entity.HasComponent<AnimalAreaComponent>()) return;
        var life = Claim(entity, Part.Pasture);
        if (life == null) return;
        level.SetLevel(Math.Max(1, record.animalAreaLevel));
        WatchPastureLevel(life, level);
    }

    private void WatchPastureLevel(Life life, MasterDataLevelComponent level) =>
        Watch(life, () => level.level, v => record.animalAreaLevel = v, loadedOnly: false, skipFirst: true);

    /// <summary>
    /// A payment area takes what is still owed at its spot and keeps it in the record. The record
    /// shares the area's price models, so every payment shows without copying.
    /// </summary>
    public void OnSummonPaymentAreaEntity(Entity entity)
    {
        var payment = entity.GetComponent<PaymentAreaComponent>();
        if (payment == null) return;
        var life = Claim(entity, Part.PaymentArea);
        if (life == null) return;
        var position = entity.transform.position;
        var entry = FindPaymentArea(position);
        if (entry != null)
        {
            foreach (var saved in entry.models)
            {
                if (saved == null) continue;
                var owed = saved.currentCost?.Value ?? 0;
                // Nothing owed is no price: a station restored at 0 could never be paid, and its chain would stop.
                if (owed <= 0) continue;
                var model = FirstModel(payment, saved.itemType);
                model?.SetCost(Math.Min(owed, model.cost > 0 ? model.cost : owed));
            }
            entry.models = payment.paymentModels;
        }
        else
        {
            paymentSaveData.Add(new PaymentAreaSaveData(position, payment.paymentModels));
        }
        AddSaveOnPayment(life, payment, position);
    }

    private void AddSaveOnPayment(Life life, PaymentAreaComponent payment, Vector3 position)
    {
        var number = life.number;
        payment.AddPaymentAction(() =>
        {
            // The action of an earlier life, or of an area paid off and gone, keeps nothing: an all-zero
            // record would hand the next station at this spot a price of 0.
            if (life.ended || life.number != number || FullyPaid(payment.paymentModels)) return;
            var current = FindPaymentArea(position);
            if (current != null) current.models = payment.paymentModels;
            else paymentSaveData.Add(new PaymentAreaSaveData(position, payment.paymentModels));
        });
    }

    private List<PaymentAreaSaveData> paymentSaveData => record.PaymentAreaSaveData;

    private static PaymentModel? FirstModel(PaymentAreaComponent payment, ItemType kind)
    {
        foreach (var m in payment.paymentModels)
        {
            if (m != null && m.itemType == kind) return m;
        }
        return null;
    }

    private PaymentAreaSaveData? FindPaymentArea(Vector3 position)
    {
        foreach (var e in paymentSaveData)
        {
            if (Vector3.DistanceSquared(e.position, position) < SamePositionSquared) return e;
        }
        return null;
    }

    private static bool FullyPaid(List<PaymentModel> models)
    {
        var any = false;
        foreach (var m in models)
        {
            if (m == null) continue;
            any = true;
            if (m.currentCost.Value != 0) return false;
        }
        return any;
    }

    /// <summary>On every removal: the records of areas that are paid off go.</summary>
    public void OnRemovedPaymentAreaEntity(Entity entity) =>
        paymentSaveData.RemoveAll(static e => FullyPaid(e.models));

    public void SetClearTutorial(bool value)
    {
        record.isClearTutorial = value;
        if (value) gameEvent.TutorialClearCallback?.Invoke();
    }

    /// <summary>Every money change after now is written, 0 included; the value at subscription is not.</summary>
    public void AutoSaveGold()
    {
        _goldWatch?.Dispose();
        _goldWatch = gameStat.Money.Skip(1).Subscribe(this, static (v, self) => self.record.goldAmount = v);
    }

    public void AutoSaveTask()
    {
        gameEvent.OnTaskStartCallback += _onTaskStart;
        gameEvent.OnTaskCompleteCallback += _onTaskComplete;
        gameEvent.OnUpdateTaskCallback += _onTaskUpdate;
    }

    public void OnTaskStart(int taskId)
    {
        if (record.currentTasks.Contains(taskId)) return;
        record.EvenUpTaskValues();
        record.currentTasks.Add(taskId);
        record.currentTaskValues.Add(0);
    }

    public void OnTaskComplete(int taskId)
    {
        var at = record.currentTasks.IndexOf(taskId);
        if (at < 0) return;
        record.EvenUpTaskValues();
        record.currentTasks.RemoveAt(at);
        record.currentTaskValues.RemoveAt(at);
        record.completedTasks.Add(taskId);
    }

    public void OnTaskUpdate(int taskId, int taskState)
    {
        var at = record.currentTasks.IndexOf(taskId);
        if (at < 0) return;
        var task = gameFunction.GetTaskData?.Invoke(taskId);
        if (task == null) return;
        record.EvenUpTaskValues();
        record.currentTaskValues[at] = task.CurrentValue.Value;
    }

    // ---- restoring the saved entities -------------------------------------------------------

    /// <summary>
    /// Rebuilds the saved farm: the pile and the farmer's level, receivers' contents, animals, the holders'
    /// items and levels; then the record counts as loaded. A step that fails is logged and the others go on.
    /// </summary>
    public void OnLoadAllEntity(SaveData data)
    {
        Step("the farmer", RestorePlayer);
        Step("the receivers", RestoreReceivers);
        Step("the animals", RestoreAnimals);
        Step("the item holders", RestoreHolders);
        record.isLoaded = true;
    }

    private static void Step(string what, Action restore)
    {
        try
        {
            restore();
        }
        catch (Exception e)
        {
            Log.Error($"Restoring {what} failed; the farm goes on without it: {e.GetType().Name}: {e.Message}");
        }
    }

    private void RestorePlayer()
    {
        var players = new List<Entity>(1);
        entityManager.Foreach<InputGroup>(g => players.Add(g.entity));
        foreach (var player in players)
        {
            if (player.HasComponent<StackComponent>())
            {
                // A copy: the watch may rewrite the record's list while the items land.
                foreach (var saved in playerSaveData.stackItemList.ToArray())
                {
                    var item = OnSummonItem(saved);
                    if (item == null) continue;
                    item.transform.position = player.transform.position;
                    // Landing on the pile again is no new pick-up: no task counts it and it makes no sound.
                    item.GetComponent<StackAbleComponent>()?.SetRestoring(true);
                }
            }
            var level = player.GetComponent<MasterDataLevelComponent>();
            if (level != null) level.SetLevel(ClampLevel(playerSaveData.level, level, "the farmer"));
        }
    }

    private void RestoreReceivers()
    {
        var receivers = new List<Entity>();
        entityManager.Foreach<AbsorbGroup>(g => receivers.Add(g.entity));
        foreach (var entity in receivers)
        {
            var absorb = entity.GetComponent<AbsorbComponent>();
            if (absorb == null) continue;
            var entry = FindReceiverNear(entity.transform.position);
            if (entry == null) continue;
            absorb.SetAbsorbItemType(entry.InsertItemType);
            // A machine's record is its own list (it holds the batch in the body too); others share theirs.
            absorb.SetAbsorbList(entity.HasComponent<ItemChangeComponent>() ? new List<ItemType>(entry.InsertItemList) : entry.InsertItemList);
            // A machine's input tray is filled from this list when the tables are applied at game start.
            foreach (var kind in entry.InsertItemList.ToArray())
            {
                gameEvent.OnAbsorb?.Invoke(new ItemComponent { itemType = kind }, absorb);
            }
        }
    }

    private AbsorbSaveData? FindReceiverNear(Vector3 position)
    {
        foreach (var e in absorbSaveData)
        {
            if (Vector3.Distance(e.position, position) < ReceiverMatchDistance) return e;
        }
        return null;
    }

    private void RestoreAnimals()
    {
        var n = entityManager.GetEntityNumbers<AnimalGroup>();
        var total = animalSaveData.Count;
        var cap = LargestPasture();
        if (cap > 0 && total > cap)
        {
            Log.Warning($"The save holds {total} animals, more than the pasture ever holds ({cap}); {cap} are restored.");
            total = cap;
        }
        var template = Singleton.instance?.resourceData?.SheepPrefab;
        for (var i = n; i < total; i++)
        {
            var entry = animalSaveData[i];
            var existing = gameFunction.GetAnimalEntities?.Invoke();
            Entity animal;
            if (existing != null && i < existing.Count) animal = existing[i];
            else if (template != null) animal = gameFunction.onSpawnEntityFromPool(template);
            else
            {
                Log.Error("The resources have no sheep template; the saved animals are not restored.");
                return;
            }
            animal.transform.position = entry.position;
            var health = animal.GetComponent<HealthComponent>();
            health?.SetCurrentHealth(Math.Clamp(entry.health, 0f, health.maxHealth));
            gameEvent.onSpawnedEntity?.Invoke(animal);
            gameEvent.OnHealthChange?.Invoke(animal);
            // Every sheep arrives normal; a golden one turns golden again.
            var kind = animal.GetComponent<AnimalComponent>();
            if (kind != null && entry.animalType == AnimalType.Golden) gameEvent.OnSetAnimalType?.Invoke(kind, AnimalType.Golden);
        }
    }

    private int LargestPasture()
    {
        var largest = 0;
        var rows = _animalAreaMasterData?.animalAreas;
        if (rows == null) return 0;
        foreach (var row in rows) largest = Math.Max(largest, row.maxAnimalAmount);
        return largest;
    }

    private void RestoreHolders()
    {
        foreach (var entry in summonItemSaveData.ToArray())
        {
            var holder = entityManager.GetClosestEntityToPoint<SummonGroup>(entry.position);
            if (holder == null || Vector3.Distance(holder.transform.position, entry.position) > HolderMatchDistance) continue;
            var point = holder.GetComponent<SummonComponent>()?.summonTransform;
            if (point != null)
            {
                var items = entry.ItemData.ToArray();
                // Products that were sliding out of the machine slide out of it again.
                var machine = holder.GetComponent<ItemChangeComponent>();
                var inTray = machine == null ? items.Length : items.Length - Math.Clamp(entry.arriving, 0, items.Length);
                for (var i = 0; i < items.Length; i++)
                {
                    var item = OnSummonItem(items[i]);
                    if (item == null) continue;
                    if (i >= inTray)
                    {
                        machine!.SlideToTray(item);
                        continue;
                    }
                    item.transform.SetParent(point, false);
                    item.transform.localPosition = new Vector3(0.1f, 0.1f, 0.1f);
                }
            }
            var level = holder.GetComponent<MasterDataLevelComponent>();
            if (level != null && entry.level > 0) level.SetLevel(ClampLevel(entry.level, level, holder.gameObject.name));
        }
    }

    // A level from a file of another version may lie above this build's top.
    private static int ClampLevel(int saved, MasterDataLevelComponent level, string what)
    {
        if (level.MaxLevel > 0 && saved > level.MaxLevel)
        {
            Log.Warning($"The saved level {saved} of {what} is above its top level {level.MaxLevel}; it is set to the top.");
            return level.MaxLevel;
        }
        return Math.Max(saved, 1);
    }

    /// <summary>A saved item taken from its pool with its saved price and announced; none for a kind this build has no item for.</summary>
    public Entity? OnSummonItem(ItemSaveData itemSaveData)
    {
        var template = Singleton.instance?.resourceData?.GetItemPrefab(itemSaveData.itemType);
        if (template == null)
        {
            Log.Warning($"A saved item of kind {(int)itemSaveData.itemType} has no item in this game; it is left out.");
            return null;
        }
        var entity = gameFunction.onSpawnEntityFromPool(template);
        entity.GetComponent<SellableItemComponent>()?.SetPrice(itemSaveData.price);
        gameEvent.onSpawnedEntity?.Invoke(entity);
        return entity;
    }
}
