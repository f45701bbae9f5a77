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

    /// <summary>Whole presses since the last frame, each counted once even when its release came in the same frame.</summary>
    int leftButtonPresses => leftButtonPressed ? 1 : 0;

    bool windowFocused { get; }

    /// <summary>The pointer is over the window (it may be, without the keyboard focus).</summary>
    bool cursorOverWindow => false;

    /// <summary>Minimised or hidden: nothing of the game is on the screen.</summary>
    bool windowMinimized { get; }

    bool IsKeyDown(DesktopKey key);

    /// <summary>Reads what came since the last frame; called once at the start of each frame.</summary>
    void BeginFrame() { }

    /// <summary>Asks for the keyboard focus (a press in a window without it).</summary>
    void TakeFocus() { }

    /// <summary>The first gamepad's left stick, each axis -1..1 with +y up; zero without a pad.</summary>
    Vector2 gamepadLeftStick => Vector2.Zero;
}
