namespace Plinwick.Engine;

/// <summary>Runs an engine without a window: 60 frames per second of real time, sleeping between frames.</summary>
public static class HeadlessRunner
{
    public const int FramesPerSecond = 60;

    // After a stall longer than this the pacing restarts from now instead of rushing frames to catch up.
    private const double MaxLag = 0.25;

    /// <summary>
    /// Steps <paramref name="engine"/> with the real time between frames until <paramref name="stop"/> returns true,
    /// the game quits, or <paramref name="quitAfterSeconds"/> of real time have passed (then it calls
    /// <see cref="Engine.Quit"/>). Returns the frames run.
    /// </summary>
    public static int Run(Engine engine, IClock clock, double? quitAfterSeconds, Func<bool>? stop) =>
        Run(engine, clock, quitAfterSeconds, stop, null, 1);

    /// <summary>
    /// As above, with <paramref name="beforeFrame"/> called before each frame (a host feeding input), and
    /// <paramref name="speed"/> times faster than real time: each frame is a fixed 1/60 s of game time, and
    /// <paramref name="quitAfterSeconds"/> counts game time.
    /// </summary>
    public static int Run(Engine engine, IClock clock, double? quitAfterSeconds, Func<bool>? stop, Action? beforeFrame, double speed)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(clock);
        if (speed != 1) return RunFast(engine, clock, quitAfterSeconds, stop, beforeFrame, speed);
        return RunPaced(engine, clock, quitAfterSeconds, stop, beforeFrame);
    }

    private static int RunPaced(Engine engine, IClock clock, double? quitAfterSeconds, Func<bool>? stop, Action? beforeFrame)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(clock);
        const double interval = 1.0 / FramesPerSecond;
        var start = clock.now;
        var last = start - interval;
        var next = start;
        var frames = 0;
        while (true)
        {
            var now = clock.now;
            if (quitAfterSeconds is { } limit && now - start >= limit - GameTime.Epsilon)
            {
                engine.Quit();
                break;
            }
            if (engine.quitRequested || stop?.Invoke() == true) break;

            beforeFrame?.Invoke();
            engine.Step((float)(now - last));
            last = now;
            frames++;

            next += interval;
            now = clock.now;
            if (next < now - MaxLag) next = now;
            if (next > now) clock.Sleep(next - now);
        }
        return frames;
    }

    // Fixed game-time frames, paced at speed times real time (or as fast as the machine goes).
    private static int RunFast(Engine engine, IClock clock, double? quitAfterSeconds, Func<bool>? stop, Action? beforeFrame, double speed)
    {
        if (!(speed > 0)) throw new ArgumentOutOfRangeException(nameof(speed), speed, "The speed must be positive.");
        const float step = 1f / FramesPerSecond;
        var interval = step / speed;
        var next = clock.now;
        var frames = 0;
        while (true)
        {
            if (quitAfterSeconds is { } limit && frames * (double)step >= limit - GameTime.Epsilon)
            {
                engine.Quit();
                break;
            }
            if (engine.quitRequested || stop?.Invoke() == true) break;

            beforeFrame?.Invoke();
            engine.Step(step);
            frames++;

            next += interval;
            var now = clock.now;
            if (next < now - MaxLag) next = now;
            if (next > now) clock.Sleep(next - now);
        }
        return frames;
    }
}
