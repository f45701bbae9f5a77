/*
 * Counts ResetHealth events as task progress and shortens the first animal's stateChangeTime while
 * the task runs. InitializeGoal hooks Shorten to the start and Restore to the completion; the two
 * share the saved range and the animal it came from. Shorten also reports progress itself when no
 * animal is below full health. Camera and arrow targets are picked by health, with the first
 * animal as fallback.
 */
using Korvane.Common;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>Wait for the first sheep to eat and regrow its fleece; the sheep makes up its mind faster meanwhile.</summary>
public sealed class WaitAnimalReviveTask : EventTask
{
    public const int ShortPauseMin = 250;
    public const int ShortPauseMax = 500;

    private Action<HealthComponent>? _onRevive;
    private Range<int> stateChangeTimeContainer;
    /// <summary>
    /// Non-null only between a Shorten that found an animal and Restore, so it also tells whether
    /// stateChangeTimeContainer holds a range to give back.
    /// </summary>
    private AnimalComponent? _shortened;

    public override void InitializeGoal(TaskData data, GameEvent gameEvent, GameFunction gameFunction)
    {
        base.InitializeGoal(data, gameEvent, gameFunction);
        AddStartAction(() => Shorten(gameEvent, gameFunction));
        AddCompleteAction(Restore);
    }

    protected override void Subscribe(GameEvent gameEvent, GameFunction gameFunction)
    {
        // The component is ignored: a health reset counts whichever entity raised it, not just the
        // shortened animal.
        _onRevive = _ => Count();
        gameEvent.ResetHealth += _onRevive;
    }

    protected override void Unsubscribe(GameEvent gameEvent) => gameEvent.ResetHealth -= _onRevive;

    private void Shorten(GameEvent gameEvent, GameFunction gameFunction)
    {
        var animal = TaskPlaces.FirstAnimal(gameFunction)?.GetComponent<AnimalComponent>();
        if (animal != null)
        {
            stateChangeTimeContainer = animal.stateChangeTime;
            animal.stateChangeTime = new Range<int>(ShortPauseMin, ShortPauseMax);
            _shortened = animal;
        }
        // The sheep may have revived already (during the feeding task): nothing is left to wait for.
        if (WeakAnimal(gameFunction, h => h.currentHealth < h.maxHealth) == null) gameEvent.OnUpdateTask?.Invoke(taskId, 1);
    }

    private void Restore()
    {
        if (_shortened == null) return;
        _shortened.stateChangeTime = stateChangeTimeContainer;
        _shortened = null;
    }

    /// <summary>
    /// Returns the first animal in list order that passes the test, not the one with the least
    /// health. Animals without a HealthComponent are skipped, and a missing or empty list gives
    /// null, which Shorten reads as nothing left to wait for.
    /// </summary>
    private static Entity? WeakAnimal(GameFunction gameFunction, Func<HealthComponent, bool> which)
    {
        var animals = gameFunction.GetAnimalEntities?.Invoke();
        if (animals == null) return null;
        foreach (var a in animals)
        {
            var h = a.GetComponent<HealthComponent>();
            if (h != null && which(h)) return a;
        }
        return null;
    }

    // No sheep at health 0 (it revived early): the first sheep stands in.
    private static Transform? Weakest(GameFunction gameFunction) =>
        (WeakAnimal(gameFunction, h => h.currentHealth <= 0f) ?? TaskPlaces.FirstAnimal(gameFunction))?.transform;

    public override Transform? SetTaskStartCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => Weakest(gameFunction);

    public override Transform? SetTaskCompleteCameraTransform(GameEvent gameEvent, GameFunction gameFunction) =>
        (WeakAnimal(gameFunction, h => h.currentHealth >= h.maxHealth) ?? TaskPlaces.FirstAnimal(gameFunction))?.transform;

    public override Transform? SetGuideArrowTargetTransform(GameEvent gameEvent, GameFunction gameFunction) => Weakest(gameFunction);
}
