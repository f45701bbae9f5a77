/*
 * Fixed event names and parameter keys for analytics calls, kept in one place so that senders
 * spell them alike. Letter case matters: the event "SheepCount" and the parameter "sheepCount"
 * differ only in their first letter, so the two constants are not interchangeable.
 */
namespace Korvane;

/// <summary>Names of the game's analytics events and their parameters.</summary>
public static class DravelinAnalyticContainer
{
    public const string TaskClearEvent = "TaskClear";
    public const string TaskId = "taskId";
    public const string TaskClearTime = "time";
    public const string TotalTaskClearTime = "totalTime";
    public const string LevelUpEvent = "LevelUp";
    public const string Entity = "entity";
    public const string Player = "player";
    public const string WoolToYarn = "woolToYarn";
    public const string YarnToProduct = "yarnToProduct";
    public const string GrassArea = "grassArea";
    public const string AnimalArea = "AnimalArea";
    public const string Level = "level";
    public const string SheepCountEvent = "SheepCount";
    public const string SheepCount = "sheepCount";
}
