using System.Numerics;
using Raylib_cs;

namespace Plinwick.Desktop;

/// <summary>Whether the player did anything with the window this frame: the pointer, a button, the wheel, a key, a pad, a resize.</summary>
internal static class WindowActivity
{
    private static readonly KeyboardKey[] Held =
    [
        KeyboardKey.W, KeyboardKey.A, KeyboardKey.S, KeyboardKey.D,
        KeyboardKey.Up, KeyboardKey.Left, KeyboardKey.Down, KeyboardKey.Right,
        KeyboardKey.Escape, KeyboardKey.F11, KeyboardKey.Space, KeyboardKey.Enter, KeyboardKey.Tab,
    ];

    public static bool Any()
    {
        if (Raylib.GetMouseDelta() != Vector2.Zero || Raylib.GetMouseWheelMove() != 0f) return true;
        if (Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left)) return true;
        if (Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsWindowResized()) return true;
        foreach (var k in Held)
        {
            // Read by state, not from the queue of presses, which stays the game's.
            if (Raylib.IsKeyDown(k) || Raylib.IsKeyReleased(k)) return true;
        }
        return Raylib.IsGamepadAvailable(0) && (Raylib.GetGamepadButtonPressed() != 0
            || MathF.Abs(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX)) > 0.1f
            || MathF.Abs(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)) > 0.1f);
    }
}
