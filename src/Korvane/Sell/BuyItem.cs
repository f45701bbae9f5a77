using R3;

namespace Korvane;

/// <summary>
/// One wish of a buyer: which item kinds it takes, its weight in the draw of a consumer's extra
/// wish, and how many more items it takes (-1: without limit).
/// </summary>
public sealed class BuyItem
{
    /// <summary>The count of an entry that never runs out.</summary>
    public const int Unlimited = -1;

    public ItemType itemType;
    public int percent;
    public ReactiveProperty<int> itemCount;

    public BuyItem() : this(ItemType.None, 0, 0) { }

    public BuyItem(ItemType itemType, int percent, int itemCount)
    {
        this.itemType = itemType;
        this.percent = percent;
        this.itemCount = new ReactiveProperty<int>(itemCount);
    }

    public ReadOnlyReactiveProperty<int> ItemCount => itemCount;

    /// <summary>Only -1 is without limit; an entry at 0 (or another negative count) takes nothing more.</summary>
    public bool IsOpen => itemCount.Value > 0 || itemCount.Value == Unlimited;

    public void ReduceItemCount(int n) => itemCount.Value -= n;
    public void SetItemCount(int n) => itemCount.Value = n;
    public void AddItemCount(int n) => itemCount.Value += n;
}

/// <summary>A list of shopping-list entries kept as data.</summary>
public sealed class BuyItemList
{
    public List<BuyItem> buyItemList = new();
}
