using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>Applies the animator requests raised on the hub; the one place that changes animators.</summary>
public sealed class AnimationSystem : AGameSystem
{
    private readonly Action<AnimationComponent, string> _trigger;
    private readonly Action<AnimationComponent, string, float> _float;
    private readonly Action<AnimationComponent, string, int> _int;
    private readonly Action<AnimationComponent, string, bool> _bool;
    private readonly Action<AnimationComponent, string, AnimationClip> _clip;

    public AnimationSystem()
    {
        _trigger = OnAnimationTrigger;
        _float = OnAnimationFloat;
        _int = OnAnimationInt;
        _bool = OnAnimationBool;
        _clip = OnChangeAnimationClip;
    }

    public override void SetupEvents()
    {
        base.SetupEvents();
        gameEvent.OnAnimationTriggerAction += _trigger;
        gameEvent.OnAnimationFloatAction += _float;
        gameEvent.OnAnimationIntAction += _int;
        gameEvent.OnAnimationBoolAction += _bool;
        gameEvent.OnChangeAnimationClipAction += _clip;
    }

    public override void OnDestroy()
    {
        gameEvent.OnAnimationTriggerAction -= _trigger;
        gameEvent.OnAnimationFloatAction -= _float;
        gameEvent.OnAnimationIntAction -= _int;
        gameEvent.OnAnimationBoolAction -= _bool;
        gameEvent.OnChangeAnimationClipAction -= _clip;
        _own.Clear();
        base.OnDestroy();
    }

    public void OnAnimationTrigger(AnimationComponent animation, string name) => animation?.animator?.SetTrigger(name);

    public void OnAnimationFloat(AnimationComponent animation, string name, float value) => animation?.animator?.SetFloat(name, value);

    public void OnAnimationInt(AnimationComponent animation, string name, int value) => animation?.animator?.SetInteger(name, value);

    public void OnAnimationBool(AnimationComponent animation, string name, bool value) => animation?.animator?.SetBool(name, value);

    /// <summary>
    /// Puts <paramref name="clip"/> into the state <paramref name="stateName"/>. Each call wraps the animator's
    /// controller in a further override, so earlier replacements stay in effect.
    /// </summary>
    public void OnChangeAnimationClip(AnimationComponent animation, string stateName, AnimationClip clip)
    {
        var animator = animation?.animator;
        if (animator == null) return;
        var current = animator.runtimeAnimatorController;
        if (current == null)
        {
            Log.Warning($"The animator of {Describe(animator)} has no controller; the clip of \"{stateName}\" stays.");
            return;
        }
        // A consumer changes its walk at every visit: the override made for this animator takes the clip in place,
        // a new one (copying the earlier replacements) only when the controller is not that one.
        if (_own.TryGetValue(animator, out var own) && ReferenceEquals(own, current))
        {
            own[stateName] = clip;
            return;
        }
        var overrideController = new AnimatorOverrideController(current);
        if (overrideController.rootController == null)
        {
            Log.Warning($"The override controller for {Describe(animator)} is missing; the clip of \"{stateName}\" stays.");
            return;
        }
        overrideController[stateName] = clip;
        animator.runtimeAnimatorController = overrideController;
        _own[animator] = overrideController;
    }

    // The override each animator got from here; pooled characters keep theirs for all their lives.
    private readonly Dictionary<Animator, AnimatorOverrideController> _own = new(ReferenceEqualityComparer.Instance);

    private static string Describe(Animator animator) => animator.isAttached ? animator.gameObject.name : "an unattached character";
}
