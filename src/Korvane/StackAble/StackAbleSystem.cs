using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// The carrier's pile: loose items within reach fly onto it, it is laid out every frame bottom to top facing
/// the camera, and items leave it when a receiver takes them.
/// </summary>
public sealed class StackAbleSystem : AGameSystem, IUpdateSystem
{
    // Cached so that the per-frame walks allocate nothing.
    private readonly Action<StackAbleGroup> _scanItem;
    private readonly Action<StackGroup> _layoutPile;
    private readonly Action _cantStack;
    private readonly Func<Entity?> _getTruckEntity;

    // Per-frame scratch: the carriers that can pick up this frame and the camera's rotation.
    private readonly List<StackComponent> _carriers = new();
    private float _reachSquared;
    private Quaternion _cameraRotation;
    private bool _hasCamera;

    public StackAbleSystem()
    {
        _scanItem = ScanItem;
        _layoutPile = LayoutPile;
        _cantStack = OnCantStack;
        _getTruckEntity = GetTruckEntity;
    }

    public override void SetupEvents()
    {
        gameEvent.onSpawnedEntity += OnSpawnedStackAbleEntity;
        // The stack system's own answer to a full pile; others may replace it.
        gameEvent.CantStackAction = _cantStack;
        gameEvent.onStackAction += StackItem;
        gameEvent.OnStackCallback += StackItemCallback;
        gameEvent.OnStackRemoveAction += RemoveStackItem;
        gameFunction.GetTruckEntity = _getTruckEntity;
    }

    public override void OnDestroy()
    {
        gameEvent.onSpawnedEntity -= OnSpawnedStackAbleEntity;
        if (gameEvent.CantStackAction == _cantStack) gameEvent.CantStackAction = null;
        gameEvent.onStackAction -= StackItem;
        gameEvent.OnStackCallback -= StackItemCallback;
        gameEvent.OnStackRemoveAction -= RemoveStackItem;
        if (gameFunction.GetTruckEntity == _getTruckEntity) gameFunction.GetTruckEntity = null;
    }

    public void OnUpdate(float deltaTime)
    {
        StackAbleItemStackAction();
        UpdateStack();
    }

    public void OnSpawnedStackAbleEntity(Entity entity)
    {
        var stackAble = entity.GetComponent<StackAbleComponent>();
        if (stackAble == null) return;
        stackAble.SetStackAble(true);
        stackAble.SetRestoring(false);
        stackAble.SetRendererPosition();
    }

    private void OnCantStack() { }

    /// <summary>Offers every free item to each active carrier within reach on the ground plane that accepts its type.</summary>
    public void StackAbleItemStackAction()
    {
        var carriers = entityManager.GetChunk<StackGroup>().groups;
        var count = carriers.Count;
        for (var i = 0; i < count; i++)
        {
            var record = (StackGroup)carriers[i];
            if (record.isActivated && record.entity.gameObject.activeInHierarchy) _carriers.Add(record.data1);
        }
        if (_carriers.Count == 0) return;
        var reach = gameStat.InteractDistance;
        _reachSquared = reach * reach;
        entityManager.Foreach(_scanItem);
        _carriers.Clear();
    }

    private void ScanItem(StackAbleGroup record)
    {
        if (!record.data1.isStackAble) return;
        var item = record.entity.GetComponent<ItemComponent>();
        if (item == null) return;
        var position = record.entity.transform.position;
        for (var i = 0; i < _carriers.Count; i++)
        {
            var carrier = _carriers[i];
            var at = carrier.owner.transform.position;
            var dx = at.X - position.X;
            var dz = at.Z - position.Z;
            if (dx * dx + dz * dz > _reachSquared) continue;
            if (item.itemType.FitsIn(carrier.itemType)) gameEvent.onStackAction?.Invoke(carrier, item);
        }
    }

    /// <summary>Puts the item on top of the pile: it flies to its slot and lands there.</summary>
    public void StackItem(StackComponent stack, ItemComponent item)
    {
        var stacks = stack.stacks;
        if (stacks.Contains(item)) return;
        if (!item.itemType.FitsIn(stack.itemType)) return;
        if (stacks.Count >= stack.maxStackCount)
        {
            gameEvent.CantStackAction?.Invoke();
            return;
        }
        var entity = item.owner;
        var stackAble = entity?.GetComponent<StackAbleComponent>();
        if (entity == null || stackAble == null || !stackAble.isStackAble) return;

        // The slot sits on everything already on the pile, items still in flight included.
        var slot = 0f;
        for (var i = 0; i < stacks.Count; i++) slot += HeightOf(stacks[i]);

        stacks.Add(item);
        stackAble.SetStackMove(true);
        // It belongs to the pile from now: a tray it leaves must not count it, nor offer it again.
        stackAble.SetStackAble(false);
        var transform = entity.transform;
        if (transform.parent != null && transform.parent != stack.PileBase) transform.SetParent(null, true);
        gameEvent.onVibration?.Invoke(HapticsType.Light);

        StartFlight(stack, item, stackAble, slot);
        gameEvent.OnStackCallback?.Invoke(stack, item);
    }

    // The flight's target and landing are the item's own delegates, made once for the item object and given this
    // flight's pile and slot, so a pile that fills and empties all day allocates nothing.
    private void StartFlight(StackComponent stack, ItemComponent item, StackAbleComponent stackAble, float slot)
    {
        var flight = stackAble.flight ??= new StackFlight();
        flight.stack = stack;
        flight.item = item;
        flight.stackAble = stackAble;
        flight.slot = slot;
        flight.pile = stack.PileBase;
        gameEvent.OnYEaseMoveActionChanged?.Invoke(EaseCurves.MoveCurve, EaseCurves.LiftCurve, item.owner.transform, flight.target, flight.land);
    }

    internal static void Land(StackComponent stack, ItemComponent item, StackAbleComponent stackAble, float slot)
    {
        stackAble.SetStackAble(false);
        stackAble.SetStackMove(false);
        stackAble.SetRestoring(false);
        // Taken off the pile while still flying (a receiver was quicker): it belongs to that receiver now.
        if (!stack.stacks.Contains(item)) return;
        var transform = item.owner.transform;
        transform.SetParent(stack.PileBase, true);
        transform.localPosition = new Vector3(0f, slot, 0f);
    }

    public void StackItemCallback(StackComponent stack, ItemComponent item)
    {
        // The saved pile landing again at a start is silent.
        if (item.IsRestoring()) return;
        gameEvent.onVibration?.Invoke(HapticsType.Light);
        gameEvent.OnAudioPlay?.Invoke(AudioEnum.GetItemSE, stack.owner.transform.position);
    }

    /// <summary>Lays every pile out bottom to top, each resting item on the one below and facing the camera.</summary>
    public void UpdateStack()
    {
        var camera = Camera.main;
        _hasCamera = camera != null;
        if (camera != null) _cameraRotation = camera.transform.rotation;
        entityManager.Foreach(_layoutPile);
    }

    private void LayoutPile(StackGroup record)
    {
        var stack = record.data1;
        var stacks = stack.stacks;
        if (stacks.Count == 0) return;
        var pile = stack.PileBase;
        var y = 0f;
        for (var i = 0; i < stacks.Count; i++)
        {
            var entity = stacks[i].owner;
            if (entity == null) continue;
            var stackAble = entity.GetComponent<StackAbleComponent>();
            if (stackAble != null)
            {
                // An item in a pile is never picked up again.
                stackAble.SetStackAble(false);
                if (stackAble.isStackMove) continue;
            }
            var transform = entity.transform;
            if (transform.parent != pile) transform.SetParent(pile, true);
            transform.localPosition = new Vector3(0f, y, 0f);
            if (_hasCamera) transform.rotation = _cameraRotation;
            y += stackAble?.GetRendererHeight() ?? 0f;
        }
    }

    /// <summary>Takes the item off the pile; the items above close the gap at the next layout.</summary>
    public void RemoveStackItem(StackComponent stack, ItemComponent item)
    {
        if (!stack.stacks.Remove(item)) return;
        var entity = item.owner;
        entity?.transform.SetParent(null, true);
        // Off the pile it is the receiver's: nothing may pick it up again on its way.
        var stackAble = entity?.GetComponent<StackAbleComponent>();
        if (stackAble != null) stackAble.SetStackAble(false);
        gameEvent.onVibration?.Invoke(HapticsType.Light);
        gameEvent.OnAudioPlay?.Invoke(AudioEnum.GetItemSE, entity?.transform.position ?? stack.owner.transform.position);
        gameEvent.OnStackRemoveCallback?.Invoke(stack, item);
    }

    /// <summary>The last buyer that buys without limit (a wish with count −1): the truck.</summary>
    public Entity? GetTruckEntity()
    {
        Entity? truck = null;
        var buyers = entityManager.GetChunk<BuyItemGroup>().groups;
        for (var i = 0; i < buyers.Count; i++)
        {
            var record = (BuyItemGroup)buyers[i];
            if (!record.isActivated) continue;
            var wishes = record.data1.buyItemList;
            for (var k = 0; k < wishes.Count; k++)
            {
                if (wishes[k].itemCount.Value != -1) continue;
                truck = record.entity;
                break;
            }
        }
        return truck;
    }

    private static float HeightOf(ItemComponent item) => item.owner?.GetComponent<StackAbleComponent>()?.GetRendererHeight() ?? 0f;
}

/// <summary>One item's flight onto a pile: where it goes and what happens when it lands.</summary>
internal sealed class StackFlight
{
    public StackComponent stack = null!;
    public ItemComponent item = null!;
    public StackAbleComponent stackAble = null!;
    public Transform pile = null!;
    public float slot;
    public readonly Func<Vector3> target;
    public readonly Action land;

    public StackFlight()
    {
        target = () => pile.position + new Vector3(0f, slot, 0f);
        land = () => StackAbleSystem.Land(stack, item, stackAble, slot);
    }
}
