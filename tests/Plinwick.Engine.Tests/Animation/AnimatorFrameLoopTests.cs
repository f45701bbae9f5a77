/*
 * Runs animators on the engine's own frame loop, where time moves on through RunFor and RunUntil.
 * Each test builds a small controller, gives it to an Animator in the scene the constructor made,
 * and lets frames pass before reading the state info. One test follows an awaited eat action from
 * Idle through Eat and back, the other compares scaled with unscaled time.
 */
namespace Plinwick.Engine.Tests.Animation;

/// <summary>An animator on the real frame loop, waited on the way the feeding waits for the eating clip.</summary>
public sealed class AnimatorFrameLoopTests : IDisposable
{
    private readonly Engine _engine = new();

    public AnimatorFrameLoopTests() => _engine.scenes.CreateScene("Test");

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Eating_waits_for_idle_then_for_the_eat_clip_to_play_once_then_returns_to_idle()
    {
        var c = new AnimatorController("Sheep");
        c.AddParameter("Eat", AnimatorParameterType.Trigger);
        var layer = c.AddLayer("Base Layer");
        layer.AddState("Idle", new AnimationClip("idle", 2f, true)).AddTransition("Eat").When("Eat").WithDuration(0.1f);
        layer.AddState("Eat", new AnimationClip("eat", 1.2f)).AddTransition("Idle").WithExitTime(1f).WithDuration(0.2f);
        var animator = new GameObject("Sheep").AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        var finished = 0;
        animator.stateFinished += (_, info, _) => { if (info.IsName("Eat")) finished++; };
        var eatStartedAt = -1;

        async Task Eat()
        {
            // The trigger is set only once Idle is current, since Idle holds the transition that
            // uses it.
            await GameTask.WaitUntil(() => animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
            animator.SetTrigger("Eat");
            await GameTask.WaitUntil(() => animator.GetCurrentAnimatorStateInfo(0).IsName("Eat"));
            eatStartedAt = Time.frameCount;
            await GameTask.WaitUntil(() => animator.GetCurrentAnimatorStateInfo(0).normalizedTime >= 1f);
        }

        var eat = Eat();
        // The frame limit bounds the run, so a wait whose condition is never met cannot hang the
        // test.
        _engine.RunUntil(() => eat.IsCompleted, maxFrames: 600);
        Assert.True(eat.IsCompletedSuccessfully);
        // The clip is 1.2 s long; Eat becomes the current state when the 0.1 s fade into it ends, 1.1 s before its end.
        Assert.InRange(Time.frameCount - eatStartedAt, 65, 68);
        // Half a second outlasts the 0.2 s fade back, so Idle is the current state again by then.
        _engine.RunFor(0.5f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(1, finished);
    }

    [Fact]
    public void An_unscaled_animator_runs_while_the_time_scale_is_zero()
    {
        var c = new AnimatorController("Overlay");
        c.AddLayer("Base Layer").AddState("FadeIn", new AnimationClip("fade_in", 0.5f));
        var scaled = new GameObject("Scaled").AddComponent<Animator>();
        scaled.runtimeAnimatorController = c;
        var unscaled = new GameObject("Unscaled").AddComponent<Animator>();
        unscaled.runtimeAnimatorController = c;
        unscaled.updateMode = AnimatorUpdateMode.UnscaledTime;

        Time.timeScale = 0f;
        _engine.RunFor(0.25f);
        Assert.Equal(0f, scaled.GetCurrentAnimatorStateInfo(0).normalizedTime);
        // 0.25 s of a 0.5 s clip is 0.5; two decimals leave room for time passing in whole frames.
        Assert.Equal(0.5f, unscaled.GetCurrentAnimatorStateInfo(0).normalizedTime, 2);
    }
}
