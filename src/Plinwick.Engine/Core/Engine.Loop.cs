// The order of one frame (Engine.Step), the only place it is decided:
//
//  1. Time        the frame's real delta; scaled delta = min(real, maximumDeltaTime) * timeScale; time,
//                 unscaledTime and timeSinceLevelLoad move on; scaled time is banked for fixed steps.
//  2. PostedWork  work posted to mainContext before this point (continuations of tasks finished on other
//                 threads, Send calls of worker threads). Work posted while it runs waits for the next frame.
//  3. Start       Start of behaviours that became active since the last frame, so their first fixed step
//                 already sees them started.
//  4. FixedUpdate for each fixed step due (at most maximumDeltaTime worth, the rest dropped): fixed-step
//                 awaiters, then the behaviours' FixedUpdate. deltaTime is fixedDeltaTime meanwhile.
//  5. Update      awaiters resuming at Update (next frame, yields, delays, wait-until checks), Start of
//                 behaviours activated by steps 2-5, then the behaviours' Update.
//  6. Reactive    the R3 frame provider tick (EveryValueChanged, frame timers).
//  7. LateUpdate  the behaviours' LateUpdate, then awaiters resuming at LateUpdate.
//  8. EndOfFrame  end-of-frame awaiters.
//  9. frameCount++.
//
// Awaiters made while their own point runs wait for the next visit of that point, so a loop that awaits
// NextFrame or Yield cannot hold a frame forever. The loop thread's synchronization context is installed for
// the whole frame and is current on the thread that made the engine, so awaits resume on the loop. Posted
// work left waiting while nobody steps the engine for a second goes to the thread pool, so it cannot hang.

namespace Plinwick.Engine;

public sealed partial class Engine
{
    private static readonly WeakReference<Engine?> LastCreatedRef = new(null);

    private readonly LoopQueue _fixedQueue = new();
    private readonly LoopQueue _updateQueue = new();
    private readonly LoopQueue _lateQueue = new();
    private readonly LoopQueue _endQueue = new();
    private readonly CancellationTokenSource _quitSource = new();
    private readonly Action<Exception> _reportPosted = GameTask.ReportUnobserved;
    private SynchronizationContext? _displacedContext;
    private int _displacedThread = -1;
    private IClock _clock = null!;
    private double _lastTick;
    private bool _stepping;
    private bool _disposed;

    /// <summary>The loop thread's synchronization context, installed while the engine steps.</summary>
    public LoopSynchronizationContext mainContext { get; private set; } = null!;

    /// <summary>The R3 frame provider ticked by this engine.</summary>
    public LoopFrameProvider frameProvider { get; private set; } = null!;

    /// <summary>Real time read by <see cref="Tick"/>. Replacing the clock restarts the measuring of frames.</summary>
    public IClock clock
    {
        get => _clock;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _clock = value;
            _lastTick = value.now;
        }
    }

    /// <summary>Cancelled by <see cref="Quit"/>.</summary>
    public CancellationToken quitToken => _quitSource.Token;

    public bool quitRequested { get; private set; }

    /// <summary>Raised by <see cref="Quit"/> after the behaviours' OnApplicationQuit and before <see cref="quitToken"/> is cancelled.</summary>
    public event Action? applicationQuitting;

    /// <summary>The point of the frame being run; <see cref="LoopPhase.Idle"/> between frames.</summary>
    public LoopPhase phase { get; private set; }

    public bool isStepping => _stepping;

    public bool isDisposed => _disposed;

    /// <summary>True on the thread that runs this engine's frames.</summary>
    public bool isLoopThread => mainContext.isLoopThread;

    internal static Engine? lastCreated => LastCreatedRef.TryGetTarget(out var e) && !e._disposed ? e : null;

    private void InitLoop()
    {
        mainContext = new LoopSynchronizationContext(Environment.CurrentManagedThreadId);
        frameProvider = new LoopFrameProvider(this);
        clock = new SystemClock();
        scenes.sceneLoaded += OnSceneLoaded;
        LastCreatedRef.SetTarget(this);
        CurrentEngineFrameProvider.Install();
        GameTask.HookScheduler();
        InstallLoopContext();
    }

    /// <summary>
    /// Makes the loop context current on the loop thread outside a frame too, so that game code started between
    /// frames (boot, a test's body) resumes on the loop rather than on whatever context the thread had. Done when
    /// the engine is made and when an awaitable of <see cref="GameTask"/> is made on the loop thread. Disposing the
    /// engine gives the thread back the context it had.
    /// </summary>
    private void InstallLoopContext()
    {
        if (_stepping || _disposed || !mainContext.isLoopThread) return;
        var current = SynchronizationContext.Current;
        if (current == mainContext) return;
        if (_displacedThread < 0)
        {
            _displacedContext = current;
            _displacedThread = Environment.CurrentManagedThreadId;
        }
        SynchronizationContext.SetSynchronizationContext(mainContext);
    }

    private void DisposeLoop()
    {
        if (_disposed) return;
        _disposed = true;
        scenes.sceneLoaded -= OnSceneLoaded;
        mainContext.Stop();
        if (SynchronizationContext.Current == mainContext && Environment.CurrentManagedThreadId == _displacedThread)
        {
            SynchronizationContext.SetSynchronizationContext(_displacedContext);
        }
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single) time.OnLevelLoaded();
    }

    /// <summary>Runs one frame of 1/60 s.</summary>
    public void Step() => Step(1f / 60f);

    /// <summary>
    /// Runs exactly one frame that lasted <paramref name="unscaledDelta"/> real seconds. The calling thread becomes
    /// the loop thread and this engine stays its current engine afterwards.
    /// </summary>
    public void Step(float unscaledDelta)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_stepping) throw new InvalidOperationException("Step was called from inside a frame.");
        _stepping = true;
        var previousContext = SynchronizationContext.Current;
        _current = this;
        mainContext.SetLoopThread(Environment.CurrentManagedThreadId);
        SynchronizationContext.SetSynchronizationContext(mainContext);
        mainContext.EnterFrame();
        try
        {
            RunFrame(unscaledDelta);
        }
        finally
        {
            mainContext.LeaveFrame();
            phase = LoopPhase.Idle;
            time.LeaveFixedSteps();
            SynchronizationContext.SetSynchronizationContext(previousContext);
            _stepping = false;
        }
    }

    private void RunFrame(float unscaledDelta)
    {
        phase = LoopPhase.Time;
        time.BeginFrame(unscaledDelta);

        phase = LoopPhase.PostedWork;
        mainContext.RunPending(_reportPosted);

        phase = LoopPhase.Start;
        behaviours.RunStarts();

        phase = LoopPhase.FixedUpdate;
        var steps = time.TakeFixedSteps();
        for (var i = 0; i < steps; i++)
        {
            time.EnterFixedStep();
            _fixedQueue.Run();
            behaviours.RunFixedUpdate();
        }
        time.LeaveFixedSteps();

        phase = LoopPhase.Update;
        _updateQueue.Run();
        behaviours.RunStarts();
        behaviours.RunUpdate();

        phase = LoopPhase.Reactive;
        frameProvider.Run();

        phase = LoopPhase.LateUpdate;
        behaviours.RunLateUpdate();
        _lateQueue.Run();

        phase = LoopPhase.EndOfFrame;
        _endQueue.Run();

        time.frameCount++;
    }

    /// <summary>Runs one frame measured on <see cref="clock"/>: the real time since the last tick (the front end's call).</summary>
    public void Tick()
    {
        var now = _clock.now;
        var delta = now - _lastTick;
        _lastTick = now;
        Step((float)Math.Max(0, delta));
    }

    /// <summary>Steps frames of <paramref name="delta"/> until <paramref name="done"/> holds (checked before each frame).</summary>
    /// <returns>The frames run.</returns>
    /// <exception cref="TimeoutException">When <paramref name="done"/> still fails after <paramref name="maxFrames"/> frames.</exception>
    public int RunUntil(Func<bool> done, int maxFrames = 100000, float delta = 1f / 60f)
    {
        ArgumentNullException.ThrowIfNull(done);
        for (var frames = 0; ; frames++)
        {
            if (done()) return frames;
            if (frames >= maxFrames) throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
            Step(delta);
        }
    }

    /// <summary>Steps frames of <paramref name="delta"/> until <paramref name="seconds"/> of real time have passed.</summary>
    /// <returns>The frames run.</returns>
    public int RunFor(float seconds, float delta = 1f / 60f)
    {
        if (!(delta > 0f) || !float.IsFinite(delta)) throw new ArgumentOutOfRangeException(nameof(delta), delta, "A frame must last a positive time.");
        var frames = (int)Math.Ceiling(seconds / (double)delta - GameTime.Epsilon);
        for (var i = 0; i < frames; i++) Step(delta);
        return Math.Max(frames, 0);
    }

    /// <summary>
    /// Ends the game: the behaviours' OnApplicationQuit, then <see cref="applicationQuitting"/> (a saver's last pass),
    /// then <see cref="quitToken"/> is cancelled. Only the first call acts; a call from another thread runs next frame.
    /// </summary>
    public void Quit()
    {
        if (!isLoopThread)
        {
            mainContext.Post(static s => ((Engine)s!).Quit(), this);
            return;
        }
        if (quitRequested) return;
        quitRequested = true;
        behaviours.RunApplicationQuit();
        var handlers = applicationQuitting;
        if (handlers != null)
        {
            foreach (var h in handlers.GetInvocationList())
            {
                try
                {
                    ((Action)h)();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        try
        {
            _quitSource.Cancel();
        }
        catch (AggregateException e)
        {
            foreach (var inner in e.InnerExceptions) Log.Exception(inner);
        }
    }

    /// <summary>False while the window is in the background; the front end reports each change.</summary>
    public bool applicationFocused { get; private set; } = true;

    /// <summary>Raised after the behaviours' OnApplicationFocus when the focus changes.</summary>
    public event Action<bool>? applicationFocusChanged;

    /// <summary>
    /// The front end's report of the window's focus. Only a change is passed on: the behaviours' OnApplicationFocus,
    /// then <see cref="applicationFocusChanged"/>. Call it on the loop thread, between frames.
    /// </summary>
    public void SetApplicationFocus(bool hasFocus)
    {
        if (hasFocus == applicationFocused) return;
        applicationFocused = hasFocus;
        behaviours.RunApplicationFocus(hasFocus);
        var handlers = applicationFocusChanged;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<bool>)h)(hasFocus);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    // Awaitable plumbing behind GameTask.

    private LoopQueue QueueOf(LoopTiming timing) => timing switch
    {
        LoopTiming.FixedUpdate => _fixedQueue,
        LoopTiming.Update => _updateQueue,
        LoopTiming.LateUpdate => _lateQueue,
        LoopTiming.EndOfFrame => _endQueue,
        _ => throw new ArgumentOutOfRangeException(nameof(timing), timing, null),
    };

    private LoopTask Enqueue(LoopQueue queue, LoopPromise promise, CancellationToken ct)
    {
        if (!mainContext.isLoopThread)
        {
            // The queues belong to the loop thread; a thread that made this engine current between frames takes it over.
            if (_stepping) throw new InvalidOperationException("Awaitables of the frame loop must be made on the loop thread.");
            mainContext.SetLoopThread(Environment.CurrentManagedThreadId);
        }
        InstallLoopContext();
        promise.WatchCancellation(ct);
        queue.Add(promise);
        return new LoopTask(promise);
    }

    /// <summary>The index of the next frame to start (the current frame's index plus one while stepping).</summary>
    private int nextFrameIndex => _stepping ? time.frameCount + 1 : time.frameCount;

    internal LoopTask NextFrame(LoopTiming timing, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return new LoopTask(Task.FromCanceled(ct));
        return Enqueue(QueueOf(timing), FramePromise.Make(this, nextFrameIndex), ct);
    }

    internal LoopTask Yield(LoopTiming timing, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return new LoopTask(Task.FromCanceled(ct));
        return Enqueue(QueueOf(timing), YieldPromise.Make(this), ct);
    }

    internal LoopTask DelayFrame(int frames, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return new LoopTask(Task.FromCanceled(ct));
        var target = (_stepping ? time.frameCount : time.frameCount - 1) + Math.Max(frames, 0);
        return Enqueue(_updateQueue, FramePromise.Make(this, target), ct);
    }

    internal LoopTask Delay(double seconds, bool unscaled, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return new LoopTask(Task.FromCanceled(ct));
        if (!(seconds > 0)) seconds = 0;
        return Enqueue(_updateQueue, DelayPromise.Make(this, seconds, unscaled), ct);
    }

    internal LoopTask WaitFor(Func<bool> condition, bool wanted, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(condition);
        // The condition is its own state.
        return WaitFor(condition, static c => c(), wanted, ct);
    }

    internal LoopTask WaitFor<TState>(TState state, Func<TState, bool> condition, bool wanted, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (ct.IsCancellationRequested) return new LoopTask(Task.FromCanceled(ct));
        return Enqueue(_updateQueue, ConditionPromise<TState>.Make(this, state, condition, wanted), ct);
    }

    internal Task NextFrameForScenes() => NextFrame(LoopTiming.Update, CancellationToken.None).AsTask();
}
