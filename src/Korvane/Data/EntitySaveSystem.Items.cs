using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

// Saved items: the entries the pile and the trays share, and the items taken back from their pools.
public sealed partial class EntitySaveSystem
{
    // The pile and the trays are written again at every item that comes or goes: their entries are
    // overwritten in place, and those a list no longer needs wait here for the next list that grows.
    private readonly SavedItems _savedItems = new();

    private sealed class SavedItems
    {
        private readonly List<ItemSaveData> _spare = new();

        public void Put(List<ItemSaveData> list, int i, ItemComponent item)
        {
            ItemSaveData saved;
            if (i < list.Count) saved = list[i];
            else
            {
                if (_spare.Count > 0)
                {
                    saved = _spare[^1];
                    _spare.RemoveAt(_spare.Count - 1);
                }
                else saved = new ItemSaveData();
                list.Add(saved);
            }
            saved.itemType = item.itemType;
            saved.price = item.owner?.GetComponent<SellableItemComponent>()?.price ?? 0;
        }

        public void Trim(List<ItemSaveData> list, int count)
        {
            for (var i = list.Count - 1; i >= count; i--)
            {
                _spare.Add(list[i]);
                list.RemoveAt(i);
            }
        }
    }

    /// <summary>A saved item taken from its pool with its saved price and announced; none for a kind this build has no item for.</summary>
    public Entity? OnSummonItem(ItemSaveData itemSaveData)
    {
        var template = Singleton.instance?.resourceData?.GetItemPrefab(itemSaveData.itemType);
        if (template == null)
        {
            Log.Warning($"A saved item of kind {(int)itemSaveData.itemType} has no item in this game; it is left out.");
            return null;
        }
        var entity = gameFunction.onSpawnEntityFromPool(template);
        entity.GetComponent<SellableItemComponent>()?.SetPrice(itemSaveData.price);
        gameEvent.onSpawnedEntity?.Invoke(entity);
        return entity;
    }
}
