using System.Numerics;

namespace Korvane.ECS;

public sealed partial class GameEvent
{
    /// <summary>Moves the camera to a target over a duration, then runs the completion callback.</summary>
    public Action<Vector3, float, Action?>? OnCameraFollowAction;

    /// <summary>The camera move finished.</summary>
    public Action<Vector3, float>? OnCameraFollowCallback;

    /// <summary>Assigned: switches camera following.</summary>
    public Action<bool>? OnCameraFollowEnableAction;

    /// <summary>Assigned: shakes with a magnitude for a duration.</summary>
    public Action<float, float>? OnCameraShakeAction;

    /// <summary>Assigned.</summary>
    public Action? OnDefaultCameraShakeAction;

    public Action<float, float>? OnCameraShakeCallback;
}

public sealed partial class GameFunction
{
    public Func<bool>? GetCameraFollowEnable;

    /// <summary>Moves the camera to a target and completes once it is back on the player.</summary>
    public Func<Vector3, float, Action?, Task>? GetCameraFollowAsync;
}
