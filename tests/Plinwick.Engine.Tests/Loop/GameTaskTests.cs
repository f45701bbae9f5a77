/*
 * Checks when and where waits made with GameTask resume. The tests start async methods or waits
 * while the engine is idle, step it in 1/60 s frames, and compare the frame index, phase or thread
 * at the moment of resuming. FrameOfCompletion does this for a single task. The further classes
 * look at nested awaits, a test that stops stepping, and an engine created in the constructor.
 */
using Plinwick.Engine;

namespace Plinwick.Engine.Tests.Loop;

public sealed class GameTaskTests
{

    /// <summary>Steps 1/60 s frames until the task ends; returns the index of the frame it ended in.</summary>
    private static int FrameOfCompletion(Engine engine, Task task, int maxFrames = 1000)
    {
        var frame = -1;
        // The continuation must run synchronously: it reads the count while the completing frame
        // is still under way. After RunUntil returns, the count has already moved on by one.
        _ = task.ContinueWith(_ => frame = engine.time.frameCount, TaskContinuationOptions.ExecuteSynchronously);
        engine.RunUntil(() => task.IsCompleted, maxFrames);
        return frame;
    }

    /// <summary>
    /// Frame i ends its wait at time (i + 1) / 60 s. 16 ms is reached by frame 0 at 16.7 ms, 17 ms
    /// needs frame 1 at 33.3 ms, and 1000 ms needs 60 frames, index 59. Zero and negative delays
    /// still wait for the first frame.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(16, 0)]
    [InlineData(17, 1)]
    [InlineData(100, 5)]   // the 6th frame
    [InlineData(1000, 59)]
    [InlineData(-5, 0)]
    public void Delay_resumes_at_the_first_frame_whose_time_reaches_it(int ms, int frameIndex)
    {
        using var engine = new Engine();
        Assert.Equal(frameIndex, FrameOfCompletion(engine, GameTask.Delay(ms)));
    }

    [Fact]
    public void Delay_made_inside_a_frame_resumes_six_frames_later_at_60_fps()
    {
        using var engine = new Engine();
        var resumed = -1;
        async Task Run()
        {
            await GameTask.DelayFrame(3);
            // A failed check in here faults the task instead of the test, so the exception text is
            // passed to the assertion after the run.
            Assert.Equal(2, engine.time.frameCount);
            await GameTask.Delay(100);
            resumed = engine.time.frameCount;
        }
        var t = Run();
        engine.RunUntil(() => t.IsCompleted);
        Assert.True(t.IsCompletedSuccessfully, t.Exception?.ToString());
        // Frame 2 plus the six frames that make up 100 ms.
        Assert.Equal(8, resumed);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_delays_but_not_unscaled_ones()
    {
        using var engine = new Engine();
        engine.time.timeScale = 0f;
        var scaled = GameTask.Delay(100);
        var unscaled = GameTask.Delay(TimeSpan.FromMilliseconds(100), ignoreTimeScale: true);
        engine.RunFor(6f / 60f);
        Assert.True(unscaled.IsCompletedSuccessfully);
        // Ten seconds of frames add nothing to a delay that counts scaled time.
        engine.RunFor(10f);
        Assert.False(scaled.IsCompleted);
        engine.time.timeScale = 1f;
        // The expected value is worked out before the frames run. The whole 100 ms is still to
        // come, so the delay ends in the sixth frame from here, at an index 5 higher.
        Assert.Equal(engine.time.frameCount + 5, FrameOfCompletion(engine, scaled));
    }

    [Fact]
    public void WaitUntil_resumes_in_the_frame_the_condition_turns_true()
    {
        using var engine = new Engine();
        var flag = false;
        var byFrame = GameTask.WaitUntil(() => engine.time.frameCount >= 3);
        var byFlag = GameTask.WaitUntil(() => flag);
        var whileFlag = GameTask.WaitWhile(() => !flag);
        Assert.Equal(3, FrameOfCompletion(engine, byFrame));
        engine.RunFor(0.5f);
        Assert.False(byFlag.IsCompleted);
        flag = true;
        // Between frames the count is the index of the frame about to run, so the wait must end in
        // the very next one.
        var frame = engine.time.frameCount;
        Assert.Equal(frame, FrameOfCompletion(engine, byFlag));
        Assert.True(whileFlag.IsCompletedSuccessfully);
    }

    [Fact]
    public void WaitUntil_does_not_complete_synchronously_and_faults_when_the_condition_throws()
    {
        using var engine = new Engine();
        // The condition already holds, but it is only looked at when a frame runs, so callers can
        // rely on waiting for a step.
        var already = GameTask.WaitUntil(() => true);
        Assert.False(already.IsCompleted);
        Task failing = GameTask.WaitUntil(() => throw new InvalidOperationException("bad condition"));
        engine.Step();
        Assert.True(already.IsCompletedSuccessfully);
        // A condition that throws faults its own task and leaves the other wait alone.
        // Task.Exception wraps the error in an AggregateException, hence the InnerException.
        Assert.Equal("bad condition", Assert.IsType<InvalidOperationException>(failing.Exception!.InnerException).Message);
    }

    [Fact]
    public void NextFrame_loops_advance_one_frame_per_await()
    {
        using var engine = new Engine();
        var count = 0;
        async Task Spin()
        {
            while (true)
            {
                await GameTask.NextFrame();
                count++;
                await GameTask.Yield(); // a yield made at the Update point waits for the next frame too
                count++;
            }
        }
        _ = Spin();
        engine.RunFor(10f / 60f);
        // One await per frame and one count per await gives 10. If the yield resumed in the same
        // frame, the total would be higher.
        Assert.Equal(10, count);
    }

    [Fact]
    public async Task WhenAll_completes_with_the_last_task_and_gathers_results()
    {
        using var engine = new Engine();
        async Task<int> After(int ms, int value)
        {
            await GameTask.Delay(ms);
            return value;
        }
        // The arguments are evaluated first, so all three delays run side by side and the slowest,
        // 100 ms, sets the finish at frame 5. The results keep the order of the arguments, though
        // the third ends first.
        var all = GameTask.WhenAll(After(50, 1), After(100, 2), After(20, 3));
        var pair = GameTask.WhenAll(After(30, 4), GameTask.FromResult("x"));
        var plain = GameTask.WhenAll(GameTask.Delay(100), GameTask.CompletedTask);
        Assert.Equal(5, FrameOfCompletion(engine, all));
        Assert.True(plain.IsCompletedSuccessfully);
        // Already complete by now, so this await returns the results at once and needs no further
        // frame.
        Assert.Equal(new[] { 1, 2, 3 }, await all);
        Assert.Equal((4, "x"), await pair);
    }

    [Fact]
    public void Cancelled_tokens_end_waits_as_cancelled()
    {
        using var engine = new Engine();
        using var cts = new CancellationTokenSource();
        var delay = GameTask.Delay(1000, cancellationToken: cts.Token);
        var until = GameTask.WaitUntil(() => false, cts.Token);
        var next = GameTask.NextFrame(cts.Token);
        engine.Step();
        // This wait ended before the cancellation and keeps its success; the two still pending
        // turn cancelled without another step.
        Assert.True(next.IsCompletedSuccessfully);
        cts.Cancel();
        Assert.True(delay.IsCanceled);
        Assert.True(until.IsCanceled);
        // A token that is already cancelled gives a cancelled task straight away.
        Assert.True(GameTask.Yield(cts.Token).IsCanceled);
    }

    [Fact]
    public void A_token_cancelled_on_another_thread_completes_the_wait_on_the_loop()
    {
        using var engine = new Engine();
        using var cts = new CancellationTokenSource();
        var thread = -1;
        async Task Wait()
        {
            try { await GameTask.Delay(10_000, cancellationToken: cts.Token); }
            catch (OperationCanceledException) { thread = Environment.CurrentManagedThreadId; }
        }
        var t = Wait();
        var canceller = new Thread(cts.Cancel);
        canceller.Start();
        // Join makes sure the cancellation has happened before the check, so the task is
        // unfinished because it waits for the loop and not because the other thread was slow.
        canceller.Join();
        Assert.False(t.IsCompleted);
        engine.Step();
        Assert.True(t.IsCompletedSuccessfully);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void Continuations_of_work_finished_on_other_threads_resume_on_the_loop()
    {
        using var engine = new Engine();
        var loopThread = Environment.CurrentManagedThreadId;
        var resumedOn = -1;
        var phase = LoopPhase.Idle;
        async Task Work()
        {
            // The first wait brings the method onto the loop, so the await on Task.Run captures
            // the loop's context and comes back through it as posted work.
            await GameTask.Yield();
            await Task.Run(() => Thread.Sleep(1));
            resumedOn = Environment.CurrentManagedThreadId;
            phase = engine.phase;
        }
        var t = Work();
        var frames = 0;
        // The pool finishes in real time, not in frames, so the test steps and sleeps until it
        // does. The frame limit turns a lost continuation into a failed check instead of an
        // endless loop.
        while (!t.IsCompleted && frames++ < 10_000)
        {
            engine.Step();
            Thread.Sleep(1);
        }
        Assert.True(t.IsCompletedSuccessfully);
        Assert.Equal(loopThread, resumedOn);
        Assert.Equal(LoopPhase.PostedWork, phase);
    }

    [Fact]
    public async Task SceneManager_load_completes_on_the_next_frame()
    {
        using var engine = new Engine();
        engine.scenes.RegisterBuilder("Farm", _ => { });
        var load = engine.scenes.LoadSceneAsync("Farm");
        // The load is left for a frame to carry out, even though the builder does nothing.
        Assert.False(load.IsCompleted);
        engine.Step();
        Assert.True(load.IsCompletedSuccessfully);
        Assert.Equal("Farm", (await load).name);
    }
}

/// <summary>
/// Looks at how ordinary awaits behave around the loop's context, in addition to waits made with
/// GameTask.
/// </summary>
public sealed class GameTaskContextTests
{
    [Fact]
    public void Nested_awaits_started_between_frames_resume_in_the_same_frame_on_the_loop()
    {
        using var engine = new Engine();
        var log = new List<string>();
        async Task Inner()
        {
            // 50 ms takes three frames, index 2. Outer carries on in that same frame and phase,
            // since finishing Inner must not cost an extra frame.
            await GameTask.Delay(50);
            log.Add("inner " + engine.time.frameCount);
        }
        async Task Outer()
        {
            await Inner();
            log.Add("outer " + engine.time.frameCount + " " + engine.phase);
            await Task.Yield(); // plain yields post to the loop context and resume next frame
            log.Add("yielded " + engine.time.frameCount + " " + engine.phase);
        }
        var t = Outer();
        engine.RunUntil(() => t.IsCompleted);
        Assert.Equal(new[] { "inner 2", "outer 2 Update", "yielded 3 PostedWork" }, log);
    }

    /// <summary>
    /// Without the hand-over this test would hang at its await instead of failing a check.
    /// </summary>
    [Fact]
    public async Task An_awaiting_test_that_stops_stepping_is_not_left_hanging()
    {
        using var engine = new Engine();
        engine.Step();
        // Resumes through the loop context; with nobody stepping, the idle flush hands it to the pool.
        await Task.Delay(10);
        Assert.False(engine.isStepping);
    }
}

/// <summary>The engine made in the test class constructor, as many test classes do.</summary>
public sealed class EngineFromConstructorTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Game_code_started_in_the_test_body_resumes_on_the_loop_frame_by_frame()
    {
        // GameTask calls name no engine, so this one is made current before Walk starts its first
        // delay.
        _engine.MakeCurrent();
        var frames = new List<int>();
        var threads = new HashSet<int>();
        async Task Walk()
        {
            for (var i = 0; i < 3; i++)
            {
                await Step();
                frames.Add(_engine.time.frameCount);
                threads.Add(Environment.CurrentManagedThreadId);
            }
        }
        // An extra async layer around the delay, so each round passes through two nested awaits.
        // It does not step the engine.
        async Task Step() => await GameTask.Delay(100);
        var t = Walk();
        _engine.RunUntil(() => t.IsCompleted, maxFrames: 100);
        // A single entry in the set means that each round resumed on one and the same thread, the
        // one running the test.
        Assert.Equal(Environment.CurrentManagedThreadId, Assert.Single(threads));
        // Each nested await resumes within a frame or two of its delay, never on another thread or much later.
        Assert.Equal(3, frames.Count);
        // 100 ms is six frames, so the first round ends at index 5 and the next two add 12. The
        // ranges allow up to one late frame per round.
        Assert.InRange(frames[0], 5, 6);
        Assert.InRange(frames[2] - frames[0], 12, 14);
    }
}
