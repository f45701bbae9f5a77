namespace Korvane.ECS;

public sealed partial class GameEvent
{
    /// <summary>Assigned: sends an analytics event with its parameters.</summary>
    public Action<string, Dictionary<string, string>>? SendGameEvent;

    /// <summary>Assigned: a level up of the named entity.</summary>
    public Action<string, MasterDataLevelComponent>? SendLevelUpEvent;

    /// <summary>Assigned.</summary>
    public Action? SendSheepCount;

    public Action? SendGoldenSheepCount;
}
