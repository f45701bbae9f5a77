namespace Plinwick.Bench;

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
