using System.Numerics;
using Plinwick.Engine;

namespace Korvane.ECS;

/// <summary>Arcs of a transform: (move curve, height curve, transform, target, completion action).</summary>
public sealed partial class GameEvent
{
    /// <summary>Arcs to a fixed point.</summary>
    public Action<AnimationCurve, AnimationCurve, Transform, Vector3, Action?>? OnYEaseMoveActionFixed;

    /// <summary>Arcs to a point asked anew every frame.</summary>
    public Action<AnimationCurve, AnimationCurve, Transform, Func<Vector3>, Action?>? OnYEaseMoveActionChanged;
}
