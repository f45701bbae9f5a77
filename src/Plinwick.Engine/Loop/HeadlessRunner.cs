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
    public static int Run(Engine engine, IClock clock, double? quitAfterSeconds, Func<bool>? stop)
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
}
