using System.Numerics;
using Plinwick.Engine;

namespace Korvane.ECS;

/// <summary>
/// Turns the touch screen into the event hub's touch notifications, once per frame and first among the
/// update systems. <see cref="GameEvent.onEnableTounch"/> switches it; while off it notifies nothing and
/// its timers stand still.
/// </summary>
public class TouchSystem : AGameSystem, IUpdateSystem
{
    private readonly Gesture _gesture;
    private readonly Action<bool> _onEnableTouch;

    public TouchSystem()
    {
        _gesture = new Gesture(this);
        _onEnableTouch = OnEnableTouch;
    }

    /// <summary>The gesture state (phases, positions, timers, pinch).</summary>
    public TouchGestureState gesture => _gesture;

    public bool isEnabled => _gesture.isEnabled;
    public TouchInfo info => _gesture.info;
    public TouchInfo info2 => _gesture.info2;
    public Vector3 touchPos => _gesture.touchPos;
    public Vector3 touchPos2 => _gesture.touchPos2;
    public Vector3 prevTouchPos => _gesture.prevTouchPos;
    public Vector3 prevTouchPos2 => _gesture.prevTouchPos2;
    public Vector3 deltaPos => _gesture.deltaPos;
    public Vector3 deltaPos2 => _gesture.deltaPos2;
    public float PinchDelta => _gesture.PinchDelta;
    public bool isDoubleTapCheck => _gesture.isDoubleTapCheck;
    public float doubleTapCheckSec => _gesture.doubleTapCheckSec;
    public bool isLongTouchCheck => _gesture.isLongTouchCheck;
    public float longTouchCheckSec => _gesture.longTouchCheckSec;

    public override void SetupEvents()
    {
        base.SetupEvents();
        gameEvent.onEnableTounch += _onEnableTouch;
    }

    public override void OnDestroy()
    {
        gameEvent.onEnableTounch -= _onEnableTouch;
        base.OnDestroy();
    }

    public void OnEnableTouch(bool _enable) => _gesture.isEnabled = _enable;

    public void OnUpdate(float deltaTime) => _gesture.OnUpdate(deltaTime);

    public void OnOneTouchBegan(Vector3 touchPos) => gameEvent.onOneTouchBegin?.Invoke(touchPos);

    public virtual void OnOneTouchMoved(Vector3 touchPos) => gameEvent.onOneTouchMove?.Invoke(touchPos);

    public virtual void OnOneTouchStayed(Vector3 touchPos) => gameEvent.onOneTouchStayed?.Invoke(touchPos);

    public virtual void OnOneTouchEnded(Vector3 touchPos) => gameEvent.onOneTouchEnded?.Invoke(touchPos);

    public virtual void OnOneTouchCanceled(Vector3 touchPos) => gameEvent.onOneTouchCanceled?.Invoke(touchPos);

    public virtual void OnDoubleTap(Vector3 touchPos) => gameEvent.onDoubleTouch?.Invoke(touchPos);

    public virtual void OnLongTouchBegin(Vector3 touchPos) => gameEvent.onLongTouchBegin?.Invoke(touchPos);

    /// <summary>Whether the ray from the main camera through a screen point hits a drawn object within <paramref name="dist"/>.</summary>
    public bool isHit(Vector3 touchPos, out TouchHit hit, float dist) => TouchRaycast.Cast(touchPos, dist, out hit);

    /// <summary>Whether the ray from the main camera through a screen point hits a drawn object, and which; the distance is not limited.</summary>
    public (bool isHit, GameObject? hitObject) getHitInfo(Vector3 touchPos, float dist)
    {
        _ = dist;
        return TouchRaycast.Cast(touchPos, float.PositiveInfinity, out var hit) ? (true, hit.gameObject) : (false, null);
    }

    private sealed class Gesture : TouchGestureState
    {
        private readonly TouchSystem _owner;

        public Gesture(TouchSystem owner) => _owner = owner;

        protected override void NotifyBegan(Vector3 position) => _owner.OnOneTouchBegan(position);
        protected override void NotifyMoved(Vector3 position) => _owner.OnOneTouchMoved(position);
        protected override void NotifyStayed(Vector3 position) => _owner.OnOneTouchStayed(position);
        protected override void NotifyEnded(Vector3 position) => _owner.OnOneTouchEnded(position);
        protected override void NotifyCanceled(Vector3 position) => _owner.OnOneTouchCanceled(position);
        protected override void NotifyDoubleTap(Vector3 position) => _owner.OnDoubleTap(position);
        protected override void NotifyLongTouchBegin(Vector3 position) => _owner.OnLongTouchBegin(position);
    }
}
