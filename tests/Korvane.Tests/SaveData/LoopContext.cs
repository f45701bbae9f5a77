using System.Collections.Concurrent;

namespace Korvane.Tests.Saving;

/// <summary>
/// Stands in for the frame loop's context: work posted or sent from workers waits in a queue
/// until the test thread pumps it, as the loop would between frames.
/// </summary>
internal sealed class LoopContext : SynchronizationContext
{
    private readonly BlockingCollection<(SendOrPostCallback callback, object? state, ManualResetEventSlim? done)> _queue = new();
    private readonly int _loopThread = Environment.CurrentManagedThreadId;

    public int sendCount;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state, null));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == _loopThread)
        {
            d(state);
            return;
        }
        Interlocked.Increment(ref sendCount);
        using var done = new ManualResetEventSlim();
        _queue.Add((d, state, done));
        done.Wait();
    }

    /// <summary>Runs queued work; waits up to <paramref name="waitMs"/> for the first item.</summary>
    public bool PumpOnce(int waitMs)
    {
        if (!_queue.TryTake(out var item, waitMs)) return false;
        item.callback(item.state);
        item.done?.Set();
        return true;
    }

    /// <summary>Runs queued work until the task ends (a hang guard, not a timing check).</summary>
    public void PumpUntil(Task task)
    {
        var guard = DateTime.UtcNow.AddSeconds(30);
        while (!task.IsCompleted)
        {
            PumpOnce(5);
            if (DateTime.UtcNow > guard) throw new TimeoutException("The operation never finished.");
        }
        while (PumpOnce(0)) { }
    }

    /// <summary>Runs <paramref name="body"/> with this context installed on the calling thread, pumping until it ends.</summary>
    public static T Run<T>(Func<LoopContext, Task<T>> body)
    {
        var previous = Current;
        var context = new LoopContext();
        SetSynchronizationContext(context);
        try
        {
            var task = body(context);
            context.PumpUntil(task);
            return task.GetAwaiter().GetResult();
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    public static void Run(Func<LoopContext, Task> body) => Run<bool>(async c =>
    {
        await body(c);
        return true;
    });
}
