using System.Numerics;

namespace Korvane.ECS;

/// <summary>Gestures of the touch system. Positions are screen pixels (x, y, 0), origin bottom-left.</summary>
public sealed partial class GameEvent
{
    public Action<bool>? onEnableTounch;
    public Action<Vector3>? onOneTouchBegin;
    public Action<Vector3>? onOneTouchMove;
    public Action<Vector3>? onOneTouchStayed;
    public Action<Vector3>? onOneTouchEnded;
    public Action<Vector3>? onDoubleTouch;
    public Action<Vector3>? onLongTouchBegin;
    public Action<Vector3>? onOneTouchCanceled;
}
