/*
 * Counts grass items reported by OnAbsorb and directs the start camera and guide arrow to the feed
 * box, looked up afresh for each target.
 */
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>Put grass into the feed box (any receiver that takes plain grass counts).</summary>
public sealed class GrassToFeedBoxTask : EventTask
{
    private Action<ItemComponent, AbsorbComponent>? _onAbsorb;

    protected override void Subscribe(GameEvent gameEvent, GameFunction gameFunction)
    {
        _onAbsorb = (item, receiver) =>
        {
            // The type must equal Grass exactly; a type that only contains it does not count.
            if (item.itemType == ItemType.Grass) Count();
        };
        gameEvent.OnAbsorb += _onAbsorb;
    }

    /// <summary>
    /// Reached from both completion and teardown; removing a handler that is already gone does
    /// nothing.
    /// </summary>
    protected override void Unsubscribe(GameEvent gameEvent) => gameEvent.OnAbsorb -= _onAbsorb;

    public override Transform? SetTaskStartCameraTransform(GameEvent gameEvent, GameFunction gameFunction) =>
        gameFunction.GetFeedBoxEntity?.Invoke()?.transform;

    public override Transform? SetTaskCompleteCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => TaskPlaces.Farmer(gameFunction);

    public override Transform? SetGuideArrowTargetTransform(GameEvent gameEvent, GameFunction gameFunction) =>
        TaskPlaces.ZoneMarker(gameFunction.GetFeedBoxEntity?.Invoke());
}
