namespace Plinwick.Engine.Synthesis;

public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    Noise,
}

public enum FilterKind
{
    None,
    LowPass,
    HighPass,
    BandPass,
}

/// <summary>
/// Attack, decay, sustain, release. Times in seconds; <see cref="decay"/> and <see cref="release"/>
/// are the time to fall to about 2% of the way, so a pluck with decay 0.3 has died out after 0.3 s.
/// </summary>
public readonly record struct Envelope(float attack, float decay, float sustain, float release)
{
    /// <summary>A struck or plucked sound: instant attack, dies away, no sustain.</summary>
    public static Envelope Pluck(float decay, float attack = 0.002f) => new(attack, decay, 0f, MathF.Min(0.05f, decay));

    /// <summary>A held sound at <paramref name="sustain"/> for as long as the note lasts.</summary>
    public static Envelope Held(float attack, float release, float sustain = 1f) => new(attack, 0.05f, sustain, release);
}

/// <summary>One synthesised note: an oscillator, its pitch path, its envelope and an optional filter.</summary>
public sealed class Tone
{
    public Waveform wave = Waveform.Sine;

    /// <summary>Hz at the start.</summary>
    public float frequency = 440f;

    /// <summary>Hz the pitch glides to (exponentially); 0 keeps it steady.</summary>
    public float endFrequency;

    /// <summary>Seconds of the glide; 0 glides over the whole note.</summary>
    public float sweepTime;

    /// <summary>Seconds the note is held before its release.</summary>
    public float duration = 0.2f;

    public Envelope envelope = new(0.005f, 0.1f, 0.7f, 0.1f);

    public float gain = 1f;

    /// <summary>High part of a square wave's cycle, 0..1.</summary>
    public float duty = 0.5f;

    /// <summary>Vibrato speed in Hz and depth in semitones; it fades in over <see cref="vibratoDelay"/> seconds.</summary>
    public float vibratoRate;
    public float vibratoDepth;
    public float vibratoDelay;

    public FilterKind filter;

    /// <summary>Filter frequency in Hz at the start; <see cref="endCutoff"/> (0: steady) at the end of the note.</summary>
    public float cutoff = 2000f;
    public float endCutoff;

    /// <summary>Filter sharpness: 0.707 is smooth, higher rings.</summary>
    public float resonance = 0.707f;

    /// <summary>Seed of the noise oscillator, so a sound comes out the same every start.</summary>
    public uint seed = 1;

    /// <summary>Start of the cycle, 0..1.</summary>
    public float phase;

    /// <summary>Seconds from the start to the end of the release.</summary>
    public float totalLength => duration + envelope.release;

    public Tone Clone() => (Tone)MemberwiseClone();
}
