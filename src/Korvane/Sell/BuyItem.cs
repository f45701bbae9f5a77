using R3;

namespace Korvane;

/// <summary>
/// One wish of a buyer: which item kinds it takes, its weight in the draw of a consumer's extra
/// wish, and how many more items it takes (-1: without limit).
/// </summary>
public sealed class BuyItem
{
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

    public void ReduceItemCount(int n) => itemCount.Value -= n;
    public void SetItemCount(int n) => itemCount.Value = n;
    public void AddItemCount(int n) => itemCount.Value += n;
}
