using Korvane.Core;
using Korvane.ECS;

namespace Korvane;

/// <summary>
/// The farm's systems in their fixed order. The order is the order of wiring and of every shared
/// event's handlers, so each system keeps its slot; the comments give the slot numbers.
/// </summary>
public static class FarmRoster
{
    public static AGameSystem[] Build(GameMain main, SaveData store)
    {
        var systems = new List<AGameSystem>
        {
            // 0 analytics
            new PoolSystem(),                                   // 1
            new TouchSystem(),                                  // 2
            new HapticsSystem(store),                           // 3
            new LifeTimeSystem(),                               // 4
            new FxSystem(),                                     // 5
            new AudioSystem(),                                  // 6
            new StackAbleSystem(),                              // 7
            // 8 item change
            new ItemSystem(),                                   // 9
            new InteractSystem(),                               // 10
            new InteractAreaSystem(),                           // 11
            new SummonSystem(),                                 // 12
            // 13 upgrade UI
            new AnimationSystem(),                              // 14
            new HealthSystem(),                                 // 15
            // 16 payment areas, 17 levels, 18 bubbles
            new InputSystem(Require(main.playerStatusMasterData)), // 19
            new MoveSystem(),                                   // 20
            new EaseSystem(),                                   // 21
            // 22 UI
            new CameraFollowSystem(Require(main.cameraMasterData)), // 23
            new CameraShakeSystem(Require(main.cameraMasterData)), // 24
            new AbsorbSystem(),                                 // 25
            // 26 sell
            new EvenlyRandomSpawnSystem(),                      // 27
            new KeepEntityCountSystem(),                        // 28
            new GrassAreaSystem(),                              // 29
            new AnimalAreaSystem(),                             // 30
            // 31 buy item
            new PlayerInteractAnimationSystem(),                // 32
            new PlayerAnimalInteractSystem(Require(main.animalMasterData)), // 33
            new MoveableAnimationSystem(),                      // 34
            new EntityInteractSetupSystem(Require(main.animalMasterData), store), // 35
            new AnimalMoveSystem(),                             // 36
            new AnimalFeedSystem(Require(main.animalMasterData)), // 37
            new AnimalSummonSystem(Require(main.animalAreaMasterData), Require(main.animalMasterData)), // 38
            // 39 item change machine
            new StackAbsorbSystem(),                            // 40
            // 41 consumers, 42 entity save
            new MasterDataLoadSystem(                           // 43
                main.playerStatusMasterData,
                main.woolToYarnMasterData,
                main.yarnToProductMasterData,
                main.grassAreaMasterData,
                main.animalAreaMasterData),
            // 44 tasks, 45 game load
        };
        return systems.ToArray();
    }

    /// <summary>The farm needs every one of its tables; a missing one stops the setup with its name.</summary>
    private static T Require<T>(T? table) where T : AMasterData =>
        table ?? throw new InvalidOperationException($"The farm needs its {typeof(T).Name}, and the core settings have none.");
}
