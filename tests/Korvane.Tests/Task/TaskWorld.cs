using System.Numerics;
using Korvane.Core;
using Korvane.ECS;
using Korvane.Tests.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Tasks;

/// <summary>A task that counts only what the test sends; its places are a fixed point or none.</summary>
public sealed class ProbeTask : TaskBase
{
    public Transform? place;
    public Action? onStart;

    public override void InitializeGoal(TaskData data, GameEvent gameEvent, GameFunction gameFunction)
    {
        // The lambda reads onStart only when the task starts, so a test can set or change the hook
        // after initialization; a null hook does nothing.
        AddStartAction(() => onStart?.Invoke());
    }

    public override Transform? SetTaskStartCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => place;

    public override Transform? SetTaskCompleteCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => place;

    public override Transform? SetGuideArrowTargetTransform(GameEvent gameEvent, GameFunction gameFunction) => place;
}

/// <summary>A master system with a farmer, money and a task system over the given tasks.</summary>
public class TaskWorld : EcsTestWorld
{
    public readonly SaveData store = SaveData.CreateInMemory();
    public readonly TaskMasterData data = new() { TaskCompleteDuration = 100 };
    public TaskSystem tasks = null!;
    public Entity player = null!;
    public int money;
    public readonly List<string> calls = new();

    public PlinwickSaveData record => store.GetSaveData<PlinwickSaveData>()!;

    public void Build(IEnumerable<TaskBase> roster, params float[] goals)
    {
        for (var i = 0; i < goals.Length; i++)
        {
            data.TaskList.Add(new TaskData { taskName = "T" + (i + 1), taskDescription = "Do " + (i + 1), totalValue = goals[i], rewardGoldCount = 10 * (i + 1) });
        }
        AddGameStat("Stat");
        tasks = new TaskSystem(data, store, roster);
        // The task system has no frame update: it runs on its events and the engine's awaits.
        Build(false, tasks);
        var e = master.gameEvent;
        e.GetMoneyAction += n => money += n;
        e.OnTaskStartCallback += id => calls.Add("start " + id);
        e.OnTaskCompleteCallback += id => calls.Add("complete " + id);
        player = MakeEntity("Farmer", new Vector3(0, 0, 0), new InputMoveComponent());
        e.onSpawnedEntity!(player);
        master.gameFunction.GetPlayerEntity = () => player;
    }

    /// <summary>A resource catalogue with the farm's arrow template, so that started tasks get their arrow.</summary>
    public void WithArrowTemplate()
    {
        resources.TaskGuideArrowPrefab = FarmTemplates.CreateGuideArrow();
        ShareResources();
    }

    public static ProbeTask[] Probes(int n) => Enumerable.Range(0, n).Select(_ => new ProbeTask()).ToArray();

    public void Run(float seconds) => engine.RunFor(seconds);

    public void Count(int id, int amount) => master.gameEvent.OnUpdateTask!(id, amount);

    /// <summary>
    /// Gives 0 when no task is current, so tests can compare plain numbers.
    /// </summary>
    public int Running => tasks.GetCurrentTaskBase()?.TaskId ?? 0;

    public IEnumerable<string> Warnings => Messages(LogType.Warning);

    public IEnumerable<string> Errors => Messages(LogType.Error);
}
