using System.Numerics;
using Korvane.ECS;

namespace Korvane;

/// <summary>Shows the farmer's shaving pose (its second animator layer) while a sheep is near.</summary>
public sealed class PlayerInteractAnimationSystem : AGameSystem, IUpdateSystem
{
    private readonly Action<InputGroup> _iterate;
    private readonly Action<AnimalGroup> _countNear;
    private Vector3 _farmerAt;
    private float _reachSquared;
    private int _near;

    public PlayerInteractAnimationSystem()
    {
        _iterate = Iterate;
        _countNear = CountNear;
    }

    public void OnUpdate(float deltaTime) => entityManager.Foreach(_iterate);

    private void Iterate(InputGroup group)
    {
        var animation = group.entity.GetComponent<AnimationComponent>();
        if (animation == null) return;
        _farmerAt = group.entity.transform.position;
        var reach = 2f * gameStat.InteractDistance;
        _reachSquared = reach * reach;
        _near = 0;
        entityManager.Foreach(_countNear);
        animation.SetAnimationLayerWeight(PlayerAnimationContainer.AnimalInteractLayer, _near > 0 ? 1f : 0f);
    }

    // Horizontal distance only, so a sheep on a slope counts like one on the flat.
    private void CountNear(AnimalGroup group)
    {
        var p = group.entity.transform.position;
        var dx = p.X - _farmerAt.X;
        var dz = p.Z - _farmerAt.Z;
        if (dx * dx + dz * dz <= _reachSquared) _near++;
    }
}
