using System.Globalization;
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// After the tutorial: the automatic player keeps the farm going as a person would. It feeds the flock, serves the
/// buyer at the counter what that buyer wants (products or yarn), sells what it cannot use to the truck, and when it
/// has the money for the cheapest station it walks onto it, waits there until it is paid and steps off again.
/// </summary>
public sealed partial class AutoPlayer
{
    private const double MinuteSeconds = 60;
    private const float StepOffDistance = 3.5f;
    // Without a buyer at the counter it carries this many products ready for the next one.
    private const int ProductsInStock = 3;

    // How many the errand in hand still wants when no task says so.
    private int _playOnWanted = int.MaxValue;

    private GameLoadSystem? _stations;
    private PaymentModel? _paying;
    private Vector3 _payingAt;
    private Vector3? _stepOffFrom;
    private double _nextMinute = MinuteSeconds;
    private int _served;
    private readonly Dictionary<Entity, int> _servedLife = new(ReferenceEqualityComparer.Instance);
    private string? _clearedLevels;

    /// <summary>Where the minute lines go besides the log (the log itself reaches the console of a headless run).</summary>
    public Action<string>? print { get; set; }

    /// <summary>Consumers whose wishes were all met since the farm was ready.</summary>
    public int consumersServed => _served;

    /// <summary>Station purchases (levels and sheep) paid since the tutorial was cleared.</summary>
    public int upgradesBought { get; private set; }

    /// <summary>The player keeps farming after the tutorial.</summary>
    public bool playOn => _playOn;

    private void AttachPlayOn()
    {
        _stations = _master!.systems.OfType<GameLoadSystem>().FirstOrDefault();
        _master.gameEvent.OnBuyComplete += OnServed;
        _master.gameEvent.OnLevelUpPaid += OnPaid;
        _master.gameEvent.SendSheepCount += OnSheepBought;
    }

    private void OnServed(BuyItemComponent buyer)
    {
        var consumer = buyer.owner;
        if (consumer == null || !consumer.HasComponent<MoveAbleComponent>() || buyer.WantsMore()) return;
        // The last tutorial task tells the newest consumer once more: one visit is served once.
        if (_servedLife.TryGetValue(consumer, out var life) && life == consumer.life) return;
        _servedLife[consumer] = consumer.life;
        _served++;
    }

    private void OnPaid(MasterDataLevelComponent _)
    {
        if (_record is { isClearTutorial: true } && _clearedLevels != null) upgradesBought++;
    }

    private void OnSheepBought()
    {
        if (_record is { isClearTutorial: true } && _clearedLevels != null) upgradesBought++;
    }

    /// <summary>"a/b/c/d/e": the levels of the grass field, the pasture, the yarn machine, the knitting machine and the farmer.</summary>
    public string LevelsText()
    {
        int L(Entity? e) => e?.GetComponent<MasterDataLevelComponent>()?.level ?? 0;
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/{3}/{4}", L(F.GetGrassAreaEntity?.Invoke()), L(F.GetAnimalAreaEntity?.Invoke()),
            L(YarnMachine), L(ProductMachine), L(Farmer));
    }

    /// <summary>The line for minute <paramref name="minute"/> of play.</summary>
    public string MinuteLine(int minute) => string.Format(CultureInfo.InvariantCulture,
        "play-on: minute {0}, money {1}, levels grass/pasture/yarn/knitting/farmer {2}, consumers served {3}", minute, Money, LevelsText(), _served);

    /// <summary>The line at quitting: the minute reached, with what was bought after the tutorial.</summary>
    public string? QuitLine() => _master == null ? null : MinuteLine((int)(playSeconds / MinuteSeconds));

    private void Say(string line)
    {
        Log.Info(line);
        print?.Invoke(line);
    }

    // Once a minute of play, and once when the tutorial is cleared (the levels to count purchases from).
    private void ReportPlayOn()
    {
        if (_clearedLevels == null && _record is { isClearTutorial: true })
        {
            _clearedLevels = LevelsText();
            Say(string.Format(CultureInfo.InvariantCulture, "play-on: tutorial cleared after {0:F0} s, levels grass/pasture/yarn/knitting/farmer {1}", playSeconds, _clearedLevels));
        }
        if (playSeconds < _nextMinute) return;
        Say(MinuteLine((int)(_nextMinute / MinuteSeconds)));
        _nextMinute += MinuteSeconds;
    }

    private void PlayOn()
    {
        _playOnWanted = int.MaxValue;
        if (SteppingOff() || Buying()) return;
        if (FeedFlock()) return;
        var (kind, count) = HeadWish();
        // A full back that no machine has room for and no buyer at the counter wants: the truck takes the rest.
        var wool = Carried(ItemType.Wool) + Carried(ItemType.GoldenWool);
        var yarn = Carried(ItemType.Yarn) + Carried(ItemType.GoldenYarn);
        if (SellingSurplus(wool)) return;
        if (PileFull && Carried(ItemType.Production) == 0 && wool + yarn > 0 && !(wool > 0 && Room(YarnMachine) > 0) &&
            !(yarn > 0 && (Room(ProductMachine) > 0 || kind == ItemType.Yarn)))
        {
            StandIn(Truck, "the truck");
            return;
        }
        if (kind == ItemType.Production && Built(ProductMachine))
        {
            _playOnWanted = count;
            Deliver(ItemType.Production, Counter);
        }
        else if (kind == ItemType.Yarn && Built(YarnMachine))
        {
            _playOnWanted = count;
            Deliver(ItemType.Yarn, Counter);
        }
        else if (Built(ProductMachine) && Carried(ItemType.Production) < ProductsInStock && !PileFull)
        {
            _playOnWanted = ProductsInStock;
            Obtain(ItemType.Production);
        }
        else if (PileFull || Carried(ItemType.Production) >= ProductsInStock)
        {
            // Ready for the next buyer: make room by selling the rest, else wait by the counter.
            if (wool + yarn > 0) StandIn(Truck, "the truck");
            else IdleBy(ZoneOf(Counter!) + new Vector3(-1.5f, 0, 1.5f));
        }
        else
        {
            Deliver(ItemType.Wool, Truck);
        }
    }

    private const double SurplusEverySeconds = 180;
    private const double SurplusTripSeconds = 30;
    private const int SurplusItems = 8;
    private double _lastSurplusTrip = double.NegativeInfinity;
    private double _surplusSince = double.NaN;
    private int _surplusPile;

    // Now and then a back full of more wool than the yarn machine can take goes by the truck, and a few of the
    // items are sold there: the machines cannot use them all.
    private bool SellingSurplus(int wool)
    {
        var count = Pile?.stacks.Count ?? 0;
        if (double.IsNaN(_surplusSince))
        {
            if (!PileFull || wool <= Room(YarnMachine) || _now - _lastSurplusTrip < SurplusEverySeconds) return false;
            _surplusSince = _now;
            _lastSurplusTrip = _now;
            _surplusPile = count;
        }
        if (_now - _surplusSince > SurplusTripSeconds || _surplusPile - count >= SurplusItems || wool == 0)
        {
            _surplusSince = double.NaN;
            return false;
        }
        StandIn(Truck, "the truck");
        doing = "selling spare wool";
        return true;
    }

    /// <summary>The machine has a batch in it or on its way, or is making or holding something: waiting pays off.</summary>
    private static bool WillMake(Entity machine)
    {
        var change = machine.GetComponent<ItemChangeComponent>();
        if (change == null) return Held(machine) > 0;
        return change.startItemChange.Value || change.returnItemCount > 0 || Held(machine) >= Math.Max(1, change.insertCount);
    }

    /// <summary>What the buyer at the counter wants first, and how many; nothing while nobody is served there.</summary>
    private (ItemType kind, int count) HeadWish()
    {
        foreach (var record in _master!.entityManager.GetChunk<ConsumerGroup>().groups)
        {
            var g = (ConsumerGroup)record;
            if (!g.isActivated || g.data2 == null || !g.data1.isBuyItem || !g.entity.gameObject.activeInHierarchy) continue;
            foreach (var wish in g.data1.buyItemList)
            {
                if (!wish.IsOpen) continue;
                var n = wish.itemCount.Value == BuyItem.Unlimited ? ProductsInStock : wish.itemCount.Value;
                return ((wish.itemType & ItemType.Production) != 0 ? ItemType.Production : (wish.itemType & ItemType.Yarn) != 0 ? ItemType.Yarn : wish.itemType, n);
            }
        }
        return (ItemType.None, 0);
    }

    // With the money for the cheapest station it goes and stands on it until it is paid.
    private bool Buying()
    {
        if (_stations == null) return false;
        if (_paying != null)
        {
            var area = _stations.AreaOf(_paying);
            if (area == null || _paying.currentCost.Value <= 0 || Money <= 0)
            {
                // Paid (or out of money): off the station, so that the next one there waits for a fresh step.
                _stepOffFrom = _payingAt;
                _paying = null;
                return SteppingOff();
            }
            doing = "paying for an upgrade";
            WalkTo(area.transform.position, ZoneNear);
            return true;
        }
        var (_, station) = _stations.CheapestStation();
        var model = station?.model;
        if (model == null || Money < model.currentCost.Value) return false;
        var at = _stations.AreaOf(model);
        if (at == null) return false;
        _paying = model;
        _payingAt = at.transform.position;
        doing = "going to buy an upgrade";
        WalkTo(_payingAt, ZoneNear);
        return true;
    }

    private bool SteppingOff()
    {
        if (_stepOffFrom is not { } from) return false;
        var at = FarmerPosition;
        var away = Flat(at - from);
        if (away.Length() >= StepOffDistance - 0.3f)
        {
            _stepOffFrom = null;
            return false;
        }
        doing = "stepping off the station";
        // Towards the farm's middle, which is always open ground.
        var direction = away.LengthSquared() > 0.01f ? Vector3.Normalize(away) : Vector3.Normalize(Flat(-from) + new Vector3(0.01f, 0, 0));
        WalkTo(StandNear(from + direction * StepOffDistance), 0.4f);
        return true;
    }
}
