using Korvane.Core;

namespace Korvane.ECS;

/// <summary>Restoring the saved world and applying the tuning tables.</summary>
public sealed partial class GameEvent
{
    /// <summary>Assigned: rebuilds the saved entities from the save store.</summary>
    public Action<SaveData>? LoadAllEntity;

    public Action? ParseAllMasterData;
    public Action? ParsePlayerMasterData;
    public Action? ParseMachineMasterData;
    public Action? ParseAnimalMasterData;
    public Action? ParseGrassMasterData;

    /// <summary>Marks the tutorial cleared.</summary>
    public Action<bool>? SetClearTutorial;

    /// <summary>The tutorial flag was stored.</summary>
    public Action? TutorialClearCallback;
}
