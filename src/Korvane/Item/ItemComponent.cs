using Korvane.ECS;

namespace Korvane;

/// <summary>An item of some kind.</summary>
public sealed class ItemComponent : IComponent
{
    public ItemType itemType;

    [field: NonSerialized] public Entity owner { get; set; } = null!;
}
