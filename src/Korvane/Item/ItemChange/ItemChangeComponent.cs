using Korvane.ECS;
using Plinwick.Engine;
using R3;

namespace Korvane;

/// <summary>A conversion machine: what it takes, its trays and the running conversion.</summary>
public sealed class ItemChangeComponent : IComponent
{
    public ItemType insertType;

    /// <summary>Inputs consumed by one conversion.</summary>
    public int insertCount;

    /// <summary>The machine body: it pulses, inputs fly into it, products come out of it.</summary>
    public Transform? machineTransform;

    /// <summary>Inputs received and not yet consumed, in order of arrival.</summary>
    public List<ItemType> currentInsertList = new();

    /// <summary>The inputs consumed by the latest conversion.</summary>
    public List<ItemType> currentChangingList = new();

    /// <summary>True from the start of a conversion's timer until its product is released.</summary>
    public ReactiveProperty<bool> startItemChange = new(false);

    public ItemType returnType;

    /// <summary>Capacity of the output tray.</summary>
    public int returnMaxCount;

    /// <summary>Seconds of one conversion.</summary>
    public float itemChangeTime;

    /// <summary>Input tray: one visual item per entry of <see cref="currentInsertList"/>.</summary>
    public Transform? insertSortItemTransform;

    /// <summary>Output tray: finished products wait here for the farmer.</summary>
    public Transform? returnItemSortTransform;

    [field: NonSerialized] public Entity owner { get; set; } = null!;

    // The running cycle, advanced by the conversion system each frame.
    [NonSerialized] internal ItemChangeSystem.CyclePhase phase;
    [NonSerialized] internal float timer;
    [NonSerialized] internal Entity? product;
    [NonSerialized] internal bool cycleRunning;

    /// <summary>Products on their way from the body to the output tray, oldest first; they already take their room in it.</summary>
    [NonSerialized] internal readonly List<Entity> sliding = new();

    /// <summary>Products on their way from the body to the output tray.</summary>
    public int slidingCount => sliding.Count;

    /// <summary>The product on its way to the output tray at <paramref name="index"/> (below <see cref="slidingCount"/>), oldest first.</summary>
    public Entity SlidingProduct(int index) => sliding[index];

    public ItemType InsertType => insertType;
    public int InsertCount => insertCount;
    public Transform? MachineTransform => machineTransform;
    public List<ItemType> CurrentInsertList => currentInsertList;
    public List<ItemType> CurrentChangingList => currentChangingList;
    public ReadOnlyReactiveProperty<bool> StartItemChangeProperty => startItemChange;
    public ItemType ReturnType => returnType;
    public int ReturnMaxCount => returnMaxCount;
    public float ItemChangeTime => itemChangeTime;
    public Transform? ReturnItemSortTransform => returnItemSortTransform;

    /// <summary>Products in the output tray, counted live, with those still sliding into it.</summary>
    public int returnItemCount => (returnItemSortTransform?.childCount ?? 0) + slidingCount;

    /// <summary>
    /// A product (announced already) leaves the body for the output tray, where it takes its room from now; the
    /// conversion system slides it there.
    /// </summary>
    public void SlideToTray(Entity product)
    {
        if (machineTransform != null) product.transform.position = machineTransform.position;
        var stackAble = product.GetComponent<StackAbleComponent>();
        if (stackAble != null) stackAble.isStackAble = false;
        sliding.Add(product);
    }

    public void SetStartItemChange(bool value) => startItemChange.Value = value;

    public void SetCreateTime(float seconds) => itemChangeTime = seconds;

    public void SetReturnType(ItemType type) => returnType = type;

    /// <summary>
    /// Takes the first <see cref="insertCount"/> inputs, in order, out of the waiting list into
    /// <see cref="currentChangingList"/> and answers that list; none while fewer are waiting. (The batch lives in
    /// that one list, so taking a batch makes no garbage; it holds until the next batch is taken.)
    /// </summary>
    public List<ItemType>? StartItemChange()
    {
        if (insertCount <= 0 || currentInsertList.Count < insertCount) return null;
        currentChangingList.Clear();
        for (var i = 0; i < insertCount; i++) currentChangingList.Add(currentInsertList[i]);
        currentInsertList.RemoveRange(0, insertCount);
        return currentChangingList;
    }
}
