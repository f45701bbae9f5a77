namespace Korvane.ECS;

/// <summary>Removes entities whose lifetime has run out; they go back to their pools.</summary>
public sealed class LifeTimeSystem : AGameSystem, IUpdateSystem
{
    private readonly Action<LifeTimeGroup, float> _iterate;

    public LifeTimeSystem() => _iterate = Iterate;

    public void OnUpdate(float deltaTime) => entityManager.Foreach(_iterate, deltaTime);

    public void Iterate(LifeTimeGroup group, float deltaTime)
    {
        var component = group.lifeTimeComponent;
        if (component.lifetime == -1f) return;
        component.timeCount += deltaTime;
        // The entity manager frees the record first, so the entity expires once per spawn.
        if (component.lifetime <= component.timeCount) gameEvent.onRemovedEntity?.Invoke(component.owner);
    }
}
