namespace Plinwick.Engine;

/// <summary>A sound: either synthesised samples or a named clip the front end knows how to make.</summary>
public sealed class AudioClip : ISharedAsset
{
    public string name;
    public float length;
    public int sampleRate;
    public int channels = 1;
    /// <summary>Mono or interleaved samples in -1..1; empty when the clip has not been synthesised yet or is kept as <see cref="pcm"/>.</summary>
    public float[] samples = Array.Empty<float>();

    /// <summary>
    /// The same as 16-bit samples (full scale 32767), for long clips: half the memory of floats, and exactly what
    /// a WAV export of the clip holds. Used when <see cref="samples"/> is empty.
    /// </summary>
    public short[] pcm = Array.Empty<short>();

    public const float PcmScale = 1f / 32767f;

    /// <summary>Samples of all channels together, whichever way they are kept.</summary>
    public int sampleCount => samples.Length != 0 ? samples.Length : pcm.Length;

    /// <summary>One sample in -1..1.</summary>
    public float Sample(int index) => samples.Length != 0 ? samples[index] : pcm[index] * PcmScale;

    /// <summary>A float copy of every sample (for checks and exports; the game reads them in place).</summary>
    public float[] ToFloats()
    {
        if (samples.Length != 0) return (float[])samples.Clone();
        var floats = new float[pcm.Length];
        for (var i = 0; i < pcm.Length; i++) floats[i] = pcm[i] * PcmScale;
        return floats;
    }

    /// <summary>A float sample as 16 bits, rounded; beyond ±1 is clipped.</summary>
    public static short ToPcm(float sample) => (short)MathF.Round(Math.Clamp(float.IsFinite(sample) ? sample : 0f, -1f, 1f) * 32767f);

    public AudioClip(string name, float length)
    {
        this.name = name;
        this.length = length;
    }

    public override string ToString() => name;
}

/// <summary>A flat picture by name (the front end draws icons for names it knows) with its size in pixels.</summary>
public sealed class Sprite : ISharedAsset
{
    public string name;
    public float width;
    public float height;
    /// <summary>Pixels per world unit, so that a sprite of 100 pixels with 100 per unit is one unit tall.</summary>
    public float pixelsPerUnit = 100f;

    public Sprite(string name, float width = 100f, float height = 100f)
    {
        this.name = name;
        this.width = width;
        this.height = height;
    }

    public float worldWidth => width / pixelsPerUnit;
    public float worldHeight => height / pixelsPerUnit;

    public override string ToString() => name;
}

/// <summary>A named animation of a model with its length in seconds.</summary>
public sealed class AnimationClip : ISharedAsset
{
    public string name;
    public float length;
    public bool loop;

    public AnimationClip(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    public override string ToString() => name;
}
