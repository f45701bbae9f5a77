/*
 * Chooses the farmer's next move from the running task and the current state of the farm. Act
 * picks a handler by task type, and the handlers narrow the job through Deliver, Obtain and
 * Convert until it comes down to a walk, a turn to face something, or a stop. Hardly any plan is
 * kept between calls: the pile, the stations, the sheep and the loose items are looked at afresh
 * each time, so a job moves on as those change. Handlers also set the doing text that describes
 * the current step.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>What the automatic player does for each kind of task, from what it sees on the farm.</summary>
public sealed partial class AutoPlayer
{
    /// <summary>
    /// Arrival distance given to WalkTo for station zones and payment areas; tighter than the 1.2
    /// to 2 units used for waiting and picking up, where being nearby is enough.
    /// </summary>
    private const float ZoneNear = 0.45f;

    /// <summary>
    /// Relies on _master being set before any handler runs. The delegates on it may be unset, which
    /// is why callers use ?.Invoke() and handle null.
    /// </summary>
    private GameFunction F => _master!.gameFunction;

    private void Act()
    {
        // Must come before the camera check: NewcomerHolds has to see the camera visit itself, so
        // that its end can start the reading pause. It returns false during the visit, which lets
        // the check below stop the farmer.
        if (style == AutoPlayStyle.Newcomer && NewcomerHolds()) return;
        // While the camera shows a place the pad does nothing: take the thumb off, as a person would.
        if (F.GetCameraFollowEnable?.Invoke() == false || Farmer == null)
        {
            Stop();
            doing = "watching";
            return;
        }
        // The guarded null case has to precede the plain one: with no task, the player either
        // carries on by itself or stands waiting.
        switch (F.GetCurrentTaskBase?.Invoke())
        {
            case null when _playOn:
                PlayOn();
                return;
            case null:
                Stop();
                doing = "waiting for the next task";
                return;
            case PaymentTask pay:
                Pay(pay);
                return;
            case GrassCutTask:
                Cut();
                return;
            case GrassToFeedBoxTask:
                Deliver(ItemType.Grass, FeedBox);
                return;
            case WaitAnimalReviveTask:
                // FeedFlock already steers the farmer when it returns true, so idling is left for
                // when no feeding is needed.
                if (!FeedFlock()) IdleBy(PastureStand);
                return;
            case ShaveSheepTask:
                Shear();
                return;
            case SellWoolsToTruck:
                Deliver(ItemType.Wool, Truck);
                return;
            case MakeYarnTask:
                Deliver(ItemType.Wool, YarnMachine);
                return;
            case SellYarnTask:
                Deliver(ItemType.Yarn, Truck);
                return;
            case MakeProductTask:
                Deliver(ItemType.Yarn, ProductMachine);
                return;
            case SellProductToConsumer:
                Deliver(ItemType.Production, Counter);
                return;
            default:
                Stop();
                doing = "looking at a task it does not know";
                return;
        }
    }

    // ---- what it sees ----

    private StackComponent? Pile => Farmer?.GetComponent<StackComponent>();

    /// <summary>
    /// Counts the pile afresh on each call; without a farmer or a pile component the answer is 0.
    /// </summary>
    private int Carried(ItemType kind)
    {
        var pile = Pile;
        if (pile == null) return 0;
        var n = 0;
        foreach (var item in pile.stacks)
        {
            if (item.itemType == kind) n++;
        }
        return n;
    }

    /// <summary>
    /// A missing pile counts as not full.
    /// </summary>
    private bool PileFull => Pile is { } p && p.stacks.Count >= p.maxStackCount;

    private int Money => _master!.gameStat.Money.CurrentValue;

    /// <summary>
    /// The game's own delegate is asked first, and the scene object is the fallback when it is
    /// unset or returns null. The result can still be null, so callers must allow for a station
    /// that is not there.
    /// </summary>
    private Entity? FeedBox => F.GetFeedBoxEntity?.Invoke() ?? SceneEntity(_farm?.scene.feedBox);

    private Entity? Truck => F.GetTruckEntity?.Invoke() ?? SceneEntity(_farm?.scene.truck);

    private Entity? YarnMachine => F.GetWoolToYarnMachineEntity?.Invoke() ?? SceneEntity(_farm?.scene.woolToYarn);

    private Entity? ProductMachine => F.GetYarnToProductMachineEntity?.Invoke() ?? SceneEntity(_farm?.scene.yarnToProduct);

    private Entity? Counter => F.GetSellAreaComponent?.Invoke()?.owner ?? SceneEntity(_farm?.scene.sellCounter);

    private static Entity? SceneEntity(GameObject? go) => go?.GetComponent<EntityComponent>()?.ToEntity();

    /// <summary>
    /// A missing machine, or one without a level component, counts as not built, the same as level
    /// 0.
    /// </summary>
    private static bool Built(Entity? machine) => machine?.GetComponent<MasterDataLevelComponent>() is { level: >= 1 };

    private static int Held(Entity? receiver) => receiver?.GetComponent<AbsorbComponent>()?.absorbItemList.Count ?? 0;

    /// <summary>
    /// Never negative: 12 items in a receiver with a maximum of 10 give 0, not -2. A missing
    /// receiver also has no room, so it is not picked as a place to unload.
    /// </summary>
    private static int Room(Entity? receiver) =>
        receiver?.GetComponent<AbsorbComponent>() is { } a ? Math.Max(0, a.absorbItemMaxCount - a.absorbItemList.Count) : 0;

    private List<Entity> Sheep => F.GetAnimalEntities?.Invoke() ?? new List<Entity>();

    private Vector3 PastureStand => StandNear(F.GetAnimalAreaEntity?.Invoke()?.transform.position ?? FarmLayout.PastureCentre);

    /// <summary>
    /// The station must have a zone marker; the null result is not handled here.
    /// </summary>
    private static Vector3 ZoneOf(Entity station) => TaskPlaces.ZoneMarker(station)!.position;

    // ---- doing ----

    private void IdleBy(Vector3 place)
    {
        doing = "waiting";
        WalkTo(place, 1.5f);
    }

    /// <summary>
    /// Walks to the station's zone, or stops when the station is null. The name is used just for
    /// the doing text.
    /// </summary>
    private void StandIn(Entity? station, string what)
    {
        if (station == null)
        {
            Stop();
            doing = "looking for " + what;
            return;
        }
        doing = "standing at " + what;
        WalkTo(ZoneOf(station), ZoneNear);
    }

    /// <summary>
    /// Brings one kind of item to a station's zone: it gathers first while more is to be had close by and
    /// the task wants more than is carried, so that it does not walk across the farm for every single item.
    /// </summary>
    private void Deliver(ItemType kind, Entity? station)
    {
        var carried = Carried(kind);
        // With 3 grass carried, 5 wanted and tufts still standing, he goes on gathering; he sets
        // off at 5, or earlier if the pile fills or nothing more can be had at once. At least one
        // item must be carried, or the trip would be empty.
        if (carried > 0 && (carried >= StillWanted() || PileFull || !CanGetMore(kind)))
        {
            StandIn(station, kind + " receiver");
            return;
        }
        Obtain(kind);
    }

    // Steps the running task still needs.
    private int StillWanted()
    {
        var task = F.GetCurrentTaskBase?.Invoke();
        if (task?.TaskData == null) return _playOnWanted;
        // A total of 10 with 7 done leaves 3. The floor of 1 keeps a finished count from reading
        // as nothing wanted. Without task data, the amount set for playing on is used instead.
        return Math.Max(1, (int)task.TaskData.totalValue - task.CurrentValue.Value);
    }

    /// <summary>Whether more of the kind can be had without waiting: loose items, grass standing, sheep in wool.</summary>
    private bool CanGetMore(ItemType kind)
    {
        // Yarn and products count only when already lying loose, since making more means waiting
        // for a machine. Wool can be had while any sheep has health above 0.
        if (HasLoose(kind)) return true;
        switch (kind)
        {
            case ItemType.Grass:
                var spawn = F.GetGrassAreaEntity?.Invoke()?.GetComponent<EvenlyRandomSpawnComponent>();
                return spawn != null && spawn.SpawnObjects.Exists(t => t != null && t.gameObject.activeInHierarchy);
            case ItemType.Wool:
                return Sheep.Exists(sheep => sheep.GetComponent<HealthComponent>() is { currentHealth: > 0f });
            default:
                return false;
        }
    }

    private bool HasLoose(ItemType kind) => NearestLoose(kind) != null;

    /// <summary>
    /// Works backwards through the production chain: products call for yarn, yarn for wool, and
    /// wool for shearing. The mutual calls with Convert end there, because wool and grass are
    /// gathered directly. Loose items come first, as they cost only the walk.
    /// </summary>
    private void Obtain(ItemType kind)
    {
        if (PickUp(kind)) return;
        if (PileFull)
        {
            Unload(kind);
            return;
        }
        switch (kind)
        {
            case ItemType.Grass:
                Cut();
                return;
            case ItemType.Wool:
                Shear();
                return;
            case ItemType.Yarn:
                Convert(ItemType.Wool, YarnMachine);
                return;
            case ItemType.Production:
                Convert(ItemType.Yarn, ProductMachine);
                return;
        }
        Stop();
    }

    // Feeds a machine what it takes, or waits at its tray while it works.
    private void Convert(ItemType input, Entity? machine)
    {
        // Input is taken to the machine once the pile is full or no more can be had right away, so
        // one trip carries as much as possible. Otherwise he waits at the tray if the machine has
        // something to make, and failing that gathers more input.
        if (Carried(input) > 0 && (PileFull || !CanGetMore(input)))
        {
            StandIn(machine, input + " machine");
            return;
        }
        if (machine != null && WillMake(machine))
        {
            doing = "waiting for the machine";
            WalkTo(StandNear(MachinePlaces.OutputTray(machine)!.position), 1.2f);
            return;
        }
        Obtain(input);
    }

    /// <summary>Walks to the nearest loose item of the kind (dropped, or finished in a tray); false when there is none.</summary>
    private bool PickUp(ItemType kind)
    {
        // A full pile cannot take the item; returning false lets Obtain go on to unload.
        if (PileFull) return false;
        var best = NearestLoose(kind);
        if (best == null) return false;
        doing = "picking up " + kind;
        // Items come to the pile from a few units away.
        WalkTo(StandNear(best.transform.position), 2f);
        return true;
    }

    /// <summary>
    /// Skips items that cannot be stacked or are already moving to a stack, so he does not chase
    /// something on its way elsewhere. Gives null when nothing of the kind is loose.
    /// </summary>
    private Entity? NearestLoose(ItemType kind)
    {
        var at = FarmerPosition;
        Entity? best = null;
        var bestDistance = float.MaxValue;
        var chunk = _master!.entityManager.GetChunk<StackAbleGroup>();
        foreach (var record in chunk.groups)
        {
            if (!record.isActivated) continue;
            var stackAble = ((StackAbleGroup)record).data1;
            if (!stackAble.isStackAble || stackAble.isStackMove) continue;
            var e = record.entity;
            if (!e.gameObject.activeInHierarchy || e.GetComponent<ItemComponent>()?.itemType != kind) continue;
            var d = Flat(e.transform.position - at).Length();
            if (d < bestDistance)
            {
                best = e;
                bestDistance = d;
            }
        }
        return best;
    }

    // Makes room on a full pile for what is wanted.
    private void Unload(ItemType wanted)
    {
        // The kinds are tried in a fixed order, and the wanted one is passed over so that it is
        // not given away. Grass is brought to the feed box only while that has room; wool goes to
        // a built yarn machine with room, else to the truck.
        if (wanted != ItemType.Grass && Carried(ItemType.Grass) > 0 && Room(FeedBox) > 0)
        {
            StandIn(FeedBox, "the feed box");
            return;
        }
        if (wanted != ItemType.Wool && Carried(ItemType.Wool) > 0)
        {
            StandIn(Built(YarnMachine) && Room(YarnMachine) > 0 ? YarnMachine : Truck, "a wool receiver");
            return;
        }
        if (wanted != ItemType.Yarn && Carried(ItemType.Yarn) > 0)
        {
            StandIn(Truck, "the truck");
            return;
        }
        if (Carried(ItemType.Production) > 0 && wanted != ItemType.Production)
        {
            StandIn(Counter, "the counter");
            return;
        }
        // A pile full of what is wanted: the task itself will use it.
        StandIn(wanted == ItemType.Grass ? FeedBox : Truck, "a receiver");
    }

    private void Cut()
    {
        if (PileFull)
        {
            // None matches no carried kind, so everything on the pile, grass included, may be
            // unloaded.
            Unload(ItemType.None);
            return;
        }
        var spawn = F.GetGrassAreaEntity?.Invoke()?.GetComponent<EvenlyRandomSpawnComponent>();
        if (spawn == null)
        {
            Stop();
            return;
        }
        var at = FarmerPosition;
        Transform? best = null;
        var bestDistance = float.MaxValue;
        foreach (var tuft in spawn.SpawnObjects)
        {
            if (tuft == null || !tuft.gameObject.activeInHierarchy || !WithinWalk(tuft.position)) continue;
            // Up to 0.3 of random distance varies the choice between tufts that are about equally
            // near: at 2.0 and 2.2 units, either may win.
            var d = Flat(tuft.position - at).Length() + (float)_random.NextDouble() * 0.3f;
            if (d < bestDistance)
            {
                best = tuft;
                bestDistance = d;
            }
        }
        if (best == null)
        {
            IdleBy(StandNear(spawn.GetCenterPosition()));
            // Set after IdleBy, which writes its own, more general text.
            doing = "waiting for grass to grow";
            return;
        }
        doing = string.Format(System.Globalization.CultureInfo.InvariantCulture, "cutting grass at ({0:F1}, {1:F1})", best.position.X, best.position.Z);
        // Turns to the tuft only once WalkTo reports arrival within 0.6 units.
        if (WalkTo(best.position, 0.6f)) Face(best.position);
    }

    // A tuft grown past the edge of the farmer's walking area cannot be stood at; walking at it pins him to the edge.
    private bool WithinWalk(Vector3 p) => Flat(_master!.gameStat.ClampToPlayerArea(p) - p).Length() < 0.5f;

    /// <summary>
    /// Goes for the nearest active sheep with health left. The full pile is dealt with only after
    /// one is found, so with no wool to shear he feeds the flock or waits at the pasture instead of
    /// unloading.
    /// </summary>
    private void Shear()
    {
        var at = FarmerPosition;
        Entity? best = null;
        var bestDistance = float.MaxValue;
        foreach (var sheep in Sheep)
        {
            var h = sheep.GetComponent<HealthComponent>();
            if (h == null || h.currentHealth <= 0f || !sheep.gameObject.activeInHierarchy) continue;
            var d = Flat(sheep.transform.position - at).Length();
            if (d < bestDistance)
            {
                best = sheep;
                bestDistance = d;
            }
        }
        if (best == null)
        {
            if (!FeedsWhenBald() || !FeedFlock()) IdleBy(PastureStand);
            return;
        }
        if (PileFull)
        {
            Unload(ItemType.Wool);
            return;
        }
        doing = "shearing";
        var p = best.transform.position;
        var stand = StandNear(p);
        // Close enough and on the ground: face the sheep; else walk to the fence next to it.
        if (Flat(p - at).Length() < 3.5f && NavQuery.SamplePosition(at, 0.3f, WalkableMask, out _)) Face(p);
        else WalkTo(stand, 0.4f);
    }

    /// <summary>Puts grass in the box for the sheep that will eat; false when the box already holds enough.</summary>
    private bool FeedFlock()
    {
        var box = FeedBox;
        if (box == null) return false;
        var hungry = 0;
        foreach (var sheep in Sheep)
        {
            var h = sheep.GetComponent<HealthComponent>();
            if (h != null && h.currentHealth < h.maxHealth) hungry++;
        }
        var meal = 3;
        // Three grass per sheep below full health, capped by what the box can hold. With 4 such
        // sheep the need is 12, but a box holding 5 with room for 5 caps it at 10, so 5 more are
        // to be brought.
        var want = Math.Min(hungry * meal, Held(box) + Room(box));
        if (hungry == 0 || Held(box) >= want) return false;
        // A full pile with any grass on it goes to the box even if it falls short, since no more
        // could be added.
        if (Carried(ItemType.Grass) >= Math.Min(want - Held(box), Room(box)) || (PileFull && Carried(ItemType.Grass) > 0))
        {
            StandIn(box, "the feed box");
            return true;
        }
        if (PileFull)
        {
            // Reached only when the full pile holds no grass at all, so other items have to go
            // first.
            Unload(ItemType.Grass);
            return true;
        }
        Cut();
        return true;
    }

    private void Pay(PaymentTask task)
    {
        var area = task.paymentArea;
        var payment = area?.GetComponent<PaymentAreaComponent>();
        if (area == null || payment == null)
        {
            Stop();
            doing = "waiting for a payment area";
            return;
        }
        // Adds up what is left on all cost entries. He walks to the area once his money covers the
        // whole sum: with 30 and 20 outstanding, 45 in hand still sends him to earn.
        var owed = 0;
        foreach (var m in payment.paymentModels) owed += m.currentCost.Value;
        if (Money >= owed || Money >= 1 && owed <= 0)
        {
            doing = "paying";
            WalkTo(area.transform.position, ZoneNear);
            return;
        }
        Earn();
    }

    // One round of the yard for money: sell what is carried, else make it.
    private void Earn()
    {
        // A single item is enough to go and sell. Wool is sold raw only until the yarn machine is
        // built; after that Obtain routes it through the machine and the yarn is sold.
        if (Carried(ItemType.Wool) > 0 && !Built(YarnMachine) || Carried(ItemType.Yarn) > 0)
        {
            StandIn(Truck, "the truck");
            return;
        }
        Obtain(Built(YarnMachine) ? ItemType.Yarn : ItemType.Wool);
    }
}
