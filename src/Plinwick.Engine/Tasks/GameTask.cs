namespace Plinwick.Engine;

/// <summary>
/// Awaitable operations of the frame loop, on plain <see cref="Task"/>s. Each resumes on the loop thread of the
/// current engine at a fixed point of a frame (see the frame order in Engine.Loop.cs); with a stepped clock
/// their timing is exact. Cancelled tokens end them as cancelled tasks.
/// </summary>
/// <remarks>
/// Delay rule: a delay made at scaled time t resumes at the Update point of the first frame whose time is at
/// least t + delay. At 60 frames per second <c>Delay(100)</c> made before a frame (or during one) resumes in
/// the 6th frame that starts after the call. Scaled delays stand still while the time scale is 0.
/// </remarks>
public static class GameTask
{
    private static readonly object HookGate = new();
    private static Action<Exception>? _unobserved;
    private static int _schedulerHooked;

    /// <summary>Failures that no awaiter observed: tasks passed to <see cref="Forget"/>, failing posted work and
    /// faulted tasks that were collected unobserved. Without a handler they go to <see cref="Log.Exception"/>.</summary>
    /// <remarks>Handlers run on the loop thread, except for collected tasks, which are reported from the finalizer thread.</remarks>
    public static event Action<Exception>? UnobservedTaskException
    {
        add { lock (HookGate) _unobserved += value; }
        remove { lock (HookGate) _unobserved -= value; }
    }

    public static Task CompletedTask => Task.CompletedTask;

    /// <summary>
    /// How many pooled waits and <c>async LoopTask</c> states this thread has made so far (each kind's pool grows to the
    /// most of that kind waiting at once): a measure of the frame can tell a pool's growth from garbage.
    /// </summary>
    public static long pooledWaitsMade => PromisePools.made;

    public static Task<T> FromResult<T>(T value) => Task.FromResult(value);

    /// <summary>Resumes at the Update point of the next frame (never the current one).</summary>
    public static LoopTask NextFrame(CancellationToken cancellationToken = default) => Engine.Current.NextFrame(LoopTiming.Update, cancellationToken);

    /// <summary>Resumes at the given point of the next frame (never the current one).</summary>
    public static LoopTask NextFrame(LoopTiming timing, CancellationToken cancellationToken = default) => Engine.Current.NextFrame(timing, cancellationToken);

    /// <summary>Resumes at the next Update point: later in this frame if it has not been reached yet, else next frame.</summary>
    public static LoopTask Yield(CancellationToken cancellationToken = default) => Engine.Current.Yield(LoopTiming.Update, cancellationToken);

    /// <summary>Resumes at the next visit of the given point.</summary>
    public static LoopTask Yield(LoopTiming timing, CancellationToken cancellationToken = default) => Engine.Current.Yield(timing, cancellationToken);

    /// <summary>Resumes at the Update point once this frame count has been reached (at least at the next Update point).</summary>
    public static LoopTask DelayFrame(int frames, CancellationToken cancellationToken = default) => Engine.Current.DelayFrame(frames, cancellationToken);

    /// <summary>Waits milliseconds of scaled time (real time with <paramref name="ignoreTimeScale"/>); negative waits count as 0.</summary>
    public static LoopTask Delay(int milliseconds, bool ignoreTimeScale = false, CancellationToken cancellationToken = default) =>
        Engine.Current.Delay(milliseconds / 1000.0, ignoreTimeScale, cancellationToken);

    public static LoopTask Delay(TimeSpan delay, bool ignoreTimeScale = false, CancellationToken cancellationToken = default) =>
        Engine.Current.Delay(delay.TotalSeconds, ignoreTimeScale, cancellationToken);

    /// <summary>Resumes at the first Update point at which the condition is true (checked from the next Update point on).</summary>
    public static LoopTask WaitUntil(Func<bool> condition, CancellationToken cancellationToken = default) => Engine.Current.WaitFor(condition, true, cancellationToken);

    /// <summary>
    /// Resumes at the first Update point at which the condition holds for <paramref name="state"/>. With a static
    /// lambda nothing is allocated per wait: <c>WaitUntil(door, static d => d.isOpen)</c>.
    /// </summary>
    public static LoopTask WaitUntil<TState>(TState state, Func<TState, bool> condition, CancellationToken cancellationToken = default) =>
        Engine.Current.WaitFor(state, condition, true, cancellationToken);

    /// <summary>Resumes at the first Update point at which the condition is false for <paramref name="state"/>.</summary>
    public static LoopTask WaitWhile<TState>(TState state, Func<TState, bool> condition, CancellationToken cancellationToken = default) =>
        Engine.Current.WaitFor(state, condition, false, cancellationToken);

    /// <summary>Resumes at the first Update point at which the condition is false.</summary>
    public static LoopTask WaitWhile(Func<bool> condition, CancellationToken cancellationToken = default) => Engine.Current.WaitFor(condition, false, cancellationToken);

    /// <summary>Resumes at the next fixed step (none run while the time scale is 0).</summary>
    public static LoopTask WaitForFixedUpdate(CancellationToken cancellationToken = default) => Engine.Current.Yield(LoopTiming.FixedUpdate, cancellationToken);

    /// <summary>Resumes at the end of this frame (or of the next one, between frames).</summary>
    public static LoopTask WaitForEndOfFrame(CancellationToken cancellationToken = default) => Engine.Current.Yield(LoopTiming.EndOfFrame, cancellationToken);

    public static Task WhenAll(params Task[] tasks) => Task.WhenAll(tasks);

    public static Task WhenAll(IEnumerable<Task> tasks) => Task.WhenAll(tasks);

    public static Task<T[]> WhenAll<T>(params Task<T>[] tasks) => Task.WhenAll(tasks);

    public static Task<T[]> WhenAll<T>(IEnumerable<Task<T>> tasks) => Task.WhenAll(tasks);

    public static Task<(T1, T2)> WhenAll<T1, T2>(Task<T1> task1, Task<T2> task2)
    {
        ArgumentNullException.ThrowIfNull(task1);
        ArgumentNullException.ThrowIfNull(task2);
        // Completed by a synchronous continuation rather than an async method, so that no context is captured
        // here and the result is there in the same moment the last task ends.
        var result = new TaskCompletionSource<(T1, T2)>();
        Task.WhenAll(task1, task2).ContinueWith(
            static (all, s) =>
            {
                var (r, t1, t2) = ((TaskCompletionSource<(T1, T2)>, Task<T1>, Task<T2>))s!;
                if (all.IsFaulted) r.TrySetException(all.Exception!.InnerExceptions);
                else if (all.IsCanceled) r.TrySetCanceled();
                else r.TrySetResult((t1.Result, t2.Result));
            },
            (result, task1, task2),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return result.Task;
    }

    public static Task<Task> WhenAny(params Task[] tasks) => Task.WhenAny(tasks);

    /// <summary>Runs the task without awaiting it; a failure goes to <see cref="UnobservedTaskException"/> once. Cancellation is not a failure.</summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            Observe(task);
            return;
        }
        task.ContinueWith(
            static (t, s) =>
            {
                var engine = (Engine?)s;
                // Report on the loop thread; a task finished by a worker hands its failure to the loop.
                if (engine != null && !engine.isLoopThread && !engine.isDisposed) engine.mainContext.Post(static x => Observe((Task)x!), t);
                else Observe(t);
            },
            Engine.CurrentOrNull,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.NotOnRanToCompletion,
            TaskScheduler.Default);
    }

    private static void Observe(Task t)
    {
        if (!t.IsFaulted) return;
        var agg = t.Exception!;
        ReportUnobserved(agg.InnerExceptions.Count == 1 ? agg.InnerExceptions[0] : agg.Flatten());
    }

    /// <summary>Sends a failure nobody awaited to the hook, or to the log when no handler is registered.</summary>
    public static void ReportUnobserved(Exception exception)
    {
        Action<Exception>? handlers;
        lock (HookGate) handlers = _unobserved;
        if (handlers == null)
        {
            Log.Exception(exception);
            return;
        }
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Exception>)h)(exception);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Routes faulted tasks that were collected without anyone looking at them to the hook (once per process).</summary>
    internal static void HookScheduler()
    {
        if (Interlocked.Exchange(ref _schedulerHooked, 1) == 1) return;
        TaskScheduler.UnobservedTaskException += static (_, e) =>
        {
            e.SetObserved();
            foreach (var inner in e.Exception.Flatten().InnerExceptions)
            {
                if (inner is OperationCanceledException) continue;
                ReportUnobserved(inner);
            }
        };
    }
}
