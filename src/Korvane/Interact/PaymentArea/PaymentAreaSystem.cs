using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// Summons payment areas and runs them: while the farmer stands still in an area, every zone tick moves one step
/// of the price from his money into the area, a coin flies from his back into it, and once nothing is owed the
/// area goes back to its pool and its summoner's action runs.
/// </summary>
/// <remarks>
/// The coins of all areas fly in one loop polled at the frame's Update point, so a payment step costs no
/// awaitable of its own and allocates nothing once the coins' pool is warm.
/// </remarks>
public sealed class PaymentAreaSystem : AGameSystem
{
    /// <summary>Areas lie this high, just over the ground and its paths.</summary>
    public const float AreaHeight = 0.12f;

    /// <summary>Coin speed along the ground line, units per second.</summary>
    public const float CoinSpeed = 3f;

    /// <summary>How far a coin's arc rises over the straight line at its middle.</summary>
    public const float CoinArcHeight = 0.7f;

    // Over the last part of its flight the coin shrinks into the area.
    private const float ShrinkFrom = 0.7f;
    private const float LandedScale = 0.05f;

    private readonly Action<Entity> _onSpawned;
    private readonly Action<Entity, Entity> _paymentAction;
    private readonly Func<Sprite?, Vector3, Action?, PaymentModel[], Entity?> _summon;
    private readonly Action<Sprite?, Vector3, Action?, PaymentModel[]> _summonAndDrop;
    private readonly Func<bool> _flyCoins;
    private readonly List<CoinFlight> _coins = new(64);
    private bool _flying;

    public PaymentAreaSystem()
    {
        _onSpawned = OnUpgradeAreaSpawned;
        _paymentAction = PaymentAction;
        _summon = GetSummonPaymentArea;
        _summonAndDrop = (icon, position, onUpgrade, models) => _summon(icon, position, onUpgrade, models);
        _flyCoins = FlyCoins;
    }

    /// <summary>Coins in the air.</summary>
    public int flyingCoinCount => _coins.Count;

    public override void SetupEvents()
    {
        base.SetupEvents();
        gameEvent.OnSummonPaymentArea = _summonAndDrop;
        gameEvent.onSpawnedEntity += _onSpawned;
        gameFunction.GetSummonPaymentArea += _summon;
    }

    public override void OnDestroy()
    {
        if (gameEvent.OnSummonPaymentArea == _summonAndDrop) gameEvent.OnSummonPaymentArea = null;
        gameEvent.onSpawnedEntity -= _onSpawned;
        gameFunction.GetSummonPaymentArea -= _summon;
        _coins.Clear();
    }

    /// <summary>
    /// Places an area at (x, 0.12, z) for the price models and answers it; none when the template is not an area or
    /// the price could never be paid (no money price, or one whose every step would be 0).
    /// </summary>
    public Entity? GetSummonPaymentArea(Sprite? icon, Vector3 position, Action? onUpgrade, PaymentModel[] models)
    {
        var template = Singleton.instance?.resourceData?.paymentAreaComponentPrefab;
        if (template == null || gameFunction.onSpawnEntityFromPool == null)
        {
            Log.Error("No payment area is summoned: the resource catalogue has no paymentAreaComponentPrefab.");
            return null;
        }
        if (!HasAreaComponents(template))
        {
            Log.Error($"No payment area is summoned: the template \"{template.gameObject.name}\" lacks its PaymentAreaComponent, InteractAreaComponent or AbsorbComponent.");
            return null;
        }
        if (!CanBePaid(models)) return null;

        var area = gameFunction.onSpawnEntityFromPool(template);
        var payment = area.GetComponent<PaymentAreaComponent>()!;
        var absorb = area.GetComponent<AbsorbComponent>()!;
        area.transform.position = new Vector3(position.X, AreaHeight, position.Z);

        payment.ResetPaymentModels();
        payment.isOpen = true;
        absorb.ClearAbsorbItemList();
        var otherCost = 0;
        foreach (var model in models)
        {
            payment.AddPaymentModel(model);
            if (model == null) continue;
            absorb.AddAbsorbItemType(model.itemType);
            if (model.itemType != ItemType.Money && model.cost > 0) otherCost += model.cost;
        }
        absorb.SetAbsorbMaxCount(otherCost);
        payment.SetPaymentIcon(icon);
        payment.SetPaymentAction(() =>
        {
            Completed(area, payment);
            onUpgrade?.Invoke();
        });
        gameEvent.onSpawnedEntity?.Invoke(area);
        return area;
    }

    private static bool HasAreaComponents(EntityComponent template)
    {
        bool payment = false, zone = false, absorb = false;
        foreach (var c in template.components)
        {
            payment |= c is PaymentAreaComponent;
            zone |= c is InteractAreaComponent;
            absorb |= c is AbsorbComponent;
        }
        return payment && zone && absorb;
    }

    // An area that can never be paid would stand on the farm for ever and tick for nothing.
    private bool CanBePaid(PaymentModel[]? models)
    {
        var hasMoney = false;
        if (models != null)
        {
            foreach (var model in models)
            {
                if (model == null || model.cost <= 0 || model.itemType != ItemType.Money) continue;
                hasMoney = true;
                if (GetPaymentCost(model.cost, model.cost, int.MaxValue) < 1)
                {
                    Log.Error($"No payment area is summoned: a price of {model.cost} cannot be paid, since each step of it would be 0 (the smallest price is {SmallestPayablePrice()}).");
                    return false;
                }
            }
        }
        if (!hasMoney) Log.Error("No payment area is summoned: it has no money price above 0.");
        return hasMoney;
    }

    /// <summary>The smallest price whose step is at least 1 with the current timing values.</summary>
    public int SmallestPayablePrice()
    {
        for (var cost = 1; cost < 1_000_000; cost++)
        {
            if (GetPaymentCost(cost, cost, int.MaxValue) >= 1) return cost;
        }
        return int.MaxValue;
    }

    /// <summary>Shows the area's picture and prices and gives its zone the payment step.</summary>
    public void OnUpgradeAreaSpawned(Entity entity)
    {
        var payment = entity.GetComponent<PaymentAreaComponent>();
        var zone = entity.GetComponent<InteractAreaComponent>();
        if (payment == null || zone == null || !entity.HasComponent<AbsorbComponent>()) return;
        payment.paymentView?.Initialize(payment.icon, payment.paymentModels);
        // The zone system has just emptied a pooled zone's actions, so this is its only payment step.
        zone.AddInteractAction(_paymentAction);
    }

    /// <summary>One payment step, run by the area's zone on each tick while the farmer stands still in it.</summary>
    public void PaymentAction(Entity area, Entity farmer)
    {
        var payment = area.GetComponent<PaymentAreaComponent>();
        if (payment == null || !payment.isOpen) return;
        // Standing on it, a player learns what the money in hand still lacks.
        payment.paymentView?.FollowMoney(gameStat.Money);
        var money = gameStat.Money.CurrentValue;
        if (money <= 0) return;
        var model = payment.FirstModel(ItemType.Money);
        if (model == null || model.currentCost.Value <= 0) return;
        var step = GetPaymentCost(model.cost, model.currentCost.Value, money);
        if (step <= 0) return;
        MoneyPayment(area, farmer);
        gameEvent.GetMoneyAction?.Invoke(-step);
        payment.Payment(ItemType.Money, -step);
    }

    /// <summary>
    /// One step of a price: <paramref name="cost"/> spread over <see cref="GameStat.paymentDuration"/> in ticks of
    /// <see cref="GameStat.interactDelay"/> (1/40 of it with the usual values), never more than is owed or than the
    /// money, truncated to a whole number.
    /// </summary>
    public int GetPaymentCost(int cost, int currentCost, int money)
    {
        var s = cost / (gameStat.paymentDuration / gameStat.interactDelay) * 10f;
        if (s > currentCost) s = currentCost;
        if (s > money) s = money;
        return (int)s;
    }

    private void Completed(Entity area, PaymentAreaComponent payment)
    {
        var at = area.transform.position;
        gameEvent.OnAudioPlay?.Invoke(AudioEnum.GetItemSE, at);
        gameEvent.OnFxPlay?.Invoke(FxEnum.GroundDustFx, at);
        payment.paymentView?.Release();
        gameEvent.onRemovedEntity?.Invoke(area);
    }

    /// <summary>Sends a coin from the base of the farmer's pile to the area.</summary>
    public void MoneyPayment(Entity area, Entity farmer)
    {
        var template = Singleton.instance?.resourceData?.MoneyPrefab;
        if (template == null || gameFunction.onSpawnEntityFromPool == null) return;
        var coin = gameFunction.onSpawnEntityFromPool(template);
        gameEvent.onSpawnedEntity?.Invoke(coin);
        var stack = farmer.GetComponent<StackComponent>();
        var start = stack != null ? stack.PileBase.position : farmer.transform.position;
        coin.transform.position = start;
        coin.transform.localScale = Vector3.One;
        _coins.Add(new CoinFlight(coin, start, area.transform.position));
        if (_flying) return;
        _flying = true;
        GameTask.WaitUntil(_flyCoins).Forget();
    }

    // One visit of the frame's Update point; true ends the loop (no coin left in the air). A coin that has landed
    // is drawn on the area for that frame and goes back to its pool at the next visit: its flight is the only thing
    // that knows when it is done.
    private bool FlyCoins()
    {
        var step = CoinSpeed * Time.deltaTime;
        var w = 0;
        for (var r = 0; r < _coins.Count; r++)
        {
            var flight = _coins[r];
            // A coin taken away meanwhile (its pool cleared) ends its flight with it.
            if (!flight.coin.gameObject.activeInHierarchy) continue;
            if (flight.landed)
            {
                gameEvent.onRemovedEntity?.Invoke(flight.coin);
                continue;
            }
            flight.landed = flight.Advance(step);
            _coins[w++] = flight;
        }
        _coins.RemoveRange(w, _coins.Count - w);
        if (_coins.Count > 0) return false;
        _flying = false;
        return true;
    }

    private struct CoinFlight
    {
        public readonly Entity coin;
        public bool landed;
        private readonly Vector3 _target;
        private readonly float _length;
        private Vector3 _onLine;

        public CoinFlight(Entity coin, Vector3 from, Vector3 target)
        {
            this.coin = coin;
            _target = target;
            _onLine = from;
            _length = Vector3.Distance(from, target);
        }

        /// <summary>Moves the coin on by up to <paramref name="step"/>; true once it has landed on the area.</summary>
        public bool Advance(float step)
        {
            var t = coin.transform;
            var to = _target - _onLine;
            var left = to.Length();
            var landed = left <= step;
            _onLine = landed ? _target : _onLine + to * (step / left);
            var p = landed || _length <= 0f ? 1f : 1f - (left - step) / _length;
            t.position = _onLine + new Vector3(0, CoinArcHeight * 4f * p * (1f - p), 0);
            var scale = p <= ShrinkFrom ? 1f : 1f - (1f - LandedScale) * (p - ShrinkFrom) / (1f - ShrinkFrom);
            t.localScale = new Vector3(scale);
            return landed;
        }
    }
}
