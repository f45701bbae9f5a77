namespace Plinwick.Engine;

/// <summary>A sound: either synthesised samples or a named clip the front end knows how to make.</summary>
public sealed class AudioClip : ISharedAsset
{
    public string name;
    public float length;
    public int sampleRate;
    public int channels = 1;
    /// <summary>Mono or interleaved samples in -1..1; empty when the clip has not been synthesised yet.</summary>
    public float[] samples = Array.Empty<float>();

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
