using Korvane;
using Korvane.Core;

namespace Plinwick.Desktop;

/// <summary>
/// The --bench-frames run: once the farm is up it adds the asked-for flock, lets the frames settle, then hands
/// the measured frames to a <see cref="FrameBench"/> and prints its figures when the loop ends.
/// </summary>
internal sealed class BenchObserver : IFrameObserver
{
    /// <summary>Frames after loading that are not measured at the least: lists and caches grow, the flock settles.</summary>
    private const int WarmUpFrames = 120;

    /// <summary>A flock's warm-up ends here even if some sheep never walked (a minute at 60 frames a second).</summary>
    private const int MaxWarmUpFrames = 3600;

    private readonly LaunchOptions _options;
    private readonly FrameBench _bench;
    private int _warmedUp;
    private bool _warm;
    private bool _flockAdded;
    private (Plinwick.Engine.NavAgent agent, int plannedBefore)[] _walkers = [];
    private GameApplication? _app;

    public BenchObserver(LaunchOptions options, int frames)
    {
        _options = options;
        _bench = new FrameBench(frames);
        _flockAdded = options.benchFlock <= 0;
    }

    public bool done => _bench.full;

    public void Frame(GameApplication app, DesktopFrontEnd desktop, in FrameSample sample)
    {
        if (app.entry is not { isInitialized: true }) return;
        _app = app;
        if (!_flockAdded && app.farm is { } farm)
        {
            _walkers = Walkers(StressFlock.Add(farm.scene, _options.benchFlock));
            _flockAdded = true;
        }
        else if (!_warm) _warm = WarmedUp();
        else _bench.Add(sample.frameMs, sample.updateMs, sample.drawMs, sample.swapMs, desktop.lastUiMilliseconds, desktop.drawCalls, sample.updateBytes, sample.frameBytes);
    }

    /// <summary>
    /// Steady state: past the first frames, and every added sheep has planned a walk since it came, so the
    /// one-off growth of its first walk lands before the measured frames, not among them.
    /// </summary>
    private bool WarmedUp()
    {
        _warmedUp++;
        if (_warmedUp < WarmUpFrames) return false;
        return _warmedUp >= MaxWarmUpFrames || walked == _walkers.Length;
    }

    private int walked
    {
        get
        {
            var n = 0;
            foreach (var (agent, before) in _walkers)
            {
                if (agent.plannedPaths > before) n++;
            }
            return n;
        }
    }

    private static (Plinwick.Engine.NavAgent, int)[] Walkers(IReadOnlyList<Plinwick.Engine.GameObject> sheep)
    {
        var walkers = new List<(Plinwick.Engine.NavAgent, int)>(sheep.Count);
        foreach (var s in sheep)
        {
            if (s.GetComponentInChildren<Plinwick.Engine.NavAgent>() is { } agent) walkers.Add((agent, agent.plannedPaths));
        }
        return walkers.ToArray();
    }

    public void Report(DesktopFrontEnd desktop)
    {
        var what = _options.benchFlock > 0 ? $"the farm with {_options.benchFlock} more sheep" : "the farm as loaded";
        Console.WriteLine(_bench.Report($"{what} at {_options.width}x{_options.height}"));
        if (_walkers.Length > 0) Console.WriteLine($"  warm-up: {_warmedUp} frames, until {walked} of {_walkers.Length} added sheep had walked");
        Console.WriteLine($"  last frame: {desktop.drawnVertices} vertices, {desktop.drawnTriangles} triangles; static scenery merged {desktop.staticBuilds} times");
        Console.WriteLine(Memory());
        if (_options.benchFloor && _bench.full && _app?.engine.mainCamera is { } camera) Floor(camera, desktop.drawnTriangles, (int)_bench.callsMedian);
    }

    /// <summary>The process's resident size beside the managed heap's (live objects, and what the collector holds committed).</summary>
    private static string Memory()
    {
        // After the measured frames: a full collection, so live and committed are this moment's, not the last collection's.
        var live = GC.GetTotalMemory(forceFullCollection: true);
        var gc = GC.GetGCMemoryInfo();
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        const double mb = 1024 * 1024;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"  memory: resident {Environment.WorkingSet / mb:F0} MB, managed heap {live / mb:F1} MB live of {gc.TotalCommittedBytes / mb:F1} MB committed, {self.Threads.Count} threads");
    }

    /// <summary>Frames of the plain scene before its measured ones.</summary>
    private const int FloorWarmUpFrames = 60;

    /// <summary>The plain scene of the farm's triangles and calls in the same window, measured as the farm was; then the ratio.</summary>
    private void Floor(Plinwick.Engine.Camera camera, int triangles, int calls)
    {
        using var floor = new Rendering.FloorScene(camera, triangles, calls);
        var bench = new FrameBench(_bench.frames);
        for (var i = 0; !bench.full && !Raylib_cs.Raylib.WindowShouldClose(); i++)
        {
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib_cs.Raylib.BeginDrawing();
            floor.Draw();
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            var tSwap = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib_cs.Raylib.EndDrawing();
            var t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            if (i < FloorWarmUpFrames) continue;
            var frame = System.Diagnostics.Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds;
            bench.Add(frame, 0, frame, System.Diagnostics.Stopwatch.GetElapsedTime(tSwap, t2).TotalMilliseconds, 0, floor.calls, 0, 0);
        }
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"  floor         median {bench.frameMedian:F2} ms  p95 {bench.frameP95:F2} ms (a plain scene of {floor.triangles} triangles in {floor.calls} calls)"));
        Console.WriteLine(string.Create(inv, $"frame median {_bench.frameMedian:F2} ms p95 {_bench.frameP95:F2} ms; floor {bench.frameMedian:F2} ms; ratio {_bench.frameMedian / bench.frameMedian:F2}"));
    }
}
