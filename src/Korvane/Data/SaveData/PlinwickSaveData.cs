using System.Numerics;
using Korvane.Core;

namespace Korvane;

/// <summary>
/// The farm's whole progress. Field order is the member order of the save file: keep it, and add
/// new fields at the end (an older file simply lacks them and they keep their defaults).
/// </summary>
public sealed class PlinwickSaveData : ISaveData
{
    public PlayerSaveData PlayerSaveData = new();
    public List<AbsorbSaveData> AbsorbSaveData = new();
    public int totalGoldenSheepCount;
    public List<AnimalSaveData> AnimalSaveData = new();
    public List<SummonItemSaveData> SummonItemSaveData = new();
    public List<PaymentAreaSaveData> PaymentAreaSaveData = new();
    public int grassAreaLevel = 1;
    public int animalAreaLevel = 1;
    public bool isSummonConsumer;
    public bool isClearTutorial;
    public List<int> currentTasks = new();
    public List<int> currentTaskValues = new();
    public List<int> completedTasks = new();
    public int goldAmount;
    public bool useVibration = true;
    public int masterSoundVolume;
    public int masterBgmVolume;
    public int masterSeVolume = DefaultSeVolume;

    /// <summary>The effects' volume of a new game, in decibels: effects sit above the music.</summary>
    public const int DefaultSeVolume = 10;

    /// <summary>Run-time flag: true once the saved entities have been restored. Its value in a file means nothing.</summary>
    public bool isLoaded;
    /// <summary>One count per running task: a file from elsewhere may hold fewer (the missing are 0) or more (dropped).</summary>
    public void EvenUpTaskValues()
    {
        while (currentTaskValues.Count < currentTasks.Count) currentTaskValues.Add(0);
        if (currentTaskValues.Count > currentTasks.Count)
        {
            currentTaskValues.RemoveRange(currentTasks.Count, currentTaskValues.Count - currentTasks.Count);
        }
    }
}

public sealed class PlayerSaveData
{
    public int level = 1;
    public List<ItemSaveData> stackItemList = new();
}

public sealed class ItemSaveData
{
    public ItemType itemType;
    public int price;

    public ItemSaveData() { }

    public ItemSaveData(ItemType itemType, int price)
    {
        this.itemType = itemType;
        this.price = price;
    }
}

/// <summary>
/// The contents of one item receiver, keyed by the kinds it accepts. The list is the receiver's own
/// list of item kinds (shared while the farm runs); in the file the kinds are their integers.
/// </summary>
public sealed class AbsorbSaveData
{
    public Vector3 position;
    public ItemType InsertItemType;
    public List<ItemType> InsertItemList = new();

    public AbsorbSaveData() { }

    public AbsorbSaveData(Vector3 position, ItemType insertItemType, List<ItemType>? insertItemList)
    {
        this.position = position;
        InsertItemType = insertItemType;
        InsertItemList = insertItemList ?? new List<ItemType>();
    }
}

public sealed class AnimalSaveData
{
    public Vector3 position;
    public Vector3 rotation;
    public int health;

    /// <summary>Golden or normal: a golden sheep is progress (its wool is worth more). Absent in older files: normal.</summary>
    public AnimalType animalType;
}

/// <summary>One item holder (an entity whose summon point holds items), keyed by its position.</summary>
public sealed class SummonItemSaveData
{
    public Vector3 position;
    public int level;
    public List<ItemSaveData> ItemData = new();

    /// <summary>How many of the last items of <see cref="ItemData"/> were still sliding out of a machine into this tray.</summary>
    public int arriving;
}

/// <summary>One open payment area, keyed by its position: what is still owed per item kind.</summary>
public sealed class PaymentAreaSaveData
{
    public Vector3 position;
    public List<PaymentModel> models = new();

    public PaymentAreaSaveData() { }

    public PaymentAreaSaveData(Vector3 position, List<PaymentModel>? models)
    {
        this.position = position;
        this.models = models ?? new List<PaymentModel>();
    }
}
