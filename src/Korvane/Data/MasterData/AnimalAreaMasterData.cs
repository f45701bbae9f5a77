using Korvane.Core;

namespace Korvane;

/// <summary>The pasture, one row per pasture level from 1.</summary>
public sealed class AnimalAreaMasterData : AMasterData
{
    /// <summary>Row i describes level i + 1.</summary>
    public List<AnimalArea> animalAreas = new();
}

/// <summary>The pasture at one level.</summary>
public sealed class AnimalArea
{
    public int level;
    /// <summary>Side length of the pasture in blocks.</summary>
    public int areaLength;
    /// <summary>The most sheep the pasture holds.</summary>
    public int maxAnimalAmount;
    public int upgradePrice;
}
