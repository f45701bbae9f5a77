using Korvane.Core;
using Korvane.ECS;

namespace Korvane;

/// <summary>
/// The farm's systems in their fixed order. The order is the order of wiring and of every shared
/// event's handlers, so each system keeps its slot: a system is put at its number, and slots not
/// built yet stay empty and are left out of the master system's roster.
/// </summary>
public static class FarmRoster
{
    /// <summary>Slots in the farm's roster, built or not.</summary>
    public const int SlotCount = 46;

    /// <summary>Every slot, in order; an empty slot is null.</summary>
    public static AGameSystem?[] Slots(GameMain main, SaveData store)
    {
        var s = new AGameSystem?[SlotCount];
        s[0] = new AnalyticSystem(main.analyticsUtility, store);
        s[1] = new PoolSystem();
        s[2] = new TouchSystem();
        s[3] = new HapticsSystem(store);
        s[4] = new LifeTimeSystem();
        s[5] = new FxSystem();
        s[6] = new AudioSystem();
        s[7] = new StackAbleSystem();
        s[8] = new ItemChangeSystem();
        s[9] = new ItemSystem();
        s[10] = new InteractSystem();
        s[11] = new InteractAreaSystem();
        s[12] = new SummonSystem();
        s[13] = new UpgradeUiSystem(main.upgradeUi, store);
        s[14] = new AnimationSystem();
        s[15] = new HealthSystem();
        s[16] = new PaymentAreaSystem();
        s[17] = new LevelSystem(main.mapNavMeshSurface);
        s[18] = new BubbleSystem(main.bubbleSystemMasterData);
        s[19] = new InputSystem(Require(main.playerStatusMasterData));
        s[20] = new MoveSystem();
        s[21] = new EaseSystem();
        s[22] = new UiSystem(main.uiMasterComponent ?? throw new InvalidOperationException("The farm scene has no HUD (UiMasterComponent)."), store);
        s[23] = new CameraFollowSystem(Require(main.cameraMasterData));
        s[24] = new CameraShakeSystem(Require(main.cameraMasterData));
        s[25] = new AbsorbSystem();
        s[26] = new SellSystem();
        s[27] = new EvenlyRandomSpawnSystem();
        s[28] = new KeepEntityCountSystem();
        s[29] = new GrassAreaSystem();
        s[30] = new AnimalAreaSystem();
        s[31] = new BuyItemSystem();
        s[32] = new PlayerInteractAnimationSystem();
        s[33] = new PlayerAnimalInteractSystem(Require(main.animalMasterData));
        s[34] = new MoveableAnimationSystem();
        s[35] = new EntityInteractSetupSystem(Require(main.animalMasterData), store);
        s[36] = new AnimalMoveSystem();
        s[37] = new AnimalFeedSystem(Require(main.animalMasterData));
        s[38] = new AnimalSummonSystem(Require(main.animalAreaMasterData), Require(main.animalMasterData));
        s[39] = new ItemChangeMachineSystem();
        s[40] = new StackAbsorbSystem();
        s[41] = new ConsumerSystem(store, Require(main.consumerItemMasterData), main.consumerSpawnPoint?.position ?? FarmLayout.ConsumerSpawnPoint, main.consumerMoveTo?.position ?? FarmLayout.ConsumerMoveTo);
        s[42] = new EntitySaveSystem(store, main.animalAreaMasterData);
        s[43] = new MasterDataLoadSystem(
            main.playerStatusMasterData,
            main.woolToYarnMasterData,
            main.yarnToProductMasterData,
            main.grassAreaMasterData,
            main.animalAreaMasterData);
        s[44] = new TaskSystem(Require(main.taskMasterData), store, main.CreateTaskList(store));
        s[45] = new GameLoadSystem(
            Require(main.cameraMasterData),
            Require(main.animalMasterData),
            Require(main.upgradeAreaMasterData),
            Require(main.consumerItemMasterData),
            store) { taskList = main.uiMasterComponent?.taskUI };
        return s;
    }

    /// <summary>The built systems in slot order, as the master system takes them.</summary>
    public static AGameSystem[] Build(GameMain main, SaveData store) =>
        Slots(main, store).Where(system => system != null).Select(system => system!).ToArray();

    /// <summary>The farm needs every one of its tables; a missing one stops the setup with its name.</summary>
    private static T Require<T>(T? table) where T : AMasterData =>
        table ?? throw new InvalidOperationException($"The farm needs its {typeof(T).Name}, and the core settings have none.");
}
