/*
 * Drives HeadlessRunner.Run with a clock the tests hold themselves, then compares the returned
 * frame count with the engine's unscaled time and the clock's slept total. A run ends here in one
 * of three ways: the quitAfterSeconds limit, the stop callback, or a Quit from the game. Whatever
 * must happen during a run is set up before Run, since that call returns only when the run is
 * over.
 */
using Plinwick.Engine;

namespace Plinwick.Engine.Tests.Loop;

public sealed class HeadlessRunnerTests
{
    private sealed class Stall : GameBehaviour
    {
        public SteppedClock? clock;
        public int frame;

        protected internal override void Update()
        {
            // One frame of the run takes half a second of real time.
            if (++frame == 10) clock!.Advance(0.5);
        }
    }

    [Fact]
    public void Runs_sixty_frames_a_second_and_quits_after_the_limit()
    {
        using var engine = new Engine();
        var clock = new SteppedClock();
        var quitting = 0;
        engine.applicationQuitting += () => quitting++;
        // 2 s at 60 frames a second gives 120 frames, and the sleeps add up to the same 2 s.
        var frames = HeadlessRunner.Run(engine, clock, quitAfterSeconds: 2, stop: null);
        Assert.Equal(120, frames);
        Assert.True(engine.quitRequested);
        Assert.Equal(1, quitting);
        Assert.Equal(2.0, engine.time.unscaledTime, 4);
        Assert.Equal(2.0, clock.slept, 4);
    }

    [Fact]
    public void At_a_speed_frames_are_fixed_game_time_and_sleep_a_fraction_of_it()
    {
        using var engine = new Engine();
        var clock = new SteppedClock();
        var before = 0;
        // The limit counts game time, so 10 s is 600 frames whatever the speed.
        var frames = HeadlessRunner.Run(engine, clock, quitAfterSeconds: 10, stop: null, beforeFrame: () => before++, speed: 50);
        Assert.Equal(600, frames);
        Assert.Equal(600, before);
        Assert.Equal(10.0, engine.time.unscaledTime, 4);
        // Ten seconds of game in a fiftieth of the time.
        Assert.Equal(0.2, clock.slept, 3);
        Assert.True(engine.quitRequested);
    }

    [Fact]
    public void Stops_when_asked_or_when_the_game_quits()
    {
        using var engine = new Engine();
        // This callback ends the run from outside, so no quit is requested on the engine.
        var frames = HeadlessRunner.Run(engine, new SteppedClock(), null, () => engine.time.frameCount == 10);
        Assert.Equal(10, frames);
        Assert.False(engine.quitRequested);

        using var quitting = new Engine();
        _ = QuitLater(quitting);
        Assert.Equal(5, HeadlessRunner.Run(quitting, new SteppedClock(), null, null));
    }

    private static async Task QuitLater(Engine engine)
    {
        await GameTask.DelayFrame(5);
        engine.Quit();
    }

    [Fact]
    public void A_stalled_frame_is_measured_but_not_caught_up_with_a_burst()
    {
        using var engine = new Engine();
        engine.scenes.CreateScene("Test");
        var clock = new SteppedClock();
        // The clock is set after AddComponent but before the first frame; Stall reads it only in
        // its tenth Update.
        new GameObject("stall").AddComponent<Stall>().clock = clock;
        var frames = HeadlessRunner.Run(engine, clock, quitAfterSeconds: 1.5, stop: null);
        // 0.5 s of the 1.5 s went into one frame: about 60 frames in the remaining second, not 90.
        Assert.InRange(frames, 60, 62);
        Assert.Equal(1.5, engine.time.unscaledTime, 2);
    }
}
