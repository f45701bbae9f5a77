using Korvane.ECS;

namespace Korvane;

/// <summary>Pays for every item a buyer takes and announces the sale; opens each buyer to the kinds on its list.</summary>
public sealed class SellSystem : AGameSystem
{
    private readonly Action<Entity> _onSpawned;
    private readonly Action<BuyItemComponent, SellableItemComponent> _onBuyItem;
    private readonly Action<BuyItemComponent, SellableItemComponent> _onSold;
    private readonly Func<SellAreaComponent?> _getSellArea;

    public SellSystem()
    {
        _onSpawned = OnSpawnedBuyItemEntity;
        _onBuyItem = OnBuyItem;
        _onSold = OnSellableItem;
        _getSellArea = GetSellableItemComponent;
    }

    public override void SetupEvents()
    {
        gameEvent.onSpawnedEntity += _onSpawned;
        gameEvent.OnBuyItem += _onBuyItem;
        gameEvent.OnBuyItemCallback += _onSold;
        gameFunction.GetSellAreaComponent += _getSellArea;
    }

    public override void OnDestroy()
    {
        gameEvent.onSpawnedEntity -= _onSpawned;
        gameEvent.OnBuyItem -= _onBuyItem;
        gameEvent.OnBuyItemCallback -= _onSold;
        gameFunction.GetSellAreaComponent -= _getSellArea;
    }

    /// <summary>A buyer accepts every kind its list asks for.</summary>
    public void OnSpawnedBuyItemEntity(Entity entity)
    {
        var buyer = entity.GetComponent<BuyItemComponent>();
        var absorb = entity.GetComponent<AbsorbComponent>();
        if (buyer == null || absorb == null) return;
        absorb.SetAbsorbItemType(buyer.GetWantedTypes());
    }

    /// <summary>Pays the buyer's multiple of the price, truncated, then tells everyone of the sale.</summary>
    public void OnBuyItem(BuyItemComponent buyer, SellableItemComponent item)
    {
        var amount = (int)(buyer.multiplier * item.price);
        gameEvent.GetMoneyAction?.Invoke(amount);
        gameEvent.OnBuyItemCallback?.Invoke(buyer, item);
    }

    public void OnSellableItem(BuyItemComponent buyer, SellableItemComponent item) { }

    /// <summary>The counter's component: that of the first counter.</summary>
    public SellAreaComponent? GetSellableItemComponent() => entityManager.GetFirst<SellAreaGroup>()?.GetComponent<SellAreaComponent>();
}
