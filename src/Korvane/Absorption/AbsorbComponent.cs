using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>A receiver of items: what it accepts, how many it holds and what it has received.</summary>
public sealed class AbsorbComponent : IComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    public ItemType absorbItemType;

    /// <summary>Types of the items received, oldest first.</summary>
    public List<ItemType> absorbItemList = new();

    public int absorbItemMaxCount;

    /// <summary>Where arriving items fly to; the owner's position when absent.</summary>
    public Transform? absorbTransform;

    /// <summary>An extra gate; absent means always open.</summary>
    public Func<bool>? absorbCondition;

    /// <summary>Entries at the front of the list reserved for consumption.</summary>
    public int toBeUsedItemCount;

    /// <summary>The stall watch's memory of this receiver.</summary>
    [NonSerialized] internal StackAbsorbSystem.StallWatch? stallWatch;

    public ItemType AbsorbItemType => absorbItemType;

    public List<ItemType> AbsorbItemList => absorbItemList;

    public Transform? AbsorbTransform => absorbTransform;

    /// <summary>Empties the receiver and closes it to every type until one is added again.</summary>
    public void ClearAbsorbItemList()
    {
        absorbItemType = ItemType.None;
        absorbItemList.Clear();
        toBeUsedItemCount = 0;
    }

    /// <summary>Takes <paramref name="list"/> itself as the received list (the save record may share it).</summary>
    public void SetAbsorbList(List<ItemType> list) => absorbItemList = list;

    public void AddAbsorbItemType(ItemType type) => absorbItemType |= type;

    public void RemoveAbsorbItemType(ItemType type)
    {
        if ((absorbItemType & type) != 0) absorbItemType &= ~type;
    }

    public void SetAbsorbItemType(ItemType type) => absorbItemType = type;

    /// <summary>Records a received item of <paramref name="type"/> when there is room and the type is accepted.</summary>
    public void AbsorbItem(ItemType type)
    {
        if (absorbItemList.Count >= absorbItemMaxCount)
        {
            Log.Warning($"Absorb item list is full. Max count: {absorbItemMaxCount}, Current count: {absorbItemList.Count}");
            return;
        }
        if (!type.FitsIn(absorbItemType))
        {
            Log.Warning($"Item type {type} is not allowed to be absorbed.");
            return;
        }
        absorbItemList.Add(type);
    }

    /// <summary>Removes the oldest entry of <paramref name="type"/>, if the type is accepted.</summary>
    public void RemoveItem(ItemType type)
    {
        if (absorbItemList.Count == 0)
        {
            Log.Warning("Absorb item list is empty, cannot remove item.");
            return;
        }
        if ((type & absorbItemType) == 0) return;
        Log.Info(RemoveItemText(type));
        var index = absorbItemList.IndexOf(type);
        if (index < 0) return;
        absorbItemList.RemoveAt(index);
        // Reservations cannot outnumber what is left.
        if (toBeUsedItemCount > absorbItemList.Count) toBeUsedItemCount = absorbItemList.Count;
    }

    /// <summary>Reserves <paramref name="count"/> more entries for consumption; false, changing nothing, when too few are free.</summary>
    public bool ToBeUsedItem(int count)
    {
        if (count < 0 || absorbItemList.Count < toBeUsedItemCount + count) return false;
        toBeUsedItemCount += count;
        return true;
    }

    /// <summary>Entries not reserved yet.</summary>
    public int GetCanUsedItemCount() => absorbItemList.Count - toBeUsedItemCount;

    /// <summary>Consumes <paramref name="count"/> reserved entries from the front of the list.</summary>
    public void UseItems(int count)
    {
        if (count <= 0 || toBeUsedItemCount < count) return;
        absorbItemList.RemoveRange(0, Math.Min(count, absorbItemList.Count));
        toBeUsedItemCount -= count;
    }

    // The line of each single kind is made once: receivers remove items all the time.
    private static readonly string?[] RemoveItemTexts = new string?[32];

    private static string RemoveItemText(ItemType type)
    {
        var bits = (uint)type;
        if (System.Numerics.BitOperations.PopCount(bits) != 1) return $"Remove item: {type}";
        var i = System.Numerics.BitOperations.TrailingZeroCount(bits);
        return RemoveItemTexts[i] ??= $"Remove item: {type}";
    }

    public void SetAbsorbMaxCount(int count) => absorbItemMaxCount = count;

    public void SetAbsorbCondition(Func<bool>? condition) => absorbCondition = condition;

    public bool CheckAbsorbCondition() => absorbCondition?.Invoke() ?? true;

    /// <summary>True when an item of <paramref name="type"/> would be taken now: accepted, room left and the gate open.</summary>
    public bool CanAbsorb(ItemType type) => type.FitsIn(absorbItemType) && absorbItemList.Count < absorbItemMaxCount && CheckAbsorbCondition();
}
