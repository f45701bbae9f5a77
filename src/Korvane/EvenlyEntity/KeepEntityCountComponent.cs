using Korvane.ECS;

namespace Korvane;

/// <summary>Replaces each removed spawned entity after a delay.</summary>
public sealed class KeepEntityCountComponent : IComponent
{
    /// <summary>Milliseconds.</summary>
    public int summonDelay;

    [field: NonSerialized] public Entity owner { get; set; } = null!;
}
