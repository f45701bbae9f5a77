using System.Numerics;
using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// After the tutorial the farm offers five upgrade stations (grass field, pasture, both machines, the
/// farmer): payment areas that, once paid, swing the camera to the thing, level it up and put the next
/// level's station on the same spot until the top. They come back with a loaded game and appear when
/// the tutorial is cleared, together with the first wave of consumers.
/// </summary>
public sealed class GameLoadSystem : AGameSystem, IUpdateSystem
{
    public const string TutorialNotCompleted = "Tutorial not completed, skipping upgrade summon.";

    /// <summary>The camera looks at the grass field from this far off its centre.</summary>
    public static readonly Vector3 GrassAreaCameraOffset = new(-5f, 0f, 5f);

    /// <summary>The wave sends one consumer per this many milliseconds.</summary>
    public const int ConsumerInterval = 1000;

    private readonly PlinwickSaveData _saveData;
    private readonly CameraMasterData _cameraMasterData;
    private readonly AnimalMasterData _animalMasterData;
    private readonly UpgradeAreaMasterData _upgradeAreaMasterData;
    private readonly ConsumerMasterData _consumerMasterData;
    private readonly Action _loadGameData;
    private readonly Func<Task> _onTutorialComplete;
    private readonly Action<MasterDataLevelComponent> _onBoughtElsewhere;

    /// <summary>The station standing now for each upgradable thing, with what it asks.</summary>
    private readonly Dictionary<MasterDataLevelComponent, Station> _stations = new(ReferenceEqualityComparer.Instance);

    /// <summary>One upgrade station: where it stands, what it sells and the price item on the ground now (none while its upgrade plays).</summary>
    public sealed class Station
    {
        public Entity entity = null!;
        public Sprite? sprite;
        public Vector3 position;
        public Func<Entity, Task> onUpgrade = null!;
        public bool sellsSheep;
        public PaymentModel? model;
    }

    public GameLoadSystem(CameraMasterData cameraMasterData, AnimalMasterData animalMasterData, UpgradeAreaMasterData upgradeAreaMasterData,
        ConsumerMasterData consumerMasterData, SaveData saveData)
    {
        _cameraMasterData = cameraMasterData;
        _animalMasterData = animalMasterData;
        _upgradeAreaMasterData = upgradeAreaMasterData;
        _consumerMasterData = consumerMasterData;
        _saveData = saveData.GetSaveData<PlinwickSaveData>() ?? throw new InvalidOperationException("The save store holds no PlinwickSaveData.");
        _loadGameData = () => LoadGameData().Forget();
        _onTutorialComplete = OnTutorialComplete;
        _onBoughtElsewhere = level => OnLevelBoughtElsewhere(level).Forget();
    }

    public override void SetupEvents()
    {
        gameEvent.OnGameLoad += _loadGameData;
        gameFunction.OnTutorialCompleteAction += _onTutorialComplete;
        gameEvent.OnLevelUpCallback += _onBoughtElsewhere;
    }

    public override void OnDestroy()
    {
        gameEvent.OnGameLoad -= _loadGameData;
        gameFunction.OnTutorialCompleteAction -= _onTutorialComplete;
        gameEvent.OnLevelUpCallback -= _onBoughtElsewhere;
        _stations.Clear();
    }

    /// <summary>Every station standing now, with the level it sells.</summary>
    public IEnumerable<(MasterDataLevelComponent level, Station station)> Stations()
    {
        foreach (var (level, station) in _stations)
        {
            if (station.model != null) yield return (level, station);
        }
    }

    /// <summary>The standing station that asks the least now, or none.</summary>
    public (MasterDataLevelComponent? level, Station? station) CheapestStation()
    {
        MasterDataLevelComponent? bestLevel = null;
        Station? best = null;
        foreach (var (level, station) in _stations)
        {
            if (station.model == null) continue;
            if (best != null && station.model.currentCost.Value >= best.model!.currentCost.Value) continue;
            best = station;
            bestLevel = level;
        }
        return (bestLevel, best);
    }

    /// <summary>What the pasture's station should ask now, or the next level's price for any other thing.</summary>
    public int ExpectedPrice(MasterDataLevelComponent level, Station station) =>
        station.sellsSheep ? AnimalAreaPrice(station.entity) : level.upgradePrice;

    /// <summary>
    /// A level bought at the panel: the station on the ground sold the level just bought, so it goes, what was paid
    /// into it is given back, and the station of the next level takes its place (none at the top).
    /// </summary>
    private async Task OnLevelBoughtElsewhere(MasterDataLevelComponent level)
    {
        if (!_stations.TryGetValue(level, out var station) || station.model == null) return;
        var model = station.model;
        station.model = null;
        var paid = model.cost - model.currentCost.Value;
        var area = AreaOf(model);
        // Nothing owed on the old price: its saved record goes with it, so the next station starts afresh.
        model.UpdateCost(0);
        if (area != null) gameEvent.onRemovedEntity?.Invoke(area);
        if (paid > 0) gameEvent.GetMoneyAction?.Invoke(paid);
        // The new level's tables are read by now; the pasture's may take a frame.
        await GameTask.NextFrame();
        if (station.model != null) return;
        SummonUpgradeArea(station.entity, station.sprite, station.position, station.onUpgrade, station.sellsSheep);
    }

    /// <summary>The task lines of the HUD, where the goal after the tutorial is shown; none in a farm without a HUD.</summary>
    public TaskListUi? taskList { get; init; }

    /// <summary>The goal on screen after the tutorial.</summary>
    public readonly UpgradeGoal goal = new();

    public void OnUpdate(float deltaTime)
    {
        var show = _saveData.isClearTutorial && gameFunction.GetCurrentTaskBase?.Invoke() == null;
        goal.Update(this, taskList, gameStat.Money.CurrentValue, gameFunction.GetPlayerEntity?.Invoke(), show);
    }

    /// <summary>The payment area on the ground that holds this price item, or none.</summary>
    public Entity? AreaOf(PaymentModel model)
    {
        Entity? found = null;
        var receivers = entityManager.GetChunk<AbsorbGroup>().groups;
        for (var i = 0; i < receivers.Count && found == null; i++)
        {
            var record = receivers[i];
            if (!record.isActivated || !record.entity.gameObject.activeInHierarchy) continue;
            if (record.entity.GetComponent<PaymentAreaComponent>() is { } payment && payment.paymentModels.Contains(model)) found = record.entity;
        }
        return found;
    }

    private Station Remember(Entity entity, MasterDataLevelComponent level, Sprite? sprite, Vector3 position, Func<Entity, Task> onUpgrade, bool sheep)
    {
        if (!_stations.TryGetValue(level, out var station))
        {
            station = new Station();
            _stations[level] = station;
        }
        station.entity = entity;
        station.sprite = sprite;
        station.position = position;
        station.onUpgrade = onUpgrade;
        station.sellsSheep = sheep;
        return station;
    }

    /// <summary>
    /// A load brings back the stations but starts no consumer wave; that belongs to
    /// OnTutorialComplete.
    /// </summary>
    public async Task LoadGameData()
    {
        if (!_saveData.isClearTutorial)
        {
            Log.Warning(TutorialNotCompleted);
            return;
        }
        await SummonUpgrade();
    }

    /// <summary>
    /// The flag must already be true when this runs, or nothing is summoned. Stations and wave are
    /// started without waiting, so the returned task is already complete and a caller that awaits
    /// it is not held up for the seconds the wave lasts.
    /// </summary>
    public Task OnTutorialComplete()
    {
        if (_saveData.isClearTutorial)
        {
            SummonUpgrade().Forget();
            SummonConsumer().Forget();
        }
        else
        {
            Log.Warning(TutorialNotCompleted);
        }
        return Task.CompletedTask;
    }

    public Task SummonUpgrade()
    {
        var resources = Singleton.instance?.resourceData;
        var data = _upgradeAreaMasterData;
        SummonUpgradeArea(gameFunction.GetGrassAreaEntity?.Invoke(), resources?.GetItemSpriteByType(ItemType.Grass, 0), data.GrassAreaPosition, GrassAreaUpgradeTask);
        SummonUpgradeArea(gameFunction.GetAnimalAreaEntity?.Invoke(), resources?.SheepSprite, data.AnimalAreaPosition, AnimalAreaUpgradeTask, sellsSheep: true);
        var woolToYarn = gameFunction.GetWoolToYarnMachineEntity?.Invoke();
        var yarnToProduct = gameFunction.GetYarnToProductMachineEntity?.Invoke();
        SummonUpgradeArea(woolToYarn, resources?.GetMachineSprite(woolToYarn), data.WoolToYarnAreaPosition, MachineUpgradeTask);
        SummonUpgradeArea(yarnToProduct, resources?.GetMachineSprite(yarnToProduct), data.YarnToProductAreaPosition, MachineUpgradeTask);
        SummonUpgradeArea(gameFunction.GetPlayerEntity?.Invoke(), resources?.PlayerSprite, data.PlayerAreaPosition, PlayerUpgradeTask);
        return Task.CompletedTask;
    }

    /// <summary>
    /// A station that sells the entity's next level, and after it the one after, until the top. The pasture's
    /// (<paramref name="sellsSheep"/>) sells sheep until the pasture is full, then its next level.
    /// </summary>
    public void SummonUpgradeArea(Entity? entity, Sprite? sprite, Vector3 position, Func<Entity, Task> onUpgrade, bool sellsSheep = false)
    {
        if (entity == null) return;
        var level = entity.GetComponent<MasterDataLevelComponent>();
        if (level == null)
        {
            Log.Warning("Entity " + entity.gameObject.name + " does not have MasterDataLevelComponent, skipping upgrade area summon.");
            return;
        }
        // At or above: a level from another build's save must not make a station that sells nothing.
        if (level.level >= level.MaxLevel)
        {
            Log.Info("Entity " + entity.gameObject.name + " is already at max level, skipping upgrade area summon.");
            return;
        }
        var station = Remember(entity, level, sprite, position, onUpgrade, sellsSheep);
        var model = new PaymentModel(ItemType.Money, sellsSheep ? AnimalAreaPrice(entity) : level.upgradePrice);
        station.model = model;
        gameEvent.OnSummonPaymentArea?.Invoke(sprite, position, () => UpgradeThenNext(station, model).Forget(), [model]);
    }

    private async Task UpgradeThenNext(Station station, PaymentModel model)
    {
        // A station replaced meanwhile (a level bought at the panel) has given its place to the next one.
        if (station.model != model) return;
        station.model = null;
        // Still the station that summoned this price: it holds what it was summoned with.
        var (entity, sprite, position, onUpgrade) = (station.entity, station.sprite, station.position, station.onUpgrade);
        await onUpgrade(entity);
        var level = entity.GetComponent<MasterDataLevelComponent>();
        if (level != null && level.level < level.MaxLevel) SummonUpgradeArea(entity, sprite, position, onUpgrade, station.sellsSheep);
    }

    /// <summary>n × the sheep price while the pasture has room (n sheep, at least 1), else its next level's price.</summary>
    public int AnimalAreaPrice(Entity pasture)
    {
        // With animalPrice 1000 and room for 3, a pasture with 0 or 1 sheep asks 1000 and one with
        // 2 asks 2000. With 3 sheep n is no longer below the limit, so the level's upgradePrice is
        // asked. The floor of 1 keeps a sheep from costing 0 when there are none yet.
        var n = Math.Max(1, gameFunction.GetAnimalEntities?.Invoke().Count ?? 0);
        var area = pasture.GetComponent<AnimalAreaComponent>();
        var level = pasture.GetComponent<MasterDataLevelComponent>();
        if (area != null && n < area.maxAnimalAmount) return n * _animalMasterData.animalPrice;
        return level?.upgradePrice ?? 0;
    }

    private Task FollowCamera(Vector3 target, Action callback)
    {
        // Without a camera function the callback runs at once, so a paid upgrade still takes
        // effect. With one, the upgrade happens when that function calls the callback.
        var follow = gameFunction.GetCameraFollowAsync;
        if (follow == null)
        {
            callback();
            return Task.CompletedTask;
        }
        return follow(target, _cameraMasterData.cameraFollowDuration, callback);
    }

    public Task GrassAreaUpgradeTask(Entity grassArea) => FollowCamera(grassArea.transform.position + GrassAreaCameraOffset, () =>
    {
        var level = grassArea.GetComponent<MasterDataLevelComponent>();
        if (level != null) gameEvent.OnLevelUpPaid?.Invoke(level);
        gameEvent.OnAudioPlay?.Invoke(AudioEnum.AreaUpgradeSE, grassArea.transform.position);
    });

    public async Task AnimalAreaUpgradeTask(Entity pasture)
    {
        var level = pasture.GetComponent<MasterDataLevelComponent>();
        var area = pasture.GetComponent<AnimalAreaComponent>();
        if (level == null || area == null) return;
        // Level, price and flock size are noted before the camera moves: the first two to detect
        // the change later, the third to choose between a sheep and an expansion.
        var before = level.level;
        var price = level.upgradePrice;
        var count = entityManager.GetEntityNumbers<AnimalGroup>();
        var levelled = false;
        await FollowCamera(pasture.transform.position, () =>
        {
            if (count < area.maxAnimalAmount)
            {
                var template = Singleton.instance?.resourceData?.SheepPrefab;
                if (template == null) return;
                var sheep = gameFunction.onSpawnEntityFromPool(template);
                gameEvent.onSpawnedEntity?.Invoke(sheep);
                gameEvent.SendSheepCount?.Invoke();
            }
            else if (count == area.maxAnimalAmount)
            {
                gameEvent.OnLevelUpPaid?.Invoke(level);
                gameEvent.OnAudioPlay?.Invoke(AudioEnum.AreaUpgradeSE, pasture.transform.position);
                levelled = true;
            }
        });
        // After a sheep purchase no level-up was raised, so the waits below would have nothing to
        // end them.
        if (!levelled) return;
        // The next station's price must be the new level's: wait for its tables, or for the top, whichever first.
        await GameTask.WaitUntil(() => level.level != before || level.level >= level.MaxLevel);
        // The price is awaited separately because it may change later than the level. Going from
        // 240 to 280, this ends once 280 is read. Equal prices on two levels would look like no
        // change, which is why LoadAnimalArea insists on rising ones.
        await GameTask.WaitUntil(() => level.upgradePrice != price || level.level >= level.MaxLevel);
    }

    /// <summary>Either machine's upgrade: the camera goes to it, and its next level is shown with a flash and a sound.</summary>
    public Task MachineUpgradeTask(Entity machine) => FollowCamera(machine.transform.position, () =>
    {
        var at = machine.GetComponent<ItemChangeComponent>()?.machineTransform?.position ?? machine.transform.position;
        gameEvent.OnFxPlay?.Invoke(FxEnum.LevelUpFx, at);
        var level = machine.GetComponent<MasterDataLevelComponent>();
        if (level != null) gameEvent.OnLevelUpPaid?.Invoke(level);
        gameEvent.OnAudioPlay?.Invoke(AudioEnum.MachineUpgradeSE, at);
    });

    /// <summary>
    /// The camera aims at where the farmer stood when the task began, while the effect reads the
    /// position inside the callback and so appears where the farmer is by then.
    /// </summary>
    public Task PlayerUpgradeTask(Entity player) => FollowCamera(player.transform.position, () =>
    {
        gameEvent.OnFxPlay?.Invoke(FxEnum.LevelUpFx, player.transform.position);
        var level = player.GetComponent<MasterDataLevelComponent>();
        if (level != null) gameEvent.OnLevelUpPaid?.Invoke(level);
    });

    /// <summary>The first wave after the tutorial: the buyers come one second apart.</summary>
    public async Task SummonConsumer()
    {
        if (!_saveData.isClearTutorial) return;
        // With maxConsumerCount 3 the summons go out at about 0, 1000 and 2000 ms, and the task
        // ends near 3000 ms, after a last delay. A count of 0 sends nobody.
        for (var i = 0; i < _consumerMasterData.maxConsumerCount; i++)
        {
            gameEvent.OnSummonConsumer?.Invoke(null);
            await GameTask.Delay(ConsumerInterval);
        }
    }
}
