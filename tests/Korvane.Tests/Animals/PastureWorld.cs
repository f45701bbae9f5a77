using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Animals;

/// <summary>Random draws read from a script, in order; past its end it repeats the last one.</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<float> _next = new();
    /// <summary>
    /// Stays 0 until the first draw, so an empty script yields 0, clamped into the range asked for.
    /// </summary>
    private float _last;

    public ScriptedRandom(params float[] values)
    {
        foreach (var v in values) _next.Enqueue(v);
    }

    /// <summary>
    /// Appends behind values not yet drawn, and so ends the repeating of the last one.
    /// </summary>
    public void Push(params float[] values)
    {
        foreach (var v in values) _next.Enqueue(v);
    }

    private float Next()
    {
        if (_next.Count > 0) _last = _next.Dequeue();
        return _last;
    }

    /// <summary>
    /// The draw is cut to an integer and held below the exclusive end: 5000 in a range of 1000 to
    /// 2000 gives 1999. An empty range returns its start without using up a script value.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : Math.Clamp((int)Next(), minInclusive, maxExclusive - 1);

    public float Range(float minInclusive, float maxInclusive) => Math.Clamp(Next(), minInclusive, maxInclusive);

    /// <summary>
    /// Uses up a script entry like the other draws, and 1000 comes out as 1.
    /// </summary>
    public float value => Range(0f, 1f);
}

/// <summary>
/// A <see cref="SystemWorld"/> with a shared resource catalogue and a loaded game: helpers for sheep, tufts, a
/// farmer and zones made of plain entities.
/// </summary>
public class PastureWorld : SystemWorld
{
    protected PastureWorld() : base("Pasture")
    {
        ShareResources();
        AddGameStat();
        gameStat.loadGame = true;
    }

    protected void Step(int frames = 1) => StepFrames(frames);

    /// <summary>A sheep of plain parts (no agent, no animator): 100 health as five wool unless told otherwise.</summary>
    protected Entity SpawnSheep(Vector3 position, float health = 100f, float maxHealth = 100f, int wool = 5)
    {
        // Each wool item stands for maxHealth / wool, by default 20 health. The state pauses are
        // drawn in milliseconds, from 1000 to 2000.
        return Spawn("Sheep", position,
            new AnimalComponent { itemSummonCount = wool, stateChangeTime = new Korvane.Common.Range<int>(1000, 2000) },
            new HealthComponent { maxHealth = maxHealth, currentHealth = health },
            new InteractAbleComponent { interactLayer = InteractLayer.Animal },
            new SummonComponent());
    }

    /// <summary>A farmer at <paramref name="position"/> facing +z that acts every <paramref name="delay"/> seconds.</summary>
    protected Entity SpawnFarmer(Vector3 position, int attack, InteractLayer layers = InteractLayer.Animal | InteractLayer.Grass, float delay = 0.25f, float yaw = 0f)
    {
        var go = new GameObject("Farmer");
        go.transform.position = position;
        go.transform.rotation = MathUtil.Euler(0f, yaw, 0f);
        var ec = go.AddComponent<EntityComponent>();
        // Reach and opening angle are not set, so the tests that measure them rely on the defaults
        // of InteractComponent.
        ec.components.Add(new InteractComponent { interactLayer = layers, interactDelay = delay, attack = attack });
        ec.components.Add(new InputMoveComponent { moveSpeed = 4f });
        var farmer = ec.ToEntity();
        events.onSpawnedEntity?.Invoke(farmer);
        return farmer;
    }

    /// <summary>
    /// The tolerance is an absolute difference, and NaN fails because no comparison with it is
    /// true.
    /// </summary>
    protected static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"Expected {expected}, got {actual}.");

    protected static void Near(Color expected, Color actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance
            && MathF.Abs(expected.b - actual.b) <= tolerance && MathF.Abs(expected.a - actual.a) <= tolerance,
            $"Expected {expected}, got {actual}.");
}
