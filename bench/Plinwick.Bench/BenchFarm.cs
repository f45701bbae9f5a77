namespace Plinwick.Bench;

/// <summary>The real farm started in a data folder of its own, which goes with it.</summary>
internal sealed class RealFarm : IDisposable
{
    public readonly GameApplication app;
    public readonly string dir;

    public GameEngine engine => app.engine;

    public RealFarm(string name, int seed)
    {
        dir = Path.Combine(Path.GetTempPath(), "plinwick-bench-" + name + "-" + Guid.NewGuid().ToString("N"));
        app = GameApplication.Create(new GameApplicationOptions { dataDir = dir, logToConsole = false, random = new SeededRandom(seed) });
        app.Start();
        // The first load runs on workers: real time has to pass as well as frames.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (app.entry?.isInitialized != true)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The farm did not start.");
            app.engine.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        app.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>What benchmarks that build a small farm by hand start from.</summary>
internal static class SmallFarm
{
    /// <summary>An engine with a farm scene and the item templates loaded where the systems look for them.</summary>
    public static GameEngine Engine(out ResourcesData resources, IRandomSource? random = null, Action<ResourcesData>? fill = null)
    {
        var engine = new GameEngine();
        engine.scenes.CreateScene("Farm");
        if (random != null) engine.random = random;
        resources = new ResourcesData();
        ItemPrefabFactory.FillItemPrefabs(resources, new Vector2(0.6f, 0.6f));
        fill?.Invoke(resources);
        engine.assets.Register(Singleton.ResourceDataPath, resources);
        Singleton.Init().GetAwaiter().GetResult();
        return engine;
    }
}

/// <summary>Runs a hand-made master system every frame, as the farm's own updater does.</summary>
internal class MasterUpdater : GameBehaviour
{
    public MasterSystem? master;

    protected override void Update() => master?.OnUpdate(Time.deltaTime);
}
