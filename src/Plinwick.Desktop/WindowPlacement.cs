using System.Globalization;
using Plinwick.Engine;
using Raylib_cs;

namespace Plinwick.Desktop;

/// <summary>
/// The window's size and place, kept in the stored settings so the next run opens where this one was
/// left. A stored rectangle that is damaged, too small or off every monitor is ignored.
/// </summary>
public static class WindowPlacement
{
    public const string Key = "WindowRect";

    public readonly record struct Rect(int x, int y, int width, int height);

    /// <summary>"x,y,w,h" in window pixels; null when it cannot be a window.</summary>
    public static Rect? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split(',');
        if (parts.Length != 4) return null;
        var v = new int[4];
        for (var i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out v[i])) return null;
        }
        if (v[2] < 160 || v[3] < 160 || v[2] > 7680 || v[3] > 7680) return null;
        if (Math.Abs(v[0]) > 20000 || Math.Abs(v[1]) > 20000) return null;
        return new Rect(v[0], v[1], v[2], v[3]);
    }

    public static string Format(Rect r) => string.Create(CultureInfo.InvariantCulture, $"{r.x},{r.y},{r.width},{r.height}");

    /// <summary>Puts the window where the last run left it (its size only when the command line gave none).</summary>
    public static void Restore(StoredSettings? settings, bool keepSize)
    {
        if (settings == null || !settings.HasKey(Key)) return;
        if (Parse(settings.GetString(Key)) is not { } r)
        {
            Log.Warning("The stored window size and place cannot be read; the window keeps its default.");
            return;
        }
        if (!keepSize) Raylib.SetWindowSize(r.width, r.height);
        if (OnAMonitor(r)) Raylib.SetWindowPosition(r.x, r.y);
    }

    /// <summary>Keeps the window's rectangle (not while fullscreen, so leaving fullscreen next time is not needed).</summary>
    public static void Store(StoredSettings? settings)
    {
        if (settings == null || Raylib.IsWindowFullscreen()) return;
        var p = Raylib.GetWindowPosition();
        var r = new Rect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        settings.SetString(Key, Format(r));
        settings.Save();
    }

    private static bool OnAMonitor(Rect r)
    {
        var count = Raylib.GetMonitorCount();
        for (var i = 0; i < count; i++)
        {
            var m = Raylib.GetMonitorPosition(i);
            var w = Raylib.GetMonitorWidth(i);
            var h = Raylib.GetMonitorHeight(i);
            // Its title bar's corner must be on a monitor, or the player could not grab it.
            if (r.x + 40 >= m.X && r.x + 40 < m.X + w && r.y + 10 >= m.Y && r.y + 10 < m.Y + h) return true;
        }
        return count == 0;
    }
}
