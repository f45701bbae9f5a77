/*
 * Carries recipe changes and summon requests to SummonSystem.
 */
namespace Korvane.ECS;

public sealed partial class GameEvent
{
    public Action<SummonComponent, SummonData>? AddSummonData;

    /// <summary>Replaces a summoner's recipes.</summary>
    public Action<SummonComponent, SummonData[]>? SetSummonData;

    /// <summary>Assigned: summons now.</summary>
    public Action<SummonComponent>? OnSummon;

    /// <summary>
    /// Raised after the entity is placed; a summon that draws no template skips it.
    /// </summary>
    public Action<SummonComponent, Entity>? OnSummonCallback;
}
