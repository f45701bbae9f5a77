using System.Numerics;
using Korvane.Common;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>A sheep: its type, its wool look, and its wandering and hunger states.</summary>
public sealed class AnimalComponent : IComponent
{
    private const int WanderTries = 30;

    public AnimalType animalType = AnimalType.Normal;

    /// <summary>The wool meshes, scaled and tinted as the sheep is shorn and regrows.</summary>
    public List<MeshRenderer?> woolMeshRenderers = new();

    /// <summary>Wool mesh scale as a function of the shorn fraction (0 full wool, 1 fully shorn).</summary>
    public AnimationCurve? woolScaleCurve;

    /// <summary>Tint of full wool.</summary>
    public Color woolColor = Color.white;

    /// <summary>Tint of shorn wool.</summary>
    public Color skinColor = Color.white;

    /// <summary>How many wool items a full fleece yields.</summary>
    public int itemSummonCount;

    /// <summary>Navigation speed while wandering.</summary>
    public float walkSpeed = 0.5f;

    /// <summary>Range of the random pauses, in milliseconds (the upper end is never drawn).</summary>
    public Range<int> stateChangeTime = new(1000, 3000);

    public AnimalMoveState animalMoveState = AnimalMoveState.Idle;

    /// <summary>Radius for random wander targets.</summary>
    public float moveRadius = 5f;

    public AnimalState animalState = AnimalState.Full;

    /// <summary>Name of the navigation-mesh area that sheep may walk on.</summary>
    public string NavArea_AnimalOnly = "AnimalOnly";

    [field: NonSerialized] public Entity owner { get; set; } = null!;

    /// <summary>The sheep's wandering, kept by the move system across pool lives.</summary>
    [NonSerialized] internal WanderLoop? wander;

    public AnimalType AnimalType => animalType;
    public List<MeshRenderer?> WoolMeshRenderers => woolMeshRenderers;
    public AnimationCurve? WoolScaleCurve => woolScaleCurve;
    public Color WoolColor => woolColor;
    public Color SkinColor => skinColor;
    public int ItemSummonCount => itemSummonCount;
    public float WalkSpeed => walkSpeed;
    public int stateChangeTimeMin => stateChangeTime.min;
    public int stateChangeTimeMax => stateChangeTime.max;

    public void SetAnimalType(AnimalType t) => animalType = t;

    public void SetWoolColor(Color c) => woolColor = c;

    public void SetStateChangeTime(int min, int max) => stateChangeTime = new Range<int>(min, max);

    public void SetMoveState(AnimalMoveState s) => animalMoveState = s;

    public void SetState(AnimalState s) => animalState = s;

    /// <summary>A random pause in milliseconds, min ≤ n &lt; max.</summary>
    public int GetRandomStateChangeTime() => GameRandom.Range(stateChangeTime.min, stateChangeTime.max);

    /// <summary>
    /// A wander target near the sheep on its own area of the navigation mesh, at the sheep's height: a random point up
    /// to <see cref="moveRadius"/> away, taken onto the mesh within <see cref="moveRadius"/>. (0, 0, 0) when 30 tries fail.
    /// </summary>
    public Vector3 GetRandomNavMeshPosition()
    {
        var engine = Engine.CurrentOrNull;
        if (engine == null || owner == null) return Vector3.Zero;
        var nav = engine.navigation;
        var area = nav.GetAreaFromName(NavArea_AnimalOnly);
        // Without the area no point can be found; the answer is the same as after 30 misses.
        if (area < 0) return Vector3.Zero;
        var mask = 1 << area;
        var p = owner.transform.position;
        for (var i = 0; i < WanderTries; i++)
        {
            var v = RandomOnUnitSphere();
            var candidate = new Vector3(p.X + v.X * moveRadius, p.Y, p.Z + v.Z * moveRadius);
            if (nav.SamplePosition(candidate, moveRadius, mask, out var hit)) return new Vector3(hit.position.X, p.Y, hit.position.Z);
        }
        return Vector3.Zero;
    }

    private static Vector3 RandomOnUnitSphere()
    {
        var z = GameRandom.Range(-1f, 1f);
        var a = GameRandom.Range(0f, MathF.Tau);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
