/*
 * Walks the animated groups on each update and raises their current speed as a game event, leaving
 * the animator write to subscribers.
 */
using Korvane.ECS;

namespace Korvane;

/// <summary>Feeds every navigation agent's speed fraction into its walk blend, every frame.</summary>
public sealed class MoveableAnimationSystem : AGameSystem, IUpdateSystem
{
    /// <summary>
    /// Kept in a field because passing the method group directly would allocate a delegate every
    /// frame.
    /// </summary>
    private readonly Action<MoveableAnimationGroup> _iterate;

    public MoveableAnimationSystem() => _iterate = Iterate;

    public void OnUpdate(float deltaTime) => entityManager.Foreach(_iterate);

    private void Iterate(MoveableAnimationGroup group)
    {
        var animation = group.data1;
        var move = group.data2;
        if (animation == null || move == null) return;
        gameEvent.OnAnimationFloatAction?.Invoke(animation, AnimalAnimationContainer.WalkSpeed, move.CurrentSpeed);
    }
}
