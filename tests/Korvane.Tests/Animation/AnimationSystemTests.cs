/*
 * Checks how animation requests and movement reach an Animator, and how an Animator reports back.
 * In the first class, Character spawns an entity with a model and an animator; the tests then
 * raise events or set up movement, step frames and read states, parameters, clips and layer
 * weights. The second class needs no entity: it gives one animator a small controller and listens
 * for its states. State changes need stepped frames, while parameter and clip requests can be
 * checked at once.
 */
using System.Numerics;
using Korvane.Common;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Animation;

public sealed class AnimationSystemTests : GameTestWorld
{
    /// <summary>
    /// The requests raised as events are carried to the animator by these systems. The walk blend
    /// and the shaving pose are also driven from here frame by frame, without a request from the
    /// test.
    /// </summary>
    public AnimationSystemTests() => Build(new AnimationSystem(), new InputSystem(new PlayerStatusMasterData()), new PlayerInteractAnimationSystem(), new MoveableAnimationSystem());

    /// <summary>An entity whose model child carries an animator playing <paramref name="controller"/>.</summary>
    private (Entity entity, AnimationComponent animation, Animator animator) Character(string name, AnimatorController? controller, Vector3 position, params IComponent[] more)
    {
        var model = new GameObject(name + " Model");
        var animator = model.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        var animation = new AnimationComponent { animator = animator, animatedObject = model };
        var entity = Spawn(name, position, [animation, .. more]);
        // Parented only after the spawn, so at spawn time the animator can be reached through the
        // AnimationComponent but not by a search of the entity's children.
        model.transform.SetParent(entity.transform, false);
        return (entity, animation, animator);
    }

    private string State(Animator a, int layer = 0) => a.GetCurrentAnimatorStateInfo(layer).name;

    [Fact]
    public void The_eat_trigger_plays_the_eating_state_once_and_returns_to_idle()
    {
        var (_, sheep, animator) = Character("Sheep", CharacterAnimators.CreateSheepController(), Vector3.Zero);
        Step();
        Assert.Equal("Idle", State(animator));

        events.OnAnimationTriggerAction!(sheep, "Eat");
        Step(12);
        Assert.Equal("Eat", State(animator));

        // A watcher checking every frame sees the clip finished while the state is still "Eat".
        var seenFinished = false;
        // Ends as soon as Idle is back; the limit of 200 frames stops the loop if the state never
        // leaves Eat, and the Idle check below then fails.
        for (var i = 0; i < 200 && State(animator) != "Idle"; i++)
        {
            var info = animator.GetCurrentAnimatorStateInfo(0);
            if (info.IsName("Eat") && info.normalizedTime >= 1f) seenFinished = true;
            Step();
        }
        Assert.True(seenFinished);
        Assert.Equal("Idle", State(animator));
        // The transition uses the trigger up. If it stayed set, the sheep would start to eat again
        // from Idle.
        Assert.False(animator.IsTriggerSet("Eat"));
    }

    [Fact]
    public void The_walk_blend_moves_a_sheep_between_standing_and_walking()
    {
        var (_, sheep, animator) = Character("Sheep", CharacterAnimators.CreateSheepController(), Vector3.Zero);
        events.OnAnimationFloatAction!(sheep, "WalkSpeed", 0.8f);
        // The parameter takes the value unchanged, but the state follows only after a blend, so
        // frames must pass before its name is checked.
        Step(20);
        Assert.Equal("Walk", State(animator));
        Assert.Equal(0.8f, animator.GetFloat("WalkSpeed"));
        events.OnAnimationFloatAction!(sheep, "WalkSpeed", 0f);
        Step(20);
        Assert.Equal("Idle", State(animator));
    }

    [Fact]
    public void Int_and_bool_requests_reach_the_animator()
    {
        var c = new AnimatorController("Test");
        c.AddParameter("Count", AnimatorParameterType.Int);
        c.AddParameter("Happy", AnimatorParameterType.Bool);
        c.AddLayer("Base").AddState("Idle");
        var (_, animation, animator) = Character("Thing", c, Vector3.Zero);
        // No frame is stepped before the checks: both requests write to the animator at once.
        events.OnAnimationIntAction!(animation, "Count", 3);
        events.OnAnimationBoolAction!(animation, "Happy", true);
        Assert.Equal(3, animator.GetInteger("Count"));
        Assert.True(animator.GetBool("Happy"));
    }

    [Fact]
    public void Requests_for_a_character_without_an_animator_change_nothing_and_log_nothing()
    {
        // No animator is set, so each kind of request has to return quietly. This differs from an
        // animator without a controller, where a clip request logs a warning.
        var bare = new AnimationComponent();
        Spawn("Bare", Vector3.Zero, bare);
        events.OnAnimationTriggerAction!(bare, "Eat");
        events.OnAnimationFloatAction!(bare, "WalkSpeed", 1f);
        events.OnAnimationIntAction!(bare, "Count", 1);
        events.OnAnimationBoolAction!(bare, "Happy", true);
        events.OnChangeAnimationClipAction!(bare, "Medium Run", CharacterAnimators.ConsumerWalkBack);
        bare.SetAnimationLayerWeight(1, 1f);
        Step();
        Assert.Null(bare.animator);
        Assert.DoesNotContain(logs, l => l.type is LogType.Warning or LogType.Error or LogType.Exception);
    }

    [Theory]
    [InlineData(1, 1f, 1f)]
    [InlineData(3, 1f, 0f)]
    [InlineData(-1, 1f, 0f)]
    public void A_layer_weight_is_set_only_for_a_layer_the_animator_has(int layer, float weight, float expectedLayer1)
    {
        var (_, animation, animator) = Character("Farmer", CharacterAnimators.CreateFarmerController(), Vector3.Zero);
        Assert.Equal(2, animator.layerCount);
        // The farmer's layers are 0 and 1, so 3 and -1 are out of range and dropped without a
        // warning. Layer 1 then keeps its starting weight of 0, and the base layer stays at 1 in
        // each row.
        animation.SetAnimationLayerWeight(layer, weight);
        Assert.Equal(expectedLayer1, animator.GetLayerWeight(1));
        Assert.Equal(1f, animator.GetLayerWeight(0));
        Assert.DoesNotContain(logs, l => l.type == LogType.Warning);
    }

    [Fact]
    public void Replacing_a_state_clip_twice_leaves_the_second_playing_and_keeps_the_state()
    {
        var (_, consumer, animator) = Character("Consumer", CharacterAnimators.CreateConsumerController(), Vector3.Zero);
        events.OnAnimationFloatAction!(consumer, "WalkSpeed", 1f);
        Step(20);
        Assert.Equal("Medium Run", State(animator));
        // No frame passes between this reading and the check below, so the two times must be
        // equal: a clip swap does not restart the state.
        var time = animator.GetCurrentAnimatorStateInfo(0).normalizedTime;

        var first = new AnimationClip("WalkA", 1f, loop: true);
        var second = new AnimationClip("WalkB", 1f, loop: true);
        events.OnChangeAnimationClipAction!(consumer, "Medium Run", first);
        // By now the state plays WalkA, yet the request still names "Medium Run". The lookup has
        // to find the same state after its clip has changed, or WalkA would stay.
        events.OnChangeAnimationClipAction!(consumer, "Medium Run", second);

        var clips = new List<AnimatorClipInfo>();
        animator.GetCurrentAnimatorClipInfo(0, clips);
        Assert.Equal(new[] { "WalkB" }, clips.Select(c => c.clip.name));
        Assert.Equal("Medium Run", State(animator));
        Assert.Equal(time, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.IsType<AnimatorOverrideController>(animator.runtimeAnimatorController);
    }

    [Fact]
    public void Earlier_replacements_stay_in_effect()
    {
        var (_, consumer, animator) = Character("Consumer", CharacterAnimators.CreateConsumerController(), Vector3.Zero);
        var stand = new AnimationClip("Stand", 1f, loop: true);
        events.OnChangeAnimationClipAction!(consumer, "Idle", stand);
        // Swaps the clip of another state. No walk speed was set, so the animator is still in
        // Idle, and the clip it reports shows whether the earlier swap survived.
        events.OnChangeAnimationClipAction!(consumer, "Medium Run", CharacterAnimators.ConsumerWalkBack);
        var clips = new List<AnimatorClipInfo>();
        animator.GetCurrentAnimatorClipInfo(0, clips);
        Assert.Equal("Stand", clips.Single().clip.name);
    }

    [Fact]
    public void Replacing_a_clip_on_an_animator_without_a_controller_warns_and_changes_nothing()
    {
        var (_, consumer, animator) = Character("Consumer", null, Vector3.Zero);
        events.OnChangeAnimationClipAction!(consumer, "Medium Run", CharacterAnimators.ConsumerWalkBack);
        Assert.Null(animator.runtimeAnimatorController);
        Assert.Contains(logs, l => l.type == LogType.Warning && l.message.Contains("has no controller", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(9f, 1f)]
    [InlineData(10f, 1f)]
    [InlineData(10.5f, 0f)]
    public void The_farmer_takes_the_shaving_pose_when_a_sheep_is_within_twice_the_reach(float distance, float weight)
    {
        // Twice 5 puts the edge at 10, which still counts. The sheep's flat distance equals the
        // row's value; at 9, a distance that included the height of 7 would be about 11.4, and
        // that row would fail.
        gameStat.InteractDistance = 5f;
        var (_, _, farmer) = Character("Farmer", CharacterAnimators.CreateFarmerController(), Vector3.Zero, new InputMoveComponent { moveSpeed = 4 });
        Assert.Equal(0f, farmer.GetLayerWeight(1));
        // Height does not count: the sheep stands on a hill.
        Spawn("Sheep", new Vector3(distance * 0.6f, 7f, distance * 0.8f), new AnimalComponent());
        Step();
        Assert.Equal(weight, farmer.GetLayerWeight(1));
    }

    [Fact]
    public void The_shaving_pose_goes_when_the_last_sheep_leaves()
    {
        var (_, _, farmer) = Character("Farmer", CharacterAnimators.CreateFarmerController(), Vector3.Zero, new InputMoveComponent { moveSpeed = 4 });
        var sheep = Spawn("Sheep", new Vector3(3, 0, 0), new AnimalComponent());
        Step();
        Assert.Equal(1f, farmer.GetLayerWeight(1));
        // The sheep's object stays where it is; the event alone says that it has gone. With no
        // sheep left to measure, the weight must still be written back to 0, or the pose would
        // stay on.
        events.onRemovedEntity!(sheep);
        Step();
        Assert.Equal(0f, farmer.GetLayerWeight(1));
    }

    [Fact]
    public void Walking_agents_feed_their_speed_fraction_and_the_farmer_its_own()
    {
        var map = new GameObject("Map").AddComponent<NavSurface>();
        var ground = new GameObject("Ground");
        ground.transform.SetParent(map.transform, false);
        ground.AddComponent<NavGround>().size = new Vector2(30, 30);

        var move = new MoveAbleComponent();
        var (sheepEntity, _, sheep) = Character("Sheep", CharacterAnimators.CreateSheepController(), new Vector3(-10, 0, 0), move);
        // Added after the spawn and handed to the component by hand, so the agent must be picked
        // up from there even though it was missing at spawn time.
        var agent = sheepEntity.gameObject.AddComponent<NavAgent>();
        agent.speed = 2f;
        move.agent = agent;
        var farmerMove = new InputMoveComponent { moveSpeed = 4 };
        var (_, _, farmer) = Character("Farmer", CharacterAnimators.CreateFarmerController(), new Vector3(0, 0, -10), farmerMove);
        Step();

        move.MoveDestination(new Vector3(10, 0, 0));
        farmerMove.SetDirection(Vector3.UnitX);
        // At a top speed of 2 the sheep covers at most 3 of its 20 units, so it is still walking
        // when read. Values near 1 for an agent speed of 2 and a moveSpeed of 4 show that
        // WalkSpeed is a share of the top speed.
        RunFor(1.5f);
        Assert.Equal(move.CurrentSpeed, sheep.GetFloat("WalkSpeed"), 3);
        Assert.True(sheep.GetFloat("WalkSpeed") > 0.9f);
        Assert.Equal("Walk", State(sheep));
        Assert.Equal(1f, farmer.GetFloat("WalkSpeed"), 3);

        // The farmer has no agent: the agent system leaves its blend to the pad.
        farmerMove.SetDirection(Vector3.Zero);
        RunFor(1f);
        Assert.Equal(0f, farmer.GetFloat("WalkSpeed"));
    }

    [Fact]
    public void The_turn_names_follow_the_sign_of_the_turn()
    {
        Assert.Equal("turn_90_R", AnimalAnimationContainer.GetTurnName(-30f));
        // Zero goes with the positive angles; a name ending in R needs a negative one.
        Assert.Equal("turn_90_L", AnimalAnimationContainer.GetTurnName(0f));
        Assert.Equal("turn_90_L", AnimalAnimationContainer.GetTurnName(45f));
    }
}

/// <summary>
/// Covers the way back, from animator states to listeners. Build gets no systems here, so the
/// notices come from the handlers on the controller's Wave state; Idle has none and stays silent.
/// </summary>
public sealed class AnimatorNotificationTests : GameTestWorld
{
    private readonly Animator _animator;

    public AnimatorNotificationTests()
    {
        Build();
        var c = new AnimatorController("Test");
        c.AddParameter("Go", AnimatorParameterType.Trigger);
        var l = c.AddLayer("Base");
        // Idle loops until Go is set. The transition names Wave before that state exists, so its
        // target has to be resolved later by name.
        l.AddState("Idle", new AnimationClip("Idle", 1f, loop: true)).AddTransition("Wave").When("Go");
        var wave = l.AddState("Wave", new AnimationClip("Wave", 0.5f));
        wave.AddBehaviour(new AnimationCompleteHandler()).AddBehaviour(new StateEnterHandler()).AddBehaviour(new StateExitHandler());
        // Wave leaves after one full play of its 0.5 s clip and blends back over 0.1 s, so each
        // one-second run below holds a complete play.
        wave.AddTransition("Idle").WithExitTime(1f).WithDuration(0.1f);
        _animator = new GameObject("Character").AddComponent<Animator>();
        _animator.runtimeAnimatorController = c;
    }

    [Fact]
    public void Listeners_hear_enter_completion_and_exit_of_a_state_with_its_hash()
    {
        var heard = new List<string>();
        _animator.ListenStateEnter(h => heard.Add($"enter {h}"));
        _animator.ListenAnimationComplete(h => heard.Add($"complete {h}"));
        _animator.ListenStateExit(h => heard.Add($"exit {h}"));
        // Listeners of one kind are called in the order they were added, and the expected list
        // relies on that.
        _animator.ListenAnimationComplete(h => heard.Add($"complete again {h}"));
        // One receiver of each kind, however many listeners.
        Assert.Single(_animator.gameObject.GetComponents<AnimationCompleteHandlerBehaviour>());

        Step();
        _animator.SetTrigger("Go");
        RunFor(1f);

        // Listeners receive the hash of the state's name. Completion comes before exit, because
        // the state is left only after its clip has ended.
        var wave = Animator.StringToHash("Wave");
        Assert.Equal(new[] { $"enter {wave}", $"complete {wave}", $"complete again {wave}", $"exit {wave}" }, heard);

        // Played again: heard again, the completion once per play.
        _animator.SetTrigger("Go");
        RunFor(1f);
        Assert.Equal(8, heard.Count);
    }

    [Fact]
    public void A_failing_listener_does_not_silence_the_others()
    {
        var heard = 0;
        // Registered first, so it fails before the counting listener has its turn. The exception
        // must be caught and logged for this listener alone; if it escaped, Step would throw and
        // the second would not be called.
        _animator.ListenStateEnter(_ => throw new InvalidOperationException("bad listener"));
        _animator.ListenStateEnter(_ => heard++);
        Step();
        _animator.SetTrigger("Go");
        Step(3);
        Assert.Equal(1, heard);
        Assert.Contains(logs, l => l.type == LogType.Exception);
    }

    [Fact]
    public void A_copy_of_a_character_starts_without_the_listeners()
    {
        var heard = 0;
        _animator.ListenStateEnter(_ => heard++);
        // The copy brings the receiver component along, but with an empty callback list. Only the
        // copy is triggered, so a count of 0 shows that its states do not call the listener added
        // to the first character.
        var copy = GameObject.Instantiate(_animator.gameObject);
        var copyAnimator = copy.GetComponent<Animator>()!;
        Step();
        copyAnimator.SetTrigger("Go");
        Step(3);
        Assert.Equal(0, heard);
        Assert.Empty(copy.GetComponent<StateEnterHandlerBehaviour>()!.callback);
    }
}
