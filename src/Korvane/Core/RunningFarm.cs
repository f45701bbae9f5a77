using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Core;

/// <summary>
/// The farm a <see cref="GameApplication"/> built, once it is playable: the scene's pieces, the master
/// system with its hubs, the resources and the save record. The automatic player, the bench and the tests reach
/// the farm through it; nothing has to remember "the last farm built".
/// </summary>
public sealed class RunningFarm
{
    public Engine engine { get; }
    public FarmScene.Built scene { get; }
    public MasterSystem master { get; }
    public ResourcesData resources { get; }
    public SaveData store { get; }
    public PlinwickSaveData record { get; }

    private RunningFarm(Engine engine, FarmScene.Built scene, MasterSystem master, ResourcesData resources, SaveData store, PlinwickSaveData record)
    {
        this.engine = engine;
        this.scene = scene;
        this.master = master;
        this.resources = resources;
        this.store = store;
        this.record = record;
    }

    public GameMain main => scene.main;
    public GameEvent events => master.gameEvent;
    public GameFunction functions => master.gameFunction;
    public GameStat stat => master.gameStat;

    /// <summary>
    /// The farm once every piece is there; none while the boot is still on its way (or built no farm).
    /// </summary>
    internal static RunningFarm? TryFrom(Engine engine, FarmScene.Built? scene)
    {
        if (scene?.main is not { masterSystem: { } master, SaveDataStore: { } store }) return null;
        var record = store.GetSaveData<PlinwickSaveData>();
        var resources = Singleton.ForEngine(engine)?.resourceData;
        if (record == null || resources == null) return null;
        return new RunningFarm(engine, scene, master, resources, store, record);
    }

    /// <summary>The farm takes its touches from this screen from now on (the automatic player's thumb, a test's).</summary>
    public void TakeTouches(ITouchScreen screen) => MultiPlatformTouchUtils.touchScreen = screen;
}
