/*
 * Shows one task through two chained subscriptions: taskData delivers the task to show, and that
 * task's CurrentValue then rewrites the progress text. Initialize sets the task before it calls
 * InitRx; subscribing replays the current value, so the line is filled at once. Icon and labels
 * are optional, and a missing one is skipped.
 */
using System.Globalization;
using Plinwick.Engine;
using R3;

namespace Korvane;

/// <summary>One task line: the task's icon, its goal text and its progress as count and goal.</summary>
public sealed class TaskUi : GameBehaviour
{
    // Made per line: a copied template must not share its observable.
    [NonSerialized] private ReactiveProperty<TaskBase?>? _taskData;

    public ReactiveProperty<TaskBase?> taskData => _taskData ??= new ReactiveProperty<TaskBase?>(null);
    public UiImage? taskIcon;
    public UiText? taskDescription;
    public UiText? taskProgress;

    private IDisposable? _taskSubscription;
    private IDisposable? _valueSubscription;

    public ReactiveProperty<TaskBase?> TaskComponent => taskData;

    public void Initialize(TaskBase task)
    {
        taskData.Value = task;
        if (taskIcon != null) taskIcon.sprite = task.TaskData?.taskIcon;
        if (taskProgress != null) taskProgress.enabled = true;
        InitRx();
    }

    public void InitRx()
    {
        // A repeated InitRx replaces the outer subscription, so one change of task is not handled
        // twice.
        _taskSubscription?.Dispose();
        _taskSubscription = taskData.Subscribe(task =>
        {
            if (task?.TaskData == null) return;
            if (taskDescription != null) taskDescription.text = task.TaskData.taskDescription;
            WriteProgress(task);
            // Without this, the count of the task shown before would keep overwriting this one's
            // progress.
            _valueSubscription?.Dispose();
            _valueSubscription = task.CurrentValue.Subscribe(_ => WriteProgress(task));
        });
    }

    private void WriteProgress(TaskBase task)
    {
        // A count of 2 with a goal of 5 is written as "2 / 5".
        if (taskProgress != null && task.TaskData != null) taskProgress.text = GetProgressText(task.CurrentValue.Value, task.TaskData.totalValue);
    }

    /// <summary>"count / goal"; empty for a task without a goal.</summary>
    public static string GetProgressText(int count, float goal) =>
        goal == 0f ? string.Empty : string.Format(CultureInfo.InvariantCulture, "{0} / {1}", count, goal.ToString(CultureInfo.InvariantCulture));

    protected override void OnDestroy()
    {
        _taskSubscription?.Dispose();
        _valueSubscription?.Dispose();
    }
}
