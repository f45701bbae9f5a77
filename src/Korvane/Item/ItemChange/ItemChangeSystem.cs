using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// Runs the machines' conversion cycles and their motion: inputs shown in the input tray, a full batch flown
/// into the body, the body pulsing while it converts, the product held until the output tray has room and then
/// slid into it. Every cycle and motion is advanced here once per frame, so a busy farm allocates nothing.
/// </summary>
/// <remarks>
/// One cycle per machine: waiting for a batch, one frame's pause, converting, holding. The release starts the
/// next cycle while its product is still sliding.
/// </remarks>
public sealed class ItemChangeSystem : AGameSystem, IUpdateSystem
{
    /// <summary>Angular speed of the pulse, radians per second.</summary>
    public float speed;

    /// <summary>Amplitude of the pulse.</summary>
    public float scaleAmount;

    /// <summary>Seconds an input takes to fly from the tray into the body.</summary>
    public float itemMoveDuration;

    /// <summary>Units a product slides per 60th of a second on its way to the output tray.</summary>
    public const float ReleaseStep = 0.1f;

    /// <summary>Price a golden yarn adds to a product.</summary>
    public const int GoldenYarnBonus = 1000;

    internal enum CyclePhase
    {
        Idle,
        WaitBatch,
        WaitFrame,
        Converting,
        Holding,
        Stalled,
    }

    private struct Flight
    {
        public Entity item;
        public ItemChangeComponent machine;
        public float t;
    }

    private readonly List<ItemChangeComponent> _cycles = new();
    private readonly List<Flight> _flights = new();
    private readonly Action<ItemChangeComponent, ItemType> _onInsert;
    private readonly Action<ItemChangeComponent> _onStart;
    private readonly Action<ItemChangeComponent, Entity> _onEnd;
    private readonly Func<ItemChangeComponent, List<ItemType>, Entity?> _getChangedItem;

    public ItemChangeSystem()
    {
        speed = 3f;
        scaleAmount = 0.05f;
        itemMoveDuration = 2f;
        _onInsert = OnInsertItem;
        _onStart = OnItemChangeStart;
        _onEnd = OnItemChangeEnd;
        _getChangedItem = GetChangedItem;
    }

    /// <summary>Inputs flying into bodies now.</summary>
    public int flyingCount => _flights.Count;

    /// <summary>The input flying into a body at <paramref name="index"/> (below <see cref="flyingCount"/>).</summary>
    public Entity FlyingItem(int index) => _flights[index].item;

    public override void SetupEvents()
    {
        gameEvent.OnInsertItem += _onInsert;
        gameEvent.OnItemChangeStart += _onStart;
        gameEvent.OnItemChangeEnd += _onEnd;
        gameFunction.GetChangedItem += _getChangedItem;
    }

    public override void OnDestroy()
    {
        gameEvent.OnInsertItem -= _onInsert;
        gameEvent.OnItemChangeStart -= _onStart;
        gameEvent.OnItemChangeEnd -= _onEnd;
        gameFunction.GetChangedItem -= _getChangedItem;
    }

    /// <summary>Shows an accepted input in the input tray and queues it for the next batch.</summary>
    public void OnInsertItem(ItemChangeComponent machine, ItemType type)
    {
        if (!type.FitsIn(machine.insertType)) return;
        var item = SpawnItem(type);
        if (item != null)
        {
            if (machine.insertSortItemTransform != null) item.transform.SetParent(machine.insertSortItemTransform, false);
            gameEvent.onSpawnedEntity?.Invoke(item);
            SetStackAble(item, false);
        }
        machine.currentInsertList.Add(type);
    }

    /// <summary>The machine's next cycle waits for a full batch; a machine already in a cycle keeps that one.</summary>
    public void OnItemChangeStart(ItemChangeComponent machine)
    {
        if (machine.cycleRunning) return;
        machine.cycleRunning = true;
        machine.phase = CyclePhase.WaitBatch;
        if (!_cycles.Contains(machine)) _cycles.Add(machine);
    }

    /// <summary>The conversion is done: the product waits in the body until the output tray has room.</summary>
    public void OnItemChangeEnd(ItemChangeComponent machine, Entity product)
    {
        machine.product = product;
        machine.phase = CyclePhase.Holding;
        machine.cycleRunning = true;
        if (!_cycles.Contains(machine)) _cycles.Add(machine);
    }

    /// <summary>
    /// One wool makes a yarn, one golden wool a golden yarn, two or more inputs a product worth its template's price
    /// plus a bonus per golden yarn; anything else makes nothing.
    /// </summary>
    public Entity? GetChangedItem(ItemChangeComponent machine, List<ItemType> consumed)
    {
        var resources = Singleton.instance?.resourceData;
        if (resources == null || consumed.Count == 0) return null;
        if (consumed.Count == 1)
        {
            var template = consumed[0] switch
            {
                ItemType.Wool => resources.YarnPrefab,
                ItemType.GoldenWool => resources.GoldenYarnPrefab,
                _ => null,
            };
            return template == null ? null : gameFunction.onSpawnEntityFromPool(template);
        }
        var productTemplate = resources.ProductionPrefab;
        if (productTemplate == null) return null;
        var product = gameFunction.onSpawnEntityFromPool(productTemplate);
        var golden = 0;
        for (var i = 0; i < consumed.Count; i++)
        {
            if (consumed[i] == ItemType.GoldenYarn) golden++;
        }
        // Always from the template's price: a pooled product keeps the price of its last life.
        var basePrice = TemplatePrice(productTemplate);
        product.GetComponent<SellableItemComponent>()?.SetPrice(basePrice + GoldenYarnBonus * golden);
        return product;
    }

    private static int TemplatePrice(EntityComponent template)
    {
        foreach (var c in template.components)
        {
            if (c is SellableItemComponent s) return s.price;
        }
        return 0;
    }

    public void OnUpdate(float deltaTime)
    {
        for (var i = 0; i < _cycles.Count; i++) Advance(_cycles[i], deltaTime);
        MoveFlights(deltaTime);
        MoveSlides(deltaTime);

        var machines = entityManager.GetChunk<ItemChangeMachineGroup>().groups;
        var time = (float)Time.time;
        for (var i = 0; i < machines.Count; i++)
        {
            var record = (ItemChangeMachineGroup)machines[i];
            var machine = record.data2;
            if (machine == null || !record.isActivated) continue;
            UpdateItemChangingScale(machine, time);
            // A machine not built yet (level 0) is only a place to pay for it: its bubble waits for the build.
            var bubble = record.entity.GetComponent<BubbleComponent>();
            if (bubble != null && record.data3 != null) bubble.isSuppressed = record.data3.level <= 0;
        }
    }

    private void Advance(ItemChangeComponent machine, float deltaTime)
    {
        switch (machine.phase)
        {
            case CyclePhase.WaitBatch:
                if (machine.insertCount > 0 && machine.currentInsertList.Count >= machine.insertCount) machine.phase = CyclePhase.WaitFrame;
                return;
            case CyclePhase.WaitFrame:
                TakeBatch(machine);
                return;
            case CyclePhase.Converting:
                machine.timer += deltaTime;
                // The conversion time counts in whole milliseconds.
                if (machine.timer * 1000f + 1e-3f < (int)(machine.itemChangeTime * 1000f)) return;
                var product = machine.product!;
                gameEvent.OnItemChangeStartCallback?.Invoke(machine);
                gameEvent.OnItemChangeEnd?.Invoke(machine, product);
                return;
            case CyclePhase.Holding:
                if (machine.returnItemCount < machine.returnMaxCount) Release(machine);
                return;
        }
    }

    private void TakeBatch(ItemChangeComponent machine)
    {
        var batch = machine.StartItemChange();
        if (batch == null)
        {
            machine.phase = CyclePhase.WaitBatch;
            return;
        }
        var product = gameFunction.GetChangedItem?.Invoke(machine, batch);
        if (product == null)
        {
            // A misauthored machine: keep its inputs rather than lose them, and stop converting.
            machine.currentInsertList.InsertRange(0, batch);
            machine.phase = CyclePhase.Stalled;
            machine.cycleRunning = false;
            Log.Error($"{machine.owner?.gameObject.name ?? "A machine"} makes nothing of {batch.Count} input(s) starting with {batch[0]}; its inputs stay in the tray.");
            return;
        }
        var absorb = machine.owner?.GetComponent<AbsorbComponent>();
        for (var i = 0; i < batch.Count; i++)
        {
            StartFlight(machine);
            absorb?.RemoveItem(batch[i]);
        }
        if (machine.machineTransform != null) product.transform.position = machine.machineTransform.position;
        SetStackAble(product, false);
        machine.product = product;
        machine.SetReturnType(product.GetComponent<ItemComponent>()?.itemType ?? ItemType.None);
        machine.SetStartItemChange(true);
        machine.timer = 0f;
        machine.phase = CyclePhase.Converting;
    }

    private void StartFlight(ItemChangeComponent machine)
    {
        var tray = machine.insertSortItemTransform;
        if (tray == null || tray.childCount == 0) return;
        var item = tray.GetChild(0);
        item.SetParent(null, true);
        var host = item.gameObject.GetComponent<EntityComponent>();
        if (host?.owner == null) return;
        _flights.Add(new Flight { item = host.owner, machine = machine, t = 0f });
    }

    private void Release(ItemChangeComponent machine)
    {
        var product = machine.product!;
        machine.product = null;
        machine.SetStartItemChange(false);
        gameEvent.onSpawnedEntity?.Invoke(product);
        machine.SlideToTray(product);
        machine.cycleRunning = false;
        machine.phase = CyclePhase.Idle;
        gameEvent.OnItemChangeEndCallback?.Invoke(machine, product);
        gameEvent.OnItemChangeStart?.Invoke(machine);
    }

    // Each frame an input closes a share of what is left towards the body: quick at first, on the body at the end.
    private void MoveFlights(float deltaTime)
    {
        for (var i = 0; i < _flights.Count; i++)
        {
            var f = _flights[i];
            f.t += deltaTime;
            var body = f.machine.machineTransform;
            var t = f.item.transform;
            if (body != null)
            {
                var p = t.position;
                t.position = p + (body.position - p) * Math.Clamp(f.t / itemMoveDuration, 0f, 1f);
            }
            if (f.t < itemMoveDuration)
            {
                _flights[i] = f;
                continue;
            }
            _flights.RemoveAt(i--);
            gameEvent.onRemovedEntity?.Invoke(f.item);
        }
    }

    // On the farm's clock: a farm standing still (the quit save) lands nothing in a tray.
    // Every machine joins the cycles at its spawn, so each machine's products move here.
    private void MoveSlides(float deltaTime)
    {
        var step = ReleaseStep * deltaTime * 60f;
        if (step <= 0f) return;
        for (var m = 0; m < _cycles.Count; m++)
        {
            var machine = _cycles[m];
            var tray = machine.returnItemSortTransform;
            var sliding = machine.sliding;
            for (var i = 0; i < sliding.Count; i++)
            {
                var product = sliding[i];
                var t = product.transform;
                var target = tray?.position ?? t.position;
                var to = target - t.position;
                var d = to.Length();
                if (d > step)
                {
                    t.position += to / d * step;
                    continue;
                }
                t.position = target;
                sliding.RemoveAt(i--);
                if (tray != null) t.SetParent(tray, true);
                SetStackAble(product, true);
            }
        }
    }

    /// <summary>The body breathes on its first two axes while it converts and rests at its own size otherwise.</summary>
    public void UpdateItemChangingScale(ItemChangeComponent machine, float time)
    {
        var body = machine.machineTransform;
        if (body == null) return;
        if (machine.startItemChange.Value)
        {
            var a = scaleAmount * MathF.Sin(time * speed);
            body.localScale = new Vector3(1f + a, 1f + a, 1f);
        }
        else if (body.localScale != Vector3.One)
        {
            body.localScale = Vector3.One;
        }
    }

    private static void SetStackAble(Entity entity, bool value)
    {
        var stackAble = entity.GetComponent<StackAbleComponent>();
        if (stackAble != null) stackAble.isStackAble = value;
    }

    private Entity? SpawnItem(ItemType type)
    {
        var template = Singleton.instance?.resourceData?.GetItemPrefab(type);
        return template == null ? null : gameFunction.onSpawnEntityFromPool(template);
    }
}
