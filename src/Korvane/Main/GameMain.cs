using Korvane.Analytics;
using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// The farm scene's presenter: builds the master system with its roster of systems, brings the
/// placed entities and the farmer into the world, and raises the loading events in order.
/// </summary>
public sealed class GameMain : AScenePresenter
{
    public MasterSystem? masterSystem;
    public GameMainUpdater? updater;
    public GameStat? gameStat;
    public UiMasterComponent? uiMasterComponent;
    public Transform? consumerSpawnPoint;
    public Transform? consumerMoveTo;
    public NavSurface? mapNavMeshSurface;
    public UpgradeUi? upgradeUi;
    public AnalyticsUtility? analyticsUtility;

    public PlayerStatusMasterData? playerStatusMasterData;
    public WoolToYarnMasterData? woolToYarnMasterData;
    public YarnToProductMasterData? yarnToProductMasterData;
    public GrassAreaMasterData? grassAreaMasterData;
    public AnimalAreaMasterData? animalAreaMasterData;
    public AnimalMasterData? animalMasterData;
    public TaskMasterData? taskMasterData;
    public ConsumerMasterData? consumerItemMasterData;
    public CameraMasterData? cameraMasterData;
    public BubbleSystemMasterData? bubbleSystemMasterData;
    public UpgradeAreaMasterData? upgradeAreaMasterData;

    /// <summary>The summoned farmer.</summary>
    public Entity? player { get; private set; }

    protected override void Awake()
    {
        updater = gameObject.AddComponent<GameMainUpdater>();
        updater.enabled = false;
    }

    public override async Task SetupAsync()
    {
        var stat = gameStat ?? throw new InvalidOperationException("The farm scene has no GameStat.");
        stat.loadGame = false;
        stat.playerAreaMin = FarmLayout.BoundsMin;
        stat.playerAreaMax = FarmLayout.BoundsMax;
        PlaceCamera();
        await Singleton.Init(ReadStoredSetting);

        SetupMasterSystem();
        var events = masterSystem!.gameEvent;
        SetAddMoneyEvent();
        SetMasterDataEvent();
        events.GetGoldAmount += () => stat.Money.CurrentValue;
        InitSummonedEntity();
        SummonPlayer();

        events.ParseAllMasterData?.Invoke();
        if (saveData != null) events.LoadAllEntity?.Invoke(saveData);
        var record = saveData?.GetSaveData<PlinwickSaveData>();
        if (record != null && record.goldAmount < 0)
        {
            // Money never goes below 0; a file that says so was damaged or edited.
            Log.Warning($"The saved money ({record.goldAmount}) is below 0; the farm starts with 0.");
            record.goldAmount = 0;
        }
        events.GetMoneyAction?.Invoke(record?.goldAmount ?? 0);
        events.OnGameStart?.Invoke();
        events.OnGameLoad?.Invoke();
        stat.loadGame = true;
        FinishedLoading();
        events.OnTaskStart?.Invoke(1);
    }

    /// <summary>The follow camera starts behind and above the farmer's start, looking at it.</summary>
    private void PlaceCamera()
    {
        var camera = Camera.main;
        if (camera == null || cameraMasterData == null) return;
        var start = playerStatusMasterData?.playerStartPosition ?? System.Numerics.Vector3.Zero;
        camera.transform.rotation = CameraFollowSystem.GetLookRotation(cameraMasterData);
        camera.transform.position = start + CameraFollowSystem.GetOffset(cameraMasterData);
    }

    private static string? ReadStoredSetting(string key)
    {
        var settings = Engine.Current.storedSettings;
        return settings != null && settings.HasKey(key) ? settings.GetString(key) : null;
    }

    /// <summary>Builds the roster in its fixed order and the master system over it.</summary>
    public void SetupMasterSystem()
    {
        var store = saveData ?? SaveData.CreateInMemory();
        var systems = FarmRoster.Build(this, store);
        masterSystem = new MasterSystem(gameStat!, systems);
    }

    /// <summary>Seconds between two coin sounds while money flows (a payment changes it every 10 ms).</summary>
    public const float GoldSoundInterval = 0.11f;

    private readonly SoundPacer _goldSound = new(GoldSoundInterval);

    /// <summary>The tutorial's 21 tasks in their order; the i-th gets task id i + 1.</summary>
    public TaskBase[] CreateTaskList(SaveData store)
    {
        // A new game is one with no task saved yet, running or done, and no money saved.
        bool IsNewGame() => store.GetSaveData<PlinwickSaveData>() is not { } r
            || (r.currentTasks.Count == 0 && r.completedTasks.Count == 0 && r.goldAmount == 0);
        return new TaskBase[]
        {
            new BuySheepTask(IsNewGame), new GrassCutTask(), new GrassToFeedBoxTask(), new WaitAnimalReviveTask(),
            new ShaveSheepTask(), new SellWoolsToTruck(), new GrassCutTask(), new GrassToFeedBoxTask(),
            new ShaveSheepTask(), new BuildYarnMachineTask(), new MakeYarnTask(), new SellYarnTask(),
            new ExpandingAnimalAreaTask(), new BuySheepTask(IsNewGame), new GrassCutTask(), new GrassToFeedBoxTask(),
            new ShaveSheepTask(), new MakeYarnTask(), new BuildProductMachineTask(), new MakeProductTask(),
            new SellProductToConsumer(),
        };
    }

    public void SetAddMoneyEvent()
    {
        var events = masterSystem!.gameEvent;
        events.GetMoneyAction += amount =>
        {
            gameStat!.AddMoney(amount);
            // A long sale or a payment changes money many times a second: one chime and one burst of coins per short while.
            if (!_goldSound.Ready(Time.time)) return;
            var at = player?.transform.position ?? System.Numerics.Vector3.Zero;
            events.OnAudioPlay?.Invoke(AudioEnum.GoldSE, at);
            if (amount > 0) events.OnFxPlay?.Invoke(FxEnum.GetMoneyFx, at);
        };
        events.SetMoneyAction += amount => gameStat!.SetMoney(amount);
    }

    public void SetMasterDataEvent() => masterSystem!.gameFunction.GetMasterData = () => upgradeAreaMasterData;

    /// <summary>Announces every entity placed in the scene.</summary>
    public void InitSummonedEntity()
    {
        var events = masterSystem!.gameEvent;
        foreach (var placed in Engine.Current.scenes.FindObjectsOfType<EntityComponent>())
        {
            Log.Info("Init Entity: " + placed.gameObject.name);
            events.onSpawnedEntity?.Invoke(placed.ToEntity());
        }
    }

    public void SummonPlayer()
    {
        var functions = masterSystem!.gameFunction;
        var prefab = Singleton.instance?.resourceData?.PlayerPrefab;
        player = prefab != null && functions.onSpawnEntityFromPool != null ? functions.onSpawnEntityFromPool(prefab) : null;
        if (player != null)
        {
            masterSystem.gameEvent.onSpawnedEntity?.Invoke(player);
            var start = playerStatusMasterData?.playerStartPosition ?? System.Numerics.Vector3.Zero;
            player.transform.position = start;
        }
        var summoned = player;
        functions.GetPlayerEntity = () => summoned;
    }

    public void FinishedLoading()
    {
        updater!.masterSystem = masterSystem;
        updater.enabled = true;
    }
}

/// <summary>Ticks the farm's master loop every frame once the farm is set up.</summary>
public sealed class GameMainUpdater : GameBehaviour
{
    public MasterSystem? masterSystem;

    protected override void Update() => masterSystem?.OnUpdate(Engine.Current.time.deltaTime);
}
