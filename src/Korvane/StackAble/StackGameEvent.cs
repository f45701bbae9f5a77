/*
 * Carries pile requests to StackAbleSystem, which changes the pile and then raises the matching
 * callback.
 */
namespace Korvane.ECS;

public sealed partial class GameEvent
{
    public Action<StackComponent, ItemComponent>? onStackAction;
    public Action<StackComponent, ItemComponent>? OnStackCallback;
    public Action<StackComponent, ItemComponent>? OnStackRemoveAction;
    /// <summary>
    /// Not raised when the item was not on the pile.
    /// </summary>
    public Action<StackComponent, ItemComponent>? OnStackRemoveCallback;

    /// <summary>Assigned: the stack is full.</summary>
    public Action? CantStackAction;
}

public sealed partial class GameFunction
{
    public Func<Entity?>? GetTruckEntity;
}
