using Korvane.Common;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// The authored animators of the farm's characters: their clips and their state machines. A template keeps one
/// controller and every copy of it plays that one; the clips are shared assets the front end poses by name.
/// </summary>
public static class CharacterAnimators
{
    // Below this walk blend a character counts as standing.
    private const float WalkThreshold = 0.05f;

    public static readonly AnimationClip FarmerIdle = new("FarmerIdle", 2.4f, loop: true);
    public static readonly AnimationClip FarmerWalk = new("FarmerWalk", 0.8f, loop: true);
    public static readonly AnimationClip FarmerShave = new("FarmerShave", 0.6f, loop: true);

    public static readonly AnimationClip SheepIdle = new("SheepIdle", 2.8f, loop: true);
    public static readonly AnimationClip SheepWalk = new("SheepWalk", 0.7f, loop: true);
    public static readonly AnimationClip SheepEat = new("SheepEat", 2.0f);
    public static readonly AnimationClip SheepTurnLeft = new("turn_90_L", 0.5f);
    public static readonly AnimationClip SheepTurnRight = new("turn_90_R", 0.5f);

    public static readonly AnimationClip ConsumerIdle = new("ConsumerIdle", 2.4f, loop: true);

    /// <summary>The consumers' walk to the counter (the resource record's consumer walk clip).</summary>
    public static readonly AnimationClip ConsumerWalk = new("ConsumerWalk", 0.8f, loop: true);

    /// <summary>The consumers' walk home with their purchase (the resource record's walk-back clip).</summary>
    public static readonly AnimationClip ConsumerWalkBack = new("ConsumerWalkBack", 0.9f, loop: true);

    /// <summary>
    /// Gives a character's model object an animator playing <paramref name="controller"/> and, when
    /// <paramref name="posed"/> is given, a pose driver that poses that model from it every frame.
    /// </summary>
    public static Animator AddAnimator(GameObject modelObject, RuntimeAnimatorController controller, MeshRenderer? posed)
    {
        ArgumentNullException.ThrowIfNull(modelObject);
        var animator = modelObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        if (posed != null)
        {
            var driver = modelObject.AddComponent<AnimationPoseDriver>();
            driver.animator = animator;
            driver.target = posed;
        }
        return animator;
    }

    /// <summary>
    /// The farmer: layer 0 "Base" blends standing and walking by "WalkSpeed" in the state "MoveBlendTree" (the stride's
    /// pace follows the blend); layer 1 "AnimalInteract", at weight 0 until sheep are near, holds the shaving pose.
    /// </summary>
    public static AnimatorController CreateFarmerController()
    {
        var c = new AnimatorController("Farmer");
        c.AddParameter(PlayerAnimationContainer.WalkSpeed, AnimatorParameterType.Float);
        var baseLayer = c.AddLayer("Base");
        baseLayer.AddState(AnimalAnimationContainer.MoveBlendTree).blendTree =
            new AnimatorBlendTree(PlayerAnimationContainer.WalkSpeed).Add(FarmerIdle, 0f).Add(FarmerWalk, 1f);
        var interact = c.AddLayer("AnimalInteract", defaultWeight: 0f);
        interact.AddState("Shave", FarmerShave);
        return c;
    }

    /// <summary>
    /// A sheep: "Idle" and "Walk" (its pace follows "WalkSpeed") switched by the walk blend, "Eat" on the trigger "Eat"
    /// and "Turn" on the trigger "Turn", both back to "Idle" once played. "Eat" fades out over a quarter second, so a
    /// watcher sees it finished (normalised time 1) before the sheep stands again.
    /// </summary>
    public static AnimatorController CreateSheepController()
    {
        var c = new AnimatorController("Sheep");
        c.AddParameter(AnimalAnimationContainer.WalkSpeed, AnimatorParameterType.Float);
        c.AddParameter(AnimalAnimationContainer.Eat, AnimatorParameterType.Trigger);
        c.AddParameter(AnimalAnimationContainer.Turn, AnimatorParameterType.Trigger);
        var l = c.AddLayer("Base");
        l.defaultState = AnimalAnimationContainer.Idle;

        var idle = l.AddState(AnimalAnimationContainer.Idle, SheepIdle);
        idle.AddTransition(AnimalAnimationContainer.Walk).When(AnimalAnimationContainer.WalkSpeed, AnimatorConditionMode.Greater, WalkThreshold).WithDuration(0.15f);

        var walk = l.AddState(AnimalAnimationContainer.Walk, SheepWalk);
        walk.speedParameter = AnimalAnimationContainer.WalkSpeed;
        walk.AddTransition(AnimalAnimationContainer.Idle).When(AnimalAnimationContainer.WalkSpeed, AnimatorConditionMode.Less, WalkThreshold).WithDuration(0.15f);

        var eat = l.AddState(AnimalAnimationContainer.Eat, SheepEat);
        eat.AddBehaviour(new AnimationCompleteHandler());
        eat.AddTransition(AnimalAnimationContainer.Idle).WithExitTime(1f).WithDuration(0.25f);
        l.AddAnyStateTransition(AnimalAnimationContainer.Eat).When(AnimalAnimationContainer.Eat).WithDuration(0.15f);

        var turn = l.AddState(AnimalAnimationContainer.Turn, SheepTurnLeft);
        turn.AddBehaviour(new AnimationCompleteHandler());
        turn.AddTransition(AnimalAnimationContainer.Idle).WithExitTime(1f).WithDuration(0.1f);
        l.AddAnyStateTransition(AnimalAnimationContainer.Turn).When(AnimalAnimationContainer.Turn).WithDuration(0.1f);
        return c;
    }

    /// <summary>
    /// A consumer: "Idle" and "Medium Run" switched by "WalkSpeed"; "Medium Run" plays the walk clip, which the consumer
    /// system swaps for the walk-back clip on the way home.
    /// </summary>
    public static AnimatorController CreateConsumerController()
    {
        var c = new AnimatorController("Consumer");
        c.AddParameter(AnimalAnimationContainer.WalkSpeed, AnimatorParameterType.Float);
        var l = c.AddLayer("Base");
        l.defaultState = AnimalAnimationContainer.Idle;
        var idle = l.AddState(AnimalAnimationContainer.Idle, ConsumerIdle);
        idle.AddTransition(AnimalAnimationContainer.Medium_Run).When(AnimalAnimationContainer.WalkSpeed, AnimatorConditionMode.Greater, WalkThreshold).WithDuration(0.15f);
        var run = l.AddState(AnimalAnimationContainer.Medium_Run, ConsumerWalk);
        run.speedParameter = AnimalAnimationContainer.WalkSpeed;
        run.AddTransition(AnimalAnimationContainer.Idle).When(AnimalAnimationContainer.WalkSpeed, AnimatorConditionMode.Less, WalkThreshold).WithDuration(0.15f);
        return c;
    }
}
