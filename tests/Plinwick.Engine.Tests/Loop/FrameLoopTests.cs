/*
 * Drives an Engine frame by frame and checks what happens within a frame, how time is counted, and
 * how stepping and quitting behave. Recorder, RecordingItem and ResumeAndLog write to one list, so
 * a single list shows the order across behaviours, reactive items and awaiting tasks. Most tests
 * create an engine and a scene, set up their watchers while the engine is idle, then call Step
 * with a chosen delta. RunFor, RunUntil and Tick are checked as other ways to run frames.
 */
using Plinwick.Engine;
using R3;

namespace Plinwick.Engine.Tests.Loop;

public sealed class FrameLoopTests
{

    private sealed class Recorder : GameBehaviour
    {
        /// <summary>
        /// Stays null in tests that only need the counters, which go up whether or not there is a
        /// list.
        /// </summary>
        public List<string>? log;
        public int fixedCalls;
        public int quitCalls;

        protected internal override void Start() => log?.Add("Start");
        protected internal override void FixedUpdate()
        {
            fixedCalls++;
            log?.Add("FixedUpdate");
        }
        protected internal override void Update() => log?.Add("Update");
        protected internal override void LateUpdate() => log?.Add("LateUpdate");
        protected internal override void OnApplicationQuit()
        {
            quitCalls++;
            log?.Add("OnApplicationQuit");
        }
    }

    private sealed class RecordingItem(List<string> log) : IFrameRunnerWorkItem
    {
        public bool MoveNext(long frameCount)
        {
            log.Add("Reactive");
            // Returning true keeps the item registered for the next frame.
            return true;
        }
    }

    private static async Task ResumeAndLog(LoopTiming timing, List<string> log, string entry)
    {
        // An async method runs at once up to its first incomplete await, so the wait is already
        // queued when the caller gets the task back.
        await GameTask.Yield(timing);
        log.Add(entry);
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        using var engine = new Engine();
        engine.scenes.CreateScene("Test");
        var log = new List<string>();
        new GameObject("r").AddComponent<Recorder>().log = log;
        engine.mainContext.Post(_ => log.Add("Posted"), null);
        engine.frameProvider.Register(new RecordingItem(log));
        // The awaiters are started in the reverse of their phase order, so the order in the log
        // can only come from the loop.
        _ = ResumeAndLog(LoopTiming.EndOfFrame, log, "EndOfFrame awaiter");
        _ = ResumeAndLog(LoopTiming.LateUpdate, log, "LateUpdate awaiter");
        _ = ResumeAndLog(LoopTiming.Update, log, "Update awaiter");
        _ = ResumeAndLog(LoopTiming.FixedUpdate, log, "FixedUpdate awaiter");

        // 0.02 s is exactly one fixed step, so FixedUpdate appears once in the list.
        engine.Step(0.02f);

        Assert.Equal(new[]
        {
            "Posted", "Start", "FixedUpdate awaiter", "FixedUpdate", "Update awaiter", "Update", "Reactive",
            "LateUpdate", "LateUpdate awaiter", "EndOfFrame awaiter",
        }, log);
        Assert.Equal(1, engine.time.frameCount);
        Assert.Equal(LoopPhase.Idle, engine.phase);
    }

    [Fact]
    public void Frame_count_is_the_frame_index_during_a_frame_and_moves_on_after_it()
    {
        using var engine = new Engine();
        engine.scenes.CreateScene("Test");
        var seen = new List<int>();
        async Task Watch()
        {
            for (var i = 0; i < 3; i++)
            {
                // Started before the first frame, the first wait ends in frame 0. The count goes
                // up only after a frame, so it reads 5 once five have run.
                await GameTask.NextFrame();
                seen.Add(engine.time.frameCount);
            }
        }
        var t = Watch();
        engine.RunFor(5f / 60f);
        Assert.True(t.IsCompletedSuccessfully);
        Assert.Equal(new[] { 0, 1, 2 }, seen);
        Assert.Equal(5, engine.time.frameCount);
    }

    /// <summary>
    /// The fixed step is 0.02 s. A 5 s frame is cut to 1/3 s, which gives 16 steps (0.32 s) and
    /// carries 0.0133 s. A 0.2 s frame at scale 4 gives 0.8 s, or 40 steps, of which 16 run; the
    /// other 24 are dropped and nothing is carried. Had the 0.8 s been cut to 1/3 s, the remainder
    /// would be 0.0133 here too.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1f, 2, 0.01)]    // two steps, the rest carried
    [InlineData(0.01f, 1f, 0, 0.01)]    // too short for a step
    [InlineData(5f, 1f, 16, 1.0 / 3 - 0.32)] // long frame: capped by maximumDeltaTime
    [InlineData(0.2f, 4f, 16, 0.8 - 0.8)]    // fast time: whole steps past the cap are dropped
    [InlineData(1f, 0f, 0, 0.0)]         // frozen time: no fixed steps
    public void Fixed_steps_follow_scaled_time_with_a_capped_catch_up(float delta, float scale, int steps, double remainder)
    {
        using var engine = new Engine();
        engine.scenes.CreateScene("Test");
        var r = new GameObject("r").AddComponent<Recorder>();
        engine.time.timeScale = scale;
        engine.Step(delta);
        Assert.Equal(steps, r.fixedCalls);
        Assert.Equal(remainder, engine.time.fixedAccumulator, 5);
    }

    [Fact]
    public void A_long_frame_is_not_followed_by_a_burst_of_fixed_steps()
    {
        using var engine = new Engine();
        engine.scenes.CreateScene("Test");
        var r = new GameObject("r").AddComponent<Recorder>();
        engine.Step(5f);
        // The cap applies to scaled game time only; unscaled time takes the full 5 s.
        Assert.Equal(1.0 / 3, engine.time.time, 5);
        Assert.Equal(5.0, engine.time.unscaledTime, 5);
        // Clears the 16 steps of the long frame, so the next count shows only what the short frame
        // adds.
        r.fixedCalls = 0;
        engine.Step(1f / 60f); // 0.0133 carried + 0.0167 = one step
        Assert.Equal(1, r.fixedCalls);
        r.fixedCalls = 0;
        engine.RunFor(1f); // 60 frames of 1/60 s: 50 steps give or take the carried fraction
        Assert.InRange(r.fixedCalls, 49, 50);
    }

    [Fact]
    public void Delta_time_is_the_fixed_step_inside_fixed_updates_and_scaled_elsewhere()
    {
        using var engine = new Engine();
        engine.scenes.CreateScene("Test");
        var inFixed = new List<(float, bool)>();
        async Task Watch()
        {
            // Both waits end within the one Step below: the first in the fixed phase, the second
            // at the Update point of the same frame. The 0.1 s frame at half speed gives 0.05 s
            // there, against 0.02 s inside the fixed step.
            await GameTask.WaitForFixedUpdate();
            inFixed.Add((engine.time.deltaTime, engine.time.inFixedTimeStep));
            await GameTask.Yield();
            inFixed.Add((engine.time.deltaTime, engine.time.inFixedTimeStep));
        }
        engine.time.timeScale = 0.5f;
        _ = Watch();
        engine.Step(0.1f);
        Assert.Equal(new[] { (0.02f, true), (0.05f, false) }, inFixed);
        Assert.Equal(0.1f, engine.time.unscaledDeltaTime);
    }

    [Fact]
    public void Time_scale_rejects_negative_and_non_finite_values()
    {
        using var engine = new Engine();
        engine.scenes.CreateScene("Test");
        engine.time.timeScale = 2f;
        // A refused value leaves the last good one in place; it is neither clamped to 0 nor reset
        // to 1.
        engine.time.timeScale = -1f;
        engine.time.timeScale = float.NaN;
        Assert.Equal(2f, engine.time.timeScale);
        engine.Step(float.NaN); // a bad delta counts as an empty frame
        Assert.Equal(0.0, engine.time.unscaledTime);
    }

    [Fact]
    public void Time_since_level_load_restarts_at_a_single_scene_load()
    {
        using var engine = new Engine();
        engine.scenes.CreateScene("Test");
        engine.scenes.RegisterBuilder("Farm", _ => { });
        engine.scenes.RegisterBuilder("Overlay", _ => { });
        engine.RunFor(1f);
        engine.scenes.LoadScene("Farm");
        // Read without a step in between, since the load itself must set the counter back.
        Assert.Equal(0.0, engine.time.timeSinceLevelLoad);
        engine.RunFor(0.5f);
        engine.scenes.LoadScene("Overlay", LoadSceneMode.Additive);
        engine.RunFor(0.5f);
        // The two half seconds add up across the additive load, which does not restart the
        // counter. The total time of 2 s also includes the second before the first load.
        Assert.Equal(1.0, engine.time.timeSinceLevelLoad, 4);
        Assert.Equal(2.0, engine.time.time, 4);
    }

    [Fact]
    public void Tick_steps_by_the_clock()
    {
        using var engine = new Engine();
        engine.scenes.CreateScene("Test");
        var clock = new SteppedClock(10);
        engine.clock = clock;
        // The clock moves on after it was handed to the engine, so the first Tick sees just these
        // 0.05 s. The second finds no time passed but still counts as a frame.
        clock.Advance(0.05);
        engine.Tick();
        Assert.Equal(0.05f, engine.time.unscaledDeltaTime, 5);
        engine.Tick();
        Assert.Equal(0f, engine.time.unscaledDeltaTime);
        Assert.Equal(2, engine.time.frameCount);
    }

    [Fact]
    public void RunUntil_returns_the_frames_run_and_times_out()
    {
        using var engine = new Engine();
        engine.scenes.CreateScene("Test");
        // The condition is tested before a frame is run, so one that is already true costs no
        // frames.
        Assert.Equal(0, engine.RunUntil(() => true));
        Assert.Equal(4, engine.RunUntil(() => engine.time.frameCount == 4));
        Assert.Throws<TimeoutException>(() => engine.RunUntil(() => false, maxFrames: 10));
        // The 10 frames run before the timeout still count: 4 + 10.
        Assert.Equal(14, engine.time.frameCount);
    }

    [Fact]
    public void Step_inside_a_frame_is_refused()
    {
        using var engine = new Engine();
        engine.scenes.CreateScene("Test");
        Exception? error = null;
        engine.mainContext.Post(_ =>
        {
            // Caught inside the callback, which runs in the middle of a frame, and kept for the
            // check after it. The outer frame still finishes, so the count is 1.
            try { engine.Step(); }
            catch (InvalidOperationException e) { error = e; }
        }, null);
        engine.Step();
        Assert.NotNull(error);
        Assert.Equal(1, engine.time.frameCount);
    }

    [Fact]
    public void Quit_tells_behaviours_then_listeners_then_cancels_the_token_once()
    {
        using var engine = new Engine();
        engine.scenes.CreateScene("Test");
        var log = new List<string>();
        var r = new GameObject("r").AddComponent<Recorder>();
        engine.Step();
        // Attached after the first frame, so Start and Update do not show up among the quit
        // entries.
        r.log = log;
        // The text depends on the token, so the expected "quitting" proves that listeners run
        // before it is cancelled.
        engine.applicationQuitting += () => log.Add(engine.quitToken.IsCancellationRequested ? "quitting after cancel" : "quitting");
        var waiting = GameTask.Delay(10_000, cancellationToken: engine.quitToken);

        engine.Quit();
        engine.Quit();

        Assert.True(engine.quitRequested);
        Assert.Equal(new[] { "OnApplicationQuit", "quitting" }, log);
        // No frame has run since Quit, so the wait was ended by the cancellation itself.
        Assert.True(waiting.IsCanceled);
        engine.Step(); // the loop keeps running after a quit request
        Assert.Equal(1, r.quitCalls);
    }
}
