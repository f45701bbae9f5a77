using System.Runtime.ExceptionServices;

namespace Plinwick.Engine;

/// <summary>
/// The frame loop's synchronization context, current during every frame (and see Engine.InstallLoopContext). <see cref="Post"/> queues work for the posted-work point of the
/// next frame; <see cref="Send"/> from another thread blocks until the loop has run the work (or the engine is
/// disposed), and runs inline on the loop thread. Work posted while the queue drains waits for the next frame,
/// so a continuation that posts itself again cannot stall a frame.
/// </summary>
/// <remarks>
/// A Send from a worker deadlocks only if the loop thread itself blocks waiting on that worker; the loop
/// never waits on anything, so keep blocking waits (Task.Wait, .Result) off the loop thread.
/// </remarks>
public sealed class LoopSynchronizationContext : SynchronizationContext
{
    private readonly object _gate = new();
    private List<WorkItem> _pending = new();
    private List<WorkItem> _running = new();
    private volatile int _loopThreadId;
    private bool _stopped;
    private bool _inFrame;
    private long _idleSince = Environment.TickCount64;
    private Timer? _idleWatch;
    private bool _watching;

    /// <summary>
    /// Posted work still waiting after the loop has been idle (between frames) this long runs on the thread pool
    /// instead: nobody is stepping the engine (a finished run, a test that awaits), and a continuation that is
    /// never run hangs whoever waits on it. A running game never idles this long between frames.
    /// </summary>
    public static TimeSpan idleFlushAfter { get; set; } = TimeSpan.FromSeconds(1);

    internal LoopSynchronizationContext(int loopThreadId) => _loopThreadId = loopThreadId;

    /// <summary>Managed id of the thread that runs the loop (the last thread that stepped the engine).</summary>
    public int loopThreadId => _loopThreadId;

    public bool isLoopThread => Environment.CurrentManagedThreadId == _loopThreadId;

    /// <summary>Work items waiting for the next frame.</summary>
    public int pendingCount
    {
        get { lock (_gate) return _pending.Count; }
    }

    internal void SetLoopThread(int id) => _loopThreadId = id;

    public override SynchronizationContext CreateCopy() => this;

    public override void Post(SendOrPostCallback d, object? state) => Queue(d, state, loopOnly: false);

    /// <summary>
    /// <see cref="Post"/> for work that touches the game: it waits for a frame however long the loop idles, and only
    /// once the loop has stopped goes to the thread pool. Work flushed to the pool while the loop merely paused would
    /// run beside the next frames.
    /// </summary>
    public void PostToLoop(SendOrPostCallback d, object? state) => Queue(d, state, loopOnly: true);

    private void Queue(SendOrPostCallback d, object? state, bool loopOnly)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (_gate)
        {
            if (!_stopped)
            {
                _pending.Add(new WorkItem(d, state, null, loopOnly));
                // Only work the pool may take needs the idle watch.
                if (!loopOnly && !_inFrame) WatchIdle();
                return;
            }
        }
        // The loop is gone but code that captured this context may still resume: let it run on the pool
        // rather than hang forever.
        ThreadPool.UnsafeQueueUserWorkItem(static s => s.d(s.state), (d, state), preferLocal: false);
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (isLoopThread)
        {
            if (Volatile.Read(ref _stopped)) throw new ObjectDisposedException(nameof(Engine), "The frame loop has stopped; work sent to it cannot run.");
            d(state);
            return;
        }
        using var slot = new SendSlot();
        lock (_gate)
        {
            if (_stopped) throw new ObjectDisposedException(nameof(Engine), "The frame loop has stopped; work sent to it cannot run.");
            _pending.Add(new WorkItem(d, state, slot));
        }
        slot.done.Wait();
        slot.error?.Throw();
    }

    // A frame takes the lock only when there is a watch to disarm or work waiting: a busy game's frame was seen to
    // read thousands of bytes more on entering the lock now and then while other games ran on other threads. The fence
    // pairs with Post's lock: either Post sees the frame over and arms the watch, or LeaveFrame sees the work.
    internal void EnterFrame()
    {
        Volatile.Write(ref _inFrame, true);
        Interlocked.MemoryBarrier();
        if (!Volatile.Read(ref _watching)) return;
        lock (_gate) Disarm();
    }

    internal void LeaveFrame()
    {
        Volatile.Write(ref _idleSince, Environment.TickCount64);
        Volatile.Write(ref _inFrame, false);
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref _pending).Count == 0) return;
        lock (_gate)
        {
            if (!_inFrame && _pending.Count > 0) WatchIdle();
        }
    }

    // Under _gate. One timer for the context's life, armed and disarmed: work posted between frames is common
    // (a worker finishing a file), and a new timer each time would allocate in the frame loop.
    private void WatchIdle()
    {
        if (_watching || _stopped) return;
        var period = (int)Math.Clamp(idleFlushAfter.TotalMilliseconds / 4, 10, 1000);
        _idleWatch ??= new Timer(static s => ((LoopSynchronizationContext)s!).FlushIfIdle(), this, Timeout.Infinite, Timeout.Infinite);
        _idleWatch.Change(period, period);
        _watching = true;
    }

    // Under _gate.
    private void Disarm()
    {
        if (!_watching) return;
        _idleWatch?.Change(Timeout.Infinite, Timeout.Infinite);
        _watching = false;
    }

    private void FlushIfIdle()
    {
        List<WorkItem>? flushed = null;
        lock (_gate)
        {
            if (_inFrame || _stopped || _pending.Count == 0)
            {
                Disarm();
                return;
            }
            if (Environment.TickCount64 - _idleSince < (long)idleFlushAfter.TotalMilliseconds) return;
            // Sends and loop-only work stay: they asked for the loop thread explicitly.
            foreach (var item in _pending)
            {
                if (item.staysOnLoop) continue;
                (flushed ??= new List<WorkItem>()).Add(item);
            }
            _pending.RemoveAll(static i => !i.staysOnLoop);
            Disarm();
        }
        if (flushed == null) return;
        foreach (var item in flushed) ThreadPool.UnsafeQueueUserWorkItem(static s => s.callback(s.state), item, preferLocal: false);
    }

    /// <summary>Runs the work posted before this call; failures of posted work go to <paramref name="report"/>.</summary>
    internal void RunPending(Action<Exception> report)
    {
        lock (_gate)
        {
            if (_pending.Count == 0) return;
            (_pending, _running) = (_running, _pending);
        }
        try
        {
            for (var i = 0; i < _running.Count; i++)
            {
                var item = _running[i];
                try
                {
                    item.callback(item.state);
                }
                catch (Exception e)
                {
                    if (item.slot != null) item.slot.error = ExceptionDispatchInfo.Capture(e);
                    else report(e);
                }
                finally
                {
                    item.slot?.done.Set();
                }
            }
        }
        finally
        {
            _running.Clear();
        }
    }

    /// <summary>Stops taking work and releases every sender still waiting.</summary>
    internal void Stop()
    {
        List<WorkItem> left;
        lock (_gate)
        {
            if (_stopped) return;
            _stopped = true;
            _idleWatch?.Dispose();
            _idleWatch = null;
            _watching = false;
            left = _pending;
            _pending = new List<WorkItem>();
        }
        foreach (var item in left)
        {
            if (item.slot == null)
            {
                // As in Post after the stop: whoever waits on this work must not hang.
                ThreadPool.UnsafeQueueUserWorkItem(static s => s.callback(s.state), item, preferLocal: false);
                continue;
            }
            item.slot.error = ExceptionDispatchInfo.Capture(new ObjectDisposedException(nameof(Engine), "The frame loop stopped before it ran the work sent to it."));
            item.slot.done.Set();
        }
    }

    private readonly record struct WorkItem(SendOrPostCallback callback, object? state, SendSlot? slot, bool loopOnly = false)
    {
        public bool staysOnLoop => slot != null || loopOnly;
    }

    private sealed class SendSlot : IDisposable
    {
        public readonly ManualResetEventSlim done = new(false);
        public ExceptionDispatchInfo? error;

        public void Dispose() => done.Dispose();
    }
}
