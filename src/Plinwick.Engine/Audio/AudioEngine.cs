using System.Numerics;

namespace Plinwick.Engine;

/// <summary>
/// The sound side of one engine: the device sink the host plugs in and the listener that spatial
/// sources are heard from.
/// </summary>
public sealed class AudioEngine
{
    private readonly Engine _engine;
    private readonly List<AudioListener> _listeners = new();

    internal AudioEngine(Engine engine) => _engine = engine;

    /// <summary>The device; none (the default) keeps everything silent. Set it before sounds start.</summary>
    public IAudioOutput? output { get; set; }

    /// <summary>The first enabled listener; none when the scene has none.</summary>
    public AudioListener? listener => _listeners.Count > 0 ? _listeners[0] : null;

    /// <summary>Where spatial sounds are heard from: the listener, else the main camera, else the origin.</summary>
    public Vector3 listenerPosition => ListenerTransform()?.position ?? Vector3.Zero;

    /// <summary>Right as the player sees it, for panning: the main camera's, else the listener's.</summary>
    public Vector3 listenerRight => (_engine.mainCamera?.transform ?? ListenerTransform())?.right ?? Vector3.UnitX;

    private Transform? ListenerTransform()
    {
        var l = listener;
        if (l != null) return l.transform;
        return _engine.mainCamera?.transform;
    }

    internal void Register(AudioListener l)
    {
        if (!_listeners.Contains(l)) _listeners.Add(l);
    }

    internal void Unregister(AudioListener l) => _listeners.Remove(l);
}

public sealed partial class Engine
{
    private AudioEngine? _audio;

    /// <summary>The sound output and listener of this engine.</summary>
    public AudioEngine audio => _audio ??= new AudioEngine(this);
}
