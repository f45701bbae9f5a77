using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>An animated character; systems change its animator only through hub events.</summary>
public sealed class AnimationComponent : IComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    /// <summary>The character's animator, set in the scene.</summary>
    public Animator? animator;

    /// <summary>The animated model object.</summary>
    public GameObject? animatedObject;

    public Animator? Animator => animator;

    public GameObject? AnimatedObject => animatedObject;

    public void SetAnimator(Animator? a) => animator = a;

    /// <summary>Sets a layer's weight; a missing animator or a layer it does not have changes nothing.</summary>
    public void SetAnimationLayerWeight(int layer, float weight)
    {
        if (animator == null || layer < 0 || layer >= animator.layerCount) return;
        animator.SetLayerWeight(layer, weight);
    }
}
