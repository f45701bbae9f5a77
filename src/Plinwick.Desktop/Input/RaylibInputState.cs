using System.Numerics;
using Raylib_cs;

namespace Plinwick.Desktop;

/// <summary>
/// The window's pointer, keys and focus as Raylib reports them. Presses and releases come from the X server's raw
/// stream where it has one, so a click shorter than a frame is kept; without it, from the window's own polling.
/// </summary>
public sealed class RaylibInputState : IDesktopInputState
{
    private XButtonEvents? _x;
    private bool _opened;
    private readonly Action<bool> _onEdge;
    private int _presses;
    private bool _released;
    private bool _rawDown;
    private long _lastFrame;
    private bool _stale;

    /// <summary>A gap between frames longer than this (a minimised window) makes the presses that came meanwhile stale.</summary>
    private static readonly TimeSpan StaleAfter = TimeSpan.FromSeconds(1);

    public RaylibInputState() => _onEdge = OnEdge;

    // With the raw stream, the pointer is read from the server as the frame starts: a press that came with a move
    // in the same instant is seen at once, and the window's own position lags the move by a poll.
    public Vector2 mousePosition => _pointer ?? Raylib.GetMousePosition();

    private Vector2? _pointer;

    public bool leftButtonDown => _x != null ? _rawDown : Raylib.IsMouseButtonDown(MouseButton.Left);

    public bool leftButtonPressed => _x != null ? _presses > 0 : Raylib.IsMouseButtonPressed(MouseButton.Left);

    public int leftButtonPresses => _x != null ? _presses : leftButtonPressed ? 1 : 0;

    public bool leftButtonReleased => _x != null ? _released : Raylib.IsMouseButtonReleased(MouseButton.Left);

    public bool windowFocused => Raylib.IsWindowFocused();

    public bool cursorOverWindow => Raylib.IsCursorOnScreen();

    public bool windowMinimized => Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();

    /// <summary>
    /// Raylib counts the stick's vertical axis downwards, so y is negated to meet the interface's
    /// +y up: a stick pushed fully up reads -1 and comes out as 1.
    /// </summary>
    public Vector2 gamepadLeftStick => Raylib.IsGamepadAvailable(0)
        ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
        : Vector2.Zero;

    public void BeginFrame()
    {
        if (!_opened)
        {
            // Opened with the window, on the display it uses.
            _opened = true;
            _x = XButtonEvents.TryOpen();
        }
        _presses = 0;
        _released = false;
        // Presses from while nothing was drawn (the click on a task bar that brought the window back) were not on
        // this window, wherever the pointer is now.
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        _stale = _lastFrame != 0 && System.Diagnostics.Stopwatch.GetElapsedTime(_lastFrame, now) > StaleAfter;
        _lastFrame = now;
        _x?.Drain(_onEdge);
        _pointer = null;
        if (_x != null && _x.PointerOnScreen(out var px, out var py))
        {
            var at = Raylib.GetWindowPosition();
            _pointer = new Vector2(px - at.X, py - at.Y);
        }
    }

    public void TakeFocus() => Raylib.SetWindowFocused();

    private void OnEdge(bool press)
    {
        if (press)
        {
            // Raw presses come from anywhere on the desktop: only those on this window count.
            if (_rawDown || _stale || !PointerOnWindow()) return;
            _rawDown = true;
            _presses++;
        }
        else if (_rawDown)
        {
            // A release anywhere ends a press that began here.
            _rawDown = false;
            _released = true;
        }
    }

    private bool PointerOnWindow()
    {
        if (!Raylib.IsCursorOnScreen() || !_x!.PointerOnScreen(out var x, out var y)) return false;
        var at = Raylib.GetWindowPosition();
        return x >= at.X && y >= at.Y && x < at.X + Raylib.GetScreenWidth() && y < at.Y + Raylib.GetScreenHeight();
    }

    public bool IsKeyDown(DesktopKey key) => Raylib.IsKeyDown(key switch
    {
        DesktopKey.W => KeyboardKey.W,
        DesktopKey.A => KeyboardKey.A,
        DesktopKey.S => KeyboardKey.S,
        DesktopKey.D => KeyboardKey.D,
        DesktopKey.Up => KeyboardKey.Up,
        DesktopKey.Left => KeyboardKey.Left,
        DesktopKey.Down => KeyboardKey.Down,
        DesktopKey.Right => KeyboardKey.Right,
        _ => KeyboardKey.Null,
    });
}
