namespace Plinwick.Engine;

/// <summary>The game's random numbers; injectable so that tests replay the same draws.</summary>
public interface IRandomSource
{
    /// <summary>An integer in [min, max): the upper end is excluded. Yields min when max is not above min.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A float in [min, max]: both ends can be drawn.</summary>
    float Range(float minInclusive, float maxInclusive);

    /// <summary>A float in [0, 1].</summary>
    float value { get; }
}

/// <summary>A seedable source over <see cref="System.Random"/>.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The random source behind IRandomSource owns the generator.")]
public sealed class SeededRandom : IRandomSource
{
    private readonly System.Random _random;

    public SeededRandom(int seed) => _random = new System.Random(seed);
    public SeededRandom() => _random = new System.Random();

    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive) return minInclusive;
        // Draw from 2^24 + 1 evenly spaced points so that both ends are reachable.
        var k = _random.Next(0, (1 << 24) + 1);
        return minInclusive + (maxInclusive - minInclusive) * (k / (float)(1 << 24));
    }

    public float value => Range(0f, 1f);
}

/// <summary>Static front of the current engine's random source.</summary>
public static class GameRandom
{
    private static readonly SeededRandom Fallback = new();

    public static IRandomSource source => Engine.CurrentOrNull?.random ?? Fallback;

    public static int Range(int minInclusive, int maxExclusive) => source.Range(minInclusive, maxExclusive);
    public static float Range(float minInclusive, float maxInclusive) => source.Range(minInclusive, maxInclusive);
    public static float value => source.value;
}
