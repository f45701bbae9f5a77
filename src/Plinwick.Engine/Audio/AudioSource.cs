using System.Numerics;

namespace Plinwick.Engine;

/// <summary>
/// Plays a clip from a scene object. The source keeps its own clock, so it knows when a one-shot is
/// over even with no sound device; a device, when the engine has one, hears it at the gain of its
/// mixer group, its volume and, for spatial sources, its distance from the listener.
/// </summary>
public sealed class AudioSource : GameBehaviour
{
    public AudioClip? clip;

    /// <summary>0..1.</summary>
    public float volume = 1f;

    /// <summary>Playback rate: 2 is an octave up and twice as fast.</summary>
    public float pitch = 1f;

    public bool loop;
    public bool mute;

    /// <summary>Starts whenever the object becomes active. Off by default: the game starts its sources itself.</summary>
    public bool playOnAwake;

    /// <summary>0: heard the same everywhere; 1: fully positioned.</summary>
    public float spatialBlend;

    /// <summary>Within this distance a spatial source is at full volume.</summary>
    public float minDistance = 15f;

    /// <summary>At and beyond this distance a spatial source is at its quietest (a quarter).</summary>
    public float maxDistance = 60f;

    /// <summary>The mixer group the source plays through; none goes straight to the device.</summary>
    public AudioMixerGroup? outputAudioMixerGroup;

    /// <summary>Quietest a spatial source gets far away: distance softens sounds, it never hides them.</summary>
    public const float FarGain = 0.25f;

    [NonSerialized] private int _voice;
    [NonSerialized] private IAudioOutput? _voiceOutput;
    [NonSerialized] private AudioVoiceSettings _sent;

    [field: NonSerialized] public bool isPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    [field: NonSerialized] public float time { get; private set; }

    /// <summary>The device voice while one plays (0 headless).</summary>
    public int voice => _voice;

    public void Play()
    {
        StopVoice();
        if (clip == null)
        {
            isPlaying = false;
            return;
        }
        if (isAttached && !gameObject.isTemplate && !isActiveAndEnabled)
        {
            Log.Warning($"Cannot play the audio source on {gameObject.name}: it is not active.");
            return;
        }
        isPlaying = true;
        time = 0f;
        var output = isAttached ? Engine.CurrentOrNull?.audio.output : null;
        if (output == null || clip.sampleCount == 0) return;
        _sent = CurrentSettings();
        _voice = output.Play(clip, _sent);
        if (_voice != 0) _voiceOutput = output;
    }

    public void Stop()
    {
        StopVoice();
        isPlaying = false;
        time = 0f;
    }

    /// <summary>Moves the source's clock on by <paramref name="deltaTime"/> real seconds.</summary>
    public void Simulate(float deltaTime)
    {
        if (!isPlaying || clip == null || deltaTime <= 0f) return;
        time += deltaTime * MathF.Abs(pitch);
        if (time < clip.length) return;
        if (loop && clip.length > 0f)
        {
            time %= clip.length;
        }
        else
        {
            time = clip.length;
            isPlaying = false;
            StopVoice();
        }
    }

    /// <summary>The gain the device applies now: volume, mixer group and distance.</summary>
    public float effectiveGain
    {
        get
        {
            if (mute) return 0f;
            var g = Math.Clamp(volume, 0f, 1f);
            if (outputAudioMixerGroup != null) g *= outputAudioMixerGroup.gain;
            var blend = Math.Clamp(spatialBlend, 0f, 1f);
            if (blend > 0f && isAttached)
            {
                var audio = Engine.CurrentOrNull?.audio;
                if (audio != null) g *= 1f + blend * (DistanceGain(Vector3.Distance(transform.position, audio.listenerPosition)) - 1f);
            }
            return g;
        }
    }

    /// <summary>Left −1 to right +1, from where the source is seen by the listener (gentle: at most half way).</summary>
    public float effectivePan
    {
        get
        {
            var blend = Math.Clamp(spatialBlend, 0f, 1f);
            if (blend <= 0f || !isAttached) return 0f;
            var audio = Engine.CurrentOrNull?.audio;
            if (audio == null) return 0f;
            var to = transform.position - audio.listenerPosition;
            var d = to.Length();
            if (d < 1e-4f) return 0f;
            return Math.Clamp(Vector3.Dot(to / d, audio.listenerRight), -1f, 1f) * 0.5f * blend;
        }
    }

    /// <summary>Distance softening of a fully spatial source: 1 up to min distance, easing to <see cref="FarGain"/> at max.</summary>
    public float DistanceGain(float distance)
    {
        var span = maxDistance - minDistance;
        if (distance <= minDistance) return 1f;
        if (span <= 0f) return FarGain;
        var t = Math.Clamp((distance - minDistance) / span, 0f, 1f);
        t = t * t * (3f - 2f * t);
        return 1f - (1f - FarGain) * t;
    }

    private AudioVoiceSettings CurrentSettings() => new(effectiveGain, effectivePan, MathF.Max(0.01f, MathF.Abs(pitch)), loop);

    private void StopVoice()
    {
        if (_voice != 0) _voiceOutput?.Stop(_voice);
        _voice = 0;
        _voiceOutput = null;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    protected internal override void Update()
    {
        var t = Engine.CurrentOrNull?.time;
        if (t != null) Simulate(t.unscaledDeltaTime);
        if (_voice == 0 || _voiceOutput == null) return;
        var now = CurrentSettings();
        // Only tell the device about changes it could hear.
        if (MathF.Abs(now.gain - _sent.gain) > 1e-4f || MathF.Abs(now.pan - _sent.pan) > 1e-3f || MathF.Abs(now.pitch - _sent.pitch) > 1e-4f)
        {
            _sent = now;
            _voiceOutput.Update(_voice, now);
        }
    }
}
