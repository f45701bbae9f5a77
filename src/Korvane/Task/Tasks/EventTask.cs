using Korvane.ECS;

namespace Korvane;

/// <summary>
/// A task that counts one kind of game event: the handler is subscribed from the start of the game
/// and unsubscribed when the task completes (the same delegate object, so removal finds it).
/// </summary>
public abstract class EventTask : TaskBase
{
    protected GameEvent? events;

    public override void InitializeGoal(TaskData data, GameEvent gameEvent, GameFunction gameFunction)
    {
        events = gameEvent;
        Subscribe(gameEvent, gameFunction);
        AddCompleteAction(() => Unsubscribe(gameEvent));
    }

    protected abstract void Subscribe(GameEvent gameEvent, GameFunction gameFunction);

    protected abstract void Unsubscribe(GameEvent gameEvent);

    public override void TaskTeardown(GameEvent gameEvent) => Unsubscribe(gameEvent);

    /// <summary>One step of progress; the task system ignores it while this task is not running.</summary>
    protected void Count() => events?.OnUpdateTask?.Invoke(taskId, 1);
}
