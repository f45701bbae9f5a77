using System.Numerics;

namespace Korvane.ECS;

public sealed partial class GameEvent
{
    /// <summary>Walks an agent to a point.</summary>
    public Action<MoveAbleComponent, Vector3>? OnMoveDestinationAction;

    /// <summary>Reserved.</summary>
    public Action<MoveAbleComponent>? OnMoveEndAction;

    /// <summary>The pad drag began at a touch position.</summary>
    public Action<Vector3>? OnInputMoveStartCallback;
}
