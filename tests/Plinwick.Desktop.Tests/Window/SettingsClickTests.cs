using System.Diagnostics;
using Raylib_cs;

namespace Plinwick.Desktop.Tests.Window;

/// <summary>Runs only where a virtual X server and a tool to drive it are installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!WindowRun.OnPath("Xvfb") || !WindowRun.OnPath("xdotool")) Skip = "needs Xvfb and xdotool";
    }
}

/// <summary>Cases that run only where a virtual X server and a tool to drive it are installed.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!WindowRun.OnPath("Xvfb") || !WindowRun.OnPath("xdotool")) Skip = "needs Xvfb and xdotool";
    }
}

/// <summary>The game in a real window on a virtual X server, driven by real mouse events.</summary>
internal sealed class WindowRun : IDisposable
{
    private readonly Process? _xvfb;
    private readonly Process _game;
    public readonly string display;
    public readonly string dataDir = Path.Combine(Path.GetTempPath(), "plinwick-window-" + Guid.NewGuid().ToString("N"));
    public readonly string screenshot;

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    /// <param name="display">an X display the caller keeps; by default the one named by PLINWICK_TEST_DISPLAY, or a private server</param>
    public WindowRun(double quitAfter, string? display = null)
    {
        Directory.CreateDirectory(dataDir);
        screenshot = Path.Combine(dataDir, "shot.png");
        // A display named by the environment is used as it is; otherwise a private server picks a free number.
        var given = display ?? Environment.GetEnvironmentVariable("PLINWICK_TEST_DISPLAY");
        if (!string.IsNullOrEmpty(given)) this.display = given;
        else
        {
            (_xvfb, this.display) = Rendering.TestDisplay.StartServer();
        }
        _game = GameProcess.Start(line =>
        {
            lock (_lines)
            {
                _lines.Add(line);
                Monitor.PulseAll(_lines);
            }
        }, this.display, "--data-dir", dataDir, "--size", "540x960", "--quit-after", quitAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", screenshot);
    }

    private readonly List<string> _lines = new();

    /// <summary>The first line the game printed that starts with <paramref name="prefix"/>, or none within <paramref name="ms"/>.</summary>
    public string? WaitForLine(string prefix, int ms)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(ms);
        lock (_lines)
        {
            while (true)
            {
                var found = _lines.Find(l => l.StartsWith(prefix, StringComparison.Ordinal));
                if (found != null) return found;
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return null;
                Monitor.Wait(_lines, left);
            }
        }
    }

    /// <summary>Runs xdotool on this run's display; its output.</summary>
    public string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return output.Trim();
    }

    /// <summary>The game's window once it is mapped, or none within <paramref name="seconds"/>.</summary>
    public string? WaitForWindow(double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            var id = Xdotool("search", "--name", "^Plinwick$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (!string.IsNullOrEmpty(id)) return id;
            Thread.Sleep(200);
        }
        return null;
    }

    /// <summary>Waits until the farm scene is being set up: the presenter announces the placed stations then.</summary>
    public bool WaitForFarm(int ms) => WaitForLine("Init Entity: ", ms) != null;

    public bool WaitForExit(int ms) => _game.WaitForExit(ms);

    /// <summary>Ends a helper process of a test if it still runs, and lets it go.</summary>
    public static void Stop(Process? process)
    {
        if (process == null) return;
        try { if (!process.HasExited) process.Kill(); } catch (InvalidOperationException) { }
        process.Dispose();
    }

    public void Dispose()
    {
        Stop(_game);
        Stop(_xvfb);
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}

public sealed class SettingsClickTests
{
    // The panel's card is opaque cream; the farm behind it is green grass, sand paths and wood.
    private static bool IsCream(Raylib_cs.Color c) => c.R > 235 && c.G > 228 && c.B > 205 && c.B < 245;

    [XvfbTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_real_mouse_click_on_the_settings_button_opens_the_settings_panel(bool shorterThanAFrame)
    {
        // Generous bounds: on a busy machine the software renderer boots the window slowly.
        using var run = new WindowRun(quitAfter: 30);
        var window = run.WaitForWindow(90);
        Assert.NotNull(window);
        Assert.True(run.WaitForFarm(90000), "the farm was never set up");
        // The loading overlay fades out and stops catching the pointer.
        Thread.Sleep(4000);

        // The settings button sits in the top-right corner: 28 + 54 canvas units in, at half scale.
        run.Xdotool("mousemove", "--window", window!, "488", "41");
        Thread.Sleep(300);
        if (shorterThanAFrame)
        {
            // Press and release in one go, as a touchpad tap: both arrive between two frames.
            run.Xdotool("click", "1");
        }
        else
        {
            run.Xdotool("mousedown", "1");
            Thread.Sleep(120);
            run.Xdotool("mouseup", "1");
        }

        Assert.True(run.WaitForExit(90000), "the game did not quit");
        Assert.True(File.Exists(run.screenshot), "no screenshot");
        // The window's size and place are kept for the next run.
        Assert.Contains("\"WindowRect\":\"", File.ReadAllText(Path.Combine(run.dataDir, "settings.json")), StringComparison.Ordinal);
        Assert.True(PanelShown(run.screenshot, out var points), $"the settings card is not on the screen ({points} of 5 points)");
    }

    /// <summary>Whether the settings card covers the middle of a 540x960 picture of the game.</summary>
    internal static bool PanelShown(string screenshot, out int cream)
    {
        var image = Raylib.LoadImage(screenshot);
        try
        {
            Assert.Equal(540, image.Width);
            // Points inside the card, clear of its sliders and texts.
            cream = 0;
            foreach (var (x, y) in new[] { (100, 560), (440, 560), (270, 650), (110, 270), (430, 740) })
            {
                if (IsCream(Raylib.GetImageColor(image, x, y))) cream++;
            }
            return cream >= 4;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
