using Korvane.ECS;

namespace Korvane;

/// <summary>
/// Keeps a buyer's shopping list in step with what it takes: the entry is counted down as the item leaves the
/// farmer, and the sale is raised when the item has arrived.
/// </summary>
public sealed class BuyItemSystem : AGameSystem
{
    private readonly Action<ItemComponent, AbsorbComponent> _onAbsorb;
    private readonly Action<ItemComponent, AbsorbComponent> _onArrived;
    private readonly Action<BuyItemComponent, float> _setMultiplier;

    public BuyItemSystem()
    {
        _onAbsorb = OnBuyItemData;
        _onArrived = OnBuyItemCallBack;
        _setMultiplier = OnSetBuyItemMultiplier;
    }

    public override void SetupEvents()
    {
        gameEvent.OnAbsorb += _onAbsorb;
        gameEvent.OnAbsorbCallback += _onArrived;
        gameEvent.SetBuyItemMultiplier = _setMultiplier;
    }

    public override void OnDestroy()
    {
        gameEvent.OnAbsorb -= _onAbsorb;
        gameEvent.OnAbsorbCallback -= _onArrived;
        if (gameEvent.SetBuyItemMultiplier == _setMultiplier) gameEvent.SetBuyItemMultiplier = null;
    }

    public void OnBuyItemData(ItemComponent item, AbsorbComponent absorb)
    {
        var buyer = absorb.owner?.GetComponent<BuyItemComponent>();
        if (buyer == null || item.owner?.GetComponent<SellableItemComponent>() == null) return;
        var entry = FindEntry(buyer, item.itemType);
        if (entry == null) return;
        // The buyer's room is free again at once: it holds nothing, it pays.
        absorb.RemoveItem(item.itemType);
        if (entry.itemCount.Value == BuyItem.Unlimited) return;
        entry.ReduceItemCount(1);
        if (entry.itemCount.Value > 0) return;
        buyer.RemoveBuyItem(entry);
        // Another entry may take the same kinds (Production x1 and Production x2): accept what is still wanted.
        absorb.SetAbsorbItemType(buyer.GetWantedTypes());
    }

    public void OnBuyItemCallBack(ItemComponent item, AbsorbComponent absorb)
    {
        var buyer = absorb.owner?.GetComponent<BuyItemComponent>();
        var sellable = item.owner?.GetComponent<SellableItemComponent>();
        if (buyer == null || sellable == null) return;
        gameEvent.OnBuyItem?.Invoke(buyer, sellable);
    }

    public void OnSetBuyItemMultiplier(BuyItemComponent buyer, float multiplier) => buyer.SetMultiplier(multiplier);

    /// <summary>The first open entry that takes <paramref name="type"/>; spent entries met on the way are dropped.</summary>
    private static BuyItem? FindEntry(BuyItemComponent buyer, ItemType type)
    {
        var list = buyer.buyItemList;
        for (var i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (!type.FitsIn(entry.itemType)) continue;
            if (entry.IsOpen) return entry;
            list.RemoveAt(i--);
        }
        return null;
    }
}
