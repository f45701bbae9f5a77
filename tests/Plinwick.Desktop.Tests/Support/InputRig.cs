using System.Numerics;
using Korvane;
using Korvane.ECS;
using Korvane.Tests;
using Plinwick.Engine;

namespace Plinwick.Desktop.Tests.Input;

/// <summary>
/// A small farm for the desktop feed: a farmer, the farm's camera behind and above him, and the real touch and
/// pad systems (and, when asked, the camera's follow system), driven frame by frame through a window the test controls.
/// </summary>
internal sealed class InputRig : SystemWorld
{
    public static readonly Vector2 Screen = new(540, 960);

    public readonly FakeInputState window = new();
    public readonly DesktopInput input;
    public readonly Entity farmer;
    public readonly InputMoveComponent move = new() { moveSpeed = 4f };
    public readonly Plinwick.Engine.Camera camera;
    public readonly CameraMasterData cameraData = new();

    public InputRig(bool cameraFollows = false)
    {
        MultiPlatformTouchUtils.Reset();
        MultiPlatformTouchUtils.pointerOverUi = _ => false;
        engine.screen.Set((int)Screen.X, (int)Screen.Y);
        input = new DesktopInput(window);

        var cam = new GameObject("Main Camera") { tag = Plinwick.Engine.Camera.MainCameraTag };
        camera = cam.AddComponent<Plinwick.Engine.Camera>();
        cam.transform.position = CameraFollowSystem.GetOffset(cameraData);
        cam.transform.rotation = CameraFollowSystem.GetLookRotation(cameraData);

        var systems = new List<AGameSystem> { new TouchSystem(), new InputSystem(new PlayerStatusMasterData()) };
        if (cameraFollows) systems.Add(new CameraFollowSystem(cameraData));
        Build(systems.ToArray());
        var ec = new GameObject("Player").AddComponent<EntityComponent>();
        ec.components.Add(move);
        farmer = ec.ToEntity();
        events.onSpawnedEntity!(farmer);
    }

    public override void Dispose()
    {
        MultiPlatformTouchUtils.Reset();
        base.Dispose();
    }

    /// <summary>Frames of the window feed, each followed by a step of the engine.</summary>
    public new void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            input.Feed(Screen);
            engine.Step(1f / 60f);
            window.leftButtonPressed = window.leftButtonReleased = false;
            window.presses = null;
        }
    }

    public void Press(float x, float y)
    {
        window.mousePosition = new Vector2(x, y);
        window.leftButtonDown = window.leftButtonPressed = true;
        Frame();
    }

    public void Release()
    {
        window.leftButtonDown = false;
        window.leftButtonReleased = true;
        Frame();
    }

    /// <summary>How far the farmer walks in <paramref name="frames"/> frames after <paramref name="steer"/>.</summary>
    public Vector3 Walked(Action steer, int frames = 60)
    {
        var before = farmer.transform.position;
        steer();
        Frame(frames);
        return farmer.transform.position - before;
    }
}
