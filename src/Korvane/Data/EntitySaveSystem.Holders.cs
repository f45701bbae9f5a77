using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

// Item holders (the machines' trays): their items and levels, watched and restored.
public sealed partial class EntitySaveSystem
{
    /// <summary>
    /// An item holder (a machine's tray): the items at its summon point and its level. The watches
    /// keep to the record made here, found once, so a holder that moves keeps its own record.
    /// </summary>
    public void OnSummonedItemEntity(Entity entity)
    {
        var summon = entity.GetComponent<SummonComponent>();
        var point = summon?.summonTransform;
        if (point == null) return;
        var life = Claim(entity, Part.Holder);
        if (life == null) return;
        var level = entity.GetComponent<MasterDataLevelComponent>();
        var position = entity.transform.position;
        var entry = FindHolder(position);
        // Sheep and tufts have summon points too but hold nothing and have no level: they get a record
        // only once something stays at their point, so pooled tufts regrowing elsewhere add none.
        if (entry == null && level != null)
        {
            entry = new SummonItemSaveData { position = position, level = level.level };
            summonItemSaveData.Add(entry);
        }
        WatchHolder(life, point, level, entity.GetComponent<ItemChangeComponent>(), position, entry);
    }

    private void WatchHolder(Life life, Transform point, MasterDataLevelComponent? level, ItemChangeComponent? machine, Vector3 position, SummonItemSaveData? entry)
    {
        // A machine's products sliding into its tray count with it: they are in no other list on their way.
        Watch(life, () => (held: point.childCount, sliding: machine?.slidingCount ?? 0), _ =>
        {
            if (entry == null)
            {
                if (!HoldsItems(point) && (machine == null || machine.slidingCount == 0)) return;
                entry = new SummonItemSaveData { position = position };
                summonItemSaveData.Add(entry);
            }
            WriteHeld(entry, point, machine);
        }, loadedOnly: false, skipFirst: true);
        if (level == null) return;
        Watch(life, () => level.level, v =>
        {
            if (entry != null) entry.level = v;
        }, loadedOnly: false, skipFirst: true);
    }

    private SummonItemSaveData? FindHolder(Vector3 position)
    {
        foreach (var e in summonItemSaveData)
        {
            if (Vector3.DistanceSquared(e.position, position) < SamePositionSquared) return e;
        }
        return null;
    }

    private static bool HoldsItems(Transform point)
    {
        for (var i = 0; i < point.childCount; i++)
        {
            if (ItemOf(point.GetChild(i)) != null) return true;
        }
        return false;
    }

    private static ItemComponent? ItemOf(Transform child) => child.gameObject.GetComponent<EntityComponent>()?.owner?.GetComponent<ItemComponent>();

    private void WriteHeld(SummonItemSaveData entry, Transform point, ItemChangeComponent? machine)
    {
        var list = entry.ItemData;
        var n = 0;
        for (var i = 0; i < point.childCount; i++)
        {
            var item = ItemOf(point.GetChild(i));
            if (item == null) continue;
            _savedItems.Put(list, n++, item);
        }
        entry.arriving = 0;
        if (machine != null)
        {
            for (var i = 0; i < machine.slidingCount; i++)
            {
                var item = machine.SlidingProduct(i).GetComponent<ItemComponent>();
                if (item == null) continue;
                _savedItems.Put(list, n++, item);
                entry.arriving++;
            }
        }
        _savedItems.Trim(list, n);
    }

    private void RestoreHolders()
    {
        foreach (var entry in summonItemSaveData.ToArray())
        {
            var holder = entityManager.GetClosestEntityToPoint<SummonGroup>(entry.position);
            if (holder == null || Vector3.Distance(holder.transform.position, entry.position) > HolderMatchDistance) continue;
            var point = holder.GetComponent<SummonComponent>()?.summonTransform;
            if (point != null)
            {
                var items = entry.ItemData.ToArray();
                // Products that were sliding out of the machine slide out of it again.
                var machine = holder.GetComponent<ItemChangeComponent>();
                var inTray = machine == null ? items.Length : items.Length - Math.Clamp(entry.arriving, 0, items.Length);
                for (var i = 0; i < items.Length; i++)
                {
                    var item = OnSummonItem(items[i]);
                    if (item == null) continue;
                    if (i >= inTray)
                    {
                        machine!.SlideToTray(item);
                        continue;
                    }
                    item.transform.SetParent(point, false);
                    item.transform.localPosition = new Vector3(0.1f, 0.1f, 0.1f);
                }
            }
            var level = holder.GetComponent<MasterDataLevelComponent>();
            if (level == null || entry.level <= 0) continue;
            level.SetLevel(entry.level);
            entry.level = level.level;
        }
    }
}
