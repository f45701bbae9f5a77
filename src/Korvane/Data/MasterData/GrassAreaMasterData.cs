using Korvane.Core;

namespace Korvane;

/// <summary>The grass field, one row per field level from 1.</summary>
public sealed class GrassAreaMasterData : AMasterData
{
    /// <summary>Row i describes level i + 1.</summary>
    public List<GrassArea> GrassAreas = new();
}

/// <summary>The grass field at one level.</summary>
public sealed class GrassArea
{
    public int level;
    /// <summary>Side length of the field in blocks.</summary>
    public int areaLength;
    /// <summary>The most tufts standing at once.</summary>
    public int grassAmount;
    public int upgradePrice;
}
