using Plinwick.Engine;

namespace Korvane.ECS;

/// <summary>A clip the framework's sound player plays when the entity spawns.</summary>
public sealed class SpawnSoundComponent : IComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    public AudioClip? spawnSound;
}
