/*
 * Reads the window afresh from Raylib on each access and keeps nothing itself, so separate
 * instances report the same frame. It turns Raylib's values into the form IDesktopInputState asks
 * for, which DesktopInput and WindowFocus read.
 */
using System.Numerics;
using Raylib_cs;

namespace Plinwick.Desktop;

/// <summary>The window's pointer, keys and focus as Raylib reports them.</summary>
public sealed class RaylibInputState : IDesktopInputState
{
    public Vector2 mousePosition => Raylib.GetMousePosition();

    public bool leftButtonDown => Raylib.IsMouseButtonDown(MouseButton.Left);

    public bool leftButtonPressed => Raylib.IsMouseButtonPressed(MouseButton.Left);

    public bool leftButtonReleased => Raylib.IsMouseButtonReleased(MouseButton.Left);

    public bool windowFocused => Raylib.IsWindowFocused();

    public bool windowMinimized => Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();

    /// <summary>
    /// Raylib counts the stick's vertical axis downwards, so y is negated to meet the interface's
    /// +y up: a stick pushed fully up reads -1 and comes out as 1.
    /// </summary>
    public Vector2 gamepadLeftStick => Raylib.IsGamepadAvailable(0)
        ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
        : Vector2.Zero;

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
