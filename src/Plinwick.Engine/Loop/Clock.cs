using System.Diagnostics;

namespace Plinwick.Engine;

/// <summary>Real time for the frame loop: seconds since the clock started, and a way to wait.</summary>
public interface IClock
{
    /// <summary>Real seconds since the clock started.</summary>
    double now { get; }

    /// <summary>Waits about this many real seconds (a stepped clock just moves on).</summary>
    void Sleep(double seconds);
}

/// <summary>The machine's monotonic clock.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The real clock behind IClock is the one place that may sleep.")]
public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double now => _watch.Elapsed.TotalSeconds;

    public void Sleep(double seconds)
    {
        if (seconds <= 0) return;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
    }
}

/// <summary>A clock that moves only when told to, so runs that read real time stay deterministic.</summary>
public sealed class SteppedClock : IClock
{
    private double _now;

    public SteppedClock(double start = 0) => _now = start;

    public double now => Volatile.Read(ref _now);

    /// <summary>Total seconds passed to <see cref="Sleep"/>.</summary>
    public double slept { get; private set; }

    public void Advance(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clock only moves forward.");
        Volatile.Write(ref _now, _now + seconds);
    }

    public void Sleep(double seconds)
    {
        if (seconds <= 0) return;
        slept += seconds;
        Advance(seconds);
    }
}
