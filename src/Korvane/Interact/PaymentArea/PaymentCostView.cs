using Korvane.Common;
using Plinwick.Engine;
using R3;

namespace Korvane;

/// <summary>One price line on a payment area: the picture of what is paid and what is still owed.</summary>
public sealed class PaymentCostView : Component
{
    public SpriteRenderer? icon;
    public TextLabel3D? costText;

    // The subscription to the shown model; a pooled area shows a new model each time it is summoned.
    [NonSerialized] private IDisposable? _subscription;
    [NonSerialized] private PaymentModel? _model;

    public PaymentModel? model => _model;

    /// <summary>Shows <paramref name="picture"/> and the model's current remaining price, and follows every later one.</summary>
    public void Initialize(Sprite? picture, PaymentModel paymentModel)
    {
        _subscription?.Dispose();
        _model = paymentModel;
        if (icon != null) icon.sprite = picture;
        UpdateCost(paymentModel.currentCost.Value);
        _subscription = paymentModel.currentCost.Subscribe(this, static (value, view) =>
        {
            if (value >= 0) view.UpdateCost(value);
        });
    }

    public void UpdateCost(int cost) => costText?.SetText(DigitText.Of(cost));

    /// <summary>Stops following the model (the area left the world).</summary>
    public void Release()
    {
        _subscription?.Dispose();
        _subscription = null;
        _model = null;
    }
}
