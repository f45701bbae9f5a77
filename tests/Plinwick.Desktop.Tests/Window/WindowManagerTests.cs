using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Plinwick.Desktop.Tests.Window;

/// <summary>A virtual X server with a small window manager (twm) that has no fullscreen and gives the focus to the window the pointer enters.</summary>
internal sealed class TwmDesktop : IDisposable
{
    private readonly Process _xvfb;
    private readonly Process _twm;
    private readonly string _rc = Path.Combine(Path.GetTempPath(), "plinwick-twmrc-" + Guid.NewGuid().ToString("N"));
    public readonly string display;

    public TwmDesktop()
    {
        (_xvfb, display) = Rendering.TestDisplay.StartServer();
        // No title bar or border, so a window's place is its picture's place; without these twm waits for a click to place each new window.
        File.WriteAllText(_rc, "RandomPlacement\nUsePPosition \"on\"\nNoTitle\nBorderWidth 0\n");
        var start = new ProcessStartInfo("twm", ["-f", _rc]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display;
        _twm = Process.Start(start)!;
        _twm.BeginOutputReadLine();
        _twm.BeginErrorReadLine();
    }

    public void Dispose()
    {
        WindowRun.Stop(_twm);
        WindowRun.Stop(_xvfb);
        File.Delete(_rc);
    }
}

public sealed partial class WindowManagerTests
{
    [WindowManagerFact]
    public void F11_covers_the_monitor_from_its_origin_and_a_second_F11_puts_the_window_back()
    {
        using var desktop = new TwmDesktop();
        using var run = new WindowRun(quitAfter: 60, desktop.display);
        var window = run.WaitForPlayableWindow();
        Thread.Sleep(2000);
        // The keys go where the pointer is.
        run.Xdotool("mousemove", "--window", window, "270", "480");
        Thread.Sleep(500);
        var before = Geometry(run, window);
        Assert.Equal((540, 960), (before.w, before.h));

        run.Xdotool("key", "F11");
        Assert.True(SpinWait.SpinUntil(() => Geometry(run, window) == (0, 0, 1280, 1024), 10000), $"covering: {Geometry(run, window)}");

        run.Xdotool("key", "F11");
        Assert.True(SpinWait.SpinUntil(() => Geometry(run, window) == before, 10000), $"back: {Geometry(run, window)}, was {before}");
    }

    [WindowManagerFact]
    public void A_click_in_the_window_without_the_keyboard_focus_works_at_once()
    {
        using var desktop = new TwmDesktop();
        using var run = new WindowRun(quitAfter: 30, desktop.display);
        var window = run.WaitForPlayableWindow();
        Thread.Sleep(4000);
        run.Xdotool("mousemove", "--window", window, "488", "41");
        Thread.Sleep(300);
        // The focus goes elsewhere while the pointer stays: this manager gives it back only when the pointer enters again.
        var root = run.Xdotool("search", "--maxdepth", "0", "--name", "");
        Assert.False(string.IsNullOrEmpty(root));
        run.Xdotool("windowfocus", root);
        Thread.Sleep(500);

        run.Xdotool("mousedown", "1");
        Thread.Sleep(120);
        run.Xdotool("mouseup", "1");

        Assert.True(run.WaitForExit(90000), "the game did not quit");
        Assert.True(SettingsClickTests.PanelShown(run.screenshot, out var points), $"the settings card is not on the screen ({points} of 5 points)");
    }

    private static (int x, int y, int w, int h) Geometry(WindowRun run, string window)
    {
        var m = GeometryLines().Match(run.Xdotool("getwindowgeometry", window));
        if (!m.Success) return default;
        int I(int g) => int.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
        return (I(1), I(2), I(3), I(4));
    }

    [GeneratedRegex(@"Position: (-?\d+),(-?\d+).*\s+Geometry: (\d+)x(\d+)")]
    private static partial Regex GeometryLines();
}
