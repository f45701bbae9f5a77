using Plinwick.Engine;

namespace Korvane.ECS;

public sealed partial class GameEvent
{
    /// <summary>Assigned: fills an area evenly.</summary>
    public Action<EvenlyRandomSpawnComponent>? OnEvenlySpawn;

    /// <summary>Assigned: spawns one entity in an area.</summary>
    public Action<EvenlyRandomSpawnComponent>? OnSpawnEvenlyOneEntity;

    /// <summary>A spawn point became occupied.</summary>
    public Action<EvenlyRandomSpawnComponent, Transform>? OnEvenlyListAdd;

    /// <summary>A spawn point became free.</summary>
    public Action<EvenlyRandomSpawnComponent, Transform>? OnEvenlyRemove;
}
