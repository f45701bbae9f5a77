/*
 * Checks a running farm against a fixed list of rules and counts the breaches instead of throwing,
 * so that a long play can be judged at its end. The constructor finds the systems it reads,
 * subscribes to the game's events and takes in the items and payment areas that already exist.
 * Between frames the event handlers keep a shadow ledger of money, income and payments; Check, to
 * be called once after each frame, compares that ledger and the positions of items, machines,
 * stations and buyers with the live state. Rules about waiting keep a clock per object from one
 * Check to the next, so skipped frames would make those clocks run slow. Read counts, total or
 * Summary for the result, and Dispose to unsubscribe.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Core;

/// <summary>
/// Watches a running farm frame by frame and counts every breach of the rules a long play must keep: an item in one
/// place at a time, each payment step paid once, money that moves only by sales, rewards and payments, stations that
/// ask their thing's next price, at most the allowed consumers, a queue that moves, machines that convert when they
/// can, and receivers that take from a farmer standing in their zone.
/// </summary>
internal sealed class FarmInvariants : IDisposable
{
    /// <summary>A stand in a receiver's zone with everything open must see something taken within this.</summary>
    public const float TakeSeconds = 1f;

    /// <summary>A machine with a batch and room must start within this.</summary>
    public const float ConvertSeconds = 1f;

    /// <summary>The longest a buyer may wait at the head of the queue.</summary>
    public const float HeadSeconds = 300f;

    private readonly MasterSystem _master;
    private readonly GameStat _stat;
    private readonly PoolSystem _pools;
    private readonly AbsorbSystem _absorb;
    private readonly ItemChangeSystem _machines;
    private readonly EaseSystem _ease;
    private readonly GameLoadSystem _stations;
    private readonly ConsumerSystem _consumers;
    private readonly EntityInteractSetupSystem _counter;
    private readonly int _maxConsumers;

    /// <summary>
    /// Every item entity met so far, pooled ones included. Nothing is removed, because a pooled
    /// entity comes back into play as the same object; CheckItems filters by the current state
    /// instead.
    /// </summary>
    private readonly HashSet<Entity> _items = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch tally of how many places hold each entity, cleared and refilled at each check.
    /// </summary>
    private readonly Dictionary<Entity, int> _places = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Transform, int> _flights = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The remaining cost of each payment model as of the last check, from which CheckMoney works
    /// out how far prices came down.
    /// </summary>
    private readonly Dictionary<PaymentModel, int> _owed = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// For each receiver: how long the farmer has stood there with nothing changing, a fingerprint
    /// of the item counts, and whether this stand has already been reported.
    /// </summary>
    private readonly Dictionary<AbsorbComponent, (float seconds, int seen, bool told)> _stands = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ItemChangeComponent, float> _idle = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Waiting clock of each buyer at the head. The life number tells a reused pooled entity from
    /// the buyer it was before.
    /// </summary>
    private readonly Dictionary<Entity, (int life, double since, bool told)> _heads = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// What the money should be, moved only by the event handlers and set level with the real
    /// amount at the end of each money check.
    /// </summary>
    private long _ledger;
    /// <summary>
    /// Sum paid out since the last check, kept as a positive number.
    /// </summary>
    private long _paidOut;
    /// <summary>
    /// Income since the last check that no sale or task reward has accounted for yet; it must be
    /// back at 0 when the frame is checked.
    /// </summary>
    private long _pendingIncome;
    /// <summary>
    /// The handlers are kept in fields because Dispose must unsubscribe the same delegate instances
    /// that were subscribed.
    /// </summary>
    private readonly Action<int> _onMoney;
    private readonly Action<int> _onSetMoney;
    private readonly Action<BuyItemComponent, SellableItemComponent> _onSale;
    private readonly Action<Entity> _onSpawned;
    private readonly Action<int> _onTaskComplete;

    /// <summary>Breaches by rule, and the first few described.</summary>
    public readonly SortedDictionary<string, int> counts = new();

    public readonly List<string> examples = new();

    public long frames { get; private set; }

    private readonly int _meal;

    /// <summary>
    /// Needs a farm whose systems are all registered, as Single throws when one is missing or
    /// present twice, and whose own money handlers are already subscribed, since the order of the
    /// handlers matters below.
    /// </summary>
    public FarmInvariants(MasterSystem master, GameStat stat, int maxConsumers, int meal)
    {
        _meal = meal;
        _master = master;
        _stat = stat;
        _maxConsumers = maxConsumers;
        _pools = master.systems.OfType<PoolSystem>().Single();
        _absorb = master.systems.OfType<AbsorbSystem>().Single();
        _machines = master.systems.OfType<ItemChangeSystem>().Single();
        _ease = master.systems.OfType<EaseSystem>().Single();
        _stations = master.systems.OfType<GameLoadSystem>().Single();
        _consumers = master.systems.OfType<ConsumerSystem>().Single();
        _counter = master.systems.OfType<EntityInteractSetupSystem>().Single();
        // Starting each rule at 0 lets Breach increment without a lookup and makes Summary list
        // the rules that held as well.
        foreach (var rule in Rules) counts[rule] = 0;

        _ledger = stat.Money.CurrentValue;
        _onMoney = amount =>
        {
            var before = _ledger;
            // A payment larger than the balance is expected to be refused: with 3 in the ledger,
            // -5 leaves it at 3 and counts nothing as paid out.
            if (before + amount < 0) return;
            _ledger += amount;
            // The amount is negative here, so subtracting it adds: -5 raises _paidOut by 5.
            if (amount < 0) _paidOut -= amount;
            else _pendingIncome += amount;
        };
        // Setting the money replaces the balance outright and counts neither as income nor as a
        // payment.
        _onSetMoney = amount => _ledger = amount;
        // The sale is announced after its money: what came in must be what the sale is worth.
        _onSale = (buyer, item) => _pendingIncome -= (int)(buyer.multiplier * item.price);
        // A task whose data cannot be found accounts for 0, so any money it brought stays pending
        // and shows up as a breach.
        _onTaskComplete = id => _pendingIncome -= master.gameFunction.GetTaskData?.Invoke(id)?.TaskData?.rewardGoldCount ?? 0;
        _onSpawned = e =>
        {
            if (e.HasComponent<ItemComponent>()) _items.Add(e);
            var payment = e.GetComponent<PaymentAreaComponent>();
            if (payment == null) return;
            // Recording the cost at spawn makes it the baseline, so a price set up afresh is not
            // mistaken for one that was paid down.
            foreach (var m in payment.paymentModels) _owed[m] = m.currentCost.Value;
        };
        // Ours run after the game's own handlers: the money has moved when we hear of it.
        master.gameEvent.GetMoneyAction += _onMoney;
        master.gameEvent.SetMoneyAction += _onSetMoney;
        master.gameEvent.OnBuyItemCallback += _onSale;
        master.gameEvent.onSpawnedEntity += _onSpawned;
        master.gameEvent.OnTaskCompleteCallback += _onTaskComplete;

        // What exists already.
        foreach (var pool in _pools.pool.Values)
        {
            foreach (var e in pool.Waiting)
            {
                if (e.HasComponent<ItemComponent>()) _items.Add(e);
            }
        }
        foreach (var ec in Engine.Current.scenes.FindObjectsOfType<EntityComponent>())
        {
            var e = ec.owner;
            if (e == null) continue;
            if (e.HasComponent<ItemComponent>()) _items.Add(e);
            var payment = e.GetComponent<PaymentAreaComponent>();
            // Areas that are not active are left out here; the spawn handler records their models
            // when their spawn is announced.
            if (payment != null && e.gameObject.activeInHierarchy)
            {
                foreach (var m in payment.paymentModels) _owed[m] = m.currentCost.Value;
            }
        }
    }

    /// <summary>
    /// These strings are the keys of counts. A rule name passed to Breach must match one of them
    /// exactly, otherwise the increment throws KeyNotFoundException.
    /// </summary>
    public static readonly string[] Rules =
    [
        "item in two places", "item flown twice at once", "item stackable where it belongs to something", "item back in its pool twice",
        "input tray shows other than it holds", "receiver count other than it holds", "reservations above contents",
        "money other than the ledger", "money below 0", "income that is no sale or reward", "payment step not paid once",
        "station price other than its thing's next", "more consumers than allowed", "queue head stuck",
        "machine with a batch and room idle", "receiver took nothing from a standing farmer",
    ];

    private void Breach(string rule, string what)
    {
        counts[rule]++;
        // Only the first 20 breaches are described, which keeps a rule that fails on each frame
        // from flooding the report; the counts go on regardless.
        if (examples.Count < 20) examples.Add($"frame {frames}, {Engine.Current.time.time:F1} s: {rule}: {what}");
    }

    /// <summary>Looks at the farm after a frame.</summary>
    public void Check()
    {
        frames++;
        CheckItems();
        CheckMachinesAndReceivers();
        CheckMoney();
        CheckStations();
        CheckConsumers();
    }

    private void Place(Entity e)
    {
        // For an entity not yet tallied TryGetValue leaves n at 0, so its first place is stored as
        // 1.
        _places.TryGetValue(e, out var n);
        _places[e] = n + 1;
    }

    private void CheckItems()
    {
        _places.Clear();
        _flights.Clear();
        // Serves twice: a failed Add reveals an entity queued twice in the pools, and the finished
        // set tells the last loop which items are pooled.
        var pooled = new HashSet<Entity>(ReferenceEqualityComparer.Instance);
        foreach (var pool in _pools.pool.Values)
        {
            foreach (var e in pool.Waiting)
            {
                if (!e.HasComponent<ItemComponent>()) continue;
                if (!pooled.Add(e)) Breach("item back in its pool twice", e.gameObject.name);
                Place(e);
            }
        }
        var farmer = _master.gameFunction.GetPlayerEntity?.Invoke();
        var pile = farmer?.GetComponent<StackComponent>();
        var onPile = new HashSet<Entity>(ReferenceEqualityComparer.Instance);
        // The pile is both a place and a set of its own, because the stackable test at the end
        // needs to know which items the farmer already carries.
        if (pile != null)
        {
            foreach (var item in pile.stacks)
            {
                Place(item.owner);
                onPile.Add(item.owner);
            }
        }
        foreach (var e in _absorb.flyingIn) Place(e);
        for (var i = 0; i < _machines.flyingCount; i++) Place(_machines.FlyingItem(i));
        foreach (var machine in Machines())
        {
            var change = machine.GetComponent<ItemChangeComponent>()!;
            // The first tray holds inputs, the second finished products. Children without an
            // entity are passed over as mere scenery.
            foreach (var tray in new[] { change.insertSortItemTransform, change.returnItemSortTransform })
            {
                if (tray == null) continue;
                for (var i = 0; i < tray.childCount; i++)
                {
                    var e = tray.GetChild(i).gameObject.GetComponent<EntityComponent>()?.owner;
                    if (e == null) continue;
                    Place(e);
                    var s = e.GetComponent<StackAbleComponent>();
                    // Only the input tray is tested for this; a product in the return tray may be
                    // stackable.
                    if (tray == change.insertSortItemTransform && s is { isStackAble: true }) Breach("item stackable where it belongs to something", "an input in " + machine.gameObject.name + "'s tray");
                }
            }
            for (var i = 0; i < change.slidingCount; i++) Place(change.SlidingProduct(i));
            if (change.product != null) Place(change.product);
        }
        foreach (var (e, n) in _places)
        {
            // Tested after all places are tallied, so an item in three places is one breach for
            // the frame, not two.
            if (n > 1) Breach("item in two places", $"{e.gameObject.name} in {n} places");
        }
        for (var i = 0; i < _ease.flyingCount; i++)
        {
            var t = _ease.FlyingTransform(i);
            _flights.TryGetValue(t, out var n);
            _flights[t] = n + 1;
            // n is the number of flights seen before this one, so the breach falls on the second
            // flight of a transform and is not repeated for a third.
            if (n == 1) Breach("item flown twice at once", t.gameObject.name);
        }
        foreach (var e in _items)
        {
            var s = e.GetComponent<StackAbleComponent>();
            if (s is not { isStackAble: true } || !e.gameObject.activeInHierarchy) continue;
            // A stackable item must be free to pick up, so an active one may not be on the pile,
            // on its way into a receiver, waiting in a pool or already absorbed.
            if (onPile.Contains(e) || _absorb.FlyingTo(e) != null || pooled.Contains(e) || e.GetComponent<ItemComponent>()!.isAbsorbed)
            {
                Breach("item stackable where it belongs to something", e.gameObject.name);
            }
        }
    }

    private IEnumerable<Entity> Machines()
    {
        var a = _master.gameFunction.GetWoolToYarnMachineEntity?.Invoke();
        var b = _master.gameFunction.GetYarnToProductMachineEntity?.Invoke();
        if (a != null) yield return a;
        if (b != null) yield return b;
    }

    /// <summary>
    /// Counts the items still in the air whose target is this receiver, which its absorb list
    /// already includes although they have not landed.
    /// </summary>
    private int FlyingInto(AbsorbComponent receiver)
    {
        var n = 0;
        foreach (var e in _absorb.flyingIn)
        {
            if (_absorb.FlyingTo(e) == receiver) n++;
        }
        return n;
    }

    private void CheckMachinesAndReceivers()
    {
        var dt = Engine.Current.time.deltaTime;
        foreach (var machine in Machines())
        {
            var change = machine.GetComponent<ItemChangeComponent>()!;
            var absorb = machine.GetComponent<AbsorbComponent>()!;
            // Each held input should have one visible child in the tray, so both numbers must
            // agree after every frame.
            if (change.insertSortItemTransform is { } tray && tray.childCount != change.currentInsertList.Count)
            {
                Breach("input tray shows other than it holds", $"{machine.gameObject.name}: {tray.childCount} shown, {change.currentInsertList.Count} held");
            }
            // An item enters the absorb list when it sets off but the insert list only on arrival:
            // 3 landed and 2 in flight must give a count of 5.
            var expected = change.currentInsertList.Count + FlyingInto(absorb);
            if (absorb.absorbItemList.Count != expected)
            {
                Breach("receiver count other than it holds", $"{machine.gameObject.name}: counts {absorb.absorbItemList.Count}, holds {expected}");
            }
            // The machine should be moving when it has a full batch or is holding a product, and
            // in either case has room in the return tray. With batches of 2, 3 inputs held and 4
            // of 5 products out it counts as waiting; with 5 of 5 it does not.
            var waiting = (change.phase == ItemChangeSystem.CyclePhase.WaitBatch && change.insertCount > 0 && change.currentInsertList.Count >= change.insertCount
                           || change.phase == ItemChangeSystem.CyclePhase.Holding) && change.returnItemCount < change.returnMaxCount;
            _idle.TryGetValue(change, out var idle);
            idle = waiting ? idle + dt : 0f;
            // Fires only on the frame that crosses the limit: with steps of 0.1 s, 1.05 is
            // reported as the frame before stood at 0.95, while 1.15 is not. One stall is thus one
            // breach.
            if (idle > ConvertSeconds && idle - dt <= ConvertSeconds) Breach("machine with a batch and room idle", $"{machine.gameObject.name} in {change.phase}");
            _idle[change] = idle;
        }

        foreach (var record in _master.entityManager.GetChunk<AbsorbGroup>().groups)
        {
            if (!record.isActivated || !record.entity.gameObject.activeInHierarchy) continue;
            var receiver = ((AbsorbGroup)record).data1;
            // Items set aside for use must be there: reserving more than the list holds would
            // promise the same item twice.
            if (receiver.toBeUsedItemCount > receiver.absorbItemList.Count)
            {
                Breach("reservations above contents", $"{record.entity.gameObject.name}: {receiver.toBeUsedItemCount} reserved of {receiver.absorbItemList.Count}");
            }
            // Buyers pay for what they take: nothing stays counted in them.
            if (record.entity.HasComponent<BuyItemComponent>() && receiver.absorbItemList.Count != 0)
            {
                Breach("receiver count other than it holds", $"{record.entity.gameObject.name} counts {receiver.absorbItemList.Count}");
            }
        }
        CheckFeedBox();
        CheckStands();
    }

    // A meal is reserved by a sheep on its way to eat and used when it eats: with nothing in flight the box's
    // reservations are those of the sheep eating now, no more.
    private void CheckFeedBox()
    {
        var box = _master.gameFunction.GetFeedBoxEntity?.Invoke()?.GetComponent<AbsorbComponent>();
        if (box == null) return;
        var eating = 0;
        // Without an animal list the number eating stays 0, and any reservation at all is then a
        // breach.
        foreach (var sheep in _master.gameFunction.GetAnimalEntities?.Invoke() ?? new List<Entity>())
        {
            if (sheep.GetComponent<AnimalComponent>() is { } a && a.animalState == AnimalState.Eat) eating++;
        }
        // With meals of 3 and two sheep eating, up to 6 items may be reserved.
        if (box.toBeUsedItemCount > eating * _meal) Breach("reservations above contents", $"feed box: {box.toBeUsedItemCount} reserved by {eating} eating sheep");
    }

    // Every receiver with room, whose zone a farmer stands still in with an item it takes resting on his pile, takes one
    // within a second; the counter's ready buyer likewise.
    private void CheckStands()
    {
        var farmer = _master.entityManager.GetFirst<InputGroup>();
        var move = farmer?.GetComponent<InputMoveComponent>();
        var pile = farmer?.GetComponent<StackComponent>();
        if (farmer == null || move == null || pile == null) return;
        var at = farmer.transform.position;
        var dt = Engine.Current.time.deltaTime;
        foreach (var ec in ZoneHosts())
        {
            var zone = ec.GetComponent<InteractAreaComponent>()!;
            // The clock only runs while the farmer is inside, at a standstill, and the zone's loop
            // is alive and ticking. Anything else ends the stand, so time spent walking through is
            // not held against the receiver.
            if (!ec.gameObject.activeInHierarchy || !zone.IsInside(at) || move.currentSpeed != 0f || zone.loop is not { alive: true, phase: InteractAreaSystem.ZonePhase.Ticking })
            {
                Forget(ec);
                continue;
            }
            // The counter takes nothing itself; the items go to the nearest buyer who is ready, so
            // that buyer is the receiver to watch.
            var receiver = ec.HasComponent<SellAreaComponent>() ? _counter.NearestReadyConsumer(at)?.GetComponent<AbsorbComponent>() : ec.GetComponent<AbsorbComponent>();
            // With no acceptable item on the pile nothing can be expected to move.
            if (receiver == null || StackAbsorbSystem.TopmostAcceptable(pile, receiver) == null)
            {
                Forget(ec);
                continue;
            }
            // The clock is filed under the zone's own AbsorbComponent, or under the buyer's where
            // the zone has none.
            var key = ec.GetComponent<AbsorbComponent>() ?? receiver;
            // Packs both counts into one number to detect change: a pile of 4 and a receiver of 2
            // give 4002, and after one item has moved 3003.
            var seen = pile.stacks.Count * 1000 + receiver.absorbItemList.Count;
            (float seconds, int seen, bool told) stand = _stands.TryGetValue(key, out var was) ? was : (0f, seen, false);
            // Any change in the counts proves that something happened, so the clock returns to 0
            // and a later stall can be reported anew.
            stand = stand.seen != seen ? (0f, seen, false) : (stand.seconds + dt, seen, stand.told);
            if (stand.seconds > TakeSeconds && !stand.told)
            {
                stand.told = true;
                Breach("receiver took nothing from a standing farmer", $"{ec.gameObject.name}: {receiver.absorbItemList.Count}/{receiver.absorbItemMaxCount}, pile {pile.stacks.Count}");
            }
            _stands[key] = stand;
        }
    }

    private void Forget(Entity zoneHost)
    {
        var key = zoneHost.GetComponent<AbsorbComponent>();
        if (key != null) _stands.Remove(key);
        else _stands.Clear();
    }

    private List<Entity>? _zoneHosts;

    // The feed box, the machines, the truck and the counter: every zone that is not a payment area.
    private List<Entity> ZoneHosts()
    {
        // The scene is searched once and the list kept; whether a host is active is asked again at
        // each check.
        if (_zoneHosts != null) return _zoneHosts;
        _zoneHosts = new List<Entity>();
        foreach (var ec in Engine.Current.scenes.FindObjectsOfType<EntityComponent>())
        {
            var e = ec.owner;
            if (e == null || !e.HasComponent<InteractAreaComponent>() || e.HasComponent<PaymentAreaComponent>()) continue;
            _zoneHosts.Add(e);
        }
        return _zoneHosts;
    }

    /// <summary>
    /// Compares the frame's money with what the handlers recorded, then clears the tallies for the
    /// next frame. It relies on running after the frame's events and before those of the next.
    /// </summary>
    private void CheckMoney()
    {
        var money = _stat.Money.CurrentValue;
        if (money < 0) Breach("money below 0", money.ToString());
        if (money != _ledger) Breach("money other than the ledger", $"{money} against {_ledger}");
        // Taking over the real amount makes one discrepancy count once instead of on each later
        // frame.
        _ledger = money;
        // Checks the net sum, so money that came without a sale and a sale that brought no money
        // are both caught, the latter as a negative number.
        if (_pendingIncome != 0) Breach("income that is no sale or reward", _pendingIncome.ToString());
        _pendingIncome = 0;

        // What left the farmer is what the areas' prices came down by.
        long drop = 0;
        // The keys are copied first because the loop writes to the dictionary it walks.
        foreach (var m in _owed.Keys.ToList())
        {
            var now = m.currentCost.Value;
            // Only a fall counts as payment: 40 to 30 adds 10, while a rise from 0 to the price of
            // a next step adds nothing and just becomes the new baseline.
            if (now < _owed[m]) drop += _owed[m] - now;
            _owed[m] = now;
        }
        // Money taken without lowering a price, and a price lowered without money, both break this
        // equality.
        if (drop != _paidOut) Breach("payment step not paid once", $"paid {_paidOut}, prices came down by {drop}");
        _paidOut = 0;
    }

    private void CheckStations()
    {
        foreach (var (level, station) in _stations.Stations())
        {
            var model = station.model!;
            // The expected price comes from GameLoadSystem for the thing's present level, so this
            // check catches a station that was not updated after an upgrade.
            var expected = _stations.ExpectedPrice(level, station);
            if (model.cost != expected) Breach("station price other than its thing's next", $"{level.owner?.gameObject.name} at level {level.level} asks {model.cost}, next is {expected}");
            // At its highest level a thing has nothing left to sell, so merely being listed as a
            // station is a breach.
            if (level.level >= level.MaxLevel) Breach("station price other than its thing's next", $"{level.owner?.gameObject.name} at its top still sells");
            // And the label on the ground says what is still owed.
            var label = _stations.AreaOf(model)?.GetComponent<PaymentAreaComponent>()?.paymentView?.paymentModelViews.FirstOrDefault()?.costText;
            // The label is compared as text, hence the invariant culture. A station with no area,
            // view or label on the way is skipped.
            if (label != null && label.text != model.currentCost.Value.ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                Breach("station price other than its thing's next", $"{level.owner?.gameObject.name}'s label says {label.text}, owed {model.currentCost.Value}");
            }
        }
    }

    private void CheckConsumers()
    {
        var n = 0;
        var now = Engine.Current.time.time;
        foreach (var record in _master.entityManager.GetChunk<ConsumerGroup>().groups)
        {
            var g = (ConsumerGroup)record;
            // Records without data2 or with an inactive entity are not out on the farm and do not
            // count towards the limit.
            if (!g.isActivated || g.data2 == null || !g.entity.gameObject.activeInHierarchy) continue;
            n++;
            // A consumer who is not buying is not at the head, so his clock is dropped and starts
            // afresh when he begins to buy.
            if (!g.data1.isBuyItem)
            {
                _heads.Remove(g.entity);
                continue;
            }
            (int life, double since, bool told) head = _heads.TryGetValue(g.entity, out var was) ? was : (g.entity.life, now, false);
            // A different life means the entity was reused for another buyer, who must not inherit
            // the time the last one waited.
            if (head.life != g.entity.life) head = (g.entity.life, now, false);
            // told limits a wait to one breach however long it goes on, whereas the limit on
            // consumers below counts each frame it is exceeded.
            if (now - head.since > HeadSeconds && !head.told)
            {
                head.told = true;
                Breach("queue head stuck", $"{g.entity.gameObject.name} wants {string.Join(",", g.data1.buyItemList.Select(b => b.itemType + "x" + b.itemCount.Value))}");
            }
            _heads[g.entity] = head;
        }
        if (n > _maxConsumers) Breach("more consumers than allowed", $"{n} out");
        _ = _consumers;
    }

    /// <summary>
    /// Lists the rules with their counts on one line, then the described examples, one to a line,
    /// if there are any.
    /// </summary>
    public string Summary() => string.Join(", ", counts.Select(c => $"{c.Key} {c.Value}")) + (examples.Count > 0 ? "\n" + string.Join("\n", examples) : "");

    public int total => counts.Values.Sum();

    /// <summary>
    /// After this the ledger no longer follows the game, so Check should not be called again.
    /// </summary>
    public void Dispose()
    {
        _master.gameEvent.GetMoneyAction -= _onMoney;
        _master.gameEvent.SetMoneyAction -= _onSetMoney;
        _master.gameEvent.OnBuyItemCallback -= _onSale;
        _master.gameEvent.onSpawnedEntity -= _onSpawned;
        _master.gameEvent.OnTaskCompleteCallback -= _onTaskComplete;
    }
}
