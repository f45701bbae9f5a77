using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>A spot on the ground that takes payments until its price items are paid.</summary>
public sealed class PaymentAreaComponent : IComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    /// <summary>What the area is for (the summoner's picture).</summary>
    public Sprite? icon;

    /// <summary>The area's label, authored on the template.</summary>
    public PaymentView? paymentView;

    public List<PaymentModel> paymentModels = new();

    /// <summary>Takes payments; a task's area opens once its task line and arrow are showing.</summary>
    public bool isOpen = true;

    /// <summary>Runs once when every price item is paid.</summary>
    public Action? onPayment;

    public Sprite? Icon => icon;
    public PaymentView? PaymentView => paymentView;
    public List<PaymentModel> PaymentModels => paymentModels;

    public void ResetPaymentModels() => paymentModels.Clear();

    /// <summary>Adds a price item; none, one already listed and one costing nothing are refused.</summary>
    public void AddPaymentModel(PaymentModel? model)
    {
        if (model == null || model.cost <= 0 || paymentModels.Contains(model)) return;
        paymentModels.Add(model);
    }

    /// <summary>Lowers (a negative amount) the first price item of the type, and completes the area once nothing is owed.</summary>
    public void Payment(ItemType itemType, int amount)
    {
        var models = paymentModels;
        var n = models.Count;
        for (var i = 0; i < n; i++)
        {
            if (models[i].itemType != itemType) continue;
            models[i].AddCost(amount);
            break;
        }
        if (n == 0) return;
        for (var i = 0; i < n; i++)
        {
            if (models[i].currentCost.Value != 0) return;
        }
        InvokePayment();
    }

    /// <summary>The first price item of a type, or none.</summary>
    public PaymentModel? FirstModel(ItemType itemType)
    {
        foreach (var m in paymentModels)
        {
            if (m.itemType == itemType) return m;
        }
        return null;
    }

    public void SetPaymentIcon(Sprite? sprite)
    {
        if (sprite != null) icon = sprite;
    }

    public void SetPaymentAction(Action? callback) => onPayment = callback;

    public void AddPaymentAction(Action callback) => onPayment += callback;

    public void InvokePayment() => onPayment?.Invoke();
}
