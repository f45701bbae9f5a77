using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Plinwick.Desktop.Tests.Window;

/// <summary>Runs only where a virtual X server, a window manager that can minimise a window (twm) and xdotool are installed.</summary>
public sealed class WindowManagerFactAttribute : FactAttribute
{
    public WindowManagerFactAttribute()
    {
        if (!WindowRun.OnPath("Xvfb") || !WindowRun.OnPath("xdotool") || !WindowRun.OnPath("twm")) Skip = "needs Xvfb, xdotool and twm";
    }
}

public sealed partial class MinimiseTests
{
    [WindowManagerFact]
    public void A_minimised_window_draws_nothing_while_the_farm_runs_on_and_saves_then_draws_again()
    {
        // Only a window manager minimises: the window library learns of it from the manager's window state.
        var (xvfb, display) = Rendering.TestDisplay.StartServer();
        var rc = Path.Combine(Path.GetTempPath(), "plinwick-twmrc-" + Guid.NewGuid().ToString("N"));
        // Without these twm waits for a click to place each new window.
        File.WriteAllText(rc, "RandomPlacement\nUsePPosition \"on\"\nNoTitle\n");
        var twmStart = new ProcessStartInfo("twm", ["-f", rc]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        twmStart.Environment["DISPLAY"] = display;
        var twm = Process.Start(twmStart)!;
        twm.BeginOutputReadLine();
        twm.BeginErrorReadLine();
        try
        {
            using var run = new WindowRun(quitAfter: 45, display);
            var window = run.WaitForPlayableWindow();
            Thread.Sleep(3000);

            run.Xdotool("windowminimize", window);
            Assert.NotNull(run.WaitForLine("Window minimised or hidden: nothing is drawn", 20000));
            // The farm goes on while nobody looks: its periodic save keeps coming.
            var minimisedAt = DateTime.UtcNow;
            Assert.True(SpinWait.SpinUntil(() => LastSave(run.dataDir) > minimisedAt, 30000), "no save while the window was minimised");

            run.Xdotool("windowmap", window);
            var shown = run.WaitForLine("Window shown again after", 20000);
            Assert.NotNull(shown);
            var m = ShownLine().Match(shown!);
            Assert.True(m.Success, shown);
            var seconds = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            var steps = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            // A few steps a second, far below the drawn frame rate.
            Assert.InRange(steps, 1, (int)(seconds * 15) + 2);

            Assert.True(run.WaitForExit(120000), "the game did not quit");
            Assert.True(File.Exists(run.screenshot), "no picture after the window came back");
        }
        finally
        {
            WindowRun.Stop(twm);
            WindowRun.Stop(xvfb);
            File.Delete(rc);
        }
    }

    private static DateTime LastSave(string dataDir) =>
        Directory.GetFiles(dataDir, "savedata_*.pass").Select(File.GetLastWriteTimeUtc).DefaultIfEmpty(DateTime.MinValue).Max();

    [GeneratedRegex(@"after ([0-9.]+) s, with ([0-9]+) farm steps")]
    private static partial Regex ShownLine();
}
