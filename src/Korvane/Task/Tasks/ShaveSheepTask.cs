using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>Shear wool onto the pile (golden wool does not count, nor the saved pile landing again at a start).</summary>
public sealed class ShaveSheepTask : EventTask
{
    private Action<StackComponent, ItemComponent>? _onStack;

    protected override void Subscribe(GameEvent gameEvent, GameFunction gameFunction)
    {
        _onStack = (_, item) =>
        {
            // The pile put back at a start was counted when it was shorn.
            if (TaskPlaces.Has(item.itemType, ItemType.Wool) && !item.IsRestoring()) Count();
        };
        gameEvent.OnStackCallback += _onStack;
    }

    protected override void Unsubscribe(GameEvent gameEvent) => gameEvent.OnStackCallback -= _onStack;

    public override Transform? SetTaskStartCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => TaskPlaces.FirstAnimal(gameFunction)?.transform;

    public override Transform? SetTaskCompleteCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => TaskPlaces.Farmer(gameFunction);

    public override Transform? SetGuideArrowTargetTransform(GameEvent gameEvent, GameFunction gameFunction) => TaskPlaces.FirstAnimal(gameFunction)?.transform;
}
