using Korvane.Core;
using Plinwick.Engine;

namespace Korvane;

/// <summary>How sheep eat, grow wool, cost and turn golden.</summary>
public sealed class AnimalMasterData : AMasterData
{
    /// <summary>Share of full health (the wool) at or below which a sheep counts as shorn and gets hungry.</summary>
    public float hungryCondition = 0.2f;
    /// <summary>Grass items one meal takes from the feed box.</summary>
    public int animalEatMaxCount = 5;
    /// <summary>Base price of a sheep at the pasture's station, times the number of sheep on the farm.</summary>
    public int animalPrice = 1000;
    /// <summary>Acceleration of a sheep's walking agent.</summary>
    public float moveAcceleration = 1f;
    /// <summary>Wool tint over the shorn fraction: 1 is full wool colour, 0 bare skin.</summary>
    public AnimationCurve WoolColorCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    public Color goldColor = new(1f, 0.82f, 0.25f);
    /// <summary>Chance in percent that a revived sheep turns golden once the tutorial is over.</summary>
    public int goldenPercent = 5;
}
