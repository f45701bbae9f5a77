using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>An animated character; systems change its animator only through hub events.</summary>
public sealed class AnimationComponent : IComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    /// <summary>The animated model object.</summary>
    public GameObject? animatedObject;
}
