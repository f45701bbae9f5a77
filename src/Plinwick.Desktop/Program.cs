using System.Diagnostics;
using System.Numerics;
using Korvane;
using Korvane.Core;
using Plinwick.Engine;
using Raylib_cs;

namespace Plinwick.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--preview") return Rendering.Preview.Run(args[1..]);
        var options = LaunchOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("Plinwick: " + error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        return options.headless ? RunHeadless(options) : RunWindow(options);
    }

    private static GameApplication? StartGame(LaunchOptions options, IClock clock, int seed)
    {
        try
        {
            var app = GameApplication.Create(new GameApplicationOptions { dataDir = options.dataDir, clock = clock, random = new SeededRandom(seed) });
            Log.Info($"seed {seed}");
            app.Start();
            return app;
        }
        catch (FarmAlreadyOpenException e)
        {
            Console.Error.WriteLine("Plinwick: " + e.Message);
            return null;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("Plinwick: cannot use the data folder: " + e.Message);
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Console.Error.WriteLine("Plinwick: cannot use the data folder: " + e.Message);
            return null;
        }
    }

    /// <summary>The run's seed: the one asked for, or a fresh one that is printed so the run can be repeated.</summary>
    private static int Seed(LaunchOptions options)
    {
        if (options.seed is { } given) return given;
        var seed = Random.Shared.Next();
        if (options.autoplay) Console.WriteLine($"seed {seed} (repeat this run with --seed {seed})");
        return seed;
    }

    /// <summary>The automatic player, its thumb on a touch screen of its own.</summary>
    private static AutoPlayer? StartAutoPlayer(LaunchOptions options, int seed)
    {
        if (!options.autoplay) return null;
        var screen = new Korvane.ECS.TouchScreen();
        Korvane.ECS.MultiPlatformTouchUtils.touchScreen = screen;
        return new AutoPlayer(screen, seed, options.autoplayUntil);
    }

    /// <summary>The autoplay run's last word; false when it did not reach its goal.</summary>
    private static bool Report(AutoPlayer? player)
    {
        if (player == null) return true;
        if (player.finished)
        {
            Console.WriteLine(player.result);
            return true;
        }
        Console.Error.WriteLine($"Plinwick: autoplay stopped after {player.playSeconds:F0} s of play before its goal ({player.doing}).");
        return false;
    }

    private static int RunHeadless(LaunchOptions options)
    {
        var clock = new SystemClock();
        var seed = Seed(options);
        using var app = StartGame(options, clock, seed);
        if (app == null) return 1;
        var stop = false;
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop = true;
        };
        // A service manager's stop (SIGTERM) is a clean quit too: the last save is written.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, e =>
        {
            e.Cancel = true;
            stop = true;
        });
        var player = StartAutoPlayer(options, seed);
        HeadlessRunner.Run(app.engine, clock, options.quitAfterSeconds, () => stop || player?.finished == true, player == null ? null : player.Frame, options.speed);
        app.Shutdown();
        return Report(player) ? 0 : 3;
    }

    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static int RunWindow(LaunchOptions options)
    {
        // Without an X display the native window code crashes the process outright.
        if (!HasDisplay())
        {
            Console.Error.WriteLine("Plinwick: no display found (DISPLAY is not set). Run it on an X11 desktop, or use --headless.");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Benchmarks measure the frame itself, so they run unthrottled.
        var flags = ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow;
        if (options.benchFrames == null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.width, options.height, "Plinwick");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Plinwick: the window could not be created.");
            return 1;
        }
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.benchFrames == null ? 60 : 0);

        var clock = new SystemClock();
        var seed = Seed(options);
        var app = StartGame(options, clock, seed);
        if (app == null)
        {
            Raylib.CloseWindow();
            return 1;
        }

        WindowPlacement.Restore(app.engine.storedSettings, keepSize: options.sizeGiven);
        var desktop = new DesktopFrontEnd(app.engine);
        var player = StartAutoPlayer(options, seed);
        var start = clock.now;
        var frames = 0;
        var benchUpdate = new List<double>();
        var benchDraw = new List<double>();
        var benchUi = new List<double>();
        var sw = new Stopwatch();
        var wantScreenshot = options.screenshotPath;

        while (!Raylib.WindowShouldClose() && !app.engine.quitRequested)
        {
            var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            UiScreen.size = screen;

            sw.Restart();
            // The automatic player's thumb replaces the mouse and keys.
            if (player != null) player.Frame();
            else desktop.FeedInput(screen);
            app.engine.Tick();
            var update = sw.Elapsed.TotalMilliseconds;

            sw.Restart();
            Raylib.BeginDrawing();
            desktop.Draw(screen);
            var last = (options.quitAfterSeconds is { } q && clock.now - start >= q)
                || (options.benchFrames is { } n && frames + 1 >= n)
                || player?.finished == true;
            if (last && wantScreenshot != null)
            {
                DesktopFrontEnd.SaveScreenshot(wantScreenshot);
                wantScreenshot = null;
            }
            Raylib.EndDrawing();
            var draw = sw.Elapsed.TotalMilliseconds;

            frames++;
            if (options.benchFrames != null && frames > 10)
            {
                benchUpdate.Add(update);
                benchDraw.Add(draw);
                benchUi.Add(desktop.lastUiMilliseconds);
            }
            if (last) break;
        }

        if (options.benchFrames != null) PrintBench(benchUpdate, benchDraw, benchUi);

        desktop.StoreWindow();
        app.Shutdown();
        desktop.Dispose();
        Raylib.CloseWindow();
        app.Dispose();
        return Report(player) ? 0 : 3;
    }

    private static void PrintBench(List<double> update, List<double> draw, List<double> ui)
    {
        if (update.Count == 0)
        {
            Console.WriteLine("bench: too few frames (the first 10 warm up)");
            return;
        }
        var total = new List<double>(update.Count);
        for (var i = 0; i < update.Count; i++) total.Add(update[i] + draw[i]);
        Console.WriteLine($"bench: {update.Count} frames (after 10 warm-up)");
        Console.WriteLine($"  update  median {Percentile(update, 0.5):F2} ms  p95 {Percentile(update, 0.95):F2} ms");
        Console.WriteLine($"  draw    median {Percentile(draw, 0.5):F2} ms  p95 {Percentile(draw, 0.95):F2} ms");
        Console.WriteLine($"  frame   median {Percentile(total, 0.5):F2} ms  p95 {Percentile(total, 0.95):F2} ms");
        var withoutUi = new List<double>(total.Count);
        for (var i = 0; i < total.Count; i++) withoutUi.Add(total[i] - ui[i]);
        Console.WriteLine($"  hud     median {Percentile(ui, 0.5):F2} ms  p95 {Percentile(ui, 0.95):F2} ms (part of draw)");
        Console.WriteLine($"  frame without hud  median {Percentile(withoutUi, 0.5):F2} ms");
    }

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        var idx = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(idx, 0, sorted.Length - 1)];
    }
}
