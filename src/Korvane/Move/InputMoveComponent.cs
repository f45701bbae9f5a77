using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>The farmer's pad-driven walking.</summary>
public sealed class InputMoveComponent : IComponent, IMove
{
    /// <summary>Below this length a direction counts as none.</summary>
    public const float DirectionEpsilon = 1e-5f;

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

    public Transform? Renderer => renderer;

    public Vector3 MoveTo => moveTo;

    public float MoveSpeed => moveSpeed;

    public float CurrentSpeed => currentSpeed;

    /// <summary>The normalised <see cref="direction"/>, or zero when it is (nearly) none.</summary>
    public Vector3 Direction => direction.Length() > DirectionEpsilon ? Vector3.Normalize(direction) : Vector3.Zero;

    public void SetDirection(Vector3 v) => direction = v;

    public void SetMoveSpeed(float s) => moveSpeed = s;

    public void SetCurrentMoveSpeed(float s) => currentSpeed = ClampSpeed(s);

    public void AddCurrentSpeed(float d) => currentSpeed = ClampSpeed(currentSpeed + d);

    // Below 0 first, then above the top speed, so a negative top speed leaves the speed at it.
    private float ClampSpeed(float s) => MathF.Min(MathF.Max(s, 0f), moveSpeed);
}
