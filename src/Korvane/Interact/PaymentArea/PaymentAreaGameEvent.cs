using System.Numerics;
using Plinwick.Engine;

namespace Korvane.ECS;

public sealed partial class GameEvent
{
    /// <summary>Assigned: places a payment area (icon, position, callback when paid, price items).</summary>
    public Action<Sprite?, Vector3, Action?, PaymentModel[]>? OnSummonPaymentArea;

    /// <summary>Reserved.</summary>
    public Action<PaymentAreaComponent>? paymentCallback;
}

public sealed partial class GameFunction
{
    /// <summary>Summons a payment area and answers its entity, or none.</summary>
    public Func<Sprite?, Vector3, Action?, PaymentModel[], Entity?>? GetSummonPaymentArea;
}
