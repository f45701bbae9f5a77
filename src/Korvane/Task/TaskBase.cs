using Korvane.ECS;
using Plinwick.Engine;
using R3;

namespace Korvane;

/// <summary>
/// One goal of the tutorial. A task counts its own progress by listening to game events from the
/// start of the game; the task system ignores its counts while it is not running. Start and complete
/// actions run once each and are then dropped.
/// </summary>
public abstract class TaskBase
{
    protected int taskId;
    protected TaskData? taskData;
    protected readonly ReactiveProperty<int> currentValue;
    protected bool taskStartCondition;
    protected Transform? taskStartCameraTransform;
    protected Transform? taskCompleteCameraTransform;
    protected Transform? guideArrowTargetTransform;
    protected TaskGuideArrow? taskGuideArrow;
    protected DateTime taskStartTime;
    protected Action? OnTaskStartAction;
    protected Action? OnTaskCompleteAction;

    protected TaskBase() => currentValue = new ReactiveProperty<int>(0);

    public int TaskId => taskId;
    public TaskData? TaskData => taskData;
    public ReactiveProperty<int> CurrentValue => currentValue;
    public bool TaskStartCondition => taskStartCondition;
    public Transform? TaskStartCameraTransform => taskStartCameraTransform;
    public Transform? TaskCompleteCameraTransform => taskCompleteCameraTransform;
    public Transform? GuideArrowTargetTransform => guideArrowTargetTransform;
    public TaskGuideArrow? TaskGuideArrow => taskGuideArrow;
    public DateTime TaskStartTime => taskStartTime;

    public virtual float TaskCameraFollowDuration => 0.8f;

    public virtual void TaskInitialize(TaskData data, GameEvent gameEvent, GameFunction gameFunction)
    {
        taskData = data;
        taskId = data.taskId;
        InitializeGoal(data, gameEvent, gameFunction);
    }

    /// <summary>Subscribes the counting handlers and registers the complete action that unsubscribes them.</summary>
    public abstract void InitializeGoal(TaskData data, GameEvent gameEvent, GameFunction gameFunction);

    /// <summary>Takes back the counting handlers a task still holds when the scene is torn down before it completes.</summary>
    public virtual void TaskTeardown(GameEvent gameEvent) { }

    public virtual bool SetTaskStartCondition(GameEvent gameEvent, GameFunction gameFunction) => true;

    public abstract Transform? SetTaskStartCameraTransform(GameEvent gameEvent, GameFunction gameFunction);

    public abstract Transform? SetTaskCompleteCameraTransform(GameEvent gameEvent, GameFunction gameFunction);

    public abstract Transform? SetGuideArrowTargetTransform(GameEvent gameEvent, GameFunction gameFunction);

    /// <summary>Adds to the count; the arrow is shown only until the first count.</summary>
    public void UpdateCurrentValue(int amount)
    {
        currentValue.Value += amount;
        ClearTaskGuideArrow();
    }

    public void ClearTaskGuideArrow()
    {
        taskGuideArrow?.DestroyArrow();
        taskGuideArrow = null;
    }

    public bool GetTaskStartCondition(GameEvent gameEvent, GameFunction gameFunction) =>
        taskStartCondition = SetTaskStartCondition(gameEvent, gameFunction);

    public void SetTaskGuideArrow(TaskGuideArrow? arrow) => taskGuideArrow = arrow;

    public void AddStartAction(Action callback) => OnTaskStartAction += callback;

    public void AddCompleteAction(Action callback) => OnTaskCompleteAction += callback;

    public void InvokeTaskStart(GameEvent gameEvent, GameFunction gameFunction)
    {
        Run(OnTaskStartAction, "start");
        // Stamped on the analytics' calendar clock, which tests set; without analytics nothing reads it.
        taskStartTime = gameFunction.GetTaskStartTime?.Invoke() ?? default;
        OnTaskStartAction = null;
        taskStartCameraTransform = OrFarmer(SetTaskStartCameraTransform(gameEvent, gameFunction), "start camera", gameFunction);
        guideArrowTargetTransform = OrFarmer(SetGuideArrowTargetTransform(gameEvent, gameFunction), "guide arrow", gameFunction);
    }

    public void InvokeTaskComplete(GameEvent gameEvent, GameFunction gameFunction)
    {
        Run(OnTaskCompleteAction, "complete");
        ClearTaskGuideArrow();
        OnTaskCompleteAction = null;
        taskCompleteCameraTransform = OrFarmer(SetTaskCompleteCameraTransform(gameEvent, gameFunction), "complete camera", gameFunction);
    }

    // A failing action is logged and the sequence goes on: a task stuck half-started shows nothing and never ends.
    private void Run(Action? action, string what)
    {
        try
        {
            action?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"Task {taskId}: its {what} action failed.");
            Log.Exception(e);
        }
    }

    // A station missing from the farm must not leave a task running that nobody can see.
    private Transform? OrFarmer(Transform? answer, string what, GameFunction gameFunction)
    {
        if (answer != null) return answer;
        Log.Warning($"Task {taskId} has no {what} place; it uses the farmer's.");
        return gameFunction.GetPlayerEntity?.Invoke()?.transform;
    }
}
