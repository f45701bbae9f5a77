/*
 * Checks the flights that move an object to a target along a progress curve with a separate lift
 * added to its height. A test starts a flight through one of two events, one with a fixed target
 * and one with a function that is asked for it, and then steps the engine by hand. With the usual
 * flight time of 0.5, a step of 0.1 advances a flight by a fifth, which gives the expected
 * positions. The landing places the object exactly on the target and then runs the callback.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Items;

public sealed class EaseTests : ItemWorld
{
    /// <summary>
    /// Progress equals elapsed time on this curve, and the lift below adds nothing, so expected
    /// positions are plain fractions of the way.
    /// </summary>
    private static readonly AnimationCurve Straight = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    private static readonly AnimationCurve NoLift = AnimationCurve.Constant(0f, 1f, 0f);

    /// <summary>
    /// Just the pool and the flight system run, so no pile or receiver can move the objects under
    /// test.
    /// </summary>
    protected override AGameSystem[] Roster() => [pool, new EaseSystem()];

    private Transform Thing(Vector3 at, string name = "Thing")
    {
        var t = new GameObject(name).transform;
        t.position = at;
        return t;
    }

    [Fact]
    public void A_half_second_flight_at_a_tenth_per_frame_writes_five_steps_then_lands_exactly()
    {
        var thing = Thing(Vector3.Zero);
        var target = new Vector3(1f, 2f, -3f);
        var landed = 0;
        var seen = new List<(Vector3 position, int landed)>();

        // A constant lift shows that every step, the first included, is written by the flight.
        var lift = AnimationCurve.Constant(0f, 1f, 0.25f);

        events.OnYEaseMoveActionFixed?.Invoke(Straight, lift, thing, target, () => landed++);
        // Read before any step: the flight has already written its first position, which is the
        // start plus the lift.
        seen.Add((thing.position, landed));
        for (var i = 0; i < 6; i++)
        {
            Step(0.1f);
            seen.Add((thing.position, landed));
        }

        for (var k = 0; k < 5; k++)
        {
            // Each step adds 0.1 / 0.5 = 0.2 of the way. For k = 3 the position is (0.6, 1.2,
            // -1.8) plus the lift, so its height is 1.45.
            Near(target * (k * 0.2f) + new Vector3(0f, 0.25f, 0f), seen[k].position);
            Assert.Equal(0, seen[k].landed);
        }
        // Compared without tolerance, since the landing writes the target itself and drops the
        // lift of 0.25.
        Assert.Equal(target, seen[5].position);
        Assert.Equal(1, seen[5].landed);
        // A further step must neither move the object nor call the landing again.
        Assert.Equal((target, 1), seen[6]);
    }

    [Fact]
    public void A_lift_that_peaks_half_way_raises_and_lowers_the_item_once_and_the_landing_is_exact_whatever_its_end()
    {
        // The lift ends at 0.3 and not at zero, so an object that landed by the curve alone would
        // hang above its target.
        var bump = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0.3f));
        var thing = Thing(new Vector3(0f, 1f, 0f));
        var heights = new List<float>();

        events.OnYEaseMoveActionFixed?.Invoke(Straight, bump, thing, new Vector3(4f, 1f, 0f), null);
        heights.Add(thing.position.Y);
        for (var i = 0; i < 35; i++)
        {
            Step();
            heights.Add(thing.position.Y);
        }

        var peak = heights.IndexOf(heights.Max());
        // The flight has about 30 default frames, so the peak belongs near frame 15. Its height is
        // the base of 1 plus the full lift of 1, hence about 2.
        Assert.InRange(peak, 12, 18);
        Assert.InRange(heights.Max(), 1.95f, 2.0001f);
        for (var i = 1; i <= peak; i++) Assert.True(heights[i] >= heights[i - 1]);
        for (var i = peak + 1; i < 30; i++) Assert.True(heights[i] <= heights[i - 1]);
        Assert.Equal(new Vector3(4f, 1f, 0f), thing.position);
    }

    [Fact]
    public void An_overshooting_move_curve_keeps_the_item_between_start_and_target_while_the_lift_sees_the_overshoot()
    {
        // Progress runs to 2 and back; the lift equals the progress.
        var overshoot = new AnimationCurve(new Keyframe(0f, 0f, 4f, 4f), new Keyframe(0.5f, 2f), new Keyframe(1f, 1f));
        // This curve reaches to 2 so that progress beyond 1 shows as a height above 1.
        var liftIsProgress = AnimationCurve.Linear(0f, 0f, 2f, 2f);
        var thing = Thing(Vector3.Zero);
        var target = new Vector3(10f, 0f, 0f);
        var maxLift = 0f;

        events.OnYEaseMoveActionFixed?.Invoke(overshoot, liftIsProgress, thing, target, null);
        for (var i = 0; i < 5; i++)
        {
            // Movement between start and target is limited to the range 0 to 1, so X stays within
            // 10 even while progress is near 2. The lift gets the unlimited value.
            Assert.InRange(thing.position.X, 0f, 10f);
            maxLift = MathF.Max(maxLift, thing.position.Y);
            Step(0.1f);
        }

        Assert.Equal(target, thing.position);
        Assert.InRange(maxLift, 1.5f, 2.0001f);
    }

    [Fact]
    public void A_moving_target_is_asked_anew_at_every_step_and_the_last_answer_is_where_it_lands()
    {
        var thing = Thing(Vector3.Zero);
        var goal = Thing(new Vector3(0f, 0f, 10f), "Goal");
        var asked = 0;
        var landedAt = Vector3.Zero;

        events.OnYEaseMoveActionChanged?.Invoke(Straight, NoLift, thing, () =>
        {
            asked++;
            return goal.position;
        }, () => landedAt = thing.position);
        for (var frame = 1; frame <= 5; frame++)
        {
            // The goal moves before the step, so the step must use the new place. In frame 2 the
            // goal is at (2, 0, 10) and two fifths of the way gives (0.8, 0, 4).
            goal.position += Vector3.UnitX;
            Step(0.1f);
            if (frame < 5) Near(goal.position * (frame * 0.2f), thing.position);
        }

        // The target is asked for once at the start and once in each of the five steps.
        Assert.Equal(6, asked);
        Assert.Equal(new Vector3(5f, 0f, 10f), landedAt);
    }

    [Fact]
    public void Flights_on_different_things_run_side_by_side()
    {
        var a = Thing(Vector3.Zero, "A");
        var b = Thing(new Vector3(5f, 0f, 0f), "B");
        var landings = new List<string>();

        events.OnYEaseMoveActionFixed?.Invoke(Straight, NoLift, a, new Vector3(0f, 0f, 5f), () => landings.Add("A"));
        Step(0.1f);
        events.OnYEaseMoveActionFixed?.Invoke(Straight, NoLift, b, new Vector3(5f, 0f, 5f), () => landings.Add("B"));
        Step(0.1f);

        // A has had two steps and B one, so they have covered 0.4 and 0.2 of their 5 units.
        Near(new Vector3(0f, 0f, 2f), a.position);
        Near(new Vector3(5f, 0f, 1f), b.position);
        // After three more steps A has had five and lands, while B needs one more.
        StepFrames(3, 0.1f);
        Assert.Equal(new[] { "A" }, landings);
        Step(0.1f);
        Assert.Equal(new[] { "A", "B" }, landings);
    }

    [Fact]
    public void A_destroyed_thing_ends_its_flight_without_landing_and_a_failing_landing_harms_no_other_flight()
    {
        var doomed = Thing(Vector3.Zero, "Doomed");
        var other = Thing(Vector3.Zero, "Other");
        var landed = new List<string>();
        var failures = new List<Exception>();
        void Collect(Exception e)
        {
            // The handler may be called from another thread, so this write and the final check
            // take the same lock.
            lock (failures) failures.Add(e);
        }
        // The event is static and outlives the test, so the handler is removed in the finally
        // block even when a check fails.
        GameTask.UnobservedTaskException += Collect;
        try
        {
            events.OnYEaseMoveActionFixed?.Invoke(Straight, NoLift, doomed, Vector3.One, () => landed.Add("doomed"));
            events.OnYEaseMoveActionFixed?.Invoke(Straight, NoLift, other, Vector3.One, () => throw new InvalidOperationException("landing failed"));
            events.OnYEaseMoveActionFixed?.Invoke(Straight, NoLift, Thing(Vector3.Zero), Vector3.One, () => landed.Add("third"));
            Step(0.1f);
            // The object disappears after one step of five. Its flight must stop quietly, while
            // the six further steps are enough for the others to finish.
            GameObject.Destroy(doomed.gameObject);
            StepFrames(6, 0.1f);
        }
        finally
        {
            GameTask.UnobservedTaskException -= Collect;
        }

        // The third flight was started after the failing one, so its landing shows that the
        // exception did not stop the flights behind it.
        Assert.Equal(new[] { "third" }, landed);
        lock (failures) Assert.Contains(failures, e => e.Message == "landing failed");
    }

    [Fact]
    public void The_flight_time_comes_from_the_catalogue_when_the_flight_starts()
    {
        var thing = Thing(Vector3.Zero);
        resources.UsualObjectMoveTime = 0.2f;
        var landed = false;

        events.OnYEaseMoveActionFixed?.Invoke(Straight, NoLift, thing, Vector3.UnitX, () => landed = true);
        // Changed after the start, this value must not affect the running flight, which lands
        // after two steps of 0.1 as set by the earlier 0.2.
        resources.UsualObjectMoveTime = 5f;
        Step(0.1f);
        Assert.False(landed);
        Step(0.1f);

        Assert.True(landed);
    }
}
