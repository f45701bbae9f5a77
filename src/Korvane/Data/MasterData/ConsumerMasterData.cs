using System.Numerics;
using Korvane.Core;

namespace Korvane;

/// <summary>The customers at the sell counter: how many, how often, what they pay and want.</summary>
public sealed class ConsumerMasterData : AMasterData
{
    /// <summary>The most customers on the map at once.</summary>
    public int maxConsumerCount = 3;
    /// <summary>Factor on every price a customer pays.</summary>
    public float consumerMultiplier = 1f;
    /// <summary>Milliseconds before a replacement customer comes (x = least, y = most).</summary>
    public Vector2 consumerSpawnDelayRange = new(2000f, 5000f);
    /// <summary>Milliseconds a customer is willing to wait at the counter (x = least, y = most).</summary>
    public Vector2 consumerWaitBuyDelayRange = new(20000f, 40000f);
    /// <summary>What every customer wants.</summary>
    public BuyItem defaultBuyItem = new(ItemType.Production, 0, 1);
    /// <summary>Extra wishes, drawn by weight.</summary>
    public List<BuyItem> buyItemList = new();

    /// <summary>The sum of the extra wishes' weights; 0 without extra wishes.</summary>
    public int GetTotalSummonPercent()
    {
        var total = 0;
        foreach (var item in buyItemList) total += item.percent;
        return total;
    }
}
