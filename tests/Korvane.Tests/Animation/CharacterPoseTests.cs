/*
 * Checks how animator input turns into a character's pose. Parameters, triggers and layer weights
 * go into the Animator, the AnimationPoseDriver reads its state, and the result is looked up on
 * the MeshRenderer that the driver targets. The constructor wires one farmer by hand; the sheep
 * tests swap the controller or build a template instead. Each test sets its input, steps the
 * engine and only then reads the pose, since the pose is worked out during a step.
 */
using Plinwick.Engine;

namespace Korvane.Tests.Animation;

public sealed class CharacterPoseTests : GameTestWorld
{
    private readonly Animator _animator;
    private readonly MeshRenderer _model;
    private readonly AnimationPoseDriver _driver;

    public CharacterPoseTests()
    {
        Build();
        var go = new GameObject("Farmer");
        _animator = go.AddComponent<Animator>();
        _animator.runtimeAnimatorController = CharacterAnimators.CreateFarmerController();
        _model = go.AddComponent<MeshRenderer>().Set("Farmer");
        _driver = go.AddComponent<AnimationPoseDriver>();
        _driver.animator = _animator;
        _driver.target = _model;
    }

    /// <summary>The largest leg swing seen over a second.</summary>
    private float LegSwingOverASecond()
    {
        // The absolute value makes a swing to either side count, and sampling each of the 60
        // frames catches the peak; a single frame could fall where the legs pass each other.
        var most = 0f;
        for (var i = 0; i < 60; i++)
        {
            Step();
            most = MathF.Max(most, MathF.Abs(_model.pose.leftLeg));
        }
        return most;
    }

    [Fact]
    public void A_standing_farmer_sways_and_a_walking_one_strides()
    {
        Assert.Equal(0f, LegSwingOverASecond(), 3);
        Assert.True(_model.pose.bob > 0f || _model.pose.leftArm != 0f);

        _animator.SetFloat("WalkSpeed", 1f);
        Assert.True(LegSwingOverASecond() > 25f);
        Assert.Equal("MoveBlendTree", _driver.pose.stateName);
        Assert.Equal(1f, _driver.pose.walkSpeed);

        _animator.SetFloat("WalkSpeed", 0.4f);
        var half = LegSwingOverASecond();
        // A partial walk has to land between standing and the swing of more than 25 at full walk,
        // so a blend that snaps to either end fails here.
        Assert.InRange(half, 8f, 20f);
    }

    [Fact]
    public void The_stride_pace_follows_the_walk_blend()
    {
        _animator.SetFloat("WalkSpeed", 1f);
        Step();
        // Read after one step, so that the new speed is already in effect when the count starts.
        // The difference of two readings is the number of cycles played in between.
        var t0 = _animator.GetCurrentAnimatorStateInfo(0).normalizedTime;
        RunFor(1f);
        var fast = _animator.GetCurrentAnimatorStateInfo(0).normalizedTime - t0;

        _animator.SetFloat("WalkSpeed", 0.5f);
        t0 = _animator.GetCurrentAnimatorStateInfo(0).normalizedTime;
        RunFor(1f);
        var slow = _animator.GetCurrentAnimatorStateInfo(0).normalizedTime - t0;
        // If full speed made 2 cycles in the second, half speed would have to stay under 1.4.
        Assert.True(slow < fast * 0.7f, $"{slow} cycles at half speed against {fast}");
    }

    [Fact]
    public void The_shaving_layer_lifts_the_arms_by_its_weight_and_leaves_the_legs()
    {
        _animator.SetFloat("WalkSpeed", 1f);
        Step(10);
        var walking = _model.pose;
        _animator.SetLayerWeight(1, 1f);
        Step();
        Assert.InRange(_model.pose.leftArm, 55f, 85f);
        Assert.InRange(_model.pose.rightArm, 55f, 85f);
        Assert.Equal(1f, _driver.pose.interactWeight);
        Assert.NotEqual(0f, _model.pose.leftLeg);
        Assert.NotEqual(walking.leftArm, _model.pose.leftArm);
    }

    [Fact]
    public void An_eating_sheep_lowers_its_head_and_stands_up_again()
    {
        _animator.runtimeAnimatorController = CharacterAnimators.CreateSheepController();
        Step();
        _animator.SetTrigger("Eat");
        RunFor(1f);
        Assert.Equal("Eat", _driver.pose.stateName);
        Assert.True(_model.pose.lean > 20f);
        RunFor(2f);
        // No second trigger is sent: the eating state has to end by itself within these three
        // seconds.
        Assert.Equal("Idle", _driver.pose.stateName);
        Assert.True(_model.pose.lean < 1f);
    }

    [Fact]
    public void A_template_posed_by_its_animator_keeps_doing_so_in_every_copy()
    {
        var template = GameObject.CreateTemplate("Sheep");
        var model = new GameObject("Model");
        model.transform.SetParent(template.transform, false);
        var body = model.AddComponent<MeshRenderer>().Set("Sheep");
        CharacterAnimators.AddAnimator(model, CharacterAnimators.CreateSheepController(), body);

        var copy = GameObject.Instantiate(template);
        var copyModel = copy.transform.GetChild(0).gameObject;
        var animator = copyModel.GetComponent<Animator>()!;
        var driver = copyModel.GetComponent<AnimationPoseDriver>()!;
        // The references were set on the template's own components, so instantiating has to
        // redirect them to the matching components of the copy.
        Assert.Same(animator, driver.animator);
        Assert.Same(copyModel.GetComponent<MeshRenderer>(), driver.target);

        Step();
        animator.SetTrigger("Eat");
        RunFor(1f);
        Assert.True(copyModel.GetComponent<MeshRenderer>()!.pose.lean > 20f);
        // A copy still driving the template's renderer would have bent this body as well.
        Assert.Equal(0f, body.pose.lean);
    }

    [Fact]
    public void An_animator_without_a_controller_gives_the_rest_pose()
    {
        _animator.runtimeAnimatorController = null;
        // Starting from a raised arm proves that the driver writes the rest pose, and does not
        // merely leave the pose alone.
        _model.pose = new CharacterPose { leftArm = 10 };
        Step();
        Assert.Equal(default, _model.pose);
        Assert.Equal(string.Empty, _driver.pose.stateName);
    }
}
