using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>A spot on the ground that takes payments until its price items are paid.</summary>
public sealed class PaymentAreaComponent : IComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    /// <summary>What the area is for (the summoner's picture).</summary>
    public Sprite? icon;

    public List<PaymentModel> paymentModels = new();

    /// <summary>Runs once when every price item is paid.</summary>
    public Action? onPayment;
}
