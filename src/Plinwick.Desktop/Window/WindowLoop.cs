using System.Diagnostics;
using System.Numerics;
using Korvane;
using Korvane.Core;
using Plinwick.Engine;
using Raylib_cs;

namespace Plinwick.Desktop;

/// <summary>
/// The game in its window: <see cref="Open"/> (window, first black frame, farm), then per pass either a
/// <see cref="HiddenTick"/> while minimised or a <see cref="Frame"/> (input, tick, draw, swap), then
/// <see cref="Close"/> (window placement, last save, window, farm, in that order). An observer, the bench, is told
/// of each drawn frame and may end the run.
/// </summary>
internal sealed class WindowLoop
{
    /// <summary>Minimised, the farm runs on at this step.</summary>
    public const double HiddenTickSeconds = 0.1;

    private readonly LaunchOptions _options;
    private readonly IFrameObserver? _observer;
    private readonly SystemClock _clock = new();
    private readonly BootTimes _boot = new();
    private GameApplication _app = null!;
    private DesktopFrontEnd _desktop = null!;
    private AutoPlayer? _player;
    private double _start;
    private string? _screenshot;
    private double _lastHiddenTick = double.NegativeInfinity;
    private double? _hiddenSince;
    private int _hiddenSteps;
    private readonly FramePacer _pacer = new();
    private long _frameStart = Stopwatch.GetTimestamp();

    public WindowLoop(LaunchOptions options, IFrameObserver? observer)
    {
        _options = options;
        _observer = observer;
        _screenshot = options.screenshotPath;
    }

    /// <summary>Opens the window, shows a black frame at once, and starts the farm; false (with a message) when either fails.</summary>
    public bool Open()
    {
        // Plain CPU work of the boot starts on workers while the window opens: the models, the game's tables and sounds.
        var models = Task.Run(Models.ModelLibrary.Built);
        var preload = GamePreload.Start();
        var seed = Program.Seed(_options);
        // The data folder is locked before any window shows: a second start refuses without flashing one open.
        var app = Program.CreateGame(_options, _clock, seed, preload);
        if (app == null) return false;
        if (!OpenWindow())
        {
            app.Dispose();
            return false;
        }
        // The boot opens on a black screen; show it at once, before the models and pictures are built.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        _boot.Frame(false);

        app.Start();
        _app = app;
        WindowPlacement.Restore(app.engine.storedSettings, keepSize: _options.sizeGiven);
        _desktop = new DesktopFrontEnd(app.engine, models.GetAwaiter().GetResult(), () => app.farm?.master);
        _player = Program.StartAutoPlayer(_options, app, seed);
        _start = _clock.now;
        return true;
    }

    private bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Minimised, the window library would otherwise stop the whole loop until the window came back, farm and
        // saving included; the loop runs the farm on at a low rate instead.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        // Benchmarks measure the frame itself, so they run unthrottled.
        if (_observer == null) flags |= ConfigFlags.VSyncHint;
        NativeHeap.KeepLargeBuffersApart();
        GraphicsInfo.PreferThreadedDriver();
        GraphicsInfo.PreferRasteriserThreads(_options.width, _options.height);
        if (!TryOpen(flags)) return false;
        // Smoothed edges cost a software rasteriser four samples a pixel, about as much as the whole farm, so
        // only a graphics card gets them: the first window tells which one draws, and on a card it opens again.
        if (!GraphicsInfo.IsSoftwareRenderer())
        {
            Raylib.CloseWindow();
            if (!TryOpen(flags | ConfigFlags.Msaa4xHint)) return false;
        }
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop paces itself (FramePacer): the library's own wait spins through the last part of every wait.
        Raylib.SetTargetFPS(0);
        return true;
    }

    private bool TryOpen(ConfigFlags flags)
    {
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.width, _options.height, "Plinwick");
        if (Raylib.IsWindowReady()) return true;
        Console.Error.WriteLine("Plinwick: the window could not be created.");
        return false;
    }

    /// <summary>Runs until the window closes, the game quits, or the run has what it came for.</summary>
    public void Run()
    {
        while (!Raylib.WindowShouldClose() && !_app.engine.quitRequested && !QuitSignals.requested)
        {
            if (hidden)
            {
                if (!HiddenTick()) break;
                continue;
            }
            ShownAgain();
            if (!Frame()) break;
        }
    }

    // A bench measures drawn frames, so it never takes the minimised path.
    private bool hidden => _observer == null && (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden());

    private bool timeIsUp => _options.quitAfterSeconds is { } q && _clock.now - _start >= q;

    /// <summary>Minimised or hidden: nothing to see, so draw nothing and let the farm run on a few times a second. False once the run's time is up.</summary>
    public bool HiddenTick()
    {
        if (_hiddenSince == null)
        {
            _hiddenSince = _clock.now;
            _hiddenSteps = 0;
            Log.Info("Window minimised or hidden: nothing is drawn, the farm runs on at 10 steps a second.");
        }
        Raylib.PollInputEvents();
        if (_clock.now - _lastHiddenTick >= HiddenTickSeconds)
        {
            _lastHiddenTick = _clock.now;
            _app.engine.Tick();
            _hiddenSteps++;
        }
        // Sleep, not the library's wait, which spins through the last part of it; a quarter step notices a restore soon.
        _clock.Sleep(HiddenTickSeconds / 4);
        return !timeIsUp;
    }

    private void ShownAgain()
    {
        if (_hiddenSince is not { } since) return;
        _hiddenSince = null;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Window shown again after {_clock.now - since:F1} s, with {_hiddenSteps} farm steps meanwhile."));
    }

    /// <summary>One drawn frame: input (or the automatic player's thumb), the farm's tick, drawing and the swap. False when it was the run's last.</summary>
    public bool Frame()
    {
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        UiScreen.size = screen;

        var t0 = Stopwatch.GetTimestamp();
        var b0 = GC.GetAllocatedBytesForCurrentThread();
        // The automatic player's thumb replaces the mouse and keys.
        if (_player != null) _player.Frame();
        else _desktop.FeedInput(screen);
        _app.engine.Tick();
        var b1 = GC.GetAllocatedBytesForCurrentThread();
        var t1 = Stopwatch.GetTimestamp();

        Raylib.BeginDrawing();
        _desktop.Draw(screen);
        // With an observer, an automatic play runs on until the observer has what it wants.
        var last = timeIsUp || (_observer?.done ?? false) || (_observer == null && _player?.finished == true);
        if (last && _screenshot != null)
        {
            DesktopFrontEnd.SaveScreenshot(_screenshot);
            _screenshot = null;
        }
        // What is still batched belongs to this frame's submission, not to the swap.
        Rlgl.DrawRenderBatchActive();
        var tSwap = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        var t2 = Stopwatch.GetTimestamp();
        var b2 = GC.GetAllocatedBytesForCurrentThread();
        // Playable: the farm drawn and steerable, while the loading overlay may still fade out over it.
        var playable = _app.entry is { isPlayable: true };
        _boot.Frame(playable);
        if (playable && !_settled) Settle();

        _observer?.Frame(_app, _desktop, new FrameSample(Ms(t2 - t0), Ms(t1 - t0), Ms(t2 - t1), Ms(t2 - tSwap), b1 - b0, b2 - b0));
        // Benchmarks measure the frame itself, so they run unthrottled.
        if (_observer == null) WaitForNextFrame();
        return !last;
    }

    private bool _settled;

    /// <summary>
    /// Once, when the farm has become playable: the boot's garbage (tables read, music rendered in parts, models
    /// built) is collected and the collector gives back the memory it kept for it, instead of holding it all session;
    /// the C library's heap gives back what the graphics library freed in the boot.
    /// </summary>
    private void Settle()
    {
        _settled = true;
        // About 15 ms, one frame, while the loading overlay fades; it gave back some 33 MB the session never used.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }

    /// <summary>Sleeps out the rest of this frame's share of a second at the pacer's rate (full while played, lower while the farm stands still).</summary>
    private void WaitForNextFrame()
    {
        var cam = _app.engine.mainCamera?.transform;
        // The automatic player's thumb is not the window's input; it plays at the full rate.
        var input = _player != null || WindowActivity.Any();
        var rate = _pacer.Update(_clock.now, input, cam?.position ?? default, cam?.rotation ?? Quaternion.Identity);
        var rest = _frameStart + Stopwatch.Frequency / rate - Stopwatch.GetTimestamp();
        var ms = (int)Math.Round(rest * 1000.0 / Stopwatch.Frequency);
        if (ms > 0) _clock.Sleep(ms / 1000.0);
        _frameStart = Stopwatch.GetTimestamp();
    }

    /// <summary>The observer's report, then the window's place, the last save, the window and the farm; the exit code.</summary>
    public int Close()
    {
        _observer?.Report(_desktop);
        _desktop.StoreWindow();
        _app.Shutdown();
        _desktop.Dispose();
        Raylib.CloseWindow();
        _app.Dispose();
        return Program.Report(_player) ? 0 : 3;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}

/// <summary>One drawn frame's times (milliseconds) and the bytes the loop thread allocated in its update and in the whole frame.</summary>
internal readonly record struct FrameSample(double frameMs, double updateMs, double drawMs, double swapMs, long updateBytes, long frameBytes);

/// <summary>Watches the window's drawn frames (the bench); while it watches, the window runs unthrottled and never idles minimised.</summary>
internal interface IFrameObserver
{
    /// <summary>True once it has what it came for: the frame it is told of then is the run's last.</summary>
    bool done { get; }

    /// <summary>A frame has been drawn and shown.</summary>
    void Frame(GameApplication app, DesktopFrontEnd desktop, in FrameSample sample);

    /// <summary>The loop has ended; the window is still open.</summary>
    void Report(DesktopFrontEnd desktop);
}
