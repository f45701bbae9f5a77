namespace Korvane.ECS;

public sealed partial class GameEvent
{
    /// <summary>An item is to be absorbed by a receiver.</summary>
    public Action<ItemComponent, AbsorbComponent>? OnAbsorb;

    /// <summary>An item has been absorbed.</summary>
    public Action<ItemComponent, AbsorbComponent>? OnAbsorbCallback;

    /// <summary>A receiver (the absorbing entity) takes items from the carrier's stack.</summary>
    public Action<Entity>? OnStackAbsorb;
}
