using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>The farmer's pad-driven walking.</summary>
public sealed class InputMoveComponent : IComponent
{
    /// <summary>The farmer's visible model, a child of the farmer.</summary>
    public Transform? renderer;

    /// <summary>Raw walking direction as last written; not normalised, Y always 0.</summary>
    public Vector3 direction;

    public Vector3 moveTo;

    /// <summary>Maximum walking speed, world units per second.</summary>
    public float moveSpeed;

    /// <summary>Present speed, within 0 to <see cref="moveSpeed"/>.</summary>
    public float currentSpeed;

    [field: NonSerialized] public Entity owner { get; set; } = null!;
}
