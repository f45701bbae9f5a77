using Korvane.ECS;
using Plinwick.Engine;
using R3;

namespace Korvane;

/// <summary>A conversion machine: what it takes, its trays and the running conversion.</summary>
public sealed class ItemChangeComponent : IComponent
{
    public ItemType insertType;

    /// <summary>Inputs consumed by one conversion.</summary>
    public int insertCount;

    /// <summary>The machine body.</summary>
    public Transform? machineTransform;

    /// <summary>Inputs received and not yet consumed, in order of arrival.</summary>
    public List<ItemType> currentInsertList = new();

    /// <summary>The inputs consumed by the latest conversion.</summary>
    public List<ItemType> currentChangingList = new();

    /// <summary>True from the start of a conversion's timer until its product is released.</summary>
    public ReactiveProperty<bool> startItemChange = new(false);

    public ItemType returnType;

    /// <summary>Capacity of the output tray.</summary>
    public int returnMaxCount;

    /// <summary>Seconds of one conversion.</summary>
    public float itemChangeTime;

    /// <summary>Where inserted items are laid out on the machine (its input tray).</summary>
    public Transform? insertSortItemTransform;

    [field: NonSerialized] public Entity owner { get; set; } = null!;
}
