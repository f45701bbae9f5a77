namespace Plinwick.Engine;

/// <summary>
/// The sound device's insides, with no device: sums every playing voice into one stereo stream at
/// <see cref="sampleRate"/> and runs it through a look-ahead peak limiter, so the output never reaches
/// full scale however many sounds overlap. The game thread starts, changes and stops voices; whoever
/// owns the speakers (or a test) pulls the stream with <see cref="Render"/>, from any one thread.
/// A voice that is cut (stopped, or pushed out by a newer copy of its clip) fades out over a few
/// milliseconds instead of stopping dead.
/// </summary>
public sealed class VoiceMixer : IAudioOutput
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Copies of one clip that sound at once; a fifth start fades the oldest out.</summary>
    public const int CopiesPerClip = 4;

    /// <summary>Voices of all clips together; beyond it the oldest one-shot fades out.</summary>
    public const int MaxVoices = 48;

    /// <summary>Seconds a cut voice takes to fade out.</summary>
    public const float CutFadeSeconds = 0.008f;

    /// <summary>Seconds a gain or pan change is spread over, so a slider drag does not crackle.</summary>
    public const float GainGlideSeconds = 0.02f;

    /// <summary>The loudest the output gets: -1 dBFS.</summary>
    public const float Ceiling = 0.891f;

    /// <summary>Seconds the limiter looks ahead (and so delays the stream by).</summary>
    public const float LookAheadSeconds = 0.002f;

    /// <summary>Seconds the limiter takes to let go after a peak.</summary>
    public const float ReleaseSeconds = 0.15f;

    public readonly int sampleRate;

    private readonly object _gate = new();
    private readonly List<Voice> _voices = new();
    private readonly int _cutFrames;
    private readonly float _glide;
    private readonly int _lookAhead;
    private readonly float _release;

    // The limiter: the last frames before output and the gain each of them allows.
    private readonly float[] _delayL;
    private readonly float[] _delayR;
    private readonly float[] _allowed;
    private int _delayAt;
    private float _limiterGain = 1f;
    private float _limiterSlope;

    private int _nextVoice;
    private long _started;

    public VoiceMixer(int sampleRate = DefaultSampleRate)
    {
        this.sampleRate = sampleRate;
        _cutFrames = Math.Max(1, (int)(CutFadeSeconds * sampleRate));
        _glide = 1f - MathF.Exp(-1f / (GainGlideSeconds / 5f * sampleRate));
        _lookAhead = Math.Max(1, (int)(LookAheadSeconds * sampleRate));
        _release = 1f - MathF.Exp(-1f / (ReleaseSeconds / 5f * sampleRate));
        _delayL = new float[_lookAhead];
        _delayR = new float[_lookAhead];
        _allowed = new float[_lookAhead];
        Array.Fill(_allowed, 1f);
    }

    /// <summary>Voices sounding now, fading ones included.</summary>
    public int voiceCount
    {
        get { lock (_gate) return _voices.Count; }
    }

    /// <summary>Frames rendered so far.</summary>
    public long framesRendered { get; private set; }

    /// <summary>Frames the limiter turned down (by more than 0.1 dB) so far: how often the mix ran too hot.</summary>
    public long limitedFrames { get; private set; }

    /// <summary>The loudest output sample so far.</summary>
    public float outputPeak { get; private set; }

    public int Play(AudioClip clip, in AudioVoiceSettings settings)
    {
        if (clip.sampleCount == 0 || clip.sampleRate <= 0) return 0;
        var channels = Math.Max(1, clip.channels);
        if (clip.sampleCount / channels < 2) return 0;
        lock (_gate)
        {
            MakeRoomFor(clip, settings.loop);
            var voice = new Voice(++_nextVoice, clip, channels, ++_started, clip.sampleRate / (double)sampleRate);
            voice.Set(settings);
            voice.Snap();
            _voices.Add(voice);
            return voice.id;
        }
    }

    public void Stop(int voice)
    {
        lock (_gate)
        {
            var v = Find(voice);
            if (v != null) Cut(v);
        }
    }

    public void Update(int voice, in AudioVoiceSettings settings)
    {
        lock (_gate) Find(voice)?.Set(settings);
    }

    /// <summary>Stops everything at once (a device closing); nothing fades.</summary>
    public void Clear()
    {
        lock (_gate) _voices.Clear();
    }

    /// <summary>
    /// Fills <paramref name="stereo"/> (interleaved left, right; its length / 2 frames) with the next
    /// stretch of the mix, limited. Finished and faded voices are dropped on the way.
    /// </summary>
    public void Render(Span<float> stereo)
    {
        var frames = stereo.Length / 2;
        stereo.Clear();
        lock (_gate)
        {
            for (var i = _voices.Count - 1; i >= 0; i--)
            {
                if (!_voices[i].MixInto(stereo, frames, _glide, _cutFrames)) _voices.RemoveAt(i);
            }
            Limit(stereo, frames);
            framesRendered += frames;
        }
    }

    private Voice? Find(int id)
    {
        if (id == 0) return null;
        foreach (var v in _voices)
        {
            if (v.id == id) return v;
        }
        return null;
    }

    private void Cut(Voice v)
    {
        if (v.fadeLeft < 0) v.fadeLeft = _cutFrames;
    }

    /// <summary>Fades out the oldest copy of a clip that already sounds too often, and the oldest one-shot when there are too many.</summary>
    private void MakeRoomFor(AudioClip clip, bool loop)
    {
        Voice? oldest = null;
        var copies = 0;
        var live = 0;
        Voice? oldestShot = null;
        foreach (var v in _voices)
        {
            if (v.fadeLeft >= 0) continue;
            live++;
            if (!v.loop && (oldestShot == null || v.order < oldestShot.order)) oldestShot = v;
            if (!ReferenceEquals(v.clip, clip) || loop) continue;
            copies++;
            if (oldest == null || v.order < oldest.order) oldest = v;
        }
        if (!loop && copies >= CopiesPerClip && oldest != null) Cut(oldest);
        else if (live >= MaxVoices && oldestShot != null) Cut(oldestShot);
    }

    /// <summary>
    /// A peak limiter that looks a couple of milliseconds ahead: each frame enters a short delay with the
    /// gain it allows, and the gain is brought down in a straight line in time for the loudest frame to
    /// leave at the ceiling; afterwards it recovers smoothly.
    /// </summary>
    private void Limit(Span<float> stereo, int frames)
    {
        var n = _lookAhead;
        for (var i = 0; i < frames; i++)
        {
            var l = stereo[2 * i];
            var r = stereo[2 * i + 1];
            if (!float.IsFinite(l)) l = 0f;
            if (!float.IsFinite(r)) r = 0f;
            var peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            var allowed = peak > Ceiling ? Ceiling / peak : 1f;

            // The strictest frame in the delay (the one leaving now included) decides where the gain must be.
            var target = allowed;
            for (var k = 0; k < n; k++)
            {
                if (_allowed[k] < target) target = _allowed[k];
            }
            if (target < _limiterGain)
            {
                // A new frame needs less: get there before it leaves, never slower than a ramp already running.
                if (allowed <= target) _limiterSlope = MathF.Max(_limiterSlope, (_limiterGain - target) / n);
                _limiterGain = MathF.Max(target, _limiterGain - _limiterSlope);
                if (_limiterGain <= target) _limiterSlope = 0f;
            }
            else
            {
                _limiterSlope = 0f;
                _limiterGain += (target - _limiterGain) * _release;
            }

            var outL = _delayL[_delayAt];
            var outR = _delayR[_delayAt];
            _delayL[_delayAt] = l;
            _delayR[_delayAt] = r;
            _allowed[_delayAt] = allowed;
            _delayAt = _delayAt + 1 == n ? 0 : _delayAt + 1;

            var g = _limiterGain;
            if (g < 0.9886f) limitedFrames++;
            outL = Math.Clamp(outL * g, -Ceiling, Ceiling);
            outR = Math.Clamp(outR * g, -Ceiling, Ceiling);
            stereo[2 * i] = outL;
            stereo[2 * i + 1] = outR;
            var p = MathF.Max(MathF.Abs(outL), MathF.Abs(outR));
            if (p > outputPeak) outputPeak = p;
        }
    }

    /// <summary>
    /// Left and right gains of a pan from −1 (left) to 1 (right): an equal-power curve scaled so the
    /// centre is 1 on both sides, so a centred sound is heard at exactly its gain.
    /// </summary>
    public static (float left, float right) PanGains(float pan)
    {
        var p = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;
        var angle = (p + 1f) * MathF.PI / 4f;
        return (MathF.Cos(angle) * MathF.Sqrt(2f), MathF.Sin(angle) * MathF.Sqrt(2f));
    }

    private sealed class Voice
    {
        public readonly int id;
        public readonly AudioClip clip;
        public readonly long order;
        private readonly float[]? _samples;
        private readonly short[] _pcm;
        private readonly int _channels;
        private readonly int _frames;
        private readonly double _rateRatio;
        private double _cursor;
        private float _left, _right, _targetLeft, _targetRight;
        private double _step;

        public bool loop;

        /// <summary>Frames of fade left once cut; −1 while not cut.</summary>
        public int fadeLeft = -1;

        public Voice(int id, AudioClip clip, int channels, long order, double rateRatio)
        {
            this.id = id;
            this.clip = clip;
            this.order = order;
            _samples = clip.samples.Length != 0 ? clip.samples : null;
            _pcm = clip.pcm;
            _channels = channels;
            _frames = clip.sampleCount / channels;
            _rateRatio = rateRatio;
        }

        public void Set(in AudioVoiceSettings settings)
        {
            var gain = float.IsFinite(settings.gain) ? MathF.Max(0f, settings.gain) : 0f;
            var (l, r) = PanGains(settings.pan);
            _targetLeft = gain * l;
            _targetRight = gain * r;
            var pitch = float.IsFinite(settings.pitch) ? Math.Clamp(settings.pitch, 0.05f, 8f) : 1f;
            _step = _rateRatio * pitch;
            loop = settings.loop;
        }

        /// <summary>A fresh voice starts at its gain at once (the clips fade in themselves).</summary>
        public void Snap()
        {
            _left = _targetLeft;
            _right = _targetRight;
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        private float At(int i) => _samples != null ? _samples[i] : _pcm[i] * AudioClip.PcmScale;

        /// <summary>Adds this voice's next frames; false once it has ended or faded out.</summary>
        public bool MixInto(Span<float> output, int frames, float glide, int cutFrames)
        {
            var cursor = _cursor;
            var last = _frames - 1;
            for (var i = 0; i < frames; i++)
            {
                if (loop)
                {
                    while (cursor >= _frames) cursor -= _frames;
                }
                else if (cursor >= last)
                {
                    _cursor = cursor;
                    return false;
                }
                var fade = 1f;
                if (fadeLeft >= 0)
                {
                    if (fadeLeft == 0) { _cursor = cursor; return false; }
                    fade = fadeLeft / (float)cutFrames;
                    fadeLeft--;
                }
                _left += (_targetLeft - _left) * glide;
                _right += (_targetRight - _right) * glide;

                var index = (int)cursor;
                var frac = (float)(cursor - index);
                var next = index + 1 >= _frames ? 0 : index + 1;
                float l, r;
                if (_channels == 1)
                {
                    var s0 = At(index);
                    l = r = s0 + (At(next) - s0) * frac;
                }
                else
                {
                    var a = index * _channels;
                    var b = next * _channels;
                    var l0 = At(a);
                    var r0 = At(a + 1);
                    l = l0 + (At(b) - l0) * frac;
                    r = r0 + (At(b + 1) - r0) * frac;
                }
                output[2 * i] += l * _left * fade;
                output[2 * i + 1] += r * _right * fade;
                cursor += _step;
            }
            _cursor = cursor;
            return true;
        }
    }
}
