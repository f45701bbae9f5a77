using System.Numerics;
using Korvane.ECS;

namespace Korvane;

/// <summary>Sends navigation agents to destinations asked for on the hub; the agents walk there themselves.</summary>
public sealed class MoveSystem : AGameSystem
{
    private readonly Action<MoveAbleComponent, Vector3> _onMoveStart;

    public MoveSystem() => _onMoveStart = OnMoveStart;

    public override void SetupEvents()
    {
        base.SetupEvents();
        gameEvent.OnMoveDestinationAction += _onMoveStart;
    }

    public override void OnDestroy()
    {
        gameEvent.OnMoveDestinationAction -= _onMoveStart;
        base.OnDestroy();
    }

    public void OnMoveStart(MoveAbleComponent component, Vector3 target) => component?.MoveDestination(target);
}
