using System.Numerics;
using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// Walking buyers: each comes from the spawn point to its place in the queue before the counter, shows its
/// wishes and buys at the front, then walks back and goes to its pool while the queue moves up. After the
/// tutorial every consumer who leaves is replaced after a random delay.
/// </summary>
public sealed class ConsumerSystem : AGameSystem
{
    /// <summary>Spacing of the queue along x.</summary>
    public readonly float _consumerDistance = 2.5f;

    public readonly Vector3 _spawnPosition;

    /// <summary>The counter: queue slot 0.</summary>
    public readonly Vector3 _sellPosition;

    /// <summary>Offset of the points a leaving consumer walks to.</summary>
    public readonly Vector3 _moveBackOffset = new(0f, 0f, -2f);

    public readonly SaveData? saveData;
    public readonly ConsumerMasterData _masterData;

    /// <summary>Summoned consumers that have not started to leave, in order of arrival: index i is queue slot i.</summary>
    public readonly List<Entity> waitConsumerList = new();

    /// <summary>Milliseconds a leaving consumer pauses between its two walks.</summary>
    public int consumerMoveDelay = 100;

    // Every consumer out of its pool, with the step of its visit: a late "buy complete" must not send one away twice.
    private readonly Dictionary<Entity, Visit> _visits = new();

    private readonly Action<BuyItem[]?> _onSummon;
    private readonly Action _onSummonConsumers;
    private readonly Action<BuyItemComponent, MoveAbleComponent> _onSummoned;
    private readonly Action<BuyItemComponent, SellableItemComponent> _onSold;
    private readonly Action<BuyItemComponent> _onBuyComplete;
    private readonly Action<Entity> _onRemovedReplace;
    private readonly Action _onTutorialCleared;
    private bool _replacing;

    public ConsumerSystem(SaveData? saveData, ConsumerMasterData masterData, Vector3 spawnPosition, Vector3 sellPosition)
    {
        this.saveData = saveData;
        _masterData = masterData ?? new ConsumerMasterData();
        _spawnPosition = spawnPosition;
        _sellPosition = sellPosition;
        _onSummon = OnSummonConsumerAction;
        _onSummonConsumers = OnSummonConsumers;
        _onSummoned = OnSummonConsumerCallback;
        _onSold = OnBuyItemCallback;
        _onBuyComplete = OnBuyCompleteAction;
        _onRemovedReplace = ReplaceLeftConsumer;
        _onTutorialCleared = OnTutorialCleared;
    }

    public override void SetupEvents()
    {
        base.SetupEvents();
        gameEvent.OnSummonConsumer += _onSummon;
        gameEvent.OnSummonConsumers = _onSummonConsumers;
        gameEvent.OnSummonConsumerCallback += _onSummoned;
        gameEvent.OnBuyItemCallback += _onSold;
        gameEvent.OnBuyComplete += _onBuyComplete;
        gameFunction.GetConsumerEntityComponent = GetConsumerEntityComponent;
        gameFunction.GetCurrentConsumerEntity = GetCurrentConsumerEntity;
        gameEvent.OnGameLoad += _onSummonConsumers;
        gameEvent.TutorialClearCallback += _onTutorialCleared;
    }

    public override void OnDestroy()
    {
        gameEvent.OnSummonConsumer -= _onSummon;
        if (gameEvent.OnSummonConsumers == _onSummonConsumers) gameEvent.OnSummonConsumers = null;
        gameEvent.OnSummonConsumerCallback -= _onSummoned;
        gameEvent.OnBuyItemCallback -= _onSold;
        gameEvent.OnBuyComplete -= _onBuyComplete;
        gameEvent.OnGameLoad -= _onSummonConsumers;
        gameEvent.TutorialClearCallback -= _onTutorialCleared;
        gameEvent.onRemovedEntity -= _onRemovedReplace;
        gameFunction.GetConsumerEntityComponent = null;
        gameFunction.GetCurrentConsumerEntity = null;
        base.OnDestroy();
    }

    /// <summary>Where queue slot <paramref name="i"/> lies.</summary>
    public Vector3 SlotPosition(int i) => _sellPosition + new Vector3(-_consumerDistance * i, 0f, 0f);

    private bool IsTutorialCleared => saveData?.GetSaveData<PlinwickSaveData>()?.isClearTutorial == true;

    /// <summary>A consumer from the pool at a position, in the queue, with nothing wanted and nothing held.</summary>
    public Entity? GetConsumerEntityComponent(Vector3 position)
    {
        var template = Singleton.instance?.resourceData?.ConsumerPrefab;
        if (template == null)
        {
            Log.Error("There is no consumer template in the resources.");
            return null;
        }
        var consumer = gameFunction.onSpawnEntityFromPool(template);
        // A pooled consumer keeps its last life's lists: start it empty.
        var buyer = consumer.GetComponent<BuyItemComponent>();
        if (buyer != null)
        {
            buyer.ClearBuyItems();
            // The default wish and at most one drawn one.
            buyer.ReserveBuyItems(2);
            buyer.isBuyItem = false;
            buyer.multiplier = 1f;
        }
        var absorb = consumer.GetComponent<AbsorbComponent>();
        if (absorb != null)
        {
            absorb.absorbItemList.Clear();
            absorb.toBeUsedItemCount = 0;
            absorb.absorbItemMaxCount = 0;
        }
        _visits[consumer] = new Visit(consumer);
        consumer.transform.position = position;
        consumer.GetComponent<MoveAbleComponent>()?.agent?.Warp(position);
        var bubble = consumer.GetComponent<BubbleComponent>();
        if (bubble != null) bubble.isSuppressed = true;
        gameEvent.onSpawnedEntity?.Invoke(consumer);
        waitConsumerList.Add(consumer);
        return consumer;
    }

    /// <summary>Consumers out of their pool: in the queue, or walking away.</summary>
    public int ConsumersOut()
    {
        var n = 0;
        foreach (var visit in _visits.Values)
        {
            if (!visit.gone) n++;
        }
        return n;
    }

    /// <summary>The step of a consumer's visit; none when it is in its pool.</summary>
    public VisitStep? StepOf(Entity consumer) => _visits.TryGetValue(consumer, out var visit) && !visit.gone ? visit.step : null;

    public Entity? GetCurrentConsumerEntity() => waitConsumerList.Count == 0 ? null : waitConsumerList[^1];

    public void OnSummonConsumerAction(BuyItem[]? buyItems)
    {
        // The tutorial's own buyer may still be in the queue when the first wave and its replacements come: the
        // one too many does not come (the next one who leaves is replaced as usual).
        if (ConsumersOut() >= _masterData.maxConsumerCount) return;
        var consumer = GetConsumerEntityComponent(_spawnPosition);
        if (consumer == null) return;
        var buyer = consumer.GetComponent<BuyItemComponent>();
        var move = consumer.GetComponent<MoveAbleComponent>();
        var absorb = consumer.GetComponent<AbsorbComponent>();
        if (buyer == null || move == null || absorb == null)
        {
            Log.Error($"{consumer.gameObject.name} lacks its shopping list, its walk or its hands.");
            return;
        }
        buyer.SetMultiplier(_masterData.consumerMultiplier);
        if (buyItems == null || buyItems.Length == 0) SetBuyItem(buyer);
        else
        {
            foreach (var entry in buyItems) buyer.AddBuyItem(entry);
        }
        // Entries that want nothing are no wishes.
        buyer.buyItemList.RemoveAll(static e => !e.IsOpen);

        absorb.SetAbsorbMaxCount(0);
        absorb.SetAbsorbItemType(buyer.GetWantedTypes());
        absorb.SetAbsorbCondition(buyer.wantsMore);

        gameEvent.OnMoveDestinationAction?.Invoke(move, SlotPosition(waitConsumerList.Count - 1));
        gameEvent.OnFxPlay?.Invoke(FxEnum.SheepSummonFx, consumer.transform.position);
        gameEvent.OnSummonConsumerCallback?.Invoke(buyer, move);
    }

    /// <summary>Every consumer wants the default; half of them one more wish, drawn by weight.</summary>
    public void SetBuyItem(BuyItemComponent buyer)
    {
        var total = _masterData.GetTotalSummonPercent();
        var r = total > 0 ? GameRandom.Range(0, total) : 0;
        buyer.AddBuyItem(_masterData.defaultBuyItem);
        if (GameRandom.Range(0, 100) >= 50) return;
        var sum = 0;
        foreach (var entry in _masterData.buyItemList)
        {
            sum += entry.percent;
            if (r >= sum) continue;
            buyer.AddBuyItem(entry);
            return;
        }
    }

    /// <summary>The consumer walks in; at the counter it shows its wishes and starts buying.</summary>
    public void OnSummonConsumerCallback(BuyItemComponent buyer, MoveAbleComponent move) => Arrive(buyer).Forget();

    private async LoopTask Arrive(BuyItemComponent buyer)
    {
        if (!_visits.TryGetValue(buyer.owner, out var visit)) return;
        SetClip(visit.consumer, Singleton.instance?.resourceData?.consumerWalkAnimationClip);
        // On the way to a later slot a consumer walks through the counter's spot: only the front of the queue arrives.
        await WalkTo(visit, _sellPosition, Arrival.Counter);
        if (visit.left) return;
        var bubble = visit.consumer.GetComponent<BubbleComponent>();
        if (bubble != null)
        {
            bubble.isSuppressed = false;
            gameEvent.InitializeBubbleContentAction?.Invoke(bubble);
        }
        ReadyToBuy(visit);
    }

    /// <summary>After every sale: a consumer whose wishes are all met is done.</summary>
    public void OnBuyItemCallback(BuyItemComponent buyer, SellableItemComponent item)
    {
        if (buyer.WantsMore()) return;
        gameEvent.OnBuyComplete?.Invoke(buyer);
    }

    public void OnBuyCompleteAction(BuyItemComponent buyer) => Leave(buyer).Forget();

    private async LoopTask Leave(BuyItemComponent buyer)
    {
        var consumer = buyer.owner;
        // Only a walking consumer in the queue leaves, and only once.
        if (consumer == null || !consumer.HasComponent<MoveAbleComponent>() || !waitConsumerList.Contains(consumer)) return;
        if (!_visits.TryGetValue(consumer, out var visit) || visit.leaving) return;
        visit.step = VisitStep.SteppingBack;
        consumer.GetComponent<AbsorbComponent>()?.SetAbsorbMaxCount(0);
        buyer.SetBuyItem(false);
        // Nothing is left to show while the last goods land.
        HideBubble(consumer);
        await GameTask.Delay(Singleton.instance?.resourceData?.UsualObjectMoveIntTime ?? 500);
        SetClip(consumer, Singleton.instance?.resourceData?.consumerMoveBackAnimationClip);
        StepBackAndGo(visit).Forget();
        MoveWaitConsumer().Forget();
    }

    /// <summary>Out of the queue, a step back from where it stands, then back to the spawn and into the pool.</summary>
    private async LoopTask StepBackAndGo(Visit visit)
    {
        var consumer = visit.consumer;
        if (!consumer.HasComponent<MoveAbleComponent>()) return;
        waitConsumerList.Remove(consumer);
        HideBubble(consumer);
        await WalkTo(visit, consumer.transform.position + _moveBackOffset, Arrival.Point, send: true);
        if (visit.gone) return;
        await GameTask.Delay(consumerMoveDelay);
        if (visit.gone) return;
        visit.step = VisitStep.Leaving;
        await WalkTo(visit, _spawnPosition + _moveBackOffset, Arrival.Point, send: true);
        if (visit.gone) return;
        _visits.Remove(consumer);
        gameEvent.onRemovedEntity?.Invoke(consumer);
    }

    /// <summary>Everyone in the queue walks up to their slot, one after the other; whoever reaches the counter buys.</summary>
    public async LoopTask MoveWaitConsumer()
    {
        for (var i = 0; i < waitConsumerList.Count; i++)
        {
            if (!_visits.TryGetValue(waitConsumerList[i], out var visit) || !visit.consumer.HasComponent<MoveAbleComponent>()) continue;
            if (visit.step == VisitStep.Arriving) visit.step = VisitStep.Queued;
            await WalkTo(visit, SlotPosition(i), Arrival.Slot, send: true);
            if (visit.left) continue;
            if (Vector3.Distance(visit.consumer.transform.position, _sellPosition) <= 0.5f) ReadyToBuy(visit);
        }
    }

    /// <summary>Starts the flow once the tutorial is cleared: the queue fills, and whoever leaves is replaced.</summary>
    public void OnSummonConsumers()
    {
        if (!IsTutorialCleared) return;
        RegisterReplacement();
        for (var i = 0; i < _masterData.maxConsumerCount; i++) gameEvent.OnSummonConsumer?.Invoke(null);
    }

    // Cleared during play: the world load sends the first consumers; from now on each one who leaves is replaced.
    private void OnTutorialCleared()
    {
        if (IsTutorialCleared) RegisterReplacement();
    }

    private void RegisterReplacement()
    {
        // Once per run: a second rule would send two consumers for each one who leaves.
        if (_replacing) return;
        _replacing = true;
        gameEvent.onRemovedEntity += _onRemovedReplace;
    }

    private void ReplaceLeftConsumer(Entity entity)
    {
        if (!entity.HasComponent<BuyItemComponent>() || !entity.HasComponent<MoveAbleComponent>() || !entity.HasComponent<AbsorbComponent>()) return;
        var range = _masterData.consumerSpawnDelayRange;
        var delay = GameRandom.Range(MathF.Min(range.X, range.Y), MathF.Max(range.X, range.Y));
        SummonLater((int)delay).Forget();
    }

    private async LoopTask SummonLater(int milliseconds)
    {
        await GameTask.Delay(milliseconds);
        gameEvent.OnSummonConsumer?.Invoke(null);
    }

    private static void ReadyToBuy(Visit visit)
    {
        visit.step = VisitStep.Buying;
        visit.consumer.GetComponent<AbsorbComponent>()?.SetAbsorbMaxCount(1);
        visit.consumer.GetComponent<BuyItemComponent>()?.SetBuyItem(true);
    }

    private static void HideBubble(Entity consumer)
    {
        var bubble = consumer.GetComponent<BubbleComponent>();
        if (bubble == null) return;
        bubble.isSuppressed = true;
        if (bubble.summonedBubbleContent != null) bubble.ActiveContent(false);
    }

    private void SetClip(Entity consumer, AnimationClip? clip)
    {
        var animation = consumer.GetComponent<AnimationComponent>();
        if (animation == null || clip == null) return;
        gameEvent.OnChangeAnimationClipAction?.Invoke(animation, AnimalAnimationContainer.Medium_Run, clip);
    }

    /// <summary>
    /// Walks the visit's consumer to <paramref name="target"/> (sending it there first when <paramref name="send"/>)
    /// and ends when it is there or its visit has ended for this walk: it went back to its pool, or, on a walk to or
    /// along the queue, started to leave. The caller tells which by the visit (<see cref="Visit.gone"/>,
    /// <see cref="Visit.left"/>): several walks of one consumer may overlap, so no flag of a single walk would do.
    /// </summary>
    private async LoopTask WalkTo(Visit visit, Vector3 target, Arrival arrival, bool send = false)
    {
        var move = visit.consumer.GetComponent<MoveAbleComponent>();
        if (move == null || visit.gone) return;
        if (send) gameEvent.OnMoveDestinationAction?.Invoke(move, target);
        await GameTask.WaitUntil(new Walk(this, visit, visit.leaving, target, arrival), static w => w.Ended() || w.Arrived());
    }

    private enum Arrival
    {
        // At the counter, and first in the queue.
        Counter,
        // Level with its queue slot (the queue runs along x).
        Slot,
        // On the point itself: the walking agent ends its walk there, give or take a hair of rounding.
        Point,
    }

    // What a consumer's wait looks at, passed as the wait's state: a closure would be allocated for every step of
    // every consumer's visit.
    private readonly record struct Walk(ConsumerSystem system, Visit visit, bool leavingWalk, Vector3 target, Arrival arrival)
    {
        public bool Ended() => visit.gone || (!leavingWalk && visit.leaving);

        public bool Arrived()
        {
            var position = visit.consumer.transform.position;
            return arrival switch
            {
                Arrival.Counter => system.waitConsumerList.Count > 0 && system.waitConsumerList[0] == visit.consumer && HorizontalDistance(position, target) < 0.1f,
                Arrival.Slot => MathF.Abs(position.X - target.X) < 0.01f,
                _ => HorizontalDistance(position, target) < 0.01f,
            };
        }
    }

    /// <summary>One consumer's time out of its pool; it ends when the consumer goes back (its life moves on).</summary>
    private sealed class Visit
    {
        public readonly Entity consumer;
        private readonly int _life;
        public VisitStep step;

        public Visit(Entity consumer)
        {
            this.consumer = consumer;
            _life = consumer.life;
        }

        // Back in the pool, or out again as someone new.
        public bool gone => consumer.life != _life;

        public bool leaving => step >= VisitStep.SteppingBack;

        // Out of the queue one way or the other: a walk in it is over.
        public bool left => gone || leaving;
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

}

/// <summary>Where a consumer is in its visit, in order.</summary>
public enum VisitStep
{
    /// <summary>Walking from the spawn to its place in the queue.</summary>
    Arriving,
    /// <summary>In the queue, moving up as those in front leave.</summary>
    Queued,
    /// <summary>At the counter, taking what it wants.</summary>
    Buying,
    /// <summary>Done: a step back out of the queue.</summary>
    SteppingBack,
    /// <summary>Walking back to the spawn, then into its pool.</summary>
    Leaving,
}
