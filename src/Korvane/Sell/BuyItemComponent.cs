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
    public void AddBuyItem(BuyItem entry)
    {
        var spare = _spare;
        if (spare is { Count: > 0 })
        {
            var copy = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            copy.itemType = entry.itemType;
            copy.percent = 0;
            copy.itemCount.Value = entry.itemCount.Value;
            buyItemList.Add(copy);
            return;
        }
        var made = new BuyItem(entry.itemType, 0, entry.itemCount.Value);
        (_made ??= new HashSet<BuyItem>(ReferenceEqualityComparer.Instance)).Add(made);
        buyItemList.Add(made);
    }

    /// <summary>
    /// Empties the list for the buyer's next visit. The copies it made are kept for that visit's wishes: a pooled
    /// consumer comes back again and again. (Nothing else holds them by then: its bubble is bound again on arrival.)
    /// </summary>
    public void ClearBuyItems()
    {
        _spare ??= new List<BuyItem>();
        foreach (var entry in buyItemList)
        {
            if (_made != null && _made.Contains(entry)) _spare.Add(entry);
        }
        buyItemList.Clear();
    }

    /// <summary>Makes copies ahead, so that a list of up to <paramref name="count"/> wishes is filled without new ones.</summary>
    public void ReserveBuyItems(int count)
    {
        _spare ??= new List<BuyItem>();
        for (var n = buyItemList.Count + _spare.Count; n < count; n++)
        {
            var made = new BuyItem(ItemType.None, 0, 0);
            (_made ??= new HashSet<BuyItem>(ReferenceEqualityComparer.Instance)).Add(made);
            _spare.Add(made);
        }
    }

    // Copies made by AddBuyItem, in the list or spare; entries added to the list from outside are never reused.
    [NonSerialized] private List<BuyItem>? _spare;
    [NonSerialized] private HashSet<BuyItem>? _made;

    /// <summary><see cref="WantsMore"/> as a condition, made once.</summary>
    public Func<bool> wantsMore => _wantsMore ??= WantsMore;

    [NonSerialized] private Func<bool>? _wantsMore;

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
