namespace Korvane.ECS;

/// <summary>Tasks by id.</summary>
public sealed partial class GameEvent
{
    public Action<int>? OnTaskStart;
    public Action<int>? OnTaskStartCallback;

    /// <summary>Task progress (id, value).</summary>
    public Action<int, int>? OnUpdateTask;

    public Action<int, int>? OnUpdateTaskCallback;
    public Action<int>? OnTaskComplete;
    public Action<int>? OnTaskCompleteCallback;

    /// <summary>A task was completed (for analytics).</summary>
    public Action<TaskBase>? SendTaskClearEvent;
}

public sealed partial class GameFunction
{
    /// <summary>The date a task starting now is stamped with: the analytics' calendar clock.</summary>
    public Func<DateTime>? GetTaskStartTime;

    /// <summary>Plays the end-of-tutorial sequence.</summary>
    public Func<Task>? OnTutorialCompleteAction;

    /// <summary>The roster's task with this id, or none.</summary>
    public Func<int, TaskBase?>? GetTaskData;

    /// <summary>The record of the first running task, or none.</summary>
    public Func<TaskData?>? GetCurrentTaskData;

    /// <summary>The first running task, or none.</summary>
    public Func<TaskBase?>? GetCurrentTaskBase;
}
