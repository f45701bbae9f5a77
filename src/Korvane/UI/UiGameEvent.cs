using Plinwick.Engine;

namespace Korvane.ECS;

public sealed partial class GameEvent
{
    /// <summary>Shows the upgrade panel for a level component.</summary>
    public Action<MasterDataLevelComponent>? SetUpgradeUI;

    public Action? CloseUpgradeUI;
}

public sealed partial class GameFunction
{
    /// <summary>Reserved.</summary>
    public Func<GameObject?>? GetUpgradeUI;
}
