/*
 * Passes the gestures worked out by the TouchGestureState base class on to delegate fields, so
 * listeners subscribe on the model itself. TouchUtility steps it through OnUpdate and replaces it
 * when a presenter is disposed, so listeners must then subscribe again on the new model.
 */
using System.Numerics;

namespace Korvane.ECS;

/// <summary>The touch utility's gestures, told through its own callback fields instead of the event hub.</summary>
public sealed class TouchUtilityModel : TouchGestureState
{
    public Action<bool>? onEnableTouch;
    public Action<Vector3>? onOneTouchBegin;
    public Action<Vector3>? onOneTouchMove;
    public Action<Vector3>? onOneTouchStayed;
    public Action<Vector3>? onOneTouchEnded;
    public Action<Vector3>? onDoubleTouch;
    public Action<Vector3>? onLongTouchBegin;
    public Action<Vector3>? onOneTouchCanceled;

    /// <summary>
    /// Hooks the switch to this model's own handler, so invoking onEnableTouch(false) sets
    /// isEnabled to false. Listeners should add with +=, since a plain assignment would drop this
    /// handler.
    /// </summary>
    public TouchUtilityModel() => onEnableTouch += OnEnableTouch;

    public void OnEnableTouch(bool _enable) => isEnabled = _enable;

    protected override void NotifyBegan(Vector3 position) => onOneTouchBegin?.Invoke(position);
    protected override void NotifyMoved(Vector3 position) => onOneTouchMove?.Invoke(position);
    protected override void NotifyStayed(Vector3 position) => onOneTouchStayed?.Invoke(position);
    protected override void NotifyEnded(Vector3 position) => onOneTouchEnded?.Invoke(position);
    protected override void NotifyCanceled(Vector3 position) => onOneTouchCanceled?.Invoke(position);
    protected override void NotifyDoubleTap(Vector3 position) => onDoubleTouch?.Invoke(position);
    protected override void NotifyLongTouchBegin(Vector3 position) => onLongTouchBegin?.Invoke(position);
}
