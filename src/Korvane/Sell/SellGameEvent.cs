using System.Numerics;

namespace Korvane.ECS;

public sealed partial class GameEvent
{
    /// <summary>A buyer takes an item.</summary>
    public Action<BuyItemComponent, SellableItemComponent>? OnBuyItem;

    /// <summary>An item was sold.</summary>
    public Action<BuyItemComponent, SellableItemComponent>? OnBuyItemCallback;

    /// <summary>A buyer is satisfied.</summary>
    public Action<BuyItemComponent>? OnBuyComplete;

    /// <summary>Assigned: sets a buyer's price multiplier.</summary>
    public Action<BuyItemComponent, float>? SetBuyItemMultiplier;

    /// <summary>Sends a consumer with these wishes, or with drawn ones for none or an empty array.</summary>
    public Action<BuyItem[]?>? OnSummonConsumer;

    public Action<BuyItemComponent, MoveAbleComponent>? OnSummonConsumerCallback;

    /// <summary>Assigned: starts the consumer flow.</summary>
    public Action? OnSummonConsumers;
}

public sealed partial class GameFunction
{
    public Func<SellAreaComponent?>? GetSellAreaComponent;

    /// <summary>A consumer from the pool at a position.</summary>
    public Func<Vector3, Entity?>? GetConsumerEntityComponent;

    public Func<Entity?>? GetCurrentConsumerEntity;
}
