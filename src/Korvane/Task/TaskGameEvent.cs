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
}

public sealed partial class GameFunction
{
    /// <summary>Reserved.</summary>
    public Func<DateTime>? GetTaskStartTime;

    /// <summary>Plays the end-of-tutorial sequence.</summary>
    public Func<Task>? OnTutorialCompleteAction;
}
