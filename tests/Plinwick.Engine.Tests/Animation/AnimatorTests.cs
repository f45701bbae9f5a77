/*
 * Checks the animator's states, transitions, layers, parameters, clip overrides and events by
 * calling Tick with chosen time steps, so the expected times can be worked out by hand. A test
 * builds a controller, often with SheepController, passes it to MakeAnimator, then drives the
 * animator with Tick or Run and reads its state info. MakeAnimator records state events in _events
 * and the constructor records engine messages in _log, so tests can check order and count as well
 * as the final state. xUnit creates the class anew for each test case, so neither list carries
 * over.
 */
namespace Plinwick.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly List<LogEntry> _log = new();
    /// <summary>
    /// The clip lengths are the divisors behind the expected normalized times: one second is 0.5 of
    /// idle, a whole loop of walk and two thirds of eat.
    /// </summary>
    private readonly AnimationClip _idle = new("idle", 2f, loop: true);
    private readonly AnimationClip _walk = new("walk", 1f, loop: true);
    private readonly AnimationClip _eat = new("eat", 1.5f, loop: false);
    /// <summary>
    /// State events in the order they were raised, written as kind, layer and state, for example
    /// "enter 0:Idle".
    /// </summary>
    private readonly List<string> _events = new();

    public AnimatorTests()
    {
        _engine.scenes.CreateScene("Test");
        // Subscribed before a test creates an animator, so warnings raised while one is set up are
        // recorded too.
        _engine.log.messageReceived += _log.Add;
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>A sheep: Idle (default) and Eat on the base layer, a shaving layer, "Eat" trigger and "WalkSpeed".</summary>
    private AnimatorController SheepController(float eatReturnDuration = 0f)
    {
        var c = new AnimatorController("Sheep");
        c.AddParameter("WalkSpeed", AnimatorParameterType.Float);
        c.AddParameter("Eat", AnimatorParameterType.Trigger);
        var baseLayer = c.AddLayer("Base Layer");
        var idle = baseLayer.AddState("Idle", _idle);
        // Eat leaves at normalized time 1, which is after 1.5 s. A return duration of 0 switches
        // at once, a longer one cross-fades.
        baseLayer.AddState("Eat", _eat).AddTransition("Idle").WithExitTime(1f).WithDuration(eatReturnDuration);
        idle.AddTransition("Eat").When("Eat");
        var walk = baseLayer.AddState("Walk", _walk);
        // WalkSpeed starts at 0, so Walk stands still until a test sets the parameter.
        walk.speedParameter = "WalkSpeed";
        // This layer runs even at weight 0 and raises its own events, so checks of the base
        // layer's events have to filter by layer.
        var shave = c.AddLayer("Shave", defaultWeight: 0f);
        shave.AddState("Shave", new AnimationClip("shave", 0.8f, loop: true));
        return c;
    }

    /// <summary>
    /// Puts an animator on a new object and records its state events. The handlers are attached
    /// after the controller is set, yet "enter 0:Idle" still reaches the list, so tests can rely on
    /// seeing the entry into the default state.
    /// </summary>
    private Animator MakeAnimator(RuntimeAnimatorController controller, string name = "Sheep")
    {
        var a = new GameObject(name).AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        a.stateEntered += (_, info, layer) => _events.Add($"enter {layer}:{info.name}");
        a.stateExited += (_, info, layer) => _events.Add($"exit {layer}:{info.name}");
        a.stateFinished += (_, info, layer) => _events.Add($"finished {layer}:{info.name}");
        return a;
    }

    /// <summary>
    /// Ticks the animator directly, without the engine's frame loop. Time advances in whole steps,
    /// so the total can pass the requested seconds by part of a step. The small margin keeps a
    /// rounded sum that lands just under the end from adding another tick.
    /// </summary>
    private static void Run(Animator a, float seconds, float step = 1f / 60f)
    {
        for (var t = 0f; t < seconds - 1e-6f; t += step) a.Tick(step);
    }

    [Theory]
    [InlineData("", 0x811c9dc5u)]
    [InlineData("a", 0xe40c292cu)]
    [InlineData("foobar", 0xbf9cf968u)]
    public void String_hashes_are_32_bit_fnv_1a(string text, uint expected)
    {
        // The expected values lie above int.MaxValue, so the unchecked cast keeps their bits and
        // yields the negative int that StringToHash returns.
        Assert.Equal(unchecked((int)expected), Animator.StringToHash(text));
    }

    [Fact]
    public void A_trigger_moves_to_its_state_and_the_exit_time_transition_comes_back()
    {
        var a = MakeAnimator(SheepController());
        a.Tick(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        a.SetTrigger("Eat");
        Assert.True(a.IsTriggerSet("Eat"));
        a.Tick(0.1f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Eat"));
        Assert.True(info.IsName("Base Layer.Eat"));
        Assert.Equal(Animator.StringToHash("Eat"), info.shortNameHash);
        Assert.False(a.IsTriggerSet("Eat")); // used up by the transition
        Assert.Equal(1.5f, info.length);

        // 1.4 s stays short of the 1.5 s clip, and the 0.2 s that follow carry Eat past its exit
        // time.
        Run(a, 1.4f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Eat"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).normalizedTime < 1f);
        Run(a, 0.2f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // The filter drops the Shave layer's events. In what remains, "finished" comes before
        // "exit", because Eat reaches the end of its clip in order to leave.
        Assert.Equal(new[] { "enter 0:Idle", "exit 0:Idle", "enter 0:Eat", "finished 0:Eat", "exit 0:Eat", "enter 0:Idle" }, _events.Where(e => e.Contains(" 0:", StringComparison.Ordinal)));
        Assert.Contains("enter 1:Shave", _events);
    }

    [Fact]
    public void A_trigger_stays_set_until_a_transition_uses_it()
    {
        var a = MakeAnimator(SheepController());
        // Walk has no transition of its own, so nothing can use the trigger during the second that
        // follows.
        a.Play("Walk");
        a.SetTrigger("Eat");
        Run(a, 1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        Assert.True(a.IsTriggerSet("Eat"));

        a.Play("Idle");
        a.Tick(0.01f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Eat"));
        // Returning to Idle a second time shows that the trigger was spent: with it unset, the
        // same tick now stays in Idle.
        a.Play("Idle");
        a.Tick(0.01f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void A_cross_fade_blends_over_its_duration_and_leaves_the_source_at_the_end()
    {
        var a = MakeAnimator(SheepController(eatReturnDuration: 0.5f));
        a.Play("Eat", 0, 0f);
        // Fifteen steps of 0.1 s bring the 1.5 s clip to its end, where the 0.5 s fade begins. Eat
        // remains the current state and Idle is the next one until the fade is over.
        Run(a, 1.5f, 0.1f); // reaches the exit time
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Eat"));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Idle"));
        // The target is entered when the fade starts, but the source is exited only when it ends,
        // so both states are active in between.
        Assert.Contains("enter 0:Idle", _events);
        Assert.DoesNotContain("exit 0:Eat", _events);

        a.Tick(0.25f);
        // 0.25 s of the 0.5 s fade is half way, which gives the source and target clips a weight
        // of 0.5 each.
        Assert.Equal(0.5f, a.GetAnimatorTransitionInfo(0).normalizedTime, 4);
        var clips = new List<AnimatorClipInfo>();
        a.GetCurrentAnimatorClipInfo(0, clips);
        Assert.Equal(2, clips.Count);
        Assert.Equal(_eat, clips[0].clip);
        Assert.Equal(0.5f, clips[0].weight, 4);
        Assert.Equal(1.5f, clips[0].time, 4); // the clip that does not loop holds its last pose
        Assert.Equal(0.5f, clips[1].weight, 4);

        a.Tick(0.25f);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // Idle's time also ran during the fade, so it has played 0.5 s of its 2 s clip when it
        // becomes current.
        Assert.Equal(0.5f / 2f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal("exit 0:Eat", _events[^1]);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_speed_parameter_scales_normalized_time(float walkSpeed)
    {
        var a = MakeAnimator(SheepController());
        a.Play("Walk", 0, 0f);
        a.SetFloat("WalkSpeed", walkSpeed);
        a.Tick(0.3f);

        var info = a.GetCurrentAnimatorStateInfo(0);
        // The walk clip is 1 s long, so 0.3 s at speed 2 gives 0.6, and speed 0 leaves the state
        // at 0.
        Assert.Equal(0.3f * walkSpeed, info.normalizedTime, 4);
        Assert.Equal(walkSpeed, info.speedMultiplier);
        // A parameter can be read by the hash of its name as well as by the name itself.
        Assert.Equal(walkSpeed, a.GetFloat(Animator.StringToHash("WalkSpeed")));
    }

    [Fact]
    public void The_animator_speed_and_state_speed_multiply()
    {
        var c = SheepController();
        c.layers[0].FindState("Idle")!.speed = 2f;
        // The state was edited directly after the controller was built, so Invalidate is called
        // before an animator receives it.
        c.Invalidate();
        var a = MakeAnimator(c);
        a.speed = 0.5f;
        a.Tick(1f);
        // One second at state speed 2 and animator speed 0.5 is one second of the 2 s clip, so
        // 0.5.
        Assert.Equal(1f * 2f * 0.5f / 2f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void A_clip_that_does_not_loop_raises_finished_once_per_entry()
    {
        // Without the return transition the sheep stays in Eat after the clip is over.
        var a = MakeAnimator(SheepControllerWithoutReturn());
        a.Play("Eat", 0, 0f);
        // Drops what Play recorded, so only events from the run itself are counted.
        _events.Clear();
        Run(a, 5f);
        Assert.Single(_events, e => e == "finished 0:Eat");
        // Normalized time keeps growing after a clip that does not loop has ended: 5 s over 1.5 s
        // is about 3.3. "Finished" is still raised only at the first pass of 1.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).normalizedTime > 3f);

        a.Play("Eat", 0, 0f); // a fresh entry finishes again
        Run(a, 2f);
        Assert.Equal(2, _events.Count(e => e == "finished 0:Eat"));
    }

    /// <summary>
    /// Builds the sheep controller with Eat as a dead end: its exit-time transition is removed,
    /// while Idle's transition into Eat stays.
    /// </summary>
    private AnimatorController SheepControllerWithoutReturn()
    {
        var c = SheepController();
        c.layers[0].FindState("Eat")!.transitions.Clear();
        c.Invalidate();
        return c;
    }

    [Fact]
    public void Named_events_fire_each_time_a_looping_state_passes_them()
    {
        var c = SheepController();
        c.layers[0].FindState("Walk")!.AddEvent("step", 0.5f);
        var a = MakeAnimator(c);
        var steps = 0;
        a.stateEventRaised += (_, info, _, e) =>
        {
            Assert.Equal("Walk", info.name);
            if (e == "step") steps++;
        };
        // Without this the speed parameter would be 0 and Walk would never reach its event.
        a.SetFloat("WalkSpeed", 1f);
        a.Play("Walk", 0, 0f);
        Run(a, 3.2f, 0.1f);
        // The event at 0.5 is passed at 0.5, 1.5 and 2.5 s; the next would come at 3.5 s, after
        // the run has ended.
        Assert.Equal(3, steps);
    }

    [Fact]
    public void Layer_weights_start_at_their_defaults_clamp_and_ignore_unknown_layers()
    {
        var a = MakeAnimator(SheepController());
        Assert.Equal(2, a.layerCount);
        Assert.Equal(1f, a.GetLayerWeight(0));
        Assert.Equal(0f, a.GetLayerWeight(1));
        Assert.Equal(1, a.GetLayerIndex("Shave"));

        a.SetLayerWeight(1, 1f);
        Assert.Equal(1f, a.GetLayerWeight(1));
        a.SetLayerWeight(1, 3f);
        Assert.Equal(1f, a.GetLayerWeight(1));
        a.SetLayerWeight(1, -1f);
        Assert.Equal(0f, a.GetLayerWeight(1));

        a.SetLayerWeight(3, 1f);
        // The repeated call is deliberate: the log must hold a single warning for layer 3, not one
        // per call.
        a.SetLayerWeight(3, 1f);
        Assert.Equal(0f, a.GetLayerWeight(3));
        Assert.Single(_log, e => e.type == LogType.Warning && e.message.Contains("no layer 3", StringComparison.Ordinal));

        // A layer at weight 0 still runs.
        a.Tick(0.4f);
        // 0.4 s of the 0.8 s shave clip is 0.5.
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(1).normalizedTime, 4);
    }

    [Fact]
    public void Replacing_a_state_clip_twice_leaves_the_second_playing_and_the_original_can_come_back()
    {
        var c = new AnimatorController("Consumer");
        var run = new AnimationClip("Medium Run", 1f, loop: true);
        c.AddLayer("Base Layer").AddState("Medium Run", run);
        var a = MakeAnimator(c, "Consumer");
        a.Tick(0.25f);

        var walk = new AnimationClip("walk_with_bag", 2f, loop: true);
        var back = new AnimationClip("walk_back", 4f, loop: true);
        var first = new AnimatorOverrideController(a.runtimeAnimatorController) { ["Medium Run"] = walk };
        a.runtimeAnimatorController = first;
        // This override is built on a controller that is itself an override. It still takes the
        // plain controller as its base, as the check further down shows, so stacked overrides do
        // not form a chain.
        var second = new AnimatorOverrideController(a.runtimeAnimatorController) { ["Medium Run"] = back };
        a.runtimeAnimatorController = second;

        var clips = new List<AnimatorClipInfo>();
        a.GetCurrentAnimatorClipInfo(0, clips);
        Assert.Equal(back, Assert.Single(clips).clip);
        Assert.Equal(4f, a.GetCurrentAnimatorStateInfo(0).length);
        // Swapping clips keeps the state where it was and runs at the new clip's length.
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        a.Tick(1f);
        // One second of the 4 s clip adds 0.25 to the 0.25 kept across the swaps.
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        // The overrides sit directly on the controller, however many are stacked.
        Assert.Same(c, second.runtimeAnimatorController);
        Assert.Equal(back, second.ResolveClip(c.layers[0].states[0]));
        // The first override keeps its own clip; making the second one from it changed nothing in
        // it.
        Assert.Equal(walk, first.ResolveClip(c.layers[0].states[0]));

        // Assigning the base controller takes the overrides away, and the state plays its own clip
        // again.
        a.runtimeAnimatorController = second.runtimeAnimatorController;
        a.GetCurrentAnimatorClipInfo(0, clips);
        Assert.Equal(run, Assert.Single(clips).clip);
    }

    [Fact]
    public void An_override_can_name_the_replaced_clip_instead_of_the_state()
    {
        var c = SheepController();
        var chew = new AnimationClip("chew", 3f);
        // The key here is the clip's name, "eat", while the state is called "Eat".
        var o = new AnimatorOverrideController(c) { ["eat"] = chew };
        var a = MakeAnimator(o);
        a.Play("Eat", 0, 0f);
        Assert.Equal(3f, a.GetCurrentAnimatorStateInfo(0).length);
        // Setting null removes the replacement. The animator shows the 1.5 s clip again without
        // being given the controller anew.
        o["eat"] = null;
        Assert.Equal(1.5f, a.GetCurrentAnimatorStateInfo(0).length);
    }

    /// <summary>
    /// Greater is strict: a value equal to the threshold does not move the state, as the case of 2
    /// against 2 shows.
    /// </summary>
    [Theory]
    [InlineData(AnimatorConditionMode.Greater, 3, 2, true)]
    [InlineData(AnimatorConditionMode.Greater, 2, 2, false)]
    [InlineData(AnimatorConditionMode.Less, 1, 2, true)]
    [InlineData(AnimatorConditionMode.Equals, 2, 2, true)]
    [InlineData(AnimatorConditionMode.Equals, 3, 2, false)]
    [InlineData(AnimatorConditionMode.NotEqual, 3, 2, true)]
    [InlineData(AnimatorConditionMode.NotEqual, 2, 2, false)]
    public void Integer_conditions_compare_with_their_threshold(AnimatorConditionMode mode, int value, float threshold, bool moves)
    {
        var c = new AnimatorController();
        c.AddParameter("Level", AnimatorParameterType.Int);
        var l = c.AddLayer("Base Layer");
        // The transition names B before B is added, so targets are looked up by name later rather
        // than when the transition is made.
        l.AddState("A").AddTransition("B").When("Level", mode, threshold);
        l.AddState("B");
        var a = MakeAnimator(c);
        a.SetInteger("Level", value);
        a.Tick(0.1f);
        Assert.Equal(moves ? "B" : "A", a.GetCurrentAnimatorStateInfo(0).name);
    }

    [Theory]
    [InlineData(true, AnimatorConditionMode.If, true)]
    [InlineData(false, AnimatorConditionMode.If, false)]
    [InlineData(false, AnimatorConditionMode.IfNot, true)]
    public void Bool_conditions_and_any_state_transitions(bool value, AnimatorConditionMode mode, bool moves)
    {
        var c = new AnimatorController();
        c.AddParameter("Happy", AnimatorParameterType.Bool);
        var l = c.AddLayer("Base Layer");
        l.AddState("A");
        l.AddState("B");
        l.AddAnyStateTransition("B").When("Happy", mode);
        var a = MakeAnimator(c);
        a.SetBool("Happy", value);
        // The bool stays as set for the whole run, so the condition for entering B holds on tick
        // after tick, also once B is current.
        Run(a, 0.5f);
        Assert.Equal(moves ? "B" : "A", a.GetCurrentAnimatorStateInfo(0).name);
        // An any-state transition does not restart the state it leads to.
        Assert.Equal(moves ? 1 : 0, _events.Count(e => e == "enter 0:B"));
    }

    [Fact]
    public void An_exit_time_below_one_is_met_once_per_loop_of_a_looping_state()
    {
        var c = new AnimatorController();
        c.AddParameter("Go", AnimatorParameterType.Bool);
        var l = c.AddLayer("Base Layer");
        // Both parts must hold together: the exit time has to be passed in a step during which Go
        // is set.
        l.AddState("Loop", _walk).AddTransition("Next").WithExitTime(0.75f).When("Go");
        l.AddState("Next");
        var a = MakeAnimator(c);
        Run(a, 1.0f, 0.1f); // passes 0.75 with Go unset
        a.SetBool("Go", true);
        a.Tick(0.1f); // at 1.1: the exit time of this loop has gone
        Assert.Equal("Loop", a.GetCurrentAnimatorStateInfo(0).name);
        Run(a, 0.7f, 0.1f); // passes 1.75
        Assert.Equal("Next", a.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void Play_keeps_a_running_state_and_restarts_it_only_when_given_a_time()
    {
        var a = MakeAnimator(SheepController());
        a.Tick(1f);
        a.Play(Animator.StringToHash("Idle"));
        // One second of the 2 s idle clip is 0.5. Play without a time leaves that as it is,
        // whereas the call below names a normalized time and jumps there.
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        a.Play("Idle", 0, 0.1f);
        Assert.Equal(0.1f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        a.Play("Shave"); // found on layer 1 when no layer is given
        Assert.Equal("Shave", a.GetCurrentAnimatorStateInfo(1).name);
        a.Play("Nope");
        Assert.Contains(_log, e => e.type == LogType.Warning && e.message.Contains("no state \"Nope\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Cross_fade_starts_a_timed_blend_into_the_state()
    {
        var a = MakeAnimator(SheepController());
        a.Tick(0.1f);
        a.CrossFade("Walk", 0.25f); // a quarter of Idle's 2 seconds
        Assert.True(a.IsInTransition(0));
        // The fade length is given as a fraction of the current state, so 0.25 becomes 0.5 s here,
        // and one tick of that size completes the fade.
        Assert.Equal(0.5f, a.GetAnimatorTransitionInfo(0).duration, 4);
        a.Tick(0.5f);
        Assert.Equal("Walk", a.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void Unknown_parameters_and_a_missing_controller_warn_once_and_change_nothing()
    {
        var a = MakeAnimator(SheepController());
        a.SetFloat("Speed", 1f);
        a.SetFloat("Speed", 2f);
        a.SetBool("WalkSpeed", true); // wrong type
        Assert.Equal(0f, a.GetFloat("Speed"));
        Assert.Equal(0f, a.GetFloat("WalkSpeed"));
        // The two calls for "Speed" share one warning and the wrong type on "WalkSpeed" adds the
        // other. Reading the unknown parameter returns 0 and adds none.
        Assert.Equal(2, _log.Count(e => e.type == LogType.Warning));

        var bare = new GameObject("Bare").AddComponent<Animator>();
        bare.SetTrigger("Eat");
        bare.Tick(1f);
        Assert.Equal(0, bare.layerCount);
        Assert.False(bare.GetCurrentAnimatorStateInfo(0).isValid);
        // The animator without a controller adds a single warning, although it was triggered,
        // ticked and queried.
        Assert.Equal(3, _log.Count(e => e.type == LogType.Warning));
    }

    [Fact]
    public void Copies_of_a_template_animate_on_their_own_with_the_same_controller()
    {
        var template = GameObject.CreateTemplate("Sheep");
        template.AddComponent<Animator>().runtimeAnimatorController = SheepController();
        var a = GameObject.Instantiate(template).GetComponent<Animator>()!;
        var b = GameObject.Instantiate(template).GetComponent<Animator>()!;
        // Both copies share the controller object, so the differing states below must be held by
        // each animator and not by the controller.
        Assert.Same(a.runtimeAnimatorController, b.runtimeAnimatorController);

        a.SetTrigger("Eat");
        a.Tick(0.1f);
        b.Tick(0.1f);
        Assert.Equal("Eat", a.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal("Idle", b.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void Disabling_starts_the_animator_over_unless_it_keeps_its_state()
    {
        var a = MakeAnimator(SheepController());
        a.SetTrigger("Eat");
        a.SetFloat("WalkSpeed", 0.7f);
        a.Tick(0.1f);
        a.gameObject.SetActive(false);
        a.gameObject.SetActive(true);
        Assert.Equal("Idle", a.GetCurrentAnimatorStateInfo(0).name);
        // Disabling resets the parameters as well as the state, so the 0.7 set before is gone.
        Assert.Equal(0f, a.GetFloat("WalkSpeed"));

        a.keepAnimatorStateOnDisable = true;
        // The restart above put the animator back in Idle, so it has to be sent to Eat again
        // before its state can be kept.
        a.SetTrigger("Eat");
        a.Tick(0.1f);
        a.gameObject.SetActive(false);
        a.gameObject.SetActive(true);
        Assert.Equal("Eat", a.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void A_pooled_animator_enabled_again_starts_over_each_time_and_reuses_what_it_had()
    {
        var a = MakeAnimator(SheepController(eatReturnDuration: 0.5f));
        long rebinds = 0;
        for (var life = 0; life < 4; life++)
        {
            // Mid-way through a life: eating, faster, the shave layer up, a trigger waiting.
            a.SetTrigger("Eat");
            a.Tick(0.3f);
            a.SetFloat("WalkSpeed", 0.7f);
            a.SetLayerWeight(1, 1f);
            // The first trigger was used by the tick above. This one stays pending, so the check
            // after enabling can show that it is dropped.
            a.SetTrigger("Eat");
            Assert.Equal("Eat", a.GetCurrentAnimatorStateInfo(0).name);

            a.gameObject.SetActive(false);
            var before = GC.GetAllocatedBytesForCurrentThread();
            a.gameObject.SetActive(true);
            // Only enabling is measured. The first life is left out because it may allocate what
            // later lives reuse.
            if (life > 0) rebinds += GC.GetAllocatedBytesForCurrentThread() - before;

            var state = a.GetCurrentAnimatorStateInfo(0);
            Assert.Equal("Idle", state.name);
            Assert.Equal(0f, state.normalizedTime);
            Assert.Equal(0f, a.GetFloat("WalkSpeed"));
            Assert.Equal(0f, a.GetLayerWeight(1));
            Assert.False(a.GetBool("Eat"));
            // A frame between lives, as in play: the loop takes in what was enabled.
            _engine.Step();
        }
        // The handlers from MakeAnimator build a string for each event, so a total of zero also
        // means that enabling raises no state event itself.
        Assert.Equal(0, rebinds);
    }

    /// <summary>
    /// Counts completed plays of a state. Entry arms the flag and the first update at or past
    /// normalized time 1 clears it, so one entry counts at most once, however long the state stays
    /// active.
    /// </summary>
    private sealed class CompletionWatch : AnimatorStateBehaviour
    {
        public bool isPlaying;
        public int completed;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => isPlaying = true;

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            if (!isPlaying || stateInfo.normalizedTime < 1f) return;
            isPlaying = false;
            completed++;
        }
    }

    [Fact]
    public void State_behaviours_are_copied_per_animator()
    {
        var c = SheepController();
        c.layers[0].FindState("Eat")!.AddBehaviour(new CompletionWatch());
        var a = MakeAnimator(c, "A");
        var b = MakeAnimator(c, "B");
        a.Tick(0.01f);
        b.Tick(0.01f);

        a.SetTrigger("Eat");
        // Two seconds outlast the 1.5 s clip. The count of 1 shows that the behaviour gets an
        // update at the clip's end even though the state leaves there without a fade.
        Run(a, 2f);
        Assert.Equal(1, a.GetBehaviour<CompletionWatch>()!.completed);
        Assert.Equal(0, b.GetBehaviour<CompletionWatch>()!.completed);
        Assert.NotSame(a.GetBehaviour<CompletionWatch>(), b.GetBehaviour<CompletionWatch>());
        // The instance added to the controller serves only as the pattern for the copies, so its
        // own count stays at 0.
        Assert.Equal(0, ((CompletionWatch)c.layers[0].FindState("Eat")!.behaviours[0]).completed);
    }

    [Fact]
    public void A_blend_tree_mixes_clips_by_its_parameter()
    {
        var c = new AnimatorController();
        c.AddParameter("WalkSpeed", AnimatorParameterType.Float);
        var s = c.AddLayer("Base Layer").AddState("MoveBlendTree");
        s.blendTree = new AnimatorBlendTree("WalkSpeed").Add(_idle, 0f).Add(_walk, 1f);
        c.Invalidate();
        var a = MakeAnimator(c);
        a.SetFloat("WalkSpeed", 0.25f);
        a.Tick(0.1f);

        var clips = new List<AnimatorClipInfo>();
        a.GetCurrentAnimatorClipInfo(0, clips);
        Assert.Equal(2, clips.Count);
        // A value of 0.25 lies a quarter of the way from idle at 0 to walk at 1, so the weights
        // are 0.75 and 0.25. The state's length is weighted alike: 1.5 s plus 0.25 s is 1.75 s.
        Assert.Equal(0.75f, clips[0].weight, 4);
        Assert.Equal(0.25f, clips[1].weight, 4);
        Assert.Equal(0.75f * 2f + 0.25f * 1f, a.GetCurrentAnimatorStateInfo(0).length, 4);
    }

    [Fact]
    public void A_transition_to_an_unknown_state_is_reported_and_ignored()
    {
        var c = new AnimatorController("Broken");
        c.AddParameter("Go", AnimatorParameterType.Trigger);
        // No state called "Missing" is ever added. The controller can still be built and used, and
        // the trigger leaves the animator in A.
        c.AddLayer("Base Layer").AddState("A").AddTransition("Missing").When("Go");
        var a = MakeAnimator(c);
        a.SetTrigger("Go");
        a.Tick(0.1f);
        Assert.Equal("A", a.GetCurrentAnimatorStateInfo(0).name);
        Assert.Contains(_log, e => e.type == LogType.Warning && e.message.Contains("unknown state \"Missing\"", StringComparison.Ordinal));
    }
}
