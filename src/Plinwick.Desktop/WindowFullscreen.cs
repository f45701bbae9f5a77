using Raylib_cs;

namespace Plinwick.Desktop;

/// <summary>
/// F11: a borderless window covering the monitor it is on, and back to the window's own size and place. Not the
/// window library's fullscreen: a window manager without fullscreen support only resized the window then and left
/// it where it was, mostly off the screen.
/// </summary>
public sealed class WindowFullscreen
{
    /// <summary>The window's rectangle before it covered the monitor; none while windowed.</summary>
    public WindowPlacement.Rect? windowed { get; private set; }

    public bool covering => windowed != null;

    public void Toggle()
    {
        if (windowed is { } w)
        {
            windowed = null;
            if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
            // Size first, then place: a manager may move a window that grows past the screen's edge.
            Raylib.SetWindowSize(w.width, w.height);
            Raylib.SetWindowPosition(w.x, w.y);
            return;
        }
        var monitor = Raylib.GetCurrentMonitor();
        var at = Raylib.GetWindowPosition();
        windowed = new WindowPlacement.Rect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        // Placed again by hand: not every window manager honours the library's own move.
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X, (int)origin.Y);
        Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }
}
