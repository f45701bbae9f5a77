/*
 * Checks the two camera systems through the event hub and the camera's transform. The follow tests
 * move a farmer, step frames and compare the camera with the farmer's position plus a fixed
 * offset; they also cover the scripted move, which takes over the camera, blocks input and later
 * gives both back. The shake tests check that following pauses while the camera is jolted.
 * Expected values are counted in frames of 1/60 s, so a change in the order of work within a frame
 * can shift them.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.CameraFollow;

public sealed class CameraFollowTests : GameTestWorld
{
    /// <summary>
    /// With these numbers the offset is (0, 12 sin 45°, -10 cos 45°), about (0, 8.49, -7.07): the
    /// extra height is added to the distance before the sine is taken.
    /// </summary>
    private static readonly CameraMasterData Data = new() { distance = 10, extraHeight = 2, angleDeg = 45, shakeMagnitude = 0.2f, shakeDuration = 0.4f };

    private readonly InputSystem _input = new(new PlayerStatusMasterData());
    private readonly CameraFollowSystem _follow = new(Data);
    private readonly Transform _camera;
    private readonly Entity _farmer;
    private readonly InputMoveComponent _move;
    private readonly List<string> _heard = new();

    public CameraFollowTests()
    {
        var cam = new GameObject("Main Camera") { tag = Plinwick.Engine.Camera.MainCameraTag };
        cam.AddComponent<Plinwick.Engine.Camera>();
        _camera = cam.transform;
        Build(_input, _follow);
        _farmer = SpawnFarmer(Vector3.Zero, 5f, out _move);
        // The farmer stands at the origin, so the offset itself is the settled position and the
        // tests start without any movement left to finish.
        _camera.position = _follow.offset;
        events.OnCameraFollowCallback += (target, duration) => _heard.Add($"callback {target.X} {duration}");
    }

    /// <summary>
    /// Worked out anew on each read, so it follows the farmer as a test moves it.
    /// </summary>
    private Vector3 Desired => _farmer.transform.position + _follow.offset;

    [Fact]
    public void The_offset_comes_from_the_master_data_and_the_scene_rotation_looks_at_the_farmer()
    {
        var a = 45f * MathUtil.Deg2Rad;
        Assert.Equal(new Vector3(0, 12 * MathF.Sin(a), -10 * MathF.Cos(a)), _follow.offset);
        Assert.Equal(_follow.offset, CameraFollowSystem.GetOffset(Data));
        var forward = Vector3.Transform(Vector3.UnitZ, CameraFollowSystem.GetLookRotation(Data));
        var towardsFarmer = Vector3.Normalize(-_follow.offset);
        // Two unit vectors have a dot product of 1 only when they point the same way.
        Assert.Equal(1f, Vector3.Dot(forward, towardsFarmer), 5);
    }

    [Fact]
    public void A_settled_camera_stays_on_the_desired_point()
    {
        Step(30);
        Assert.Equal(Desired, _camera.position);
        Assert.True(_follow.isLookPlayer);
    }

    [Fact]
    public void Within_the_dead_zone_the_camera_still_settles_exactly_on_the_desired_point()
    {
        _farmer.transform.position = new Vector3(1.5f, 0, 0.5f);
        Step();
        Assert.True(_follow.isLookPlayer);
        // Being inside the dead zone counts as looking at the player, but it must not stop the
        // camera from closing the remaining gap.
        RunFor(3f);
        var d = Desired - _camera.position;
        Assert.True(d.Length() < 1e-3f, $"off by {d}");
    }

    /// <summary>Walks the farmer along x for 4 s from a settled camera; answers the final lag along x and z.</summary>
    private Vector2 WalkAndLag(float speed)
    {
        _farmer.transform.position = Vector3.Zero;
        // Clears what the previous walk left behind, as the theory below calls this twice on one
        // camera.
        _follow.SnapToPlayer();
        for (var i = 0; i < 240; i++)
        {
            // The farmer moves before the camera does, so the camera reacts to a lag one step
            // larger than the one measured after the frame.
            _farmer.transform.position += new Vector3(speed * Frame, 0, 0);
            Step();
        }
        return new Vector2(Desired.X - _camera.position.X, Desired.Z - _camera.position.Z);
    }

    [Theory]
    [InlineData(6f)] // slow enough to stay inside the dead zone
    [InlineData(10f)] // faster: the camera aims ahead by the excess and so lags less than a plain spring
    public void A_farmer_walking_along_x_is_trailed_and_the_lag_beyond_the_dead_zone_is_caught_up(float speed)
    {
        // A zone this large is never left, so the camera behaves as a plain spring and gives the
        // reference lag.
        _follow.deadZone = new Vector2(1000, 1000);
        var plain = WalkAndLag(speed).X;
        _follow.deadZone = new Vector2(2, 1);
        var lag = WalkAndLag(speed);

        Assert.Equal(0f, lag.Y, 3);
        // The measured lag picks the case: up to the zone's width of 2 along x, the dead zone must
        // change nothing.
        if (plain <= 2f)
        {
            Assert.Equal(plain, lag.X, 3);
            Assert.True(_follow.isLookPlayer);
        }
        else
        {
            // Aiming at D + (lag - 2) makes the spring see twice the lag less the zone: 2 * lag - 2 = plain, for
            // the lags the camera sees before it moves (one frame of walking more than those measured here).
            var step = speed * Frame;
            // At speed 10 a step is about 0.167. If the plain lag were 3, the lag expected here
            // would be (3 + 0.167 + 2) / 2 - 0.167, about 2.417.
            Assert.Equal((plain + step + 2f) / 2f - step, lag.X, 3);
            Assert.True(lag.X > 2f);
            Assert.False(_follow.isLookPlayer);
        }
    }

    [Fact]
    public void A_scripted_move_waits_glides_rests_then_hands_back()
    {
        _move.SetDirection(Vector3.UnitX);
        RunFor(0.5f);
        _move.SetDirection(Vector3.Zero);
        RunFor(1f);
        var start = _camera.position;
        var farmerAt = _farmer.transform.position;
        var target = farmerAt + new Vector3(0, 0, 9);
        var done = 0;
        // Given a speed on purpose, so that the zero checked below shows that the scripted move
        // stops the farmer.
        _move.SetCurrentMoveSpeed(2f);

        events.OnCameraFollowAction!(target, 1.5f, () => done++);
        Assert.False(_input.isInputEnabled);
        Assert.Equal(0f, _move.currentSpeed);
        Assert.False(_follow.isCameraFollow);

        // The glide starts in the 12th frame (0.2 s).
        Step(11);
        Assert.Equal(start, _camera.position);
        Step();
        // The glide starts from the exact follow point rather than from wherever the spring had
        // got to, so the two may differ slightly.
        Assert.Equal(farmerAt + _follow.offset, _camera.position);

        // Half-way through the glide the camera is half-way there, on a straight line.
        Step(45);
        var half = _camera.position - (farmerAt + _follow.offset);
        // 45 frames are 0.75 s, half of the 1.5 s glide, and half of the 9 units along z is 4.5.
        Assert.Equal(4.5f, half.Z, 3);
        Assert.Equal(0f, half.X, 4);

        Step(44);
        Assert.Equal(0, done);
        // 1.5 s summed from frame times may fall a hair short of 1.5.
        Step(2);
        Assert.Equal(1, done);
        var rest = _camera.position;
        // The glide covers 9 units in 90 frames, or 0.1 a frame, so the camera may come to rest up
        // to one frame's travel short of the target.
        Assert.InRange(rest.Z - _follow.offset.Z, target.Z - 0.11f, target.Z);

        // Ends just before the two seconds of rest are over. The caller's own action ran when the
        // glide ended, but the hub's callback must still be waiting.
        RunFor(1.95f);
        Assert.Equal(rest, _camera.position);
        Assert.Empty(_heard);
        Assert.False(_input.isInputEnabled);

        RunFor(0.1f);
        Assert.Equal(new[] { "callback " + target.X + " 1.5" }, _heard);
        Assert.True(_input.isInputEnabled);
        Assert.True(_follow.isCameraFollow);

        RunFor(3f);
        Assert.True((Desired - _camera.position).Length() < 0.01f);
    }

    [Fact]
    public async Task An_awaiting_caller_goes_on_only_once_the_camera_is_back_on_the_farmer()
    {
        var task = master.gameFunction.GetCameraFollowAsync!(new Vector3(0, 0, 20), 1.5f, null);
        var frames = 0;
        // The cap of 600 frames turns a task that never completes into a failed assertion instead
        // of an endless loop.
        while (!task.IsCompleted && frames < 600)
        {
            Step();
            frames++;
            // The checks below run only in the frame in which the task completes, so they see the
            // state at that very moment.
            if (!task.IsCompleted) continue;
            Assert.Single(_heard);
            Assert.True(_follow.isLookPlayer);
        }
        Assert.True(task.IsCompleted);
        // 0.2 s wait + 1.5 s glide + 2 s rest, then the way back into the dead zone.
        Assert.InRange(frames / 60f, 3.7f, 5f);
        await task;
    }

    [Fact]
    public void A_short_awaited_move_does_not_finish_before_the_camera_has_left()
    {
        // With no glide time the camera is still on the farmer when the call returns. A task that
        // only waited for the camera to be on the farmer would complete at once.
        var task = master.gameFunction.GetCameraFollowAsync!(new Vector3(0, 0, 20), 0f, null);
        RunFor(1f);
        Assert.False(task.IsCompleted);
        RunFor(4f);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Single(_heard);
    }

    [Fact]
    public void A_failing_completion_callback_is_logged_and_the_camera_still_comes_back()
    {
        events.OnCameraFollowAction!(new Vector3(5, 0, 5), 0.5f, () => throw new InvalidOperationException("boom"));
        // Covers the 0.2 s wait, the 0.5 s glide and the 2 s rest, 2.7 s in all, so control must
        // be back despite the exception.
        RunFor(3f);
        Assert.True(_follow.isCameraFollow);
        Assert.True(_input.isInputEnabled);
        Assert.Contains(logs, l => l.type == LogType.Exception || l.message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Following_can_be_switched_from_outside()
    {
        Assert.True(master.gameFunction.GetCameraFollowEnable!());
        events.OnCameraFollowEnableAction!(false);
        Assert.False(master.gameFunction.GetCameraFollowEnable!());
        // Moves the farmer away while following is off, so that a camera that still followed would
        // be seen to move.
        _farmer.transform.position = new Vector3(5, 0, 5);
        var before = _camera.position;
        Step(30);
        Assert.Equal(before, _camera.position);
        events.OnCameraFollowEnableAction!(true);
        Step(30);
        Assert.NotEqual(before, _camera.position);
    }

    [Fact]
    public void Snapping_puts_the_camera_on_the_farmer_at_once()
    {
        _farmer.transform.position = new Vector3(30, 0, -4);
        _follow.SnapToPlayer();
        Assert.Equal(Desired, _camera.position);
        // A further step must not shift the camera: speed left in the spring would carry it past
        // the point.
        Step();
        Assert.Equal(Desired, _camera.position);
    }

    [Fact]
    public void The_spring_ignores_a_frame_of_no_time()
    {
        var v = new Vector3(1, 0, 0);
        // Zero seconds must leave both the position and the velocity passed by reference
        // untouched; a velocity derived as distance over time would divide by zero here.
        var p = CameraMath.SmoothDamp(Vector3.Zero, new Vector3(5, 0, 0), ref v, 0.3f, 0f);
        Assert.Equal(Vector3.Zero, p);
        Assert.Equal(new Vector3(1, 0, 0), v);
    }
}

/// <summary>
/// Drives the shake system next to a follow system, because a shake has to switch following off and
/// on again. No farmer is spawned, so the camera's starting position serves as the fixed point of
/// reference.
/// </summary>
public sealed class CameraShakeTests : GameTestWorld
{
    private readonly CameraFollowSystem _follow = new(new CameraMasterData());
    private readonly CameraShakeSystem _shake = new(new CameraMasterData { shakeMagnitude = 0.3f, shakeDuration = 0.5f });
    private readonly Transform _camera;
    private readonly List<(float, float)> _done = new();

    public CameraShakeTests()
    {
        // A fixed seed makes the random offsets, and with them the test results, repeatable.
        engine.random = new SeededRandom(7);
        var cam = new GameObject("Main Camera") { tag = Plinwick.Engine.Camera.MainCameraTag };
        cam.AddComponent<Plinwick.Engine.Camera>();
        _camera = cam.transform;
        _camera.position = new Vector3(1, 10, -7);
        Build(_follow, _shake);
        events.OnCameraShakeCallback += (m, d) => _done.Add((m, d));
    }

    [Fact]
    public void A_shake_moves_the_camera_in_x_and_y_within_the_magnitude_never_in_z()
    {
        var origin = _camera.position;
        events.OnCameraShakeAction!(0.3f, 0.5f);
        // Following must pause, or it would pull against the offsets of the shake.
        Assert.False(_follow.isCameraFollow);
        var moved = false;
        // A shake of 0.5 s lasts 30 frames, so after 29 it must still be running and no callback
        // may have come.
        for (var i = 0; i < 29; i++)
        {
            var p = _camera.position;
            // The limits are measured from the starting point in each frame, so offsets that added
            // up from frame to frame would soon leave them.
            Assert.InRange(p.X, origin.X - 0.3f, origin.X + 0.3f);
            Assert.InRange(p.Y, origin.Y - 0.3f, origin.Y + 0.3f);
            Assert.Equal(origin.Z, p.Z);
            // The ranges above would also hold for a camera that stands still, so any real
            // movement is recorded separately.
            moved |= p != origin;
            Step();
        }
        Assert.True(moved);
        Assert.Empty(_done);
        // The shake is due to end in the 30th frame; the extra one allows for rounding in the
        // summed frame times.
        Step(2);
        Assert.Equal(new[] { (0.3f, 0.5f) }, _done);
        Assert.True(_follow.isCameraFollow);
    }

    [Fact]
    public void The_default_shake_uses_the_master_data()
    {
        events.OnDefaultCameraShakeAction!();
        RunFor(1f);
        // The request carries no values, so this pair can only come from the data given to the
        // shake system in its constructor.
        Assert.Equal(new[] { (0.3f, 0.5f) }, _done);
    }
}
