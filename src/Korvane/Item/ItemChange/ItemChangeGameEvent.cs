namespace Korvane.ECS;

public sealed partial class GameEvent
{
    /// <summary>An item was put into a machine.</summary>
    public Action<ItemChangeComponent, ItemType>? OnInsertItem;

    public Action<ItemChangeComponent>? OnItemChangeStart;
    public Action<ItemChangeComponent>? OnItemChangeStartCallback;

    /// <summary>A conversion ended with its result.</summary>
    public Action<ItemChangeComponent, Entity>? OnItemChangeEnd;

    public Action<ItemChangeComponent, Entity>? OnItemChangeEndCallback;
}

public sealed partial class GameFunction
{
    public Func<Entity?>? GetWoolToYarnMachineEntity;
    public Func<Entity?>? GetYarnToProductMachineEntity;

    /// <summary>The product of a conversion from the consumed inputs.</summary>
    public Func<ItemChangeComponent, List<int>, Entity?>? GetChangedItem;
}
