using Korvane.Core;
using Plinwick.Engine;

namespace Korvane;

/// <summary>The tutorial's goal tasks, in order, and the pacing between them.</summary>
public sealed class TaskMasterData : AMasterData
{
    /// <summary>How many tasks the tutorial roster holds; the list needs a record for each.</summary>
    public const int TutorialTaskCount = 21;

    /// <summary>Seconds the camera glides to a task's place when it starts or completes.</summary>
    public float TaskCameraFollowDuration = 0.5f;
    /// <summary>Milliseconds of pause after a task starts or completes, before the camera moves.</summary>
    public int TaskCompleteDuration = 500;
    public List<TaskData> TaskList = new();
}

/// <summary>One goal task: what the player reads, how many steps complete it and what it pays.</summary>
public sealed class TaskData
{
    /// <summary>Position in the task list + 1.</summary>
    public int taskId;
    public Sprite? taskIcon;
    public string taskName = string.Empty;
    /// <summary>The goal text shown in the task line.</summary>
    public string taskDescription = string.Empty;
    public float ForStartValue;
    /// <summary>The count that completes the task.</summary>
    public float totalValue;
    /// <summary>Money paid on completion.</summary>
    public int rewardGoldCount;
}
