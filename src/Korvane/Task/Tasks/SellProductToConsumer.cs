/*
 * Runs the closing sale of the tutorial: the start action orders one consumer, the
 * OnBuyItemCallback handler counts the sale, and the completion action calls EndTutorial. The
 * handler is attached at initialization, long before the task may run, and comes off in
 * EndTutorial or TaskTeardown; steps reported before the start are dropped by the task system.
 */
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>The last task: one customer comes for one product; selling it to them ends the tutorial.</summary>
public sealed class SellProductToConsumer : TaskBase
{
    private Action<BuyItemComponent, SellableItemComponent>? _onSold;

    public override void InitializeGoal(TaskData data, GameEvent gameEvent, GameFunction gameFunction)
    {
        _onSold = (buyer, _) =>
        {
            // Sales to a buyer whose owner lacks a MoveAbleComponent, or that has no owner, do not
            // count.
            if (buyer.owner?.GetComponent<MoveAbleComponent>() != null) gameEvent.OnUpdateTask?.Invoke(taskId, 1);
        };
        gameEvent.OnBuyItemCallback += _onSold;
        AddStartAction(() => gameEvent.OnSummonConsumer?.Invoke(new[] { new BuyItem(ItemType.Production, 100, 1) }));
        AddCompleteAction(() => EndTutorial(gameEvent, gameFunction));
    }

    public override void TaskTeardown(GameEvent gameEvent) => gameEvent.OnBuyItemCallback -= _onSold;

    private void EndTutorial(GameEvent gameEvent, GameFunction gameFunction)
    {
        gameEvent.OnBuyItemCallback -= _onSold;
        gameEvent.SetClearTutorial?.Invoke(true);
        var buyer = gameFunction.GetCurrentConsumerEntity?.Invoke()?.GetComponent<BuyItemComponent>();
        // The consumer may be gone by now; the tutorial's closing action below runs either way.
        if (buyer != null) gameEvent.OnBuyComplete?.Invoke(buyer);
        // Not awaited, so the rest of the completion sequence goes on meanwhile.
        gameFunction.OnTutorialCompleteAction?.Invoke().Forget();
    }

    private static Transform? Consumer(GameFunction f) => f.GetCurrentConsumerEntity?.Invoke()?.transform;

    public override Transform? SetTaskStartCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => Consumer(gameFunction);

    public override Transform? SetTaskCompleteCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => Consumer(gameFunction);

    public override Transform? SetGuideArrowTargetTransform(GameEvent gameEvent, GameFunction gameFunction) =>
        TaskPlaces.ZoneMarker(gameFunction.GetSellAreaComponent?.Invoke()?.owner);
}
