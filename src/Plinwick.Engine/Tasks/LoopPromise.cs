using System.Runtime.ExceptionServices;

namespace Plinwick.Engine;

/// <summary>
/// A pending awaitable of the frame loop: polled at its timing point until it completes, then it resumes its
/// awaiter right there, on the loop thread. Promises are pooled: one goes back to its pool when its result has
/// been read (the awaiter's GetResult), when a forgotten one completes, or when a task made from it has been
/// finished. The version tells a stale <see cref="LoopTask"/> from the current use.
/// </summary>
internal abstract class LoopPromise
{
    private enum State : byte { Pending, Succeeded, Canceled, Faulted }

    private State _state;
    private ExceptionDispatchInfo? _error;
    private Action? _continuation;
    private TaskCompletionSource? _task;
    private bool _forgotten;
    private CancellationToken _token;
    private CancellationTokenRegistration _registration;
    // A promise still in its queue is recycled only when the queue lets go of it, so no queue ever holds a reused one.
    private bool _inQueue;
    private bool _released;

    protected Engine owner { get; private set; } = null!;

    public short version { get; private set; }

    /// <summary>True when the awaited moment has come (the promise is then completed by the queue).</summary>
    protected abstract bool IsDue();

    /// <summary>Drops what the last use held and gives the promise back to its pool.</summary>
    protected abstract void Recycle();

    protected void Begin(Engine engine)
    {
        owner = engine;
        _state = State.Pending;
        _error = null;
        _continuation = null;
        _task = null;
        _forgotten = false;
        _token = default;
        _registration = default;
        _inQueue = false;
        _released = false;
    }

    /// <summary>Called by the queue that takes the promise.</summary>
    public void Queued() => _inQueue = true;

    /// <summary>Called by the queue once the promise has left it.</summary>
    public void LeftQueue()
    {
        _inQueue = false;
        if (!_released) return;
        _released = false;
        Recycle();
    }

    public bool IsCompleted(short v) => v != version || _state != State.Pending;

    public bool IsCanceled(short v) => v == version && _state == State.Canceled;

    public bool IsFaulted(short v) => v == version && _state == State.Faulted;

    public bool IsCompletedSuccessfully(short v) => v != version || _state == State.Succeeded;

    public void WatchCancellation(CancellationToken token)
    {
        if (!token.CanBeCanceled) return;
        _token = token;
        _registration = token.UnsafeRegister(static s => ((LoopPromise)s!).OnCanceledFromToken(), this);
    }

    private void OnCanceledFromToken()
    {
        // Continuations must run on the loop thread: the queue sees the cancelled token at its next poll.
        if (_state != State.Pending) return;
        if (owner.mainContext.isLoopThread) Finish(State.Canceled, null);
    }

    /// <summary>Polls once; true when the promise is finished and leaves its queue.</summary>
    public bool Poll()
    {
        if (_state != State.Pending) return true;
        if (_token.IsCancellationRequested)
        {
            Finish(State.Canceled, null);
            return true;
        }
        bool due;
        try
        {
            due = IsDue();
        }
        catch (Exception e)
        {
            Finish(State.Faulted, ExceptionDispatchInfo.Capture(e));
            return true;
        }
        if (!due) return false;
        Finish(State.Succeeded, null);
        return true;
    }

    /// <summary>Ends the pending use with success (promises that are completed by their owner, not by a queue).</summary>
    protected void Succeed() => Finish(State.Succeeded, null);

    /// <summary>Ends the pending use with a failure; a cancellation counts as cancelled.</summary>
    protected void Fail(Exception e)
    {
        if (e is OperationCanceledException oce)
        {
            _token = oce.CancellationToken;
            Finish(State.Canceled, null);
        }
        else Finish(State.Faulted, ExceptionDispatchInfo.Capture(e));
    }

    private void Finish(State state, ExceptionDispatchInfo? error)
    {
        _registration.Dispose();
        _registration = default;
        _state = state;
        _error = error;
        if (_task != null)
        {
            var task = _task;
            var token = _token;
            Release();
            if (state == State.Succeeded) task.TrySetResult();
            else if (state == State.Canceled) task.TrySetCanceled(token);
            else task.TrySetException(error!.SourceException);
            return;
        }
        if (_forgotten)
        {
            Release();
            if (state == State.Faulted) GameTask.ReportUnobserved(error!.SourceException);
            return;
        }
        var next = _continuation;
        _continuation = null;
        next?.Invoke();
    }

    public void OnCompleted(short v, Action continuation)
    {
        if (v != version) throw new InvalidOperationException("This awaitable of the frame loop has already been awaited.");
        if (_continuation != null || _task != null || _forgotten) throw new InvalidOperationException("An awaitable of the frame loop can be awaited once only.");
        if (_state != State.Pending)
        {
            continuation();
            return;
        }
        _continuation = continuation;
    }

    /// <summary>Reads the outcome of this use and gives the promise back.</summary>
    public void GetResult(short v)
    {
        if (v != version) throw new InvalidOperationException("This awaitable of the frame loop has already been awaited.");
        var state = _state;
        if (state == State.Pending) throw new InvalidOperationException("The awaitable of the frame loop has not completed yet.");
        var error = _error;
        var token = _token;
        Release();
        if (state == State.Canceled) throw new TaskCanceledException(null, null, token);
        error?.Throw();
    }

    /// <summary>A task that ends with this use; the promise goes back to its pool when it has passed the outcome on.</summary>
    public Task AsTask(short v)
    {
        if (v != version) return Task.CompletedTask;
        switch (_state)
        {
            case State.Succeeded:
                Release();
                return Task.CompletedTask;
            case State.Canceled:
            {
                var token = _token;
                Release();
                return Task.FromCanceled(token.IsCancellationRequested ? token : new CancellationToken(true));
            }
            case State.Faulted:
            {
                var e = _error!.SourceException;
                Release();
                return Task.FromException(e);
            }
        }
        if (_task != null) return _task.Task;
        if (_continuation != null || _forgotten) throw new InvalidOperationException("An awaitable of the frame loop can be awaited once only.");
        _task = new TaskCompletionSource();
        return _task.Task;
    }

    /// <summary>Nobody will await this use: a failure goes to the unobserved-failure hook, and the promise back to its pool.</summary>
    public void Forget(short v)
    {
        if (v != version) return;
        if (_state == State.Pending)
        {
            if (_continuation != null || _task != null) return;
            _forgotten = true;
            return;
        }
        var failure = _state == State.Faulted ? _error!.SourceException : null;
        Release();
        if (failure != null) GameTask.ReportUnobserved(failure);
    }

    private void Release()
    {
        version++;
        _error = null;
        _continuation = null;
        _task = null;
        _forgotten = false;
        _token = default;
        owner = null!;
        if (_inQueue) _released = true;
        else Recycle();
    }
}

/// <summary>Promises of one kind waiting for reuse; used on loop threads only, so each thread keeps its own.</summary>
internal static class PromisePools
{
    /// <summary>Promises made on this thread because its pool of that kind was empty.</summary>
    [ThreadStatic] public static long made;
}

internal static class PromisePool<T> where T : LoopPromise, new()
{
    [ThreadStatic] private static Stack<T>? _free;

    public static T Rent()
    {
        if (_free is { Count: > 0 } f) return f.Pop();
        PromisePools.made++;
        return new T();
    }

    public static void Return(T p)
    {
        var f = _free ??= new Stack<T>();
        // A bound keeps a burst of waits from holding memory for ever.
        if (f.Count < 4096) f.Push(p);
    }
}

/// <summary>Resumes at the first visit of its timing point.</summary>
internal sealed class YieldPromise : LoopPromise
{
    public static YieldPromise Make(Engine owner)
    {
        var p = PromisePool<YieldPromise>.Rent();
        p.Begin(owner);
        return p;
    }

    protected override bool IsDue() => true;

    protected override void Recycle() => PromisePool<YieldPromise>.Return(this);
}

/// <summary>Resumes once the frame count reaches a target frame.</summary>
internal sealed class FramePromise : LoopPromise
{
    private int _targetFrame;

    public static FramePromise Make(Engine owner, int targetFrame)
    {
        var p = PromisePool<FramePromise>.Rent();
        p.Begin(owner);
        p._targetFrame = targetFrame;
        return p;
    }

    protected override bool IsDue() => owner.time.frameCount >= _targetFrame;

    protected override void Recycle() => PromisePool<FramePromise>.Return(this);
}

/// <summary>Resumes once a span of scaled (or real) loop time has passed since it was made.</summary>
internal sealed class DelayPromise : LoopPromise
{
    private double _start;
    private double _seconds;
    private bool _unscaled;

    public static DelayPromise Make(Engine owner, double seconds, bool unscaled)
    {
        var p = PromisePool<DelayPromise>.Rent();
        p.Begin(owner);
        p._seconds = seconds;
        p._unscaled = unscaled;
        p._start = p.Now();
        return p;
    }

    private double Now() => _unscaled ? owner.time.unscaledTime : owner.time.time;

    protected override bool IsDue() => Now() - _start + GameTime.Epsilon >= _seconds;

    protected override void Recycle() => PromisePool<DelayPromise>.Return(this);
}

/// <summary>
/// Resumes when a condition on a state object has the wanted value (a static lambda needs no new closure);
/// a throwing condition faults the task.
/// </summary>
internal sealed class ConditionPromise<TState> : LoopPromise
{
    private Func<TState, bool>? _condition;
    private TState? _state;
    private bool _wanted;

    public static ConditionPromise<TState> Make(Engine owner, TState state, Func<TState, bool> condition, bool wanted)
    {
        var p = PromisePool<ConditionPromise<TState>>.Rent();
        p.Begin(owner);
        p._condition = condition;
        p._state = state;
        p._wanted = wanted;
        return p;
    }

    protected override bool IsDue() => _condition!(_state!) == _wanted;

    protected override void Recycle()
    {
        _condition = null;
        _state = default;
        PromisePool<ConditionPromise<TState>>.Return(this);
    }
}

/// <summary>The promises waiting at one timing point, in the order they were made.</summary>
internal sealed class LoopQueue
{
    private readonly List<LoopPromise> _items = new();

    public int count => _items.Count;

    public void Add(LoopPromise p)
    {
        p.Queued();
        _items.Add(p);
    }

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
            else p.LeftQueue();
        }
        var total = _items.Count;
        for (var r = n; r < total; r++) _items[w++] = _items[r];
        _items.RemoveRange(w, total - w);
    }
}
