using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Plinwick.Engine;
using Raylib_cs;

namespace Plinwick.Desktop;

/// <summary>
/// The sound device through raylib. One-shots play on raylib sounds, a few aliases per clip so the
/// same clip can overlap itself; loops (the music) are mixed here into one stereo stream that raylib
/// pulls from its audio thread, which makes them seamless whatever the frame rate. Without a device
/// every call is a harmless no-op.
/// </summary>
public sealed unsafe class DesktopAudio : IAudioOutput, IDisposable
{
    /// <summary>Copies of each clip that can sound at once.</summary>
    public const int AliasesPerClip = 4;

    /// <summary>Raylib does not clamp a sound's volume; this keeps a stray boost from distorting.</summary>
    public const float MaxGain = 4f;

    private const int StreamRate = 44100;

    // Raylib's audio thread calls a static function with no context: the one open device's loop voices.
    private static LoopVoice[] _loops = Array.Empty<LoopVoice>();
    private static long _framesMixed;

    private readonly Dictionary<AudioClip, ClipSounds?> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (ClipSounds clip, int alias)> _oneShots = new();
    private readonly object _loopsLock = new();
    private readonly bool _ownsDevice;
    private AudioStream _stream;
    private bool _streamOpen;
    private bool _disposed;
    private int _nextVoice;

    /// <summary>True when a device is open and sounds are heard.</summary>
    public bool ready { get; }

    /// <summary>Frames the loop stream has handed to the device so far (for checking it runs).</summary>
    public static long framesMixed => Interlocked.Read(ref _framesMixed);

    /// <param name="openDevice">Opens the default device when none is open yet (closed again on dispose).</param>
    public DesktopAudio(bool openDevice = true)
    {
        if (openDevice && !Raylib.IsAudioDeviceReady())
        {
            Raylib.InitAudioDevice();
            _ownsDevice = true;
        }
        ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            Log.Warning("No sound device is available; the game plays silently.");
            return;
        }
        _stream = Raylib.LoadAudioStream(StreamRate, 32, 2);
        Raylib.SetAudioStreamCallback(_stream, &FillLoops);
        Raylib.PlayAudioStream(_stream);
        _streamOpen = true;
    }

    public int Play(AudioClip clip, in AudioVoiceSettings settings)
    {
        if (!ready || _disposed || clip.samples.Length == 0 || clip.sampleRate <= 0) return 0;
        var voice = ++_nextVoice;
        if (settings.loop)
        {
            var loop = new LoopVoice(voice, clip);
            loop.Set(settings);
            lock (_loopsLock) Volatile.Write(ref _loops, [.. _loops, loop]);
            return voice;
        }

        var sounds = SoundsOf(clip);
        if (sounds == null) return 0;
        var alias = sounds.PickAlias();
        var sound = sounds.aliases[alias];
        Raylib.StopSound(sound);
        Apply(sound, settings);
        Raylib.PlaySound(sound);
        sounds.voices[alias] = voice;
        sounds.started[alias] = ++sounds.clock;
        _oneShots[voice] = (sounds, alias);
        return voice;
    }

    public void Stop(int voice)
    {
        if (!ready || _disposed || voice == 0) return;
        if (_oneShots.Remove(voice, out var shot))
        {
            // The alias may have been taken by a newer voice meanwhile; leave that one alone.
            if (shot.clip.voices[shot.alias] == voice)
            {
                Raylib.StopSound(shot.clip.aliases[shot.alias]);
                shot.clip.voices[shot.alias] = 0;
            }
            return;
        }
        lock (_loopsLock)
        {
            var current = _loops;
            var i = Array.FindIndex(current, l => l.id == voice);
            if (i >= 0) Volatile.Write(ref _loops, [.. current[..i], .. current[(i + 1)..]]);
        }
    }

    public void Update(int voice, in AudioVoiceSettings settings)
    {
        if (!ready || _disposed || voice == 0) return;
        if (_oneShots.TryGetValue(voice, out var shot))
        {
            if (shot.clip.voices[shot.alias] == voice) Apply(shot.clip.aliases[shot.alias], settings);
            return;
        }
        foreach (var loop in Volatile.Read(ref _loops))
        {
            if (loop.id == voice) loop.Set(settings);
        }
    }

    /// <summary>Writes a clip as a 16-bit WAV file (to check a sound outside the game).</summary>
    public static void WriteWav(AudioClip clip, string path) => WavFile.Write(clip, path);

    private static void Apply(Sound sound, in AudioVoiceSettings settings)
    {
        Raylib.SetSoundVolume(sound, Math.Clamp(settings.gain, 0f, MaxGain));
        // Raylib 5.5 pans from 1 (left) to 0 (right); ours runs from -1 (left) to 1 (right).
        Raylib.SetSoundPan(sound, 0.5f - 0.5f * Math.Clamp(settings.pan, -1f, 1f));
        Raylib.SetSoundPitch(sound, Math.Clamp(settings.pitch, 0.05f, 8f));
    }

    private ClipSounds? SoundsOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var known)) return known;
        var channels = Math.Max(1, clip.channels);
        Sound source;
        fixed (float* data = clip.samples)
        {
            var wave = new Wave
            {
                // Frames, not samples: raylib multiplies by the channels itself.
                SampleCount = (uint)(clip.samples.Length / channels),
                SampleRate = (uint)clip.sampleRate,
                SampleSize = 32,
                Channels = (uint)channels,
                Data = data,
            };
            // Raylib copies the samples, so the managed array is free to move afterwards.
            source = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(source))
        {
            Log.Warning($"The sound {clip.name} could not be loaded; it stays silent.");
            _clips[clip] = null;
            return null;
        }
        var aliases = new Sound[AliasesPerClip];
        aliases[0] = source;
        for (var i = 1; i < AliasesPerClip; i++) aliases[i] = Raylib.LoadSoundAlias(source);
        var sounds = new ClipSounds(aliases);
        _clips[clip] = sounds;
        return sounds;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (_loopsLock) Volatile.Write(ref _loops, Array.Empty<LoopVoice>());
        if (ready)
        {
            if (_streamOpen)
            {
                Raylib.StopAudioStream(_stream);
                Raylib.UnloadAudioStream(_stream);
            }
            foreach (var sounds in _clips.Values)
            {
                if (sounds == null) continue;
                for (var i = sounds.aliases.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(sounds.aliases[i]);
                Raylib.UnloadSound(sounds.aliases[0]);
            }
        }
        _clips.Clear();
        _oneShots.Clear();
        if (_ownsDevice && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    /// <summary>Raylib's audio thread asks for the next frames of the loop stream (stereo floats).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void FillLoops(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        output.Clear();
        try
        {
            foreach (var loop in Volatile.Read(ref _loops)) loop.MixInto(output, (int)frames);
        }
        catch (Exception)
        {
            // Nothing may escape into native code; a bad voice only costs this buffer.
            output.Clear();
        }
        Interlocked.Add(ref _framesMixed, frames);
    }

    private sealed class ClipSounds(Sound[] aliases)
    {
        public readonly Sound[] aliases = aliases;
        public readonly int[] voices = new int[aliases.Length];
        public readonly long[] started = new long[aliases.Length];
        public long clock;

        /// <summary>An alias that is quiet, else the one that started longest ago.</summary>
        public int PickAlias()
        {
            var oldest = 0;
            for (var i = 0; i < aliases.Length; i++)
            {
                if (!Raylib.IsSoundPlaying(aliases[i])) return i;
                if (started[i] < started[oldest]) oldest = i;
            }
            return oldest;
        }
    }

    /// <summary>A looping clip read with a fractional cursor; settings are written by the game thread.</summary>
    private sealed class LoopVoice
    {
        public readonly int id;
        private readonly float[] _samples;
        private readonly int _channels;
        private readonly int _frames;
        private readonly double _rateRatio;
        private double _cursor;
        private volatile float _left;
        private volatile float _right;
        private volatile float _pitch = 1f;

        public LoopVoice(int id, AudioClip clip)
        {
            this.id = id;
            _samples = clip.samples;
            _channels = Math.Max(1, clip.channels);
            _frames = _samples.Length / _channels;
            _rateRatio = clip.sampleRate / (double)StreamRate;
        }

        public void Set(in AudioVoiceSettings settings)
        {
            var gain = Math.Clamp(settings.gain, 0f, MaxGain);
            var (left, right) = PanGains(settings.pan);
            _left = gain * left;
            _right = gain * right;
            _pitch = Math.Clamp(settings.pitch, 0.05f, 8f);
        }

        public void MixInto(Span<float> output, int frames)
        {
            if (_frames < 2) return;
            var left = _left;
            var right = _right;
            var step = _rateRatio * _pitch;
            var cursor = _cursor;
            for (var i = 0; i < frames; i++)
            {
                var index = (int)cursor;
                var frac = (float)(cursor - index);
                var next = index + 1 == _frames ? 0 : index + 1;
                float l, r;
                if (_channels == 1)
                {
                    l = r = _samples[index] + (_samples[next] - _samples[index]) * frac;
                }
                else
                {
                    var a = index * _channels;
                    var b = next * _channels;
                    l = _samples[a] + (_samples[b] - _samples[a]) * frac;
                    r = _samples[a + 1] + (_samples[b + 1] - _samples[a + 1]) * frac;
                }
                output[2 * i] += l * left;
                output[2 * i + 1] += r * right;
                cursor += step;
                if (cursor >= _frames) cursor -= _frames;
            }
            _cursor = cursor;
        }
    }

    /// <summary>
    /// Left and right gains for a pan of -1..1 with raylib's own pan curve, scaled so the centre is 1:
    /// raylib applies its centre level to the stream again, so loops and one-shots match.
    /// </summary>
    internal static (float left, float right) PanGains(float pan)
    {
        static float Curve(float x) => 0.5f * x * (3f - x * x);
        var p = Math.Clamp(pan, -1f, 1f);
        var centre = Curve(0.5f);
        return (Curve(0.5f - 0.5f * p) / centre, Curve(0.5f + 0.5f * p) / centre);
    }
}
