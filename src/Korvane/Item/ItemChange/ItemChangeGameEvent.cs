namespace Korvane.ECS;

public sealed partial class GameEvent
{
    /// <summary>An item was put into a machine.</summary>
    public Action<ItemChangeComponent, ItemType>? OnInsertItem;

    /// <summary>A machine's next cycle starts waiting for a full batch.</summary>
    public Action<ItemChangeComponent>? OnItemChangeStart;

    /// <summary>A conversion's time has elapsed.</summary>
    public Action<ItemChangeComponent>? OnItemChangeStartCallback;

    /// <summary>A conversion ended with its product, which is released once the output tray has room.</summary>
    public Action<ItemChangeComponent, Entity>? OnItemChangeEnd;

    /// <summary>A product left the machine.</summary>
    public Action<ItemChangeComponent, Entity>? OnItemChangeEndCallback;
}

public sealed partial class GameFunction
{
    public Func<Entity?>? GetWoolToYarnMachineEntity;
    public Func<Entity?>? GetYarnToProductMachineEntity;

    /// <summary>The product of a conversion from the consumed inputs; none when they make nothing.</summary>
    public Func<ItemChangeComponent, List<ItemType>, Entity?>? GetChangedItem;
}
