using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>Turns new items towards the camera, gives products the icon of their price and clears away loose grass.</summary>
public sealed class ItemSystem : AGameSystem
{
    /// <summary>Milliseconds a loose grass item lies on the ground before it goes.</summary>
    public const int GrassLifeTimeMilliseconds = 60000;

    public override void SetupEvents()
    {
        gameEvent.onSpawnedEntity += OnSpawnedItem;
        gameEvent.onSpawnedEntity += OnSpawnedGrassItem;
    }

    public override void OnDestroy()
    {
        gameEvent.onSpawnedEntity -= OnSpawnedItem;
        gameEvent.onSpawnedEntity -= OnSpawnedGrassItem;
    }

    public void OnSpawnedItem(Entity entity)
    {
        var item = entity.GetComponent<ItemComponent>();
        if (item == null) return;

        var camera = Camera.main;
        if (camera != null) entity.transform.rotation = camera.transform.rotation;

        if (item.itemType == ItemType.Production)
        {
            var sellable = entity.GetComponent<SellableItemComponent>();
            if (sellable == null) return;
            var sprite = ItemObjectExtensions.CurrentResources?.GetItemSpriteByType(ItemType.Production, sellable.price / 1000);
            if (sprite != null) item.SetSprite(sprite);
        }
    }

    public void OnSpawnedGrassItem(Entity entity)
    {
        var item = entity.GetComponent<ItemComponent>();
        if (item == null || item.itemType != ItemType.Grass) return;
        RemoveLooseGrassLater(entity, entity.life).Forget();
    }

    private async LoopTask RemoveLooseGrassLater(Entity entity, int life)
    {
        await GameTask.Delay(GrassLifeTimeMilliseconds);
        // Grass that went back to its pool (or came out again) before the minute was up is not taken a second time.
        if (entity.life != life) return;
        // Picked-up grass hangs under the pile or a receiver; only grass still lying loose goes. Grass flying
        // onto the pile or off it to a receiver has no parent for a moment, but is no longer free to pick up.
        if (entity.transform.parent != null) return;
        var stackAble = entity.GetComponent<StackAbleComponent>();
        if (stackAble != null && (!stackAble.isStackAble || stackAble.isStackMove)) return;
        gameEvent.onRemovedEntity?.Invoke(entity);
    }
}
