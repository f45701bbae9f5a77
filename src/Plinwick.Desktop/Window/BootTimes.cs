using System.Diagnostics;

namespace Plinwick.Desktop;

/// <summary>Writes, once, how long after the process started the first frame was shown and the farm could be played.</summary>
internal sealed class BootTimes
{
    private readonly DateTime _processStart = ProcessStart();
    private double _firstFrame = -1;
    private bool _done;

    public void Frame(bool playable)
    {
        if (_done) return;
        var since = (DateTime.Now - _processStart).TotalSeconds;
        if (_firstFrame < 0) _firstFrame = since;
        if (!playable) return;
        _done = true;
        Plinwick.Engine.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Boot: first frame after {_firstFrame:F2} s, farm playable after {since:F2} s."));
    }

    private static DateTime ProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime;
    }
}
