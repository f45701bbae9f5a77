/*
 * Gives the lifetime system direct access to the component it counts on, looked up once in Init
 * instead of every frame.
 */
namespace Korvane.ECS;

/// <summary>Entities with a lifetime; joining restarts the countdown.</summary>
public sealed class LifeTimeGroup : ComponentGroup
{
    public LifeTimeComponent lifeTimeComponent = null!;

    public override ulong GetTargetBits() => ECSDefinition.GetComponentBit<LifeTimeComponent>();

    public override void Init(Entity entity)
    {
        lifeTimeComponent = entity.GetComponent<LifeTimeComponent>()!;
        // A reused entity still carries its old count and could expire at once.
        lifeTimeComponent.timeCount = 0f;
    }

    public override ComponentGroup CreateInstance(Entity entity) => new LifeTimeGroup();
}
