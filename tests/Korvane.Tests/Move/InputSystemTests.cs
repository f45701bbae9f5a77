/*
 * Tests how touches become walking, using a farmer in a small world ticked at 1/60 s a frame. The
 * constructor builds the touch and input systems, spawns the farmer and subscribes handlers that
 * record pad starts, footstep frames and walk blends. Tests then either write touches through Drag
 * and Release or set a direction on the move component, step the frames, and compare position,
 * speed and the recorded lists. The farmer's top speed is 4, so speeding up or stopping takes a
 * quarter of a second, or 15 frames.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Move;

public sealed class InputSystemTests : GameTestWorld
{
    private readonly InputSystem _input;
    private readonly Entity _farmer;
    private readonly InputMoveComponent _move;
    private readonly List<Vector3> _padShown = new();
    private readonly List<int> _steps = new();
    private readonly List<float> _blend = new();

    public InputSystemTests()
    {
        _input = new InputSystem(new PlayerStatusMasterData { walkSoundDelay = 300 });
        // Build must come before the spawn and the subscriptions, since both reach the event hub
        // through the master system it creates.
        Build(new TouchSystem(), _input);
        _farmer = SpawnFarmer(Vector3.Zero, 4f, out _move);
        events.OnInputMoveStartCallback += _padShown.Add;
        events.OnAudioPlay += (sound, at, loop) =>
        {
            Assert.Equal(AudioEnum.WalkSE, sound);
            Assert.Null(loop);
            Assert.Equal(_farmer.transform.position, at);
            // Frame numbers rather than a plain count let a test measure the gap between two
            // footsteps.
            _steps.Add(Time.frameCount);
        };
        events.OnAnimationFloatAction += (animation, name, value) =>
        {
            Assert.Same(_farmer.GetComponent<AnimationComponent>(), animation);
            Assert.Equal("WalkSpeed", name);
            _blend.Add(value);
        };
    }

    private Vector3 Position => _farmer.transform.position;

    /// <summary>A thumb lands at (200, 200) and drags by (dx, dy) pixels; it then stays there.</summary>
    private void Drag(float dx, float dy)
    {
        // The landing needs a frame of its own so that its point is on record before the finger
        // moves. The touch left on the screen at the end keeps the finger down for the frames a
        // test runs next.
        Touch(TouchPhase.Began, 200, 200);
        Step();
        Touch(TouchPhase.Moved, 200 + dx, 200 + dy);
        Step();
        Touch(TouchPhase.Stationary, 200 + dx, 200 + dy);
    }

    private void Release()
    {
        // The lift is shown for exactly one frame and then cleared, so one frame of slowing down
        // has already passed when this returns.
        Touch(TouchPhase.Ended, 200, 200);
        Step();
        NoTouch();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(300f)]
    public void Dragging_right_walks_along_x_at_full_speed_however_far_the_drag(float pixels)
    {
        Drag(pixels, 0);
        // One second is well past the 15 frames of speeding up, so the next 60 frames measure a
        // steady walk of 4 units.
        RunFor(1f);
        Assert.Equal(4f, _move.currentSpeed);
        var before = Position;
        Step(60);
        var walked = Position - before;
        Assert.Equal(4f, walked.X, 3);
        Assert.Equal(0f, walked.Z, 5);
        Assert.Equal(0f, walked.Y, 5);
    }

    [Fact]
    public void Dragging_up_the_screen_walks_away_from_the_camera_and_faces_that_way()
    {
        Drag(0, 80);
        RunFor(0.5f);
        Assert.True(Position.Z > 1f);
        Assert.Equal(0f, Position.X, 5);
        var forward = _farmer.transform.forward;
        Assert.Equal(1f, forward.Z, 4);
    }

    [Fact]
    public void Diagonal_drags_walk_the_normalised_direction()
    {
        Drag(-50, -50);
        RunFor(1f);
        var before = Position;
        Step(60);
        var walked = Position - before;
        // Both axes share the speed, about 2.83 units each; without normalising, the walk would
        // cover about 5.66.
        Assert.Equal(4f, walked.Length(), 3);
        Assert.Equal(walked.X, walked.Z, 4);
        Assert.True(walked.X < 0);
    }

    [Fact]
    public void Full_speed_comes_after_one_over_the_top_speed_seconds()
    {
        _move.SetDirection(Vector3.UnitX);
        Step();
        Assert.Equal(4f * 4f / 60f, _move.currentSpeed, 5);
        // The farmer moves by the new speed already in the first frame.
        Assert.Equal(4f * 4f / 60f / 60f, Position.X, 6);

        // Speed grows by 4 * 4 / 60, about 0.267, a frame. After 14 frames it is 3.73, and the
        // 15th reaches 4.
        Step(13);
        Assert.True(_move.currentSpeed < 4f);
        Step();
        Assert.Equal(4f, _move.currentSpeed, 4);
        Step(30);
        Assert.Equal(4f, _move.currentSpeed);
    }

    [Fact]
    public void After_release_the_farmer_glides_on_and_stops_after_one_over_the_speed()
    {
        Drag(10, 0);
        RunFor(1f);
        // Moves the model off its rest place on purpose, so that the check after the stop can show
        // that it is put back to (0, 1, 0).
        _move.renderer!.localPosition = new Vector3(0, 1.3f, 0.2f);
        Release();
        // The release frame already slows down.
        Assert.True(_move.currentSpeed < 4f);
        var released = Position;

        // 1/4 s in all: the release frame and 14 more, give or take the rounding of the sums.
        Step(14);
        Assert.InRange(_move.currentSpeed, 0f, 0.01f);
        Step();
        Assert.Equal(0f, _move.currentSpeed);
        // The start was read after the release frame, so that frame's travel is missing. The
        // remaining speeds, 13/15 of 4 falling to 0, add up to about 0.4 units.
        var glide = Position.X - released.X;
        // About v * t / 2 = 0.5 units, along the last direction, still facing it.
        Assert.InRange(glide, 0.35f, 0.55f);
        Assert.Equal(0f, Position.Z, 5);
        Assert.Equal(1f, _farmer.transform.forward.X, 4);
        Assert.Equal(new Vector3(0, 1, 0), _move.renderer.localPosition);

        Step(30);
        Assert.Equal(released.X + glide, Position.X, 5);
    }

    [Fact]
    public void The_walk_blend_is_the_speed_fraction_every_frame()
    {
        _move.SetDirection(Vector3.UnitZ);
        Step(20);
        // One blend is sent per frame, and it shows the speed left by the frame before: the first
        // is 0 and the second is 1/15, the result of the first speed-up.
        Assert.Equal(20, _blend.Count);
        Assert.Equal(0f, _blend[0]);
        Assert.Equal(1f / 15f, _blend[1], 4);
        Assert.Equal(1f, _blend[^1], 4);
    }

    [Fact]
    public void A_zero_top_speed_gives_a_standing_blend_not_an_undefined_one()
    {
        _move.SetMoveSpeed(0f);
        _move.SetDirection(Vector3.UnitZ);
        Step(3);
        // Dividing zero speed by a zero top speed would give NaN, which fails this comparison.
        Assert.All(_blend, v => Assert.Equal(0f, v));
        Assert.Equal(Vector3.Zero, Position);
    }

    [Fact]
    public void A_touch_during_a_scripted_camera_move_records_nothing_and_the_farmer_freezes()
    {
        Drag(10, 0);
        RunFor(0.5f);
        Release();
        Assert.Single(_padShown);

        // This event blocks input until OnCameraFollowCallback is raised. The farmer was released
        // one frame ago and is still gliding, so the test can tell a frozen speed from one that
        // keeps falling.
        events.OnCameraFollowAction!(new Vector3(10, 0, 10), 1f, null);
        var frozenAt = Position;
        var frozenSpeed = _move.currentSpeed;
        Touch(TouchPhase.Began, 400, 400);
        Step();
        Touch(TouchPhase.Moved, 400, 500);
        Step(30);
        Assert.Single(_padShown);
        Assert.Equal(new Vector2(200, 200), _input.beginPos);
        Assert.Equal(frozenAt, Position);
        Assert.Equal(frozenSpeed, _move.currentSpeed);

        // Input comes back with the finger still down. The begin point on record is the earlier touch's, which has
        // nothing to do with this one: the finger's first move after the camera move is its pad's centre.
        events.OnCameraFollowCallback!(new Vector3(10, 0, 10), 1f);
        Step(30);
        Assert.Equal(2, _padShown.Count);
        Assert.Equal(new Vector2(400, 500), _input.beginPos);
        // (the glide of the earlier walk, held by the move, has ended; the farmer stands)
        var rest = Position;
        Step(30);
        Assert.Equal(rest, Position);

        // From the new centre at (400, 500) this is a drag straight to the right. Measured from
        // the old point at (200, 200) it would also walk along z.
        Touch(TouchPhase.Moved, 450, 500);
        Step(30);
        var walked = Position - rest;
        Assert.True(walked.X > 0.5f, walked.ToString());
        Assert.Equal(0f, walked.Z, 3);
    }

    [Fact]
    public void A_finger_held_through_a_scripted_camera_move_steers_from_its_own_begin_point_afterwards()
    {
        Drag(10, 0);
        events.OnCameraFollowAction!(new Vector3(10, 0, 10), 1f, null);
        var frozenAt = Position;
        // Straight up from the landing point, while the walk before the camera move went along x.
        // Any x travel afterwards would mean that the old direction or another begin point was
        // used.
        Touch(TouchPhase.Moved, 200, 500);
        Step(30);
        Assert.Equal(frozenAt, Position);

        events.OnCameraFollowCallback!(new Vector3(10, 0, 10), 1f);
        Step(30);
        var walked = Position - frozenAt;
        Assert.True(walked.Z > 0.5f, walked.ToString());
        Assert.Equal(0f, walked.X, 3);
    }

    [Fact]
    public void Footsteps_sound_at_most_once_per_delay_while_walking_and_never_while_standing()
    {
        _move.SetDirection(Vector3.UnitX);
        RunFor(2f);
        // 300 ms counted as 16 ms a frame: a step every 19th frame, the first after the timer has filled.
        Assert.Equal(120 / 19, _steps.Count);
        // 18 frames count as 288 ms, short of 300, and 19 count as 304, hence the gap of 19.
        for (var i = 1; i < _steps.Count; i++) Assert.Equal(19, _steps[i] - _steps[i - 1]);

        _move.SetDirection(Vector3.Zero);
        var heard = _steps.Count;
        // The next footstep would fall due 13 frames into this run, while the farmer is still
        // gliding. Silence shows that footsteps depend on the direction and not on leftover speed.
        RunFor(2f);
        Assert.Equal(heard, _steps.Count);

        // The timer ran on while standing: the first step after the pause sounds at once.
        _move.SetDirection(Vector3.UnitZ);
        Step();
        Assert.Equal(heard + 1, _steps.Count);
    }

    [Fact]
    public void A_cancelled_touch_stops_the_walk_like_a_lifted_finger()
    {
        Drag(10, 0);
        RunFor(0.5f);
        // The position equals the end of the drag, so the stop can come from the phase alone.
        Touch(TouchPhase.Canceled, 210, 200);
        Step();
        NoTouch();
        Assert.Equal(Vector3.Zero, _move.direction);
        RunFor(1f);
        Assert.Equal(0f, _move.currentSpeed);
    }

    [Fact]
    public void The_farmer_stops_at_the_edge_of_the_farm_and_slides_along_it()
    {
        gameStat.playerAreaMin = new Vector2(-3, -3);
        gameStat.playerAreaMax = new Vector2(3, 3);
        // The slanted drag reaches the x edge first and then slides on along z at about 1.8 units
        // a second, so 4 s are enough to end in the corner.
        Drag(10, 5);
        RunFor(4f);
        Assert.Equal(3f, Position.X, 5);
        Assert.Equal(3f, Position.Z, 5);

        Release();
        RunFor(1f);
        Assert.Equal(new Vector3(3, 0, 3), Position);
    }

    [Fact]
    public void Corners_given_the_wrong_way_round_still_bound_the_farmer()
    {
        gameStat.playerAreaMin = new Vector2(2, 2);
        gameStat.playerAreaMax = new Vector2(-2, -2);
        _move.SetDirection(-Vector3.UnitZ);
        // Unbounded, 3 s of walking would cover more than 11 units, so resting at exactly -2 shows
        // the limit at work.
        RunFor(3f);
        Assert.Equal(new Vector3(0, 0, -2), Position);
    }
}
