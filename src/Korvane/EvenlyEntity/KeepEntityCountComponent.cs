using Korvane.ECS;

namespace Korvane;

/// <summary>Replaces each removed spawned entity of its area after a delay.</summary>
public sealed class KeepEntityCountComponent : IComponent
{
    /// <summary>Milliseconds from a removal to its replacement.</summary>
    public int summonDelay;

    [field: NonSerialized] public Entity owner { get; set; } = null!;
}
