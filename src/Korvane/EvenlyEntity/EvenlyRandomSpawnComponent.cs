using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>An area filled evenly at random with copies of a template, up to a count.</summary>
public sealed class EvenlyRandomSpawnComponent : IComponent
{
    /// <summary>The area; spawned entities become its children.</summary>
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    public EntityComponent? entityPrefab;
    public int maxSpawnCount;

    /// <summary>Authored with the area; nothing reads it.</summary>
    public float spawnRadius;

    // The box of local positions to spawn in.
    public float minX;
    public float maxX;
    public float minY;
    public float maxY;
    public float minZ;
    public float maxZ;

    /// <summary>The spawned entities currently alive.</summary>
    public List<Transform> SpawnObjects = new();

    /// <summary>The middle of the spawn box, in world space (where the grass-cut task points).</summary>
    public Vector3 GetCenterPosition() =>
        owner.transform.position + new Vector3((minX + maxX) / 2f, (minY + maxY) / 2f, (minZ + maxZ) / 2f);
}
