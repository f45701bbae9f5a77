using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests;

/// <summary>
/// A <see cref="SystemWorld"/> with a touch screen the test writes: the master system of the systems under test is
/// ticked by the frame loop, so that awaitable operations and systems share one clock.
/// </summary>
public class GameTestWorld : SystemWorld
{
    protected readonly TouchScreen touchScreen = new();

    protected GameTestWorld() : base("Test")
    {
        gameStat = new GameStat();
        MultiPlatformTouchUtils.Reset();
        MultiPlatformTouchUtils.touchScreen = touchScreen;
        MultiPlatformTouchUtils.pointerOverUi = _ => false;
    }

    public override void Dispose()
    {
        MultiPlatformTouchUtils.Reset();
        base.Dispose();
    }

    /// <summary>A farmer like the player template: pad movement, a model child at (0, 1, 0) and an animation part.</summary>
    protected Entity SpawnFarmer(Vector3 position, float moveSpeed, out InputMoveComponent move)
    {
        var model = new GameObject("Model");
        model.transform.localPosition = new Vector3(0, 1, 0);
        move = new InputMoveComponent { moveSpeed = moveSpeed, renderer = model.transform };
        var farmer = Spawn("Player", position, move, new AnimationComponent());
        model.transform.SetParent(farmer.transform, false);
        return farmer;
    }

    protected void Step(int frames = 1) => StepFrames(frames);

    /// <summary>Puts one direct touch on the screen for the next frame.</summary>
    protected void Touch(TouchPhase phase, float x, float y, TouchSource source = TouchSource.Direct) =>
        touchScreen.SetTouch(new Korvane.ECS.Touch(0, new Vector2(x, y), phase, source));

    protected void NoTouch() => touchScreen.Clear();
}
