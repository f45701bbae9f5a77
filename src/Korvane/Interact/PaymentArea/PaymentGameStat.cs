namespace Korvane.ECS;

/// <summary>Timing of zone ticks and payments.</summary>
public sealed partial class GameStat
{
    /// <summary>Milliseconds between two zone ticks (and two payment steps).</summary>
    public int interactDelay = 10;

    public float paymentDuration = 4000f;
}
