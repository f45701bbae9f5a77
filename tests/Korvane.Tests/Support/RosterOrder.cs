using Korvane.ECS;

namespace Korvane.Tests;

/// <summary>The farm's systems by slot, as <see cref="FarmRoster"/> places them, named so a test can check a subset.</summary>
internal static class RosterOrder
{
    // The farm's 46 slots by number; a system lands at its own slot or its handlers fire out of order.
    public static readonly string[] Names =
    [
        "AnalyticSystem", "PoolSystem", "TouchSystem", "HapticsSystem", "LifeTimeSystem", "FxSystem",
        "AudioSystem", "StackAbleSystem", "ItemChangeSystem", "ItemSystem", "InteractSystem",
        "InteractAreaSystem", "SummonSystem", "UpgradeUiSystem", "AnimationSystem", "HealthSystem",
        "PaymentAreaSystem", "LevelSystem", "BubbleSystem", "InputSystem", "MoveSystem", "EaseSystem",
        "UiSystem", "CameraFollowSystem", "CameraShakeSystem", "AbsorbSystem", "SellSystem",
        "EvenlyRandomSpawnSystem", "KeepEntityCountSystem", "GrassAreaSystem", "AnimalAreaSystem",
        "BuyItemSystem", "PlayerInteractAnimationSystem", "PlayerAnimalInteractSystem",
        "MoveableAnimationSystem", "EntityInteractSetupSystem", "AnimalMoveSystem", "AnimalFeedSystem",
        "AnimalSummonSystem", "ItemChangeMachineSystem", "StackAbsorbSystem", "ConsumerSystem",
        "EntitySaveSystem", "MasterDataLoadSystem", "TaskSystem", "GameLoadSystem",
    ];

    /// <summary>The slot of a farm system, or −1 for a system the farm does not have (a test's own).</summary>
    public static int SlotOf(AGameSystem system) => Array.IndexOf(Names, system.GetType().Name);

    /// <summary>
    /// The systems in the farm's slot order, as <see cref="FarmRoster"/> builds them; a test's own system keeps its
    /// place behind the farm system it was listed after.
    /// </summary>
    public static AGameSystem[] Sort(IReadOnlyList<AGameSystem> systems)
    {
        var keyed = new List<(double key, int index, AGameSystem system)>(systems.Count);
        var behind = -1.0;
        for (var i = 0; i < systems.Count; i++)
        {
            var slot = SlotOf(systems[i]);
            if (slot >= 0) behind = slot;
            keyed.Add((slot >= 0 ? slot : behind + 0.5, i, systems[i]));
        }
        return keyed.OrderBy(k => k.key).ThenBy(k => k.index).Select(k => k.system).ToArray();
    }
}
