using Korvane.Core;

namespace Korvane;

/// <summary>The wool-to-yarn machine, one row per machine level from 0 (0: not built yet).</summary>
public sealed class WoolToYarnMasterData : AMasterData
{
    /// <summary>Row i describes level i; the last row's level is the machine's top level.</summary>
    public List<WoolToYarn> woolToYarnList = new();
}

/// <summary>The yarn-to-product machine, one row per machine level from 0 (0: not built yet).</summary>
public sealed class YarnToProductMasterData : AMasterData
{
    /// <summary>Row i describes level i; the last row's level is the machine's top level.</summary>
    public List<YarnToProduct> yarnToProducts = new();
}

/// <summary>The wool-to-yarn machine at one level.</summary>
public sealed class WoolToYarn
{
    public int level;
    public int upgradePrice;
    /// <summary>How many inputs the machine holds at once.</summary>
    public int insertStackCount;
    /// <summary>Seconds to convert one batch.</summary>
    public float createTime;
}

/// <summary>The yarn-to-product machine at one level.</summary>
public sealed class YarnToProduct
{
    public int level;
    public int upgradePrice;
    /// <summary>How many inputs the machine holds at once.</summary>
    public int insertStackCount;
    /// <summary>Seconds to convert one batch.</summary>
    public float createTime;
}
