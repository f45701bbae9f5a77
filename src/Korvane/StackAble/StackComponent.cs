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

    /// <summary>The pile, bottom first.</summary>
    public List<ItemComponent> stacks = new();

    public int maxStackCount;

    [field: NonSerialized] public Entity owner { get; set; } = null!;
}
