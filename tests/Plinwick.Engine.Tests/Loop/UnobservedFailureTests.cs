/*
 * Follows failures that nobody awaits to GameTask.UnobservedTaskException, or to the engine log
 * when no handler is attached. The constructor attaches a handler that collects exceptions in
 * _reported, and Dispose detaches it. Failures arrive by three routes: a task passed to Forget, an
 * async void method started on the loop, and a faulted task that the garbage collector finds
 * unobserved.
 */
using System.Runtime.CompilerServices;
using Plinwick.Engine;

namespace Plinwick.Engine.Tests.Loop;

// The unobserved-failure hook is one static for the process: these tests must not run beside others.
[CollectionDefinition(nameof(UnobservedHook), DisableParallelization = true)]
public sealed class UnobservedHook;

[Collection(nameof(UnobservedHook))]
public sealed class UnobservedFailureTests : IDisposable
{
    private readonly List<Exception> _reported = new();
    private readonly Action<Exception> _handler;

    public UnobservedFailureTests()
    {
        _handler = _reported.Add;
        GameTask.UnobservedTaskException += _handler;
    }

    public void Dispose()
    {
        // xUnit creates an instance for each test and disposes it afterwards, so no handler
        // outlives its test on the static event. One test has already removed the handler by then;
        // this second removal changes nothing.
        GameTask.UnobservedTaskException -= _handler;
    }

    private static async Task FailAfterFrames(int frames, Exception e)
    {
        for (var i = 0; i < frames; i++) await GameTask.NextFrame();
        throw e;
    }

    [Fact]
    public void Forget_routes_a_later_failure_to_the_hook_exactly_once()
    {
        using var engine = new Engine();
        var boom = new InvalidOperationException("boom");
        FailAfterFrames(2, boom).Forget();
        // One step is not enough for the two-frame wait, so nothing may be reported yet.
        engine.Step();
        Assert.Empty(_reported);
        engine.RunFor(1f);
        Assert.Same(boom, Assert.Single(_reported));
    }

    [Fact]
    public void Forget_reports_an_already_failed_task_and_ignores_cancellation()
    {
        using var engine = new Engine();
        var boom = new ArgumentException("early");
        Task.FromException(boom).Forget();
        using var cts = new CancellationTokenSource();
        GameTask.Delay(100, cancellationToken: cts.Token).Forget();
        cts.Cancel();
        // Task.FromCanceled throws unless its token is already cancelled, so it has to follow
        // Cancel.
        Task.FromCanceled(cts.Token).Forget();
        engine.RunFor(1f);
        Assert.Same(boom, Assert.Single(_reported));
    }

    [Fact]
    public void Without_a_handler_the_failure_goes_to_the_log()
    {
        using var engine = new Engine();
        GameTask.UnobservedTaskException -= _handler;
        var lines = new List<LogEntry>();
        engine.log.messageReceived += lines.Add;
        FailAfterFrames(1, new InvalidOperationException("to the log")).Forget();
        engine.RunFor(0.1f);
        var line = Assert.Single(lines);
        Assert.Equal(LogType.Exception, line.type);
        Assert.Contains("to the log", line.message);
    }

    [Fact]
    public void A_throwing_handler_does_not_stop_the_others()
    {
        using var engine = new Engine();
        Action<Exception> bad = _ => throw new InvalidOperationException("handler");
        GameTask.UnobservedTaskException += bad;
        try
        {
            var lines = new List<LogEntry>();
            engine.log.messageReceived += lines.Add;
            Task.FromException(new FormatException("x")).Forget();
            // No step has run since Forget: a task that has already failed is reported during the
            // call itself.
            Assert.Single(_reported);
            Assert.Contains(lines, l => l.message.Contains("handler"));
        }
        finally
        {
            // Dispose removes only _handler, so this one would otherwise stay on the static event
            // and throw in later tests.
            GameTask.UnobservedTaskException -= bad;
        }
    }

    [Fact]
    public void Async_void_failures_posted_to_the_loop_reach_the_hook()
    {
        using var engine = new Engine();
        async void Handler()
        {
            await GameTask.NextFrame();
            throw new TimeoutException("void");
        }
        // An async void method has no task to hold its exception; it is rethrown on the context
        // that was current when the method started. Starting it from a post makes that the
        // engine's context.
        engine.mainContext.Post(_ => Handler(), null);
        engine.RunFor(0.1f);
        Assert.Equal("void", Assert.Single(_reported).Message);
    }

    /// <summary>
    /// Inlining could leave the task reference alive in the caller's frame, and the task would then
    /// not be collected while the test waits.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FaultAndDrop(Exception e) => _ = Task.Run(() => throw e);

    [Fact]
    public void A_faulted_task_awaited_nowhere_reaches_the_hook_when_collected()
    {
        using var engine = new Engine();
        var boom = new InvalidOperationException("nobody awaited me");
        FaultAndDrop(boom);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The task must first run and fault, then be collected and finalized, so one collection
        // may come too early. The loop retries for up to ten seconds.
        while (!_reported.Contains(boom) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Contains(boom, _reported);
    }
}
