using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>Spawns one of a weighted set of templates on request.</summary>
public sealed class SummonComponent : IComponent
{
    public List<SummonData> summonDatas = new();

    /// <summary>Where spawned entities are placed.</summary>
    public Transform? summonTransform;

    [field: NonSerialized] public Entity owner { get; set; } = null!;
}
