using System.Globalization;

namespace Plinwick.Desktop;

/// <summary>
/// The --bench-frames figures: per measured frame the whole frame, its update and its drawing (milliseconds),
/// the part of the drawing spent in the buffer swap (a software rasteriser fills the pixels there), the HUD's part of the drawing, the world's draw calls and the bytes allocated on the loop thread; printed as median and 95th percentile.
/// Also the process's CPU time per frame over all its threads, the software rasteriser's included: unlike the frame's
/// time, it shows what the drawing costs the machine, the figure an idle farm at 60 fps is judged by.
/// </summary>
internal sealed class FrameBench
{
    private readonly int _frames;
    private readonly double[] _frame, _update, _draw, _swap, _hud, _calls, _bytesUpdate, _bytesFrame;
    private int _count;
    private TimeSpan _cpuFirst, _cpuLast;

    public FrameBench(int frames)
    {
        _frames = frames;
        _frame = new double[frames];
        _update = new double[frames];
        _draw = new double[frames];
        _swap = new double[frames];
        _hud = new double[frames];
        _calls = new double[frames];
        _bytesUpdate = new double[frames];
        _bytesFrame = new double[frames];
    }

    public bool full => _count >= _frames;

    public int frames => _frames;

    public double frameMedian => Percentile(_frame, 0.5);

    public double frameP95 => Percentile(_frame, 0.95);

    public double callsMedian => Percentile(_calls, 0.5);

    public void Add(double frameMs, double updateMs, double drawMs, double swapMs, double hudMs, int drawCalls, long updateBytes, long frameBytes)
    {
        if (full) return;
        // Read between frames: the reading allocates, and the next frame's count starts after it.
        if (_count == 0 || _count == _frames - 1)
        {
            var cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            if (_count == 0) _cpuFirst = cpu;
            else _cpuLast = cpu;
        }
        _frame[_count] = frameMs;
        _update[_count] = updateMs;
        _draw[_count] = drawMs;
        _swap[_count] = swapMs;
        _hud[_count] = hudMs;
        _calls[_count] = drawCalls;
        _bytesUpdate[_count] = updateBytes;
        _bytesFrame[_count] = frameBytes;
        _count++;
    }

    public string Report(string what)
    {
        if (_count == 0) return "bench: no frame was measured (the farm never finished loading)";
        var inv = CultureInfo.InvariantCulture;
        var s = new System.Text.StringBuilder();
        s.Append(inv, $"bench: {_count} frames of {what}\n");
        Row(s, "frame", _frame, "ms", "F2");
        Row(s, "update", _update, "ms", "F2");
        Row(s, "draw", _draw, "ms", "F2");
        Row(s, "swap (in draw)", _swap, "ms", "F2");
        Row(s, "hud (in draw)", _hud, "ms", "F2");
        Row(s, "calls", _calls, "", "F0");
        Row(s, "alloc/update", _bytesUpdate, "B", "F0");
        Row(s, "alloc/frame", _bytesFrame, "B", "F0");
        if (_count == _frames && _count > 1)
        {
            var perFrame = (_cpuLast - _cpuFirst).TotalMilliseconds / (_count - 1);
            s.Append(inv, $"  cpu           {perFrame:F2} ms a frame over all threads\n");
        }
        s.Append(inv, $"  mean alloc/update {Mean(_bytesUpdate):F1} B, alloc/frame {Mean(_bytesFrame):F1} B");
        return s.ToString();
    }

    private void Row(System.Text.StringBuilder s, string name, double[] values, string unit, string format)
    {
        var inv = CultureInfo.InvariantCulture;
        var sep = unit.Length > 0 ? " " : "";
        s.Append(inv, $"  {name,-13} median {Percentile(values, 0.5).ToString(format, inv)}{sep}{unit}  p95 {Percentile(values, 0.95).ToString(format, inv)}{sep}{unit}\n");
    }

    private double Mean(double[] values)
    {
        var sum = 0.0;
        for (var i = 0; i < _count; i++) sum += values[i];
        return sum / _count;
    }

    private double Percentile(double[] values, double p)
    {
        if (_count == 0) return 0;
        var sorted = values.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        var idx = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(idx, 0, sorted.Length - 1)];
    }
}
