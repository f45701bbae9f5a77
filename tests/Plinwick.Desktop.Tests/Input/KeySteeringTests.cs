/*
 * Checks that input given while a scripted camera move plays does not move the farmer, and steers
 * him correctly afterwards. Each test starts the move through the master's game event, runs frames
 * until the callback sets _moveOver, and then measures the walk. The rig is built with the camera
 * follow system, and xUnit creates a new instance, hence a new rig, for every test.
 */
using System.Numerics;
using Korvane;
using Korvane.ECS;
using Plinwick.Engine;

namespace Plinwick.Desktop.Tests.Input;

/// <summary>Steering keys around a scripted camera move, which holds the farmer still while it plays.</summary>
public sealed class KeySteeringTests : IDisposable
{
    private readonly InputRig _rig = new(cameraFollows: true);
    /// <summary>
    /// Set once by the callback and not cleared, so a test can wait for one camera move only.
    /// </summary>
    private bool _moveOver;

    public KeySteeringTests() => _rig.master.gameEvent.OnCameraFollowCallback += (_, _) => _moveOver = true;

    private FakeInputState _window => _rig.window;

    public void Dispose() => _rig.Dispose();

    private void Frame(int count = 1) => _rig.Frame(count);

    private void Click(float x, float y)
    {
        _rig.Press(x, y);
        _rig.Release();
    }

    private Vector3 Walked(int frames) => _rig.Walked(() => { }, frames);

    private void CameraMove() => _rig.master.gameEvent.OnCameraFollowAction!(new Vector3(6f, 0f, 8f), 1f, null);

    private void PlayUntilTheMoveIsOver()
    {
        // At most 600 frames, ten seconds of game time, so a move that never ends fails the
        // assertion instead of hanging the test.
        for (var i = 0; i < 600 && !_moveOver; i++) Frame();
        Assert.True(_moveOver);
    }

    private static void AlongX(Vector3 walked)
    {
        // Only the positive X direction passes, and the sideways drift must stay under one
        // percent: a walk of 4 allows less than 0.04 along Z.
        Assert.True(walked.X > 1f, walked.ToString());
        Assert.True(MathF.Abs(walked.Z) < 0.01f * walked.X, walked.ToString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_key_pressed_while_the_camera_moves_walks_its_own_way_once_the_move_is_over(bool clickedBefore)
    {
        // An earlier click far from the key pad left its begin point behind.
        if (clickedBefore) Click(60, 80);
        CameraMove();
        Frame(6);
        _window.keys.Add(DesktopKey.D);

        var during = Walked(60);
        Assert.Equal(Vector3.Zero, during);
        PlayUntilTheMoveIsOver();

        AlongX(Walked(60));
    }

    [Fact]
    public void A_key_held_through_the_camera_move_walks_on_its_way_afterwards()
    {
        _window.keys.Add(DesktopKey.D);
        AlongX(Walked(30));
        CameraMove();
        PlayUntilTheMoveIsOver();

        AlongX(Walked(60));
    }

    [Fact]
    public void A_mouse_press_made_during_the_camera_move_steers_from_where_it_is_once_the_move_is_over()
    {
        Click(60, 80);
        CameraMove();
        Frame(6);
        _window.mousePosition = new Vector2(270, 480);
        _window.leftButtonDown = _window.leftButtonPressed = true;
        Frame();
        PlayUntilTheMoveIsOver();

        // Still held where it landed: the farmer stands; its first move after the camera move is the pad's centre.
        Assert.Equal(Vector3.Zero, Walked(20));
        _window.mousePosition = new Vector2(300, 480);
        Frame();
        // Both drags keep y at 480, so the stroke is purely sideways. Measured from the old click
        // at (60, 80) it would be (340, 400), a diagonal that AlongX rejects.
        _window.mousePosition = new Vector2(400, 480);
        AlongX(Walked(60));
    }
}
