namespace Plinwick.Engine;

/// <summary>
/// The size of the surface the game is drawn on, in pixels. The front end writes it every frame
/// (the window can be resized); headless runs keep the portrait default.
/// </summary>
public sealed class ScreenInfo
{
    public int width = 540;
    public int height = 960;

    /// <summary>Dots per inch of the display; 0 when unknown.</summary>
    public float dpi;

    public float aspect => height > 0 ? (float)width / height : 1f;

    public void Set(int newWidth, int newHeight)
    {
        width = Math.Max(1, newWidth);
        height = Math.Max(1, newHeight);
    }
}

/// <summary>Static front of the current engine's screen.</summary>
public static class Screen
{
    private static ScreenInfo S => Engine.Current.screen;

    public static int width => S.width;
    public static int height => S.height;
    public static float dpi => S.dpi;
}
