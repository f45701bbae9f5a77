using Plinwick.Engine;

namespace Korvane;

/// <summary>What a character's animator shows now: its base state, how far into it, the walk blend, the second layer's weight and the limb pose.</summary>
public readonly record struct AnimatorPose(string stateName, float normalizedTime, float walkSpeed, float interactWeight, CharacterPose pose);

/// <summary>
/// Turns an animator's present clips and layer weights into limb angles for the low-poly models. Each known clip
/// has a pose over its cycle; a layer's clips are mixed by their weights (cross-fades and blends), and the second
/// layer (the shaving pose) lies over the arms and the body by its weight, leaving the legs to the first.
/// </summary>
public static class CharacterPoseSampler
{
    [ThreadStatic] private static List<AnimatorClipInfo>? _clips;

    public static AnimatorPose Sample(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        if (!animator.hasController || animator.layerCount == 0) return new AnimatorPose(string.Empty, 0f, 0f, 0f, default);

        var clips = _clips ??= new List<AnimatorClipInfo>();
        var state = animator.GetCurrentAnimatorStateInfo(0);
        var walk = animator.HasParameter(PlayerAnimationContainer.WalkSpeed) ? animator.GetFloat(PlayerAnimationContainer.WalkSpeed) : 0f;

        animator.GetCurrentAnimatorClipInfo(0, clips);
        var pose = Mix(clips);

        var interact = 0f;
        if (animator.layerCount > PlayerAnimationContainer.AnimalInteractLayer)
        {
            interact = animator.GetLayerWeight(PlayerAnimationContainer.AnimalInteractLayer);
            if (interact > 0f)
            {
                animator.GetCurrentAnimatorClipInfo(PlayerAnimationContainer.AnimalInteractLayer, clips);
                pose = Overlay(pose, Mix(clips), interact);
            }
        }
        return new AnimatorPose(state.name ?? string.Empty, state.normalizedTime, walk, interact, pose);
    }

    /// <summary>The pose of one clip at a time into it (seconds).</summary>
    public static CharacterPose PoseOf(AnimationClip clip, float time)
    {
        var p = clip.length > 0f ? time / clip.length : 0f;
        switch (clip.name)
        {
            case "FarmerWalk":
            case "SheepWalk":
            case "ConsumerWalk":
                return CharacterPose.Walk(p, 1f);
            case "ConsumerWalkBack":
            {
                // Home with the purchase: shorter steps, leaning back a little.
                var w = CharacterPose.Walk(p, 0.8f);
                w.lean = -3f;
                w.leftArm *= 0.4f;
                w.rightArm = 40f;
                return w;
            }
            case "SheepEat":
            {
                var on = Smooth(p / 0.15f) * (1f - Smooth((p - 0.85f) / 0.15f));
                return new CharacterPose { lean = 35f * on, headYaw = 6f * MathF.Sin(p * MathF.Tau * 4f) * on };
            }
            case "turn_90_L":
            case "turn_90_R":
            {
                var shuffle = CharacterPose.Walk(p * 2f, 0.4f);
                shuffle.headYaw = (clip.name == "turn_90_L" ? 20f : -20f) * MathF.Sin(p * MathF.PI);
                return shuffle;
            }
            case "FarmerShave":
            {
                var s = MathF.Sin(p * MathF.Tau);
                return new CharacterPose { leftArm = 70f + 12f * s, rightArm = 70f - 12f * s, lean = 12f };
            }
            case "SheepIdle":
            {
                var s = MathF.Sin(p * MathF.Tau);
                return new CharacterPose { bob = 0.008f * (s + 1f), headYaw = 8f * s };
            }
            default:
            {
                // Standing and breathing, one breath per cycle.
                var s = MathF.Sin(p * MathF.Tau);
                return new CharacterPose { bob = 0.012f * (s + 1f), leftArm = 3f * s, rightArm = -3f * s };
            }
        }
    }

    private static CharacterPose Mix(List<AnimatorClipInfo> clips)
    {
        var total = 0f;
        var pose = default(CharacterPose);
        foreach (var c in clips)
        {
            if (c.weight <= 0f) continue;
            Add(ref pose, PoseOf(c.clip, c.time), c.weight);
            total += c.weight;
        }
        if (total > 0f && MathF.Abs(total - 1f) > 1e-4f) Scale(ref pose, 1f / total);
        return pose;
    }

    private static CharacterPose Overlay(CharacterPose under, CharacterPose over, float weight)
    {
        var k = 1f - weight;
        return new CharacterPose
        {
            leftLeg = under.leftLeg,
            rightLeg = under.rightLeg,
            leftArm = under.leftArm * k + over.leftArm * weight,
            rightArm = under.rightArm * k + over.rightArm * weight,
            bob = under.bob * k + over.bob * weight,
            lean = under.lean * k + over.lean * weight,
            headYaw = under.headYaw * k + over.headYaw * weight,
            spin = under.spin,
        };
    }

    private static void Add(ref CharacterPose to, in CharacterPose p, float w)
    {
        to.leftArm += p.leftArm * w;
        to.rightArm += p.rightArm * w;
        to.leftLeg += p.leftLeg * w;
        to.rightLeg += p.rightLeg * w;
        to.bob += p.bob * w;
        to.lean += p.lean * w;
        to.headYaw += p.headYaw * w;
        to.spin += p.spin * w;
    }

    private static void Scale(ref CharacterPose p, float k)
    {
        var scaled = default(CharacterPose);
        Add(ref scaled, p, k);
        p = scaled;
    }

    private static float Smooth(float x)
    {
        x = MathUtil.Clamp01(x);
        return x * x * (3f - 2f * x);
    }
}
