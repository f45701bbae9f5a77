using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests;

/// <summary>
/// An engine with one scene, the registry built, a touch screen the test writes and a master system of the
/// systems under test, ticked by the frame loop so that awaitable operations and systems share one clock.
/// </summary>
public class GameTestWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    protected readonly Engine engine;
    protected readonly Scene scene;
    protected readonly List<LogEntry> logs = new();
    protected readonly TouchScreen touchScreen = new();
    protected readonly GameStat gameStat = new();
    protected MasterSystem master = null!;

    protected GameTestWorld()
    {
        engine = new Engine();
        engine.log.messageReceived += e => logs.Add(e);
        scene = engine.scenes.CreateScene("Test");
        ECSDefinition.Init();
        MultiPlatformTouchUtils.Reset();
        MultiPlatformTouchUtils.touchScreen = touchScreen;
        MultiPlatformTouchUtils.pointerOverUi = _ => false;
    }

    public virtual void Dispose()
    {
        MultiPlatformTouchUtils.Reset();
        engine.Dispose();
        GC.SuppressFinalize(this);
    }

    protected GameEvent events => master.gameEvent;

    /// <summary>Builds the master system over the systems and lets the frame loop tick it.</summary>
    protected MasterSystem Build(params AGameSystem[] systems)
    {
        master = new MasterSystem(gameStat, systems);
        new GameObject("Updater").AddComponent<GameMainUpdater>().masterSystem = master;
        return master;
    }

    /// <summary>Announces a new entity made of the components, at a position.</summary>
    protected Entity Spawn(string name, Vector3 position, params IComponent[] components)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var ec = go.AddComponent<EntityComponent>();
        ec.components.AddRange(components);
        var entity = ec.ToEntity();
        master.gameEvent.onSpawnedEntity?.Invoke(entity);
        return entity;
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

    protected void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) engine.Step(Frame);
    }

    /// <summary>Frames of 1/60 s for about <paramref name="seconds"/>.</summary>
    protected void RunFor(float seconds) => engine.RunFor(seconds, Frame);

    /// <summary>Puts one direct touch on the screen for the next frame.</summary>
    protected void Touch(TouchPhase phase, float x, float y, TouchSource source = TouchSource.Direct) =>
        touchScreen.SetTouch(new Korvane.ECS.Touch(0, new Vector2(x, y), phase, source));

    protected void NoTouch() => touchScreen.Clear();

    protected IEnumerable<string> Messages(LogType type) => logs.Where(l => l.type == type).Select(l => l.message);
}
