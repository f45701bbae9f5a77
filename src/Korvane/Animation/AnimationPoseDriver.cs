using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// Poses a character's model from its animator after the animators have run each frame: the limb angles go into
/// the model renderer's pose, and the whole sample stays readable for anyone drawing the character.
/// </summary>
public sealed class AnimationPoseDriver : GameBehaviour
{
    public Animator? animator;

    /// <summary>The model to pose.</summary>
    public MeshRenderer? target;

    [NonSerialized] private AnimatorPose _pose;

    /// <summary>The pose of the last frame.</summary>
    public AnimatorPose pose => _pose;

    protected override void LateUpdate() => Apply();

    /// <summary>Samples the animator now and poses the model.</summary>
    public void Apply()
    {
        if (animator == null) return;
        _pose = CharacterPoseSampler.Sample(animator);
        if (target != null) target.pose = _pose.pose;
    }
}
