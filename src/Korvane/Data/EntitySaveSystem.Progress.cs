using Korvane.ECS;
using R3;

namespace Korvane;

// The tutorial flag, the money and the tasks: kept from the events, restored by the game start.
public sealed partial class EntitySaveSystem
{
    public void SetClearTutorial(bool value)
    {
        record.isClearTutorial = value;
        if (value) gameEvent.TutorialClearCallback?.Invoke();
    }

    /// <summary>Every money change after now is written, 0 included; the value at subscription is not.</summary>
    public void AutoSaveGold()
    {
        _goldWatch?.Dispose();
        _goldWatch = gameStat.Money.Skip(1).Subscribe(this, static (v, self) => self.record.goldAmount = v);
    }

    public void AutoSaveTask()
    {
        gameEvent.OnTaskStartCallback += _onTaskStart;
        gameEvent.OnTaskCompleteCallback += _onTaskComplete;
        gameEvent.OnUpdateTaskCallback += _onTaskUpdate;
    }

    public void OnTaskStart(int taskId)
    {
        if (record.currentTasks.Contains(taskId)) return;
        record.EvenUpTaskValues();
        record.currentTasks.Add(taskId);
        // What the task counted during its start sequence (the camera's visit) is kept too.
        record.currentTaskValues.Add(gameFunction.GetTaskData?.Invoke(taskId)?.CurrentValue.Value ?? 0);
    }

    public void OnTaskComplete(int taskId)
    {
        var at = record.currentTasks.IndexOf(taskId);
        if (at < 0) return;
        record.EvenUpTaskValues();
        record.currentTasks.RemoveAt(at);
        record.currentTaskValues.RemoveAt(at);
        record.completedTasks.Add(taskId);
    }

    public void OnTaskUpdate(int taskId, int taskState)
    {
        var at = record.currentTasks.IndexOf(taskId);
        if (at < 0) return;
        var task = gameFunction.GetTaskData?.Invoke(taskId);
        if (task == null) return;
        record.EvenUpTaskValues();
        record.currentTaskValues[at] = task.CurrentValue.Value;
    }
}
