/*
 * Pins down which thread runs work handed to engine.mainContext, and when. Send from another
 * thread waits until a stepping loop has run the work, while on the loop thread it runs inline.
 * Post queues work for a coming frame but lets it move to the thread pool if nobody steps, and
 * PostToLoop keeps waiting for the loop until the engine is disposed. Tests with a worker
 * therefore have to keep stepping, or dispose the engine, before they join it.
 */
using Plinwick.Engine;

namespace Plinwick.Engine.Tests.Loop;

public sealed class SyncContextTests
{

    [Fact]
    public void Send_from_a_worker_blocks_until_the_stepping_loop_ran_it()
    {
        using var engine = new Engine();
        var loopThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        var seenAfterSend = new List<int>();
        var value = 0;
        var worker = new Thread(() =>
        {
            for (var i = 1; i <= 50; i++)
            {
                var expected = i;
                engine.mainContext.Send(_ =>
                {
                    ranOn.Add(Environment.CurrentManagedThreadId);
                    value = expected;
                }, null);
                // Read straight after Send returns: if Send came back before the callback had run,
                // this would record the previous number.
                seenAfterSend.Add(Volatile.Read(ref value));
            }
        });
        worker.Start();
        // Stepping has to come before Join, because the worker is blocked in Send until this
        // thread runs its work.
        engine.RunUntil(() => !worker.IsAlive, maxFrames: 1_000_000);
        worker.Join();

        Assert.Equal(Enumerable.Range(1, 50), seenAfterSend);
        Assert.All(ranOn, id => Assert.Equal(loopThread, id));
        Assert.Equal(50, ranOn.Count);
    }

    [Fact]
    public void Send_passes_the_work_failure_back_to_the_sender()
    {
        using var engine = new Engine();
        Exception? caught = null;
        var worker = new Thread(() =>
        {
            // The lambda throws on the loop thread, yet the catch is on the worker, so Send has to
            // carry the exception across.
            try { engine.mainContext.Send(_ => throw new FormatException("bad record"), null); }
            catch (FormatException e) { caught = e; }
        });
        worker.Start();
        engine.RunUntil(() => !worker.IsAlive, maxFrames: 1_000_000);
        Assert.Equal("bad record", caught?.Message);
    }

    [Fact]
    public void Send_on_the_loop_thread_runs_inline_and_post_waits_for_the_next_frame()
    {
        using var engine = new Engine();
        var log = new List<string>();
        engine.mainContext.Send(_ => log.Add("sent"), null);
        engine.mainContext.Post(_ =>
        {
            log.Add("posted " + engine.time.frameCount);
            // Work posted from inside a callback waits for the following frame, so a callback that
            // reposts itself cannot keep one frame going for ever.
            engine.mainContext.Post(_ => log.Add("reposted " + engine.time.frameCount), null);
        }, null);
        Assert.Equal(new[] { "sent" }, log);
        engine.Step();
        engine.Step();
        Assert.Equal(new[] { "sent", "posted 0", "reposted 1" }, log);
    }

    [Fact]
    public void The_context_is_installed_only_while_theengine_steps()
    {
        using var engine = new Engine();
        SynchronizationContext? inside = null;
        engine.mainContext.Post(_ => inside = SynchronizationContext.Current, null);
        // The test runner may have a context of its own installed, so the check after the step
        // compares with this value and not with null.
        var before = SynchronizationContext.Current;
        engine.Step();
        Assert.Same(engine.mainContext, inside);
        Assert.Same(before, SynchronizationContext.Current);
    }

    [Fact]
    public void Disposing_theengine_releases_a_waiting_sender()
    {
        using var engine = new Engine();
        Exception? caught = null;
        var queued = new ManualResetEventSlim();
        var worker = new Thread(() =>
        {
            try
            {
                queued.Set();
                engine.mainContext.Send(_ => { }, null);
            }
            catch (ObjectDisposedException e) { caught = e; }
        });
        worker.Start();
        queued.Wait();
        // queued is set before Send is called, so it does not prove that the work is waiting.
        // Disposing too early would test a Send on a disposed engine, which is the last
        // assertion's case.
        SpinWait.SpinUntil(() => engine.mainContext.pendingCount == 1, 5000);
        engine.Dispose();
        Assert.True(worker.Join(5000));
        Assert.NotNull(caught);
        // GetAwaiter().GetResult() rethrows the exception itself, where Wait would wrap it in an
        // AggregateException and fail the type check.
        Assert.Throws<ObjectDisposedException>(() => Task.Run(() => engine.mainContext.Send(_ => { }, null)).GetAwaiter().GetResult());
    }

    [Fact]
    public void Loop_only_work_outlasts_an_idle_loop_and_runs_in_the_next_frame_until_the_loop_stops()
    {
        using var engine = new Engine();
        engine.Step();
        var loopThread = Environment.CurrentManagedThreadId;
        using var plain = new ManualResetEventSlim();
        var plainRanOn = 0;
        int? loopOnlyRanOn = null;
        engine.mainContext.Post(_ =>
        {
            plainRanOn = Environment.CurrentManagedThreadId;
            plain.Set();
        }, null);
        engine.mainContext.PostToLoop(_ => loopOnlyRanOn = Environment.CurrentManagedThreadId, null);

        // Nobody steps: the plain post goes to the pool after the idle time, the loop-only one waits.
        Assert.True(plain.Wait(TimeSpan.FromSeconds(30)));
        Assert.NotEqual(loopThread, plainRanOn);
        // Waiting twice the idle limit gives the loop-only work ample time to be flushed too, if
        // it were treated like a plain post.
        Thread.Sleep(LoopSynchronizationContext.idleFlushAfter * 2);
        Assert.Null(loopOnlyRanOn);
        Assert.Equal(1, engine.mainContext.pendingCount);
        engine.Step();
        Assert.Equal(loopThread, loopOnlyRanOn);

        // A stopped loop runs nothing: work still posted then goes to the pool, so nobody waits on it for ever.
        using var afterStop = new ManualResetEventSlim();
        engine.Dispose();
        engine.mainContext.PostToLoop(_ => afterStop.Set(), null);
        Assert.True(afterStop.Wait(TimeSpan.FromSeconds(30)));
    }
}
