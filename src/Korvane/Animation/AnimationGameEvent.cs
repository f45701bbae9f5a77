using Plinwick.Engine;

namespace Korvane.ECS;

/// <summary>Animator parameters by name; only the animation system touches animators.</summary>
public sealed partial class GameEvent
{
    public Action<AnimationComponent, string>? OnAnimationTriggerAction;
    public Action<AnimationComponent, string, float>? OnAnimationFloatAction;
    public Action<AnimationComponent, string, int>? OnAnimationIntAction;
    public Action<AnimationComponent, string, bool>? OnAnimationBoolAction;

    /// <summary>Swaps the clip of the named animator state.</summary>
    public Action<AnimationComponent, string, AnimationClip>? OnChangeAnimationClipAction;
}
