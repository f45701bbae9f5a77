using Korvane.Common;
using Plinwick.Engine;
using R3;

namespace Korvane;

/// <summary>One price line on a payment area: the picture of what is paid and what is still owed.</summary>
public sealed class PaymentCostView : Component
{
    public SpriteRenderer? icon;
    public TextLabel3D? costText;

    /// <summary>Under a money price that the money in hand cannot finish: how much is missing.</summary>
    public TextLabel3D? shortText;


    // The subscriptions to the shown model and to the money; a pooled area shows a new model each time it is summoned.
    [NonSerialized] private IDisposable? _subscription;
    [NonSerialized] private IDisposable? _moneySubscription;
    [NonSerialized] private PaymentModel? _model;
    [NonSerialized] private ReadOnlyReactiveProperty<int>? _money;

    public PaymentModel? model => _model;

    /// <summary>Shows <paramref name="picture"/> and the model's current remaining price, and follows every later one.</summary>
    public void Initialize(Sprite? picture, PaymentModel paymentModel)
    {
        _subscription?.Dispose();
        _moneySubscription?.Dispose();
        _moneySubscription = null;
        _money = null;
        _model = paymentModel;
        if (icon != null) icon.sprite = picture;
        UpdateCost(paymentModel.currentCost.Value);
        _subscription = paymentModel.currentCost.Subscribe(this, static (value, view) =>
        {
            if (value >= 0) view.UpdateCost(value);
        });
    }

    /// <summary>
    /// From now on a money price says how much is missing while the money in hand cannot finish it. Started when the
    /// farmer first stands on the area, so stations nobody has tried to pay make no text at every change of the money.
    /// </summary>
    public void FollowMoney(ReadOnlyReactiveProperty<int> money)
    {
        if (_money != null || _model is not { itemType: ItemType.Money }) return;
        _money = money;
        _moneySubscription = money.Subscribe(this, static (_, view) => view.UpdateShort());
    }

    public void UpdateCost(int cost)
    {
        costText?.SetText(DigitText.Of(cost));
        UpdateShort();
    }

    /// <summary>Whether the price follows the money in hand (from the farmer's first stand on the area on).</summary>
    public bool followsMoney => _money != null;

    /// <summary>Money still missing for the rest of the price; 0 when the money in hand is enough (or this is no money price).</summary>
    public int missing => _model != null && _money != null ? Math.Max(0, _model.currentCost.Value - _money.CurrentValue) : 0;

    // Paying stops when the money runs out: a player standing on the area sees what is still to be earned.
    private void UpdateShort()
    {
        if (shortText == null) return;
        var n = missing;
        // Made anew, not kept: what is missing seldom comes back to a value it had, so a cache would only grow.
        shortText.SetText(n > 0 ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{n} more needed") : string.Empty);
    }

    /// <summary>Stops following the model (the area left the world).</summary>
    public void Release()
    {
        _subscription?.Dispose();
        _subscription = null;
        _moneySubscription?.Dispose();
        _moneySubscription = null;
        _model = null;
        _money = null;
        shortText?.SetText(string.Empty);
    }
}
