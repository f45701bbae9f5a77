using System.Runtime.CompilerServices;

namespace Plinwick.Engine;

/// <summary>
/// Builds <c>async LoopTask</c> methods: the first await that has to wait moves the method's state into a box
/// taken from a pool of boxes for that method, and the box goes back once the method's result has been read
/// (awaited, forgotten, or passed to a task). So a step that runs again and again (a flight, a hold after a
/// shave) allocates nothing once the pool has grown. Like the loop's waits, it resumes on the loop thread.
/// </summary>
public struct LoopTaskMethodBuilder
{
    private LoopPromise? _promise;
    private Exception? _syncFailure;

    public static LoopTaskMethodBuilder Create() => default;

    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine => stateMachine.MoveNext();

    public void SetStateMachine(IAsyncStateMachine stateMachine) { }

    public LoopTask Task =>
        _promise != null ? new LoopTask(_promise) :
        _syncFailure != null ? new LoopTask(_syncFailure is OperationCanceledException oce ? System.Threading.Tasks.Task.FromCanceled(oce.CancellationToken.IsCancellationRequested ? oce.CancellationToken : new CancellationToken(true)) : System.Threading.Tasks.Task.FromException(_syncFailure)) :
        default;

    public void SetResult()
    {
        if (_promise is IMethodPromise m) m.Succeed();
    }

    public void SetException(Exception exception)
    {
        if (_promise is IMethodPromise m) m.Fail(exception);
        else _syncFailure = exception;
    }

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine
    {
        var box = BoxOf(ref stateMachine);
        awaiter.OnCompleted(box.moveNext);
    }

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine
    {
        var box = BoxOf(ref stateMachine);
        awaiter.UnsafeOnCompleted(box.moveNext);
    }

    private MethodPromise<TStateMachine> BoxOf<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        if (_promise is MethodPromise<TStateMachine> box) return box;
        box = MethodPromise<TStateMachine>.Make();
        // Set before the copy, so the boxed state machine's builder knows its box too.
        _promise = box;
        box.stateMachine = stateMachine;
        return box;
    }
}

internal interface IMethodPromise
{
    void Succeed();

    void Fail(Exception e);
}

/// <summary>The box of one running <c>async LoopTask</c> method: its state machine and its outcome.</summary>
internal sealed class MethodPromise<TStateMachine> : LoopPromise, IMethodPromise where TStateMachine : IAsyncStateMachine
{
    public TStateMachine stateMachine = default!;
    public readonly Action moveNext;

    public MethodPromise() => moveNext = MoveNext;

    public static MethodPromise<TStateMachine> Make()
    {
        var p = PromisePool<MethodPromise<TStateMachine>>.Rent();
        p.Begin(Engine.CurrentOrNull!);
        return p;
    }

    private void MoveNext() => stateMachine.MoveNext();

    void IMethodPromise.Succeed() => Succeed();

    void IMethodPromise.Fail(Exception e) => Fail(e);

    // Never queued: its own method completes it.
    protected override bool IsDue() => false;

    protected override void Recycle()
    {
        stateMachine = default!;
        PromisePool<MethodPromise<TStateMachine>>.Return(this);
    }
}
