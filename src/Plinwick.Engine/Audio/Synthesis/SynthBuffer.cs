namespace Plinwick.Engine.Synthesis;

/// <summary>
/// A mono float buffer that tones are mixed into. With <see cref="wrap"/> the buffer is a circle:
/// whatever rings past the end comes round at the start, so a loop has no seam.
/// </summary>
public sealed class SynthBuffer
{
    public const int DefaultSampleRate = 44100;

    // Filter coefficients are refreshed this often while the cutoff moves.
    private const int FilterBlock = 32;

    public readonly float[] samples;
    public readonly int sampleRate;
    public readonly bool wrap;

    public SynthBuffer(float seconds, int sampleRate = DefaultSampleRate, bool wrap = false)
    {
        if (!(seconds > 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), "A buffer needs a length.");
        this.sampleRate = sampleRate;
        this.wrap = wrap;
        samples = new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
    }

    public int length => samples.Length;

    public float seconds => samples.Length / (float)sampleRate;

    /// <summary>Mixes a tone in, starting <paramref name="start"/> seconds into the buffer.</summary>
    public void Add(Tone tone, float start)
    {
        var sr = (float)sampleRate;
        var env = tone.envelope;
        var gateSamples = Math.Max(0, (int)(tone.duration * sr));
        var releaseSamples = Math.Max(1, (int)(env.release * sr));
        var total = gateSamples + releaseSamples;
        var first = (int)MathF.Round(start * sr);
        var n = samples.Length;
        if (!wrap && (first >= n || first + total <= 0)) return;

        // Pass 1: the raw oscillator (and filter) into scratch; pass 2: the envelope, mixed in.
        var scratch = Scratch(total).AsSpan(0, total);
        Oscillate(tone, scratch, sr);
        if (tone.filter != FilterKind.None) Filter(tone, scratch, sr);
        ApplyEnvelope(env, scratch, gateSamples, releaseSamples, sr, tone.gain);

        if (wrap)
        {
            var index = ((first % n) + n) % n;
            var done = 0;
            while (done < total)
            {
                var run = Math.Min(total - done, n - index);
                Accumulate(scratch.Slice(done, run), samples.AsSpan(index, run));
                done += run;
                index = 0;
            }
        }
        else
        {
            var from = Math.Max(0, -first);
            var to = Math.Min(total, n - first);
            Accumulate(scratch[from..to], samples.AsSpan(first + from, to - from));
        }
    }

    // Held weakly: the workers that rendered the music at start-up live on in the thread pool, and a strong
    // reference kept every one's scratch (a few hundred kilobytes each) for the whole session.
    [ThreadStatic] private static WeakReference<float[]>? _scratch;

    private static float[] Scratch(int count)
    {
        if (_scratch != null && _scratch.TryGetTarget(out var s) && s.Length >= count) return s;
        s = new float[Math.Max(count, 1 << 16)];
        if (_scratch == null) _scratch = new WeakReference<float[]>(s);
        else _scratch.SetTarget(s);
        return s;
    }

    private static void Accumulate(ReadOnlySpan<float> from, Span<float> into)
    {
        var i = 0;
        var width = System.Numerics.Vector<float>.Count;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            for (; i <= from.Length - width; i += width)
            {
                var sum = new System.Numerics.Vector<float>(into[i..]) + new System.Numerics.Vector<float>(from[i..]);
                sum.CopyTo(into[i..]);
            }
        }
        for (; i < from.Length; i++) into[i] += from[i];
    }

    private static void Oscillate(Tone tone, Span<float> output, float sr)
    {
        var count = output.Length;
        var freq = tone.frequency / sr;
        var steady = !(tone.endFrequency > 0f && tone.frequency > 0f) && tone.vibratoDepth == 0f;
        var sweepSamples = tone.sweepTime > 0f ? (int)(tone.sweepTime * sr) : count;
        var freqStep = tone.endFrequency > 0f && tone.frequency > 0f
            ? MathF.Pow(tone.endFrequency / tone.frequency, 1f / Math.Max(1, sweepSamples))
            : 1f;
        var vibDepth = tone.vibratoDepth * 0.057762265f; // ln 2 / 12: semitones to a frequency ratio
        var vibStep = tone.vibratoRate / sr;
        var vibDelaySamples = Math.Max(1f, tone.vibratoDelay * sr);
        var vibPhase = 0f;
        var phase = tone.phase - MathF.Floor(tone.phase);
        var duty = Math.Clamp(tone.duty, 0.01f, 0.99f);

        if (tone.wave == Waveform.Noise)
        {
            var noise = tone.seed == 0 ? 0x9E3779B9u : tone.seed;
            for (var i = 0; i < count; i++)
            {
                noise ^= noise << 13;
                noise ^= noise >> 17;
                noise ^= noise << 5;
                output[i] = (noise >> 8) * (2f / 16777216f) - 1f;
            }
            return;
        }

        // The phase step of every sample first, so that the wave loops below stay simple.
        if (steady)
        {
            output.Fill(freq);
        }
        else
        {
            for (var i = 0; i < count; i++)
            {
                var f = freq;
                if (vibDepth != 0f)
                {
                    var fade = i < vibDelaySamples ? i / vibDelaySamples : 1f;
                    f *= 1f + vibDepth * fade * SineTable.Sin(vibPhase);
                    vibPhase += vibStep;
                    if (vibPhase >= 1f) vibPhase -= 1f;
                }
                output[i] = f;
                if (i < sweepSamples) freq *= freqStep;
            }
        }

        switch (tone.wave)
        {
            case Waveform.Sine:
                for (var i = 0; i < count; i++)
                {
                    var f = output[i];
                    output[i] = SineTable.Sin(phase);
                    phase += f;
                    if (phase >= 1f) phase -= 1f;
                }
                break;
            case Waveform.Triangle:
                for (var i = 0; i < count; i++)
                {
                    var f = output[i];
                    output[i] = 1f - 4f * MathF.Abs(phase - 0.5f);
                    phase += f;
                    if (phase >= 1f) phase -= 1f;
                }
                break;
            case Waveform.Square:
                // A narrow pulse is mostly low: take its average out, so it sits around 0.
                var offset = 2f * duty - 1f;
                for (var i = 0; i < count; i++)
                {
                    var f = output[i];
                    var s = phase < duty ? 1f : -1f;
                    s += PolyBlep(phase, f);
                    var shifted = phase - duty;
                    if (shifted < 0f) shifted += 1f;
                    s -= PolyBlep(shifted, f);
                    output[i] = s - offset;
                    phase += f;
                    if (phase >= 1f) phase -= 1f;
                }
                break;
            default:
                for (var i = 0; i < count; i++)
                {
                    var f = output[i];
                    output[i] = 2f * phase - 1f - PolyBlep(phase, f);
                    phase += f;
                    if (phase >= 1f) phase -= 1f;
                }
                break;
        }
    }

    private static void Filter(Tone tone, Span<float> buffer, float sr)
    {
        var count = buffer.Length;
        var filter = new Biquad();
        var cut = tone.cutoff;
        filter.Set(tone.filter, cut, tone.resonance, sr);
        var sweeping = tone.endCutoff > 0f && tone.cutoff > 0f && tone.endCutoff != tone.cutoff;
        if (!sweeping)
        {
            for (var i = 0; i < count; i++) buffer[i] = filter.Process(buffer[i]);
            return;
        }
        var blockStep = MathF.Pow(tone.endCutoff / tone.cutoff, FilterBlock / (float)count);
        for (var i = 0; i < count; i += FilterBlock)
        {
            if (i > 0)
            {
                cut *= blockStep;
                filter.Set(tone.filter, cut, tone.resonance, sr);
            }
            var end = Math.Min(count, i + FilterBlock);
            for (var j = i; j < end; j++) buffer[j] = filter.Process(buffer[j]);
        }
    }

    private static void ApplyEnvelope(Envelope env, Span<float> buffer, int gateSamples, int releaseSamples, float sr, float gain)
    {
        var attackSamples = Math.Max(1, (int)(env.attack * sr));
        var sustain = Math.Clamp(env.sustain, 0f, 1f);
        var decayFactor = env.decay > 0f ? MathF.Exp(-4f / (env.decay * sr)) : 0f;

        var i = 0;
        var level = 0f;
        var attackEnd = Math.Min(attackSamples, gateSamples);
        for (; i < attackEnd; i++)
        {
            level = i / (float)attackSamples;
            buffer[i] *= level * gain;
        }
        var decayPart = 1f;
        for (; i < gateSamples; i++)
        {
            decayPart *= decayFactor;
            level = sustain + (1f - sustain) * decayPart;
            buffer[i] *= level * gain;
        }
        // Release: an exponential fall pulled to exactly 0 at its end, so the note never clicks off.
        var releaseFactor = MathF.Exp(-4f / releaseSamples);
        var releaseExp = 1f;
        var releaseStart = level * gain;
        for (var k = 0; k < releaseSamples; k++, i++)
        {
            releaseExp *= releaseFactor;
            buffer[i] *= releaseStart * releaseExp * (1f - k / (float)releaseSamples);
        }
    }

    /// <summary>Band-limited step correction for square and saw waves (keeps the highs from aliasing).</summary>
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>
    /// Adds this buffer into <paramref name="target"/> from <paramref name="atSeconds"/> on; into a
    /// circular target the part past its end comes round at the start. Lets parts render side by side.
    /// </summary>
    public void MixInto(SynthBuffer target, float atSeconds)
    {
        if (target.sampleRate != sampleRate) throw new ArgumentException("Both buffers need the same sample rate.", nameof(target));
        var first = (int)MathF.Round(atSeconds * sampleRate);
        var n = target.samples.Length;
        if (target.wrap)
        {
            var index = ((first % n) + n) % n;
            var done = 0;
            while (done < samples.Length)
            {
                var run = Math.Min(samples.Length - done, n - index);
                Accumulate(samples.AsSpan(done, run), target.samples.AsSpan(index, run));
                done += run;
                index = 0;
            }
            return;
        }
        var from = Math.Max(0, -first);
        var to = Math.Min(samples.Length, n - first);
        if (to > from) Accumulate(samples.AsSpan(from, to - from), target.samples.AsSpan(first + from, to - from));
    }

    /// <summary>Largest absolute sample.</summary>
    public float Peak()
    {
        var peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>; a silent buffer stays silent.</summary>
    public void Normalize(float peak)
    {
        var p = Peak();
        if (p <= 0f) return;
        Scale(peak / p);
    }

    public void Scale(float factor)
    {
        for (var i = 0; i < samples.Length; i++) samples[i] *= factor;
    }

    /// <summary>Gentle tanh saturation that keeps the output within ±1 whatever the mix.</summary>
    public void SoftClip(float drive = 1f)
    {
        for (var i = 0; i < samples.Length; i++) samples[i] = MathF.Tanh(samples[i] * drive);
    }

    /// <summary>Short linear fades at both ends, so a one-shot starts and stops without a click.</summary>
    public void FadeEdges(float fadeIn = 0.002f, float fadeOut = 0.01f)
    {
        var a = Math.Min(samples.Length, (int)(fadeIn * sampleRate));
        for (var i = 0; i < a; i++) samples[i] *= i / (float)a;
        var b = Math.Min(samples.Length, (int)(fadeOut * sampleRate));
        for (var i = 0; i < b; i++) samples[samples.Length - 1 - i] *= i / (float)b;
    }

    /// <summary>A one-pole low pass over the whole buffer (takes the edge off a busy mix).</summary>
    public void Smooth(float cutoff)
    {
        var a = 1f - MathF.Exp(-MathF.Tau * cutoff / sampleRate);
        var y = wrap ? samples[^1] : 0f;
        // Twice round for a loop, so the state at the seam is the settled one.
        var passes = wrap ? 2 : 1;
        var copy = wrap ? (float[])samples.Clone() : samples;
        for (var pass = 0; pass < passes; pass++)
        {
            for (var i = 0; i < copy.Length; i++)
            {
                y += a * (copy[i] - y);
                if (pass == passes - 1) samples[i] = y;
            }
        }
    }

    /// <summary>The buffer as a mono clip (the samples are copied).</summary>
    public AudioClip ToClip(string name)
    {
        return new AudioClip(name, samples.Length / (float)sampleRate)
        {
            sampleRate = sampleRate,
            channels = 1,
            samples = (float[])samples.Clone(),
        };
    }

    /// <summary>The buffer as a mono clip of 16-bit samples (<see cref="AudioClip.pcm"/>): for long clips such as music.</summary>
    public AudioClip ToPcmClip(string name)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++) pcm[i] = AudioClip.ToPcm(samples[i]);
        return new AudioClip(name, samples.Length / (float)sampleRate)
        {
            sampleRate = sampleRate,
            channels = 1,
            pcm = pcm,
        };
    }
}

/// <summary>A two-pole filter (low, high or band pass) with the usual cookbook coefficients.</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _z1, _z2;

    public void Set(FilterKind kind, float cutoff, float q, float sampleRate)
    {
        var f = Math.Clamp(cutoff, 10f, sampleRate * 0.45f);
        var w = MathF.Tau * f / sampleRate;
        var cos = MathF.Cos(w);
        var alpha = MathF.Sin(w) / (2f * MathF.Max(0.1f, q));
        var a0 = 1f + alpha;
        switch (kind)
        {
            case FilterKind.LowPass:
                _b0 = (1f - cos) * 0.5f / a0;
                _b1 = (1f - cos) / a0;
                _b2 = _b0;
                break;
            case FilterKind.HighPass:
                _b0 = (1f + cos) * 0.5f / a0;
                _b1 = -(1f + cos) / a0;
                _b2 = _b0;
                break;
            default:
                // Band pass with 0 dB at the centre.
                _b0 = alpha / a0;
                _b1 = 0f;
                _b2 = -alpha / a0;
                break;
        }
        _a1 = -2f * cos / a0;
        _a2 = (1f - alpha) / a0;
    }

    public float Process(float x)
    {
        // Transposed direct form II.
        var y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }
}

/// <summary>A sine over one cycle (phase 0..1) by table with linear interpolation: plenty for sound and much faster.</summary>
internal static class SineTable
{
    private const int Size = 4096;
    private static readonly float[] Table = Build();

    private static float[] Build()
    {
        var t = new float[Size + 1];
        for (var i = 0; i <= Size; i++) t[i] = MathF.Sin(MathF.Tau * i / Size);
        return t;
    }

    public static float Sin(float phase)
    {
        var x = phase * Size;
        var i = (int)x;
        if ((uint)i >= Size)
        {
            x -= MathF.Floor(phase) * Size;
            i = Math.Clamp((int)x, 0, Size - 1);
        }
        var frac = x - i;
        var a = Table[i];
        return a + (Table[i + 1] - a) * frac;
    }
}
