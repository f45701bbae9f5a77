using Korvane;
using Korvane.Core;

namespace Plinwick.Desktop;

/// <summary>
/// The --bench-frames run: once the farm is up it adds the asked-for flock, lets the frames settle, then hands
/// the measured frames to a <see cref="FrameBench"/> and prints its figures when the loop ends.
/// </summary>
internal sealed class BenchObserver : IFrameObserver
{
    /// <summary>Frames after loading that are not measured: lists and caches grow, the flock settles.</summary>
    private const int WarmUpFrames = 120;

    private readonly LaunchOptions _options;
    private readonly FrameBench _bench;
    private int _warmUp = WarmUpFrames;
    private bool _flockAdded;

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
        if (!_flockAdded && app.farm is { } farm)
        {
            StressFlock.Add(farm.scene, _options.benchFlock);
            _flockAdded = true;
        }
        else if (_warmUp > 0) _warmUp--;
        else _bench.Add(sample.frameMs, sample.updateMs, sample.drawMs, sample.swapMs, desktop.lastUiMilliseconds, desktop.drawCalls, sample.updateBytes, sample.frameBytes);
    }

    public void Report(DesktopFrontEnd desktop)
    {
        var what = _options.benchFlock > 0 ? $"the farm with {_options.benchFlock} more sheep" : "the farm as loaded";
        Console.WriteLine(_bench.Report($"{what} at {_options.width}x{_options.height}"));
        Console.WriteLine($"  last frame: {desktop.drawnVertices} vertices, {desktop.drawnTriangles} triangles; static scenery merged {desktop.staticBuilds} times");
    }
}
