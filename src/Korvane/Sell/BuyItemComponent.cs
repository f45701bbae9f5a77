using Korvane.ECS;

namespace Korvane;

/// <summary>A buyer's shopping list.</summary>
public sealed class BuyItemComponent : IComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    public List<BuyItem> buyItemList = new();

    /// <summary>The buyer is ready to buy now.</summary>
    public bool isBuyItem;

    /// <summary>Factor on every price this buyer pays.</summary>
    public float multiplier = 1f;

    public List<BuyItem> BuyItemList => buyItemList;
    public bool IsBuyItem => isBuyItem;
    public float Multiplier => multiplier;

    public void SetMultiplier(float value) => multiplier = value;

    public void SetBuyItem(bool ready) => isBuyItem = ready;

    /// <summary>Appends a fresh copy holding the entry's kinds and current count, so the authored entry is never changed.</summary>
    public void AddBuyItem(BuyItem entry) => buyItemList.Add(new BuyItem(entry.itemType, 0, entry.itemCount.Value));

    /// <summary>Removes the first entry for exactly the given entry's kinds.</summary>
    public void RemoveBuyItem(BuyItem entry)
    {
        for (var i = 0; i < buyItemList.Count; i++)
        {
            if (buyItemList[i].itemType != entry.itemType) continue;
            buyItemList.RemoveAt(i);
            return;
        }
    }

    /// <summary>Every kind some entry still takes (count above 0, or -1 for without limit).</summary>
    public ItemType GetWantedTypes()
    {
        var types = ItemType.None;
        for (var i = 0; i < buyItemList.Count; i++)
        {
            var entry = buyItemList[i];
            if (entry.IsOpen) types |= entry.itemType;
        }
        return types;
    }

    /// <summary>True while some entry still takes items.</summary>
    public bool WantsMore()
    {
        for (var i = 0; i < buyItemList.Count; i++)
        {
            if (buyItemList[i].IsOpen) return true;
        }
        return false;
    }
}
