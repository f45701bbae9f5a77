namespace Korvane;

/// <summary>
/// Lets a sound through at most once per interval, so a stream of events (a payment's steps every 10 ms) plays at
/// an even rate instead of piling up one copy per event.
/// </summary>
public sealed class SoundPacer
{
    public readonly float interval;
    private double _last = double.NegativeInfinity;

    public SoundPacer(float interval) => this.interval = interval;

    /// <summary>True, and the interval starts over, when the sound may play at <paramref name="now"/> (seconds).</summary>
    public bool Ready(double now)
    {
        if (now - _last < interval - 1e-6) return false;
        _last = now;
        return true;
    }
}
