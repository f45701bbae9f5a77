using Plinwick.Engine;

namespace Plinwick.Desktop;

/// <summary>
/// Tells the game when the window goes to the background and comes back, as a phone tells an app: a
/// minimised or hidden window counts as unfocused. The engine passes on changes only, so this runs every frame.
/// </summary>
public static class WindowFocus
{
    public static void Report(Plinwick.Engine.Engine engine, IDesktopInputState window) =>
        engine.SetApplicationFocus(window.windowFocused && !window.windowMinimized);
}
