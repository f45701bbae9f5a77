namespace Plinwick.Bench;

/// <summary>
/// The farmer standing in a payment area of 4000 while it drains, one tick and one coin a frame: the goal is no
/// allocation per tick once the coins' pool is warm (the price is topped up before it is paid off, so every
/// frame is a draining one).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PaymentBenchmarks
{
    private GameEngine _engine = null!;

    private sealed class Updater : MasterUpdater
    {
        public PaymentModel? price;
        public GameStat? stat;

        protected override void Update()
        {
            base.Update();
            // Never let the area finish, and never run out of money.
            if (price!.currentCost.Value < 400) price.SetCost(price.cost);
            if (stat!.Money.CurrentValue < 1000) stat.SetMoney(1_000_000);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = SmallFarm.Engine(out _, fill: resources =>
        {
            resources.paymentAreaComponentPrefab = FarmTemplates.CreatePaymentArea();
            resources.paymentCostViewPrefab = FarmTemplates.CreatePaymentCostView();
        });

        var stat = new GameObject("GameStat").AddComponent<GameStat>();
        var payments = new PaymentAreaSystem();
        var master = new MasterSystem(stat,
            new PoolSystem(), new LifeTimeSystem(), new StackAbleSystem(), new ItemSystem(), new InteractAreaSystem(), payments,
            new EntityInteractSetupSystem(new AnimalMasterData(), null), new StackAbsorbSystem());
        // As the farm presenter: the money changes, and the coin sound is paced.
        var pacer = new SoundPacer(0.11f);
        var sounds = 0;
        master.gameEvent.GetMoneyAction += amount =>
        {
            stat.AddMoney(amount);
            if (pacer.Ready(Time.time)) sounds++;
        };

        var farmerGo = new GameObject("Player");
        var pile = new GameObject("Pile");
        pile.transform.SetParent(farmerGo.transform, false);
        pile.transform.localPosition = new Vector3(0, 1.2f, -0.4f);
        var farmer = farmerGo.AddComponent<EntityComponent>();
        var move = new InputMoveComponent { moveSpeed = 4f, currentSpeed = 1f };
        farmer.components.Add(move);
        farmer.components.Add(new StackComponent { itemType = ItemType.Grass, parent = pile.transform, maxStackCount = 10 });
        master.gameEvent.onSpawnedEntity?.Invoke(farmer.ToEntity());

        stat.SetMoney(1_000_000);
        var price = new PaymentModel(ItemType.Money, 4000);
        var area = master.gameFunction.GetSummonPaymentArea!(null, new Vector3(0.5f, 0, 0.5f), null, [price])!;
        // The zone waits for the farmer to have moved once.
        for (var i = 0; i < 3; i++) _engine.Step();
        move.currentSpeed = 0f;
        var updater = new GameObject("Updater").AddComponent<Updater>();
        updater.master = master;
        updater.price = price;
        updater.stat = stat;
        _engine.RunFor(3f);

        // Measure the drain that was asked for: coins in the air and the price moving.
        var before = price.currentCost.Value;
        _engine.Step();
        if (payments.flyingCoinCount == 0 || price.currentCost.Value == before || !area.gameObject.activeSelf)
        {
            throw new InvalidOperationException($"The area is not draining: {payments.flyingCoinCount} coins, price {before} -> {price.currentCost.Value}.");
        }
        Console.WriteLine($"// payment: {payments.flyingCoinCount} coins in the air, {sounds} coin sounds in 3 s");
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>One 1/60 s frame: one payment step of 100, its coin, the flights of the others and the label.</summary>
    [Benchmark]
    public void DrainTick() => _engine.Step();
}

/// <summary>The real farm's walkable ground rebuilt, as after every level-up; the goal is under 5 ms.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelUpNavigationBenchmarks
{
    private RealFarm _farm = null!;
    private NavSurface _map = null!;

    [GlobalSetup]
    public void Setup()
    {
        _farm = new RealFarm(new RealFarmOptions { seed = 3, name = "bench-nav" });
        _map = _farm.app.farm!.scene.map;
        // The largest pasture, so the rebuild covers the most ground.
        var level = _farm.app.farm!.scene.pasture.GetComponent<EntityComponent>()!.components.OfType<MasterDataLevelComponent>().Single();
        level.SetLevel(level.MaxLevel);
        LevelSystem.RendererUpdate(level);
        _map.Build();
        Console.WriteLine($"// map: {_map.navMeshData!.width} x {_map.navMeshData.depth} cells, {_map.navMeshData.walkableCellCount} walkable");
    }

    [GlobalCleanup]
    public void Cleanup() => _farm.Dispose();

    [Benchmark]
    public void RebuildFarmMap() => _map.Build();
}
