using System.Diagnostics;
using Raylib_cs;

namespace Plinwick.Desktop.Tests.Window;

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

    /// <summary>The game's window, once it is there and its farm is set up (generous bounds: a busy machine's software renderer boots slowly).</summary>
    public string WaitForPlayableWindow()
    {
        var window = WaitForWindow(90);
        Assert.NotNull(window);
        Assert.True(WaitForFarm(90000), "the farm was never set up");
        return window;
    }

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
