using Korvane.ECS;

namespace Korvane;

/// <summary>One weighted template of a summoner; the weights need not add up to 100.</summary>
public sealed class SummonData
{
    public EntityComponent? entityComponent;
    public int summonPercent;
}
