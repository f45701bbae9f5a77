/*
 * Counts wool reported by the stack event as task progress while subscribed, and aims the start
 * camera and guide arrow at the first animal and the completion camera at the farmer.
 */
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>Shear wool onto the pile (golden wool does not count).</summary>
public sealed class ShaveSheepTask : EventTask
{
    /// <summary>
    /// Kept in a field because -= removes only a delegate equal to the one added; a new lambda
    /// written in Unsubscribe would leave this one attached.
    /// </summary>
    private Action<StackComponent, ItemComponent>? _onStack;

    protected override void Subscribe(GameEvent gameEvent, GameFunction gameFunction)
    {
        _onStack = (_, item) =>
        {
            if (TaskPlaces.Has(item.itemType, ItemType.Wool)) Count();
        };
        gameEvent.OnStackCallback += _onStack;
    }

    protected override void Unsubscribe(GameEvent gameEvent) => gameEvent.OnStackCallback -= _onStack;

    public override Transform? SetTaskStartCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => TaskPlaces.FirstAnimal(gameFunction)?.transform;

    public override Transform? SetTaskCompleteCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => TaskPlaces.Farmer(gameFunction);

    public override Transform? SetGuideArrowTargetTransform(GameEvent gameEvent, GameFunction gameFunction) => TaskPlaces.FirstAnimal(gameFunction)?.transform;
}
