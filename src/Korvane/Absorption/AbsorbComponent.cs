using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>A receiver of items: what it accepts, how many it holds and what it has received.</summary>
public sealed class AbsorbComponent : IComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    public ItemType absorbItemType;

    /// <summary>Types of the items received, oldest first.</summary>
    public List<ItemType> absorbItemList = new();

    public int absorbItemMaxCount;

    /// <summary>Where arriving items fly to; the owner's position when absent.</summary>
    public Transform? absorbTransform;

    /// <summary>An extra gate; absent means always open.</summary>
    public Func<bool>? absorbCondition;

    /// <summary>Entries at the front of the list reserved for consumption.</summary>
    public int toBeUsedItemCount;
}
