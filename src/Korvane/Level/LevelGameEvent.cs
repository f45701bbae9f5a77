namespace Korvane.ECS;

public sealed partial class GameEvent
{
    /// <summary>Levels up, paying the upgrade price from money.</summary>
    public Action<MasterDataLevelComponent>? OnLevelUp;

    /// <summary>Levels up without charging money.</summary>
    public Action<MasterDataLevelComponent>? OnLevelUpPaid;

    public Action<MasterDataLevelComponent>? OnLevelUpCallback;
}

public sealed partial class GameFunction
{
    /// <summary>Rebuilds the walkable mesh.</summary>
    public Func<Task>? RebuildNavMesh;
}
