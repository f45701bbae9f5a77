using System.Globalization;
using Korvane.Analytics;
using Korvane.Core;
using Korvane.ECS;

namespace Korvane;

/// <summary>
/// Turns a few moments of play into analytics events: a task cleared, a level gained, the number of sheep and of
/// golden sheep. Numbers are written in the invariant culture, so a player's regional settings never change them.
/// Without the analytics service (not set up, or skipped at boot) the events go nowhere.
/// </summary>
public sealed class AnalyticSystem : AGameSystem
{
    public AnalyticsUtility? analyticsUtility;
    public SaveData? saveData;

    /// <summary>The wall clock that task start times are read on; tests set their own.</summary>
#pragma warning disable RS0030 // The default of the injected calendar clock: the player's local day.
    public Func<DateTime> now = static () => DateTime.Now;
#pragma warning restore RS0030

    private readonly Action<string, Dictionary<string, string>> _sendGameEvent;
    private readonly Action<TaskBase> _sendTaskClear;
    private readonly Action<string, MasterDataLevelComponent> _sendLevelUp;
    private readonly Action _sendSheepCount;
    private readonly Action _sendGoldenSheepCount;
    private readonly Func<DateTime> _taskStartTime;

    public AnalyticSystem(AnalyticsUtility? analyticsUtility, SaveData? saveData)
    {
        this.analyticsUtility = analyticsUtility;
        this.saveData = saveData;
        _sendGameEvent = SendByteBrewEvent;
        _sendTaskClear = SendTaskClearEvent;
        _sendLevelUp = SendLevelUpEvent;
        _sendSheepCount = SendSheepCountEvent;
        _sendGoldenSheepCount = SendGoldenSheepCountEvent;
        _taskStartTime = () => now();
    }

    public override void SetupEvents()
    {
        // The first ones hold this system alone; the golden count is added to.
        gameEvent.SendGameEvent = _sendGameEvent;
        gameEvent.SendTaskClearEvent = _sendTaskClear;
        gameEvent.SendLevelUpEvent = _sendLevelUp;
        gameEvent.SendSheepCount = _sendSheepCount;
        gameEvent.SendGoldenSheepCount += _sendGoldenSheepCount;
        gameFunction.GetTaskStartTime = _taskStartTime;
    }

    public override void OnDestroy()
    {
        if (gameEvent.SendGameEvent == _sendGameEvent) gameEvent.SendGameEvent = null;
        if (gameEvent.SendTaskClearEvent == _sendTaskClear) gameEvent.SendTaskClearEvent = null;
        if (gameEvent.SendLevelUpEvent == _sendLevelUp) gameEvent.SendLevelUpEvent = null;
        if (gameEvent.SendSheepCount == _sendSheepCount) gameEvent.SendSheepCount = null;
        if (gameFunction.GetTaskStartTime == _taskStartTime) gameFunction.GetTaskStartTime = null;
        gameEvent.SendGoldenSheepCount -= _sendGoldenSheepCount;
    }

    public void SendByteBrewEvent(string eventName, Dictionary<string, string> eventValue) =>
        analyticsUtility?.bytebrew?.SendGameEvent(eventName, eventValue);

    /// <summary>"TaskClear" with the task's id and the seconds since it started.</summary>
    public void SendTaskClearEvent(TaskBase taskBase)
    {
        // Start times are local: measured in universal time a clock change for summer time adds no hour, and a
        // clock set back gives no negative time.
        var seconds = (now().ToUniversalTime() - taskBase.TaskStartTime.ToUniversalTime()).TotalSeconds;
        SendTaskClear(taskBase.TaskId, Math.Max(0, seconds));
    }

    /// <summary>"TaskClear" with the task's id and the seconds it took, fractions included.</summary>
    public void SendTaskClear(int taskId, double seconds) =>
        SendByteBrewEvent(DravelinAnalyticContainer.TaskClearEvent, new Dictionary<string, string>
        {
            [DravelinAnalyticContainer.TaskId] = taskId.ToString(CultureInfo.InvariantCulture),
            [DravelinAnalyticContainer.TaskClearTime] = seconds.ToString(CultureInfo.InvariantCulture),
        });

    /// <summary>"LevelUp" with one parameter: the entity's name and its level after the level-up.</summary>
    public void SendLevelUpEvent(string entityName, MasterDataLevelComponent component) =>
        SendByteBrewEvent(DravelinAnalyticContainer.LevelUpEvent, new Dictionary<string, string>
        {
            [entityName] = component.level.ToString(CultureInfo.InvariantCulture),
        });

    /// <summary>"SheepCount" with the number of sheep on the farm.</summary>
    public void SendSheepCountEvent() => SendSheepCount(gameFunction.GetAnimalEntities?.Invoke().Count ?? 0);

    /// <summary>"SheepCount" with the number of sheep that ever turned golden: the same names as the plain count.</summary>
    public void SendGoldenSheepCountEvent() => SendSheepCount(saveData?.GetSaveData<PlinwickSaveData>()?.totalGoldenSheepCount ?? 0);

    private void SendSheepCount(int count) =>
        SendByteBrewEvent(DravelinAnalyticContainer.SheepCountEvent, new Dictionary<string, string>
        {
            [DravelinAnalyticContainer.SheepCount] = count.ToString(CultureInfo.InvariantCulture),
        });
}
