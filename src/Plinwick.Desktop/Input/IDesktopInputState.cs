using System.Numerics;

namespace Plinwick.Desktop;

/// <summary>The keys that steer the farmer on the desktop.</summary>
public enum DesktopKey
{
    W,
    A,
    S,
    D,
    Up,
    Left,
    Down,
    Right,
}

/// <summary>The raw pointer, keys and window state of one frame, as the window reports them.</summary>
public interface IDesktopInputState
{
    /// <summary>The pointer in window pixels, origin at the top-left; may lie outside the window while a button is held.</summary>
    Vector2 mousePosition { get; }

    bool leftButtonDown { get; }

    /// <summary>The left button went down since the last frame (a click shorter than a frame still counts).</summary>
    bool leftButtonPressed { get; }

    /// <summary>The left button went up since the last frame.</summary>
    bool leftButtonReleased { get; }

    bool windowFocused { get; }

    /// <summary>Minimised or hidden: nothing of the game is on the screen.</summary>
    bool windowMinimized { get; }

    bool IsKeyDown(DesktopKey key);

    /// <summary>The first gamepad's left stick, each axis -1..1 with +y up; zero without a pad.</summary>
    Vector2 gamepadLeftStick => Vector2.Zero;
}
