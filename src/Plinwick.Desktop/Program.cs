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

    private static GameApplication? StartGame(LaunchOptions options, IClock clock, int seed, GamePreload? preload = null)
    {
        try
        {
            var app = GameApplication.Create(new GameApplicationOptions { dataDir = options.dataDir, clock = clock, random = new SeededRandom(seed), preload = preload });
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
        return new AutoPlayer(screen, seed, options.autoplayUntil, options.playOn);
    }

    /// <summary>The autoplay run's last word; false when it did not reach its goal.</summary>
    private static bool Report(AutoPlayer? player)
    {
        if (player == null) return true;
        // Playing on has no goal of its own: it plays until it is told to quit, and says where it got.
        if (player.playOn)
        {
            if (player.QuitLine() is { } last) Console.WriteLine(last);
            Console.WriteLine($"play-on: {player.upgradesBought} upgrades bought after the tutorial");
            return player.QuitLine() != null;
        }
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
        using var app = StartGame(options, clock, seed, GamePreload.Start());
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

        // Plain CPU work of the boot starts on workers while the window opens: the models, the game's tables and sounds.
        var models = Task.Run(Models.ModelLibrary.Built);
        var preload = GamePreload.Start();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Minimised, the window library would otherwise stop the whole loop until the window came back, farm and
        // saving included; the loop below runs the farm on at a low rate instead.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        // Benchmarks measure the frame itself, so they run unthrottled.
        if (options.benchFrames == null) flags |= ConfigFlags.VSyncHint;
        GraphicsInfo.PreferThreadedDriver();
        bool Open(ConfigFlags f)
        {
            Raylib.SetConfigFlags(f);
            Raylib.InitWindow(options.width, options.height, "Plinwick");
            if (Raylib.IsWindowReady()) return true;
            Console.Error.WriteLine("Plinwick: the window could not be created.");
            return false;
        }
        if (!Open(flags)) return 1;
        // Smoothed edges cost a software rasteriser four samples a pixel, about as much as the whole farm, so
        // only a graphics card gets them: the first window tells which one draws, and on a card it opens again.
        if (!GraphicsInfo.IsSoftwareRenderer())
        {
            Raylib.CloseWindow();
            if (!Open(flags | ConfigFlags.Msaa4xHint)) return 1;
        }
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.benchFrames == null ? 60 : 0);
        // The boot opens on a black screen; show it at once, before the models and pictures are built.
        var boot = new BootTimes();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        boot.Frame(false);

        var clock = new SystemClock();
        var seed = Seed(options);
        var app = StartGame(options, clock, seed, preload);
        if (app == null)
        {
            Raylib.CloseWindow();
            return 1;
        }

        WindowPlacement.Restore(app.engine.storedSettings, keepSize: options.sizeGiven);
        var desktop = new DesktopFrontEnd(app.engine, models.GetAwaiter().GetResult());
        var player = StartAutoPlayer(options, seed);
        var start = clock.now;
        var bench = options.benchFrames is { } benchCount ? new FrameBench(benchCount) : null;
        var benchWarmUp = BenchWarmUpFrames;
        var flockAdded = options.benchFlock <= 0;
        var wantScreenshot = options.screenshotPath;
        double lastHiddenTick = double.NegativeInfinity;
        double? hiddenSince = null;
        var hiddenSteps = 0;

        while (!Raylib.WindowShouldClose() && !app.engine.quitRequested)
        {
            // Minimised or hidden: nothing to see, so draw nothing and let the farm run on a few times a second.
            if (bench == null && (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden()))
            {
                if (hiddenSince == null)
                {
                    hiddenSince = clock.now;
                    hiddenSteps = 0;
                    Plinwick.Engine.Log.Info("Window minimised or hidden: nothing is drawn, the farm runs on at 10 steps a second.");
                }
                Raylib.PollInputEvents();
                if (clock.now - lastHiddenTick >= HiddenTickSeconds)
                {
                    lastHiddenTick = clock.now;
                    app.engine.Tick();
                    hiddenSteps++;
                }
                Raylib.WaitTime(HiddenTickSeconds / 4);
                if (options.quitAfterSeconds is { } hq && clock.now - start >= hq) break;
                continue;
            }

            if (hiddenSince is { } since)
            {
                hiddenSince = null;
                Plinwick.Engine.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Window shown again after {clock.now - since:F1} s, with {hiddenSteps} farm steps meanwhile."));
            }
            var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            UiScreen.size = screen;

            var t0 = Stopwatch.GetTimestamp();
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            // The automatic player's thumb replaces the mouse and keys.
            if (player != null) player.Frame();
            else desktop.FeedInput(screen);
            app.engine.Tick();
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            var t1 = Stopwatch.GetTimestamp();

            Raylib.BeginDrawing();
            desktop.Draw(screen);
            // With a bench, an automatic play runs on until the bench has its frames.
            var last = (options.quitAfterSeconds is { } q && clock.now - start >= q)
                || (bench?.full ?? false)
                || (bench == null && player?.finished == true);
            if (last && wantScreenshot != null)
            {
                DesktopFrontEnd.SaveScreenshot(wantScreenshot);
                wantScreenshot = null;
            }
            // What is still batched belongs to this frame's submission, not to the swap.
            Rlgl.DrawRenderBatchActive();
            var tSwap = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            var t2 = Stopwatch.GetTimestamp();
            var b2 = GC.GetAllocatedBytesForCurrentThread();
            // Playable: the farm drawn and steerable, while the loading overlay may still fade out over it.
            boot.Frame(app.entry is { isPlayable: true });

            if (bench != null && app.entry is { isInitialized: true })
            {
                if (!flockAdded && FarmScene.last is { } farm)
                {
                    StressFlock.Add(farm, options.benchFlock);
                    flockAdded = true;
                }
                else if (benchWarmUp > 0) benchWarmUp--;
                else bench.Add(Ms(t2 - t0), Ms(t1 - t0), Ms(t2 - t1), Ms(t2 - tSwap), desktop.lastUiMilliseconds, desktop.drawCalls, b1 - b0, b2 - b0);
            }
            if (last) break;
        }

        if (bench != null)
        {
            var what = options.benchFlock > 0 ? $"the farm with {options.benchFlock} more sheep" : "the farm as loaded";
            Console.WriteLine(bench.Report($"{what} at {options.width}x{options.height}"));
            Console.WriteLine($"  last frame: {desktop.drawnVertices} vertices, {desktop.drawnTriangles} triangles; static scenery merged {desktop.staticBuilds} times");
        }

        desktop.StoreWindow();
        app.Shutdown();
        desktop.Dispose();
        Raylib.CloseWindow();
        app.Dispose();
        return Report(player) ? 0 : 3;
    }

    /// <summary>Frames after loading that are not measured: lists and caches grow, the flock settles.</summary>
    private const int BenchWarmUpFrames = 120;

    private const double HiddenTickSeconds = 0.1;

    /// <summary>Writes, once, how long after the process started the first frame was shown and the farm could be played.</summary>
    private sealed class BootTimes
    {
        private readonly DateTime _processStart = ProcessStart();
        private double _firstFrame = -1;
        private bool _done;

        public void Frame(bool playable)
        {
            if (_done) return;
            var since = (DateTime.Now - _processStart).TotalSeconds;
            if (_firstFrame < 0) _firstFrame = since;
            if (!playable) return;
            _done = true;
            Plinwick.Engine.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Boot: first frame after {_firstFrame:F2} s, farm playable after {since:F2} s."));
        }

        private static DateTime ProcessStart()
        {
            using var self = Process.GetCurrentProcess();
            return self.StartTime;
        }
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
