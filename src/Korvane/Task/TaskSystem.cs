using System.Numerics;
using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// Runs the tutorial's tasks one after another: start (camera to the place, arrow, sound), counting,
/// completion (reward, effect, camera to the result) and the next task. The running and completed
/// ids live in the game save's own lists, so every change is a change of the save.
/// </summary>
public sealed class TaskSystem : AGameSystem
{
    public readonly TaskMasterData taskMasterData;
    private readonly SaveData _saveData;
    public readonly Dictionary<int, TaskBase> currentTaskComponents = new();
    public readonly List<TaskBase> taskList;

    // Start sequences under way, by id: a second start is refused, and a completion waits for the end.
    private readonly Dictionary<int, Task> _starting = new();

    public TaskSystem(TaskMasterData taskMasterData, SaveData saveData, IEnumerable<TaskBase> tasks)
    {
        this.taskMasterData = taskMasterData ?? throw new ArgumentNullException(nameof(taskMasterData));
        _saveData = saveData ?? throw new ArgumentNullException(nameof(saveData));
        // Ids come from list position, whatever the records held before, so reordering TaskList
        // changes what a saved id refers to.
        for (var i = 0; i < taskMasterData.TaskList.Count; i++) taskMasterData.TaskList[i].taskId = i + 1;
        TaskIcons.ResolveAll(taskMasterData, Singleton.instance?.resourceData);
        taskList = new List<TaskBase>(tasks);
    }

    /// <summary>
    /// Looked up on each access; a missing record is created and added to the save, so callers get
    /// one that belongs to it.
    /// </summary>
    private PlinwickSaveData Record
    {
        get
        {
            var record = _saveData.GetSaveData<PlinwickSaveData>();
            if (record != null) return record;
            record = new PlinwickSaveData();
            _saveData.saveDatas.Add(record);
            return record;
        }
    }

    /// <summary>
    /// Runs parallel to taskProgress: index i means the same task in both, so entries are added and
    /// removed in pairs.
    /// </summary>
    public List<int> taskIds => Record.currentTasks;
    public List<int> taskProgress => Record.currentTaskValues;
    public List<int> completedTasks => Record.completedTasks;

    /// <summary>True while a start sequence for the id is under way.</summary>
    public bool IsStarting(int id) => _starting.ContainsKey(id);

    public override void SetupEvents()
    {
        base.SetupEvents();
        Initialize();
        gameEvent.OnTaskStart += TaskStart;
        // Handlers run in order of subscription, so the arrow is set up before the start sound
        // plays.
        gameEvent.OnTaskStartCallback += SummonGuideArrow;
        gameEvent.OnTaskStartCallback += PlayTaskStartAudio;
        gameEvent.OnUpdateTask += UpdateTask;
        gameEvent.OnTaskComplete += TaskComplete;
        gameEvent.OnGameLoad += LoadTasks;
        gameFunction.GetTaskData = GetTaskData;
        gameFunction.GetCurrentTaskData = GetCurrentTaskData;
        gameFunction.GetCurrentTaskBase = GetCurrentTaskBase;
    }

    public override void OnDestroy()
    {
        gameEvent.OnTaskStart -= TaskStart;
        gameEvent.OnTaskStartCallback -= SummonGuideArrow;
        gameEvent.OnTaskStartCallback -= PlayTaskStartAudio;
        gameEvent.OnUpdateTask -= UpdateTask;
        gameEvent.OnTaskComplete -= TaskComplete;
        gameEvent.OnGameLoad -= LoadTasks;
        gameFunction.GetTaskData = null;
        gameFunction.GetCurrentTaskData = null;
        gameFunction.GetCurrentTaskBase = null;
        // Covers the tasks that never completed, whose counting handlers would otherwise stay
        // attached to the events.
        foreach (var task in taskList) task.TaskTeardown(gameEvent);
        base.OnDestroy();
    }

    /// <summary>The i-th task of the roster gets the i-th record (id i + 1) and subscribes its counting at once.</summary>
    public void Initialize()
    {
        var records = taskMasterData.TaskList;
        for (var i = 0; i < taskList.Count; i++)
        {
            if (i >= records.Count)
            {
                Log.Error($"Task with ID {i + 1} does not exist in the task master data.");
                continue;
            }
            taskList[i].TaskInitialize(records[i], gameEvent, gameFunction);
        }
    }

    public TaskBase? GetTaskData(int id)
    {
        foreach (var t in taskList)
        {
            // A task without data counts as not found, so TaskStartAsync refuses it like an
            // unknown id.
            if (t.TaskId == id && t.TaskData != null) return t;
        }
        return null;
    }

    public TaskBase? GetCurrentTaskBase()
    {
        foreach (var t in currentTaskComponents.Values) return t;
        return null;
    }

    public TaskData? GetCurrentTaskData() => GetCurrentTaskBase()?.TaskData;

    private Vector3 PlayerPosition => entityManager.GetFirst<InputGroup>()?.transform.position ?? Vector3.Zero;

    /// <summary>
    /// Raising OnTaskStart returns as soon as the sequence first has to wait, well before the start
    /// callback.
    /// </summary>
    public void TaskStart(int id) => TaskStartAsync(id).Forget();

    public async Task TaskStartAsync(int id)
    {
        if (Record.isClearTutorial) return;
        var task = GetTaskData(id);
        if (task == null)
        {
            Log.Error($"Task with ID {id} does not exist in the task master data.");
            return;
        }
        // Both maps are needed: an id waiting for its start condition is only in _starting, one
        // past its sequence only in currentTaskComponents.
        if (currentTaskComponents.ContainsKey(id) || _starting.ContainsKey(id))
        {
            Log.Warning($"Task with ID {id} is already in progress.");
            return;
        }
        if (completedTasks.Contains(id))
        {
            Log.Warning($"Task with ID {id} has already been completed.");
            return;
        }

        // Registered before the first wait, so a second start that arrives while the condition is
        // unmet is already refused.
        var sequence = new TaskCompletionSource();
        _starting[id] = sequence.Task;
        try
        {
            while (!task.GetTaskStartCondition(gameEvent, gameFunction)) await GameTask.NextFrame();
            // From here UpdateTask accepts progress; the entry comes before InvokeTaskStart so
            // that a step raised by a start action is not dropped.
            currentTaskComponents[id] = task;
            task.InvokeTaskStart(gameEvent, gameFunction);

            await GameTask.Delay(taskMasterData.TaskCompleteDuration);
            gameEvent.OnCameraFollowEnableAction?.Invoke(false);
            await CameraExcursion(task.TaskStartCameraTransform, null);
            gameEvent.OnTaskStartCallback?.Invoke(id);
        }
        finally
        {
            // Removed before SetResult, which may run waiting code on the spot; that code then
            // finds the id no longer starting. Being in the finally block, this releases waiters
            // even when a step throws.
            _starting.Remove(id);
            sequence.SetResult();
        }
    }

    // The master data's duration: the camera glides there and back, then the farmer walks on.
    private async Task CameraExcursion(Transform? target, Action? done)
    {
        var follow = gameFunction.GetCameraFollowAsync;
        if (follow == null || target == null || target.gameObject.isDestroyed)
        {
            // The callers switched following off, and no camera move will run here to call done,
            // so this path does both itself.
            gameEvent.OnCameraFollowEnableAction?.Invoke(true);
            done?.Invoke();
            return;
        }
        await follow(target.position, taskMasterData.TaskCameraFollowDuration, done);
    }

    public void SummonGuideArrow(int id)
    {
        // The task may have completed during its own start sequence, or be about to (its completion waits for
        // this callback). A resumed task comes back with its saved count and still needs the way shown.
        if (!currentTaskComponents.TryGetValue(id, out var task)) return;
        if (task.TaskData != null && task.TaskData.totalValue == (float)task.CurrentValue.Value) return;
        var player = entityManager.GetFirst<InputGroup>();
        if (player == null)
        {
            Log.Error("Player entity not found.");
            return;
        }
        var template = Singleton.instance?.resourceData?.TaskGuideArrowPrefab;
        if (template == null) return;
        var go = Instantiation.Instantiate(template.gameObject);
        var arrow = go.GetComponent<TaskGuideArrow>() ?? go.AddComponent<TaskGuideArrow>();
        task.ClearTaskGuideArrow();
        task.SetTaskGuideArrow(arrow);
        arrow.Initialize(player.transform, task.GuideArrowTargetTransform);
    }

    public void PlayTaskStartAudio(int id) => gameEvent.OnAudioPlay?.Invoke(AudioEnum.TaskStartSE, PlayerPosition);

    public void UpdateTask(int id, int amount)
    {
        if (!currentTaskComponents.TryGetValue(id, out var task)) return;
        task.UpdateCurrentValue(amount);
        gameEvent.OnUpdateTaskCallback?.Invoke(id, amount);
        // Listeners get the step before the completion it causes. With a goal of 5, a count of 5
        // raises completion, while 4 or 6 does not.
        if (task.TaskData != null && task.TaskData.totalValue == (float)task.CurrentValue.Value) gameEvent.OnTaskComplete?.Invoke(id);
    }

    public void TaskComplete(int id) => TaskCompleteAsync(id).Forget();

    public async Task TaskCompleteAsync(int id)
    {
        // A task that reaches its goal inside its start sequence completes after it: its start callback comes first.
        if (_starting.TryGetValue(id, out var start)) await start;
        // Looked up only after the wait: if several completions waited for one start, the first
        // removes the entry and the others stop here, so the reward is paid once.
        if (!currentTaskComponents.TryGetValue(id, out var task)) return;

        gameEvent.GetMoneyAction?.Invoke(task.TaskData?.rewardGoldCount ?? 0);
        // Taken out before the completion actions run, so progress they raise for this id is
        // ignored.
        currentTaskComponents.Remove(id);
        task.InvokeTaskComplete(gameEvent, gameFunction);

        gameEvent.SendTaskClearEvent?.Invoke(task);
        gameEvent.OnFxPlay?.Invoke(FxEnum.TaskCompleteFx, PlayerPosition);
        gameEvent.OnCameraFollowEnableAction?.Invoke(false);
        await GameTask.Delay(taskMasterData.TaskCompleteDuration);
        await CameraExcursion(task.TaskCompleteCameraTransform, () => gameEvent.OnTaskCompleteCallback?.Invoke(id));
        // After the last task, id + 1 matches no task and TaskStartAsync returns: silently once
        // the tutorial is cleared, otherwise with a logged error.
        gameEvent.OnTaskStart?.Invoke(id + 1);
    }

    public void LoadTasks()
    {
        var record = Record;
        Log.Info($"Loading tasks: {record.currentTasks.Count} tasks to load.");
        // The lists need equal lengths before the code below uses one index for both. Settling
        // comes next, because it can empty the running list and so decide whether a next task is
        // added.
        record.EvenUpTaskValues();
        SettleReachedGoals(record);

        var completed = record.completedTasks;
        if (record.currentTasks.Count == 0 && completed.Count > 0 && !AllCompleted(completed))
        {
            // Relies on tasks completing in id order: with 1, 2 and 3 completed, the next id is 4
            // and starts at count 0.
            var next = completed.Count + 1;
            if (!record.currentTasks.Contains(next))
            {
                record.currentTasks.Add(next);
                record.currentTaskValues.Add(0);
            }
        }

        for (var i = 0; i < record.currentTasks.Count; i++)
        {
            var id = record.currentTasks[i];
            // Copied before OnTaskStart is raised, so a handler that changes the save's lists
            // cannot alter what ResumeCount receives.
            var saved = record.currentTaskValues[i];
            Log.Info($"Loading task ID: {id}, Progress: {saved}");
            if (GetTaskData(id) == null) continue;
            gameEvent.OnTaskStart?.Invoke(id);
            ResumeCount(id, saved).Forget();
        }
    }

    private async Task ResumeCount(int id, int saved)
    {
        if (!currentTaskComponents.ContainsKey(id))
        {
            // An id in neither map was refused, so there is nothing to resume. One still starting
            // is awaited until it accepts progress or its sequence ends without getting that far.
            if (!_starting.ContainsKey(id)) return;
            await GameTask.WaitUntil(() => currentTaskComponents.ContainsKey(id) || !_starting.ContainsKey(id));
            if (!currentTaskComponents.ContainsKey(id)) return;
        }
        // Sent as an ordinary step, so the callback and goal check of UpdateTask apply to restored
        // progress too.
        gameEvent.OnUpdateTask?.Invoke(id, saved);
    }

    // A damaged save may hold the two running lists at different lengths: the missing counts are 0.
    // A saved count that already reaches its goal was a completion cut short by the restart:
    // it counts as completed, without paying its reward again.
    private void SettleReachedGoals(PlinwickSaveData record)
    {
        // Runs backwards because RemoveAt shifts later entries down, while those still to be
        // visited keep their index.
        for (var i = record.currentTasks.Count - 1; i >= 0; i--)
        {
            var id = record.currentTasks[i];
            var goal = GetTaskData(id)?.TaskData?.totalValue ?? 0f;
            // Unknown tasks and tasks without a goal give 0 and stay in the list. With a goal of
            // 5, a saved 5 is settled and a saved 4 is not.
            if (goal <= 0f || record.currentTaskValues[i] < goal) continue;
            Log.Info($"Task with ID {id} reached its goal before the restart; it counts as completed.");
            record.currentTasks.RemoveAt(i);
            record.currentTaskValues.RemoveAt(i);
            if (!record.completedTasks.Contains(id)) record.completedTasks.Add(id);
        }
    }

    private bool AllCompleted(List<int> completed)
    {
        foreach (var t in taskList)
        {
            if (!completed.Contains(t.TaskId)) return false;
        }
        return true;
    }
}
