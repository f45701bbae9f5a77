using R3;

namespace Plinwick.Engine;

/// <summary>
/// Samples a value once per frame on a frame provider and reports its first sample and every
/// sample that differs from the one before. The first sample is taken on the provider's next
/// frame, never at subscription (R3's EveryValueChanged reports at once, inside whatever set it
/// up). Optional filters run in this order: <c>gate</c> drops values while it is false, then
/// <c>skipFirst</c> drops the first value that passed the gate. Disposing ends the watch before
/// its next sample; it allocates nothing per frame. A disposed watch can be started again as new
/// (<see cref="Restart"/>), so a pooled object keeps one watch for all its lives.
/// </summary>
public sealed class FrameWatch<T> : IFrameRunnerWorkItem, IDisposable
{
    private readonly Func<T> _sample;
    private readonly Action<T> _onValue;
    private readonly Func<bool>? _gate;
    private readonly bool _skipFirst;
    private bool _skipPending;
    // Whether the provider still holds this item; false from each tick until it asks to stay, so a tick that threw
    // (and was dropped) leaves it false too.
    private bool _registered;
    private bool _hasSample;
    private T _last = default!;
    private bool _disposed;

    private FrameWatch(Func<T> sample, Action<T> onValue, Func<bool>? gate, bool skipFirst)
    {
        _sample = sample;
        _onValue = onValue;
        _gate = gate;
        _skipFirst = skipFirst;
        _skipPending = skipFirst;
    }

    /// <summary>Starts a watch on <paramref name="frames"/>; its first sample comes with the provider's next frame.</summary>
    public static FrameWatch<T> Start(FrameProvider frames, Func<T> sample, Action<T> onValue, Func<bool>? gate = null, bool skipFirst = false)
    {
        var watch = new FrameWatch<T>(sample, onValue, gate, skipFirst);
        watch._registered = true;
        frames.Register(watch);
        return watch;
    }

    public void Dispose() => _disposed = true;

    /// <summary>Starts this watch again as if new: its first sample comes with the provider's next frame.</summary>
    public void Restart(FrameProvider frames)
    {
        _disposed = false;
        _hasSample = false;
        _last = default!;
        _skipPending = _skipFirst;
        if (_registered) return;
        _registered = true;
        frames.Register(this);
    }

    bool IFrameRunnerWorkItem.MoveNext(long frameCount)
    {
        _registered = false;
        if (_disposed) return false;
        var value = _sample();
        if (_hasSample && EqualityComparer<T>.Default.Equals(value, _last)) return _registered = true;
        _hasSample = true;
        _last = value;
        if (_gate != null && !_gate()) return _registered = true;
        if (_skipPending)
        {
            _skipPending = false;
            return _registered = true;
        }
        _onValue(value);
        return _registered = !_disposed;
    }
}
