using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Plinwick.Desktop;

/// <summary>
/// Feeds the game's touch screen from the desktop: the left mouse button is the finger, and WASD or the arrow
/// keys act as a thumb holding the pad in their direction (diagonals too), through the same touches, so
/// everything that listens to the pad works for keys as well. Window positions (origin top-left) become the
/// game's screen positions (origin bottom-left). The farmer never walks on once the button is up: a release
/// outside the window ends the touch, and losing the window, or its focus with the pointer elsewhere, cancels
/// it. The first gamepad's left stick steers like the keys. The screen UI gets the mouse alone (never the keys
/// or the stick): a press, the moves while held and the release, whoever owns the touch. Every click counts,
/// however short: several within one frame are played one a frame.
/// </summary>
public sealed class DesktopInput
{
    /// <summary>Pixels between the key pad's centre and the thumb.</summary>
    public float keyPadRadius = 80f;

    /// <summary>Stick travel below this is a thumb resting on the stick.</summary>
    public float stickDeadZone = 0.25f;

    /// <summary>The screen UI the mouse drives; none: the mouse only touches.</summary>
    public UiPointer? ui;

    /// <summary>Where the key pad's centre sits, as a fraction of the screen from the bottom-left.</summary>
    public Vector2 keyPadAnchor = new(0.5f, 0.3f);

    private enum Owner
    {
        None,
        Mouse,
        Keys,
    }

    private readonly IDesktopInputState _state;
    private readonly TouchScreen _screen;
    private Owner _owner;
    private Vector2 _last;
    private bool _previousDown;
    private bool _endNextFrame;
    private bool _relandKeys;
    private bool _uiDown;
    private int _queuedClicks;
    private Vector2 _lastMouse = new(float.NaN, float.NaN);

    [ThreadStatic] private static DesktopInput? _raylib;

    /// <summary>Feeds from <paramref name="state"/> into <paramref name="screen"/>, installed as this thread's touch screen.</summary>
    public DesktopInput(IDesktopInputState state, TouchScreen? screen = null)
    {
        _state = state ?? throw new ArgumentNullException(nameof(state));
        _screen = screen ?? new TouchScreen();
        MultiPlatformTouchUtils.touchScreen = _screen;
        // A key touch that began while the game held its input was never taken as a begin: land the thumb again.
        _screen.steeringResumed += () => _relandKeys = true;
    }

    /// <summary>The touch of the current frame, if any.</summary>
    public Korvane.ECS.Touch? pointer => _screen.touchCount > 0 ? _screen.GetTouch(0) : null;

    /// <summary>Feeds this frame from the Raylib window (the front end's one call per frame, before the engine ticks).</summary>
    public static void FeedFromRaylib(Vector2 screen, UiPointer? ui = null)
    {
        var input = _raylib ??= new DesktopInput(new RaylibInputState());
        input.ui = ui;
        input.Feed(screen);
    }

    /// <summary>Writes this frame's touch; call once per frame before the engine ticks.</summary>
    public void Feed(Vector2 screen)
    {
        _state.BeginFrame();
        var reland = _relandKeys;
        _relandKeys = false;
        var down = _state.leftButtonDown;
        var presses = _state.leftButtonPresses;
        var pressed = presses > 0 || (down && !_previousDown);
        var released = _state.leftButtonReleased || (!down && _previousDown);
        _previousDown = down;
        // Whole clicks beyond the first within one frame wait their turn, one a frame.
        _queuedClicks += Math.Max(0, presses - 1);
        if (!pressed && _queuedClicks > 0 && _owner == Owner.None && !_uiDown)
        {
            _queuedClicks--;
            pressed = released = true;
            down = false;
        }

        // The pointer works over the window without the keyboard focus (a window manager may give that only on
        // entering); a press there takes the focus too, so the keys follow.
        var pointerHere = _state.windowFocused || _state.cursorOverWindow;
        if (!pointerHere || _state.windowMinimized)
        {
            _queuedClicks = 0;
            // The platform took the touch away; a button still held when the window comes back starts nothing.
            _endNextFrame = false;
            if (_uiDown) ui?.Cancel();
            _uiDown = false;
            ui?.Hover(null);
            _lastMouse = new Vector2(float.NaN, float.NaN);
            if (_owner != Owner.None) Emit(TouchPhase.Canceled, _last, _owner);
            else _screen.Clear();
            _owner = Owner.None;
            return;
        }

        if (pressed && !_state.windowFocused) _state.TakeFocus();
        var mouse = FrontEndSpace.FromTopLeft(_state.mousePosition, (int)screen.Y);
        FeedUi(mouse, pressed, released, down);
        switch (_owner)
        {
            case Owner.Mouse:
                if (_endNextFrame || released || !down)
                {
                    // A click shorter than a frame ends where it began.
                    Emit(TouchPhase.Ended, _endNextFrame ? _last : mouse, Owner.Mouse);
                    _endNextFrame = false;
                    _owner = Owner.None;
                }
                else Follow(mouse, Owner.Mouse);
                return;

            case Owner.Keys:
                if (!TryKeyDirection(out var dir)) Finish(TouchPhase.Ended);
                else if (reland) Emit(TouchPhase.Began, KeyPadCentre(screen), Owner.Keys);
                else Follow(KeyPadCentre(screen) + dir * keyPadRadius, Owner.Keys);
                return;

            default:
                if (pressed)
                {
                    _owner = Owner.Mouse;
                    _endNextFrame = !down;
                    Emit(TouchPhase.Began, mouse, Owner.Mouse);
                }
                else if (TryKeyDirection(out _))
                {
                    // The thumb lands on the pad's centre; the next frame pushes it the keys' way.
                    _owner = Owner.Keys;
                    Emit(TouchPhase.Began, KeyPadCentre(screen), Owner.Keys);
                }
                else _screen.Clear();
                return;
        }
    }

    /// <summary>The mouse to the screen UI, before the touch of the same frame reaches the game.</summary>
    private void FeedUi(Vector2 mouse, bool pressed, bool released, bool down)
    {
        if (ui == null) return;
        if (!_uiDown && !pressed && mouse != _lastMouse) ui.Hover(mouse);
        _lastMouse = mouse;
        if (pressed && !_uiDown)
        {
            ui.Press(mouse);
            _uiDown = true;
        }
        if (!_uiDown) return;
        ui.Move(mouse);
        if (released || !down)
        {
            ui.Release(mouse);
            _uiDown = false;
        }
    }

    private void Finish(TouchPhase phase)
    {
        Emit(phase, _last, _owner);
        _owner = Owner.None;
    }

    private void Follow(Vector2 p, Owner owner) => Emit(p != _last ? TouchPhase.Moved : TouchPhase.Stationary, p, owner);

    private void Emit(TouchPhase phase, Vector2 p, Owner owner)
    {
        _last = p;
        _screen.SetTouch(new Korvane.ECS.Touch(0, p, phase, owner == Owner.Keys ? TouchSource.Virtual : TouchSource.Direct));
    }

    private Vector2 KeyPadCentre(Vector2 screen) => screen * keyPadAnchor;

    /// <summary>The held keys' direction on the screen (up is away from the camera); false when no steering key is held.</summary>
    private bool TryKeyDirection(out Vector2 direction)
    {
        var held = false;
        var d = Vector2.Zero;
        if (Held(DesktopKey.W, DesktopKey.Up, ref held)) d.Y += 1;
        if (Held(DesktopKey.S, DesktopKey.Down, ref held)) d.Y -= 1;
        if (Held(DesktopKey.A, DesktopKey.Left, ref held)) d.X -= 1;
        if (Held(DesktopKey.D, DesktopKey.Right, ref held)) d.X += 1;
        if (!held)
        {
            // The stick's lean is only a direction, like the keys: the pad's speed does not depend on distance.
            var stick = _state.gamepadLeftStick;
            if (stick.Length() >= stickDeadZone)
            {
                direction = Vector2.Normalize(stick);
                return true;
            }
        }
        // Opposite keys cancel out: the thumb rests on the centre.
        direction = d == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(d);
        return held;
    }

    private bool Held(DesktopKey a, DesktopKey b, ref bool any)
    {
        var h = _state.IsKeyDown(a) || _state.IsKeyDown(b);
        any |= h;
        return h;
    }
}
