using R3;

namespace Korvane;

/// <summary>One price line of a payment area: what is paid, the full price and what is still owed.</summary>
public sealed class PaymentModel
{
    public ItemType itemType;
    public int cost;
    public ReactiveProperty<int> currentCost;

    public PaymentModel() : this(ItemType.None, 0) { }

    public PaymentModel(ItemType itemType, int cost)
    {
        this.itemType = itemType;
        this.cost = cost;
        currentCost = new ReactiveProperty<int>(cost);
    }

    public ItemType ItemType => itemType;
    public int Cost => cost;
    public ReactiveProperty<int> CurrentCost => currentCost;

    public void SetCost(int n) => currentCost.Value = n;
    public void UpdateCost(int n) => currentCost.Value = n;
    public void AddCost(int n) => currentCost.Value += n;
}
