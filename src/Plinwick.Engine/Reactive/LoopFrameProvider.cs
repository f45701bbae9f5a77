using R3;

namespace Plinwick.Engine;

/// <summary>
/// R3 frame provider ticked by one engine's frame loop, once per frame after the behaviours' Update.
/// Frame-based operators (EveryValueChanged, TimerFrame, DelayFrame...) given this provider run on the loop thread.
/// </summary>
public sealed class LoopFrameProvider : FrameProvider
{
    private readonly Engine _engine;
    private readonly object _gate = new();
    private List<IFrameRunnerWorkItem> _added = new();
    private List<IFrameRunnerWorkItem> _adding = new();
    private readonly List<IFrameRunnerWorkItem> _items = new();
    private bool _hasAdded;

    internal LoopFrameProvider(Engine engine) => _engine = engine;

    /// <summary>Work items currently ticked each frame.</summary>
    public int itemCount
    {
        get { lock (_gate) return _items.Count + _added.Count; }
    }

    public override long GetFrameCount() => _engine.time.frameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_gate)
        {
            _added.Add(callback);
            _hasAdded = true;
        }
    }

    /// <summary>Ticks every item once; items registered while this runs start with the next frame.</summary>
    internal void Run()
    {
        // The lock only when something was registered, as in the loop context's frame: a frame that takes no lock was
        // never seen to read bytes it did not allocate.
        if (Volatile.Read(ref _hasAdded))
        {
            lock (_gate)
            {
                _hasAdded = false;
                (_added, _adding) = (_adding, _added);
                _items.AddRange(_adding);
                _adding.Clear();
            }
        }
        var n = _items.Count;
        if (n == 0) return;
        var frame = GetFrameCount();
        var w = 0;
        for (var r = 0; r < n; r++)
        {
            var item = _items[r];
            bool keep;
            try
            {
                keep = item.MoveNext(frame);
            }
            catch (Exception e)
            {
                // A failing item is dropped so that it does not report the same fault every frame.
                keep = false;
                ObservableSystem.GetUnhandledExceptionHandler().Invoke(e);
            }
            if (keep) _items[w++] = item;
        }
        _items.RemoveRange(w, n - w);
    }
}

/// <summary>
/// The process-wide R3 default frame provider. <see cref="ObservableSystem.DefaultFrameProvider"/> is one static
/// for the whole process, while tests run several engines on their own threads: this provider forwards to the
/// engine current on the calling thread (or, on a thread without one, the engine made last), so each
/// subscription is ticked by the loop of the engine it was made under.
/// </summary>
public sealed class CurrentEngineFrameProvider : FrameProvider
{
    public static readonly CurrentEngineFrameProvider Instance = new();

    private static readonly object Gate = new();
    private static bool _installed;

    private CurrentEngineFrameProvider() { }

    private static LoopFrameProvider Target =>
        (Engine.CurrentOrNull ?? Engine.lastCreated)?.frameProvider
        ?? throw new InvalidOperationException("No engine is running to drive frame-based observables.");

    public override long GetFrameCount() => Target.GetFrameCount();

    public override void Register(IFrameRunnerWorkItem callback) => Target.Register(callback);

    /// <summary>Makes this the R3 default frame provider and sends R3's unhandled exceptions to the log (once per process).</summary>
    internal static void Install()
    {
        lock (Gate)
        {
            // Re-set every time: something else may have replaced the default meanwhile.
            ObservableSystem.DefaultFrameProvider = Instance;
            if (_installed) return;
            _installed = true;
            ObservableSystem.RegisterUnhandledExceptionHandler(static e => Log.Exception(e));
        }
    }
}
