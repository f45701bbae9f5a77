namespace Plinwick.Engine;

/// <summary>
/// A pending awaitable of the frame loop: polled at its timing point until it completes. Completion happens on
/// the loop thread with inline continuations, so the awaiting code resumes right at that point of the frame.
/// </summary>
internal abstract class LoopPromise : TaskCompletionSource
{
    private CancellationToken _token;
    private CancellationTokenRegistration _registration;

    protected LoopPromise(Engine owner) => this.owner = owner;

    protected Engine owner { get; }

    /// <summary>True when the awaited moment has come (the promise is then completed by the queue).</summary>
    protected abstract bool IsDue();

    public void WatchCancellation(CancellationToken token)
    {
        if (!token.CanBeCanceled) return;
        _token = token;
        _registration = token.UnsafeRegister(static s => ((LoopPromise)s!).OnCanceledFromToken(), this);
    }

    private void OnCanceledFromToken()
    {
        if (Task.IsCompleted) return;
        // Continuations must run on the loop thread: a token cancelled elsewhere completes the task next frame.
        if (owner.mainContext.isLoopThread) Cancel();
        else owner.mainContext.Post(static s => ((LoopPromise)s!).Cancel(), this);
    }

    /// <summary>Polls once; true when the promise is finished and leaves its queue.</summary>
    public bool Poll()
    {
        if (Task.IsCompleted) return true;
        if (_token.IsCancellationRequested)
        {
            Cancel();
            return true;
        }
        bool due;
        try
        {
            due = IsDue();
        }
        catch (Exception e)
        {
            _registration.Dispose();
            TrySetException(e);
            return true;
        }
        if (!due) return false;
        _registration.Dispose();
        TrySetResult();
        return true;
    }

    private void Cancel()
    {
        _registration.Dispose();
        TrySetCanceled(_token);
    }
}

/// <summary>Resumes at the first visit of its timing point.</summary>
internal sealed class YieldPromise(Engine owner) : LoopPromise(owner)
{
    protected override bool IsDue() => true;
}

/// <summary>Resumes once the frame count reaches a target frame.</summary>
internal sealed class FramePromise : LoopPromise
{
    private readonly int _targetFrame;

    public FramePromise(Engine owner, int targetFrame) : base(owner) => _targetFrame = targetFrame;

    protected override bool IsDue() => owner.time.frameCount >= _targetFrame;
}

/// <summary>Resumes once a span of scaled (or real) loop time has passed since it was made.</summary>
internal sealed class DelayPromise : LoopPromise
{
    private readonly double _start;
    private readonly double _seconds;
    private readonly bool _unscaled;

    public DelayPromise(Engine owner, double seconds, bool unscaled) : base(owner)
    {
        _seconds = seconds;
        _unscaled = unscaled;
        _start = Now();
    }

    private double Now() => _unscaled ? owner.time.unscaledTime : owner.time.time;

    protected override bool IsDue() => Now() - _start + GameTime.Epsilon >= _seconds;
}

/// <summary>Resumes when a condition has the wanted value; a throwing condition faults the task.</summary>
internal sealed class ConditionPromise : LoopPromise
{
    private readonly Func<bool> _condition;
    private readonly bool _wanted;

    public ConditionPromise(Engine owner, Func<bool> condition, bool wanted) : base(owner)
    {
        _condition = condition;
        _wanted = wanted;
    }

    protected override bool IsDue() => _condition() == _wanted;
}

/// <summary>The promises waiting at one timing point, in the order they were made.</summary>
internal sealed class LoopQueue
{
    private readonly List<LoopPromise> _items = new();

    public int count => _items.Count;

    public void Add(LoopPromise p) => _items.Add(p);

    /// <summary>Polls every promise queued before this call; those made while it runs wait for the next visit.</summary>
    public void Run()
    {
        var n = _items.Count;
        if (n == 0) return;
        var w = 0;
        for (var r = 0; r < n; r++)
        {
            var p = _items[r];
            bool done;
            try
            {
                done = p.Poll();
            }
            catch (Exception e)
            {
                // Only a continuation that is not an async method can throw out of here; keep the frame going.
                GameTask.ReportUnobserved(e);
                done = true;
            }
            if (!done) _items[w++] = p;
        }
        var total = _items.Count;
        for (var r = n; r < total; r++) _items[w++] = _items[r];
        _items.RemoveRange(w, total - w);
    }
}
