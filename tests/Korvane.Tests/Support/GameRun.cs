using Plinwick.Engine;

namespace Korvane.Tests.Core;

internal static class GameRun
{
    /// <summary>Steps frames until the condition holds; file work runs on worker threads, so real time has to pass too.</summary>
    public static void StepUntil(Engine engine, Func<bool> done, double seconds = TestTimeouts.Busy)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition did not hold in time.");
            engine.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }
}
