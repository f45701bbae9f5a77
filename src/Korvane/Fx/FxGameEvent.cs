using System.Numerics;

namespace Korvane.ECS;

public sealed partial class GameEvent
{
    /// <summary>Assigned: plays a visual effect at a position.</summary>
    public Action<FxEnum, Vector3>? OnFxPlay;
}
