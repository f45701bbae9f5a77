using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// Shear wool onto the pile (golden wool does not count, nor the saved pile landing again at a start). Wool shorn
/// between the last task's end and this one's start counts too: the player sees it on the pile beside the count.
/// </summary>
public sealed class ShaveSheepTask : EventTask
{
    private Action<StackComponent, ItemComponent>? _onStack;
    private Action<int>? _onTaskComplete;
    private bool _started;
    // Set when another task completes in this run: a farm started again has no "between" to count.
    private bool _between;
    private int _shornBeforeStart;

    protected override void Subscribe(GameEvent gameEvent, GameFunction gameFunction)
    {
        _onStack = (_, item) =>
        {
            // The pile put back at a start was counted when it was shorn.
            if (!TaskPlaces.Has(item.itemType, ItemType.Wool) || item.IsRestoring()) return;
            if (_started) Count();
            else if (_between) _shornBeforeStart++;
        };
        // Only what comes after the task before this one: earlier wool belonged to earlier goals.
        _onTaskComplete = id =>
        {
            if (id == taskId) return;
            _between = true;
            _shornBeforeStart = 0;
        };
        gameEvent.OnStackCallback += _onStack;
        gameEvent.OnTaskComplete += _onTaskComplete;
        AddStartAction(() =>
        {
            _started = true;
            // A resumed task has its saved count, which holds what it counted before.
            var goal = (int)(taskData?.totalValue ?? 0);
            if (CurrentValue.Value == 0 && _shornBeforeStart > 0) events?.OnUpdateTask?.Invoke(taskId, Math.Min(_shornBeforeStart, goal));
            _shornBeforeStart = 0;
        });
    }

    protected override void Unsubscribe(GameEvent gameEvent)
    {
        gameEvent.OnStackCallback -= _onStack;
        gameEvent.OnTaskComplete -= _onTaskComplete;
    }

    public override Transform? SetTaskStartCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => TaskPlaces.FirstAnimal(gameFunction)?.transform;

    public override Transform? SetTaskCompleteCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => TaskPlaces.Farmer(gameFunction);

    public override Transform? SetGuideArrowTargetTransform(GameEvent gameEvent, GameFunction gameFunction) => TaskPlaces.FirstAnimal(gameFunction)?.transform;
}
