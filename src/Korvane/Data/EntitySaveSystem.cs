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
/// Each saved kind keeps its watch and its restore side by side in a file of its own
/// (EntitySaveSystem.Player.cs, .Receivers.cs, .Animals.cs, .Holders.cs, .Areas.cs, .Payments.cs, .Progress.cs);
/// this file holds the registration per pool life and the order of the restore.
/// </remarks>
public sealed partial class EntitySaveSystem : AGameSystem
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
        Step("the areas' levels", KeepAreaLevels);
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
}
