using System.Runtime.CompilerServices;

namespace Plinwick.Engine;

/// <summary>
/// What the waits of <see cref="GameTask"/> return: awaited, it resumes at its point of the frame loop without
/// allocating (its promise comes from a pool and goes back once the await has read it). Await it once; to keep
/// it, pass it around or combine it, take a <see cref="Task"/> (the implicit conversion does that, at the cost
/// of one task), and <see cref="Forget"/> one that nobody awaits. An <c>async LoopTask</c> method is pooled the
/// same way (see <see cref="LoopTaskMethodBuilder"/>).
/// </summary>
[AsyncMethodBuilder(typeof(LoopTaskMethodBuilder))]
public readonly struct LoopTask
{
    private readonly LoopPromise? _promise;
    private readonly Task? _done;
    private readonly short _version;

    internal LoopTask(LoopPromise promise)
    {
        _promise = promise;
        _version = promise.version;
        _done = null;
    }

    internal LoopTask(Task done)
    {
        _promise = null;
        _version = 0;
        _done = done;
    }

    private Task done => _done ?? Task.CompletedTask;

    public bool IsCompleted => _promise?.IsCompleted(_version) ?? done.IsCompleted;

    public bool IsCompletedSuccessfully => _promise?.IsCompletedSuccessfully(_version) ?? done.IsCompletedSuccessfully;

    public bool IsCanceled => _promise?.IsCanceled(_version) ?? done.IsCanceled;

    public bool IsFaulted => _promise?.IsFaulted(_version) ?? done.IsFaulted;

    public Awaiter GetAwaiter() => new(this);

    /// <summary>A task that ends as this wait does (it costs a task; awaiting the wait itself costs nothing).</summary>
    public Task AsTask() => _promise?.AsTask(_version) ?? done;

    public static implicit operator Task(LoopTask wait) => wait.AsTask();

    /// <summary>Lets the wait run unawaited; a failure goes to <see cref="GameTask.UnobservedTaskException"/> once.</summary>
    public void Forget()
    {
        if (_promise != null) _promise.Forget(_version);
        else done.Forget();
    }

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly LoopTask _wait;

        internal Awaiter(LoopTask wait) => _wait = wait;

        public bool IsCompleted => _wait.IsCompleted;

        public void GetResult()
        {
            if (_wait._promise != null) _wait._promise.GetResult(_wait._version);
            else _wait.done.GetAwaiter().GetResult();
        }

        // Resumes inline at the wait's point of the frame, on the loop thread, which is where it was made.
        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation)
        {
            if (_wait._promise != null) _wait._promise.OnCompleted(_wait._version, continuation);
            else _wait.done.ConfigureAwait(true).GetAwaiter().UnsafeOnCompleted(continuation);
        }
    }
}
