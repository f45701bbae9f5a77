using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>A carrier's pile of items.</summary>
public sealed class StackComponent : IComponent
{
    /// <summary>The item types this carrier accepts.</summary>
    public ItemType itemType;

    /// <summary>The pile's base point; stacked items become its children.</summary>
    public Transform? parent;

    /// <summary>The pile, bottom first; items still flying onto it count.</summary>
    public List<ItemComponent> stacks = new();

    public int maxStackCount;

    [field: NonSerialized] public Entity owner { get; set; } = null!;

    public void SetMaxStackCount(int count) => maxStackCount = count;

    /// <summary>The transform the pile stands on: the base point, or the carrier itself when none is set.</summary>
    public Transform PileBase => parent ?? owner.transform;
}
