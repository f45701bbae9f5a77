using System.Numerics;
using Korvane.Core;
using Korvane.ECS;
using Korvane.Tests.Core;
using Plinwick.Engine;

namespace Korvane.Tests.Commerce;

/// <summary>The real farm, booted, with helpers to hand the farmer goods and stand him in a station's zone.</summary>
internal sealed class CommerceFarm : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-commerce-" + Guid.NewGuid().ToString("N"));

    public readonly GameApplication app;
    public readonly FarmScene.Built farm;
    public readonly MasterSystem master;
    public readonly Entity player;
    public readonly List<string> log = new();

    public CommerceFarm(int seed = 7)
    {
        app = GameApplication.Create(new GameApplicationOptions { dataDir = _dir, logToConsole = false, random = new SeededRandom(seed) });
        app.engine.log.messageReceived += e => { lock (log) log.Add(e.message); };
        app.Start();
        GameRun.StepUntil(app.engine, () => app.entry!.isInitialized);
        farm = app.farm!.scene;
        master = farm.main.masterSystem!;
        player = master.gameFunction.GetPlayerEntity!()!;
    }

    public Engine engine => app.engine;
    public GameEvent events => master.gameEvent;
    public GameFunction functions => master.gameFunction;
    public ResourcesData resources => Singleton.instance!.resourceData!;
    public StackComponent stack => player.GetComponent<StackComponent>()!;
    public int money => farm.main.gameStat!.Money.CurrentValue;
    public PlinwickSaveData record => app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!;

    public static Entity EntityOf(GameObject go) => go.GetComponent<EntityComponent>()!.ToEntity();

    /// <summary>Builds the machine up to a level, as a paid upgrade would, and re-reads its level row.</summary>
    public Entity BuildMachine(GameObject go, int level = 1)
    {
        var machine = EntityOf(go);
        machine.GetComponent<MasterDataLevelComponent>()!.SetLevel(level);
        events.ParseMachineMasterData!();
        return machine;
    }

    /// <summary>Loose items of a kind at the farmer's feet; they fly onto his pile.</summary>
    public List<Entity> GiveFarmer(ItemType type, int count, int? price = null)
    {
        var items = new List<Entity>();
        for (var i = 0; i < count; i++)
        {
            var item = functions.onSpawnEntityFromPool(resources.GetItemPrefab(type)!);
            if (price is { } p) item.GetComponent<SellableItemComponent>()!.SetPrice(p);
            events.onSpawnedEntity!(item);
            item.transform.position = player.transform.position + new Vector3(0.3f, 0, 0);
            items.Add(item);
        }
        GameRun.StepUntil(engine, () => stack.stacks.Count(s => s.itemType == type) >= count && stack.stacks.All(s => !s.owner.GetComponent<StackAbleComponent>()!.isStackMove));
        return items;
    }

    /// <summary>The farmer walks a step (zones wait for a first move) and stands still at a point.</summary>
    public void StandAt(Vector3 at)
    {
        var move = player.GetComponent<InputMoveComponent>()!;
        move.currentSpeed = 1f;
        engine.Step();
        move.currentSpeed = 0f;
        player.transform.position = at;
        engine.Step();
    }

    public Vector3 ZoneOf(GameObject station) => EntityOf(station).GetComponent<InteractAreaComponent>()!.renderer!.transform.position;

    /// <summary>Steps frames (game time) until the condition holds, failing after <paramref name="seconds"/> of game time.</summary>
    public void RunUntil(Func<bool> done, float seconds, string what)
    {
        var frames = (int)(seconds * 60);
        for (var i = 0; i < frames && !done(); i++) engine.Step();
        Assert.True(done(), "Not within " + seconds + " s: " + what);
    }

    public void Dispose()
    {
        app.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
