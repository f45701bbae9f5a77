namespace Plinwick.Bench;

/// <summary>
/// One frame of the real farm in full trade: both machines at their top level converting without pause, three
/// consumers queuing and buying at the counter where the farmer stands, the truck buying wool twice a second,
/// twelve sheep in the top-level pasture and the grass field at its top level. The goal is under 2 ms a frame
/// and no allocation on the loop thread once it runs (bubbles included). The memory column counts every thread:
/// the setup prints the loop thread's bytes a frame beside all threads', and what the workers' part is.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class CommerceBenchmarks
{
    private RealFarm _farm = null!;
    private GameEngine _engine = null!;
    private Trade _trade = null!;

    /// <summary>True: the sheep wander as in play. False: they stand, so that only the trade is measured.</summary>
    [Params(false, true)]
    public bool wandering;

    /// <summary>Keeps the farm busy the way a player would: inputs for the machines, goods on the pile, wool for the truck.</summary>
    private sealed class Trade : GameBehaviour
    {
        public MasterSystem master = null!;
        public ItemChangeComponent[] machines = null!;
        public ItemType[] inputs = null!;
        public AbsorbComponent truck = null!;
        public StackComponent pile = null!;
        public Entity farmer = null!;
        public ResourcesData resources = null!;
        public int frame;
        public int sales;
        public int products;

        protected override void Update()
        {
            frame++;
            var events = master.gameEvent;
            for (var i = 0; i < machines.Length; i++)
            {
                var m = machines[i];
                var absorb = m.owner.GetComponent<AbsorbComponent>()!;
                if (m.currentInsertList.Count < m.insertCount * 2 && absorb.absorbItemList.Count < absorb.absorbItemMaxCount)
                {
                    absorb.absorbItemList.Add(inputs[i]);
                    events.OnInsertItem!(m, inputs[i]);
                }
                // The farmer's helpers take finished goods away.
                var tray = m.returnItemSortTransform!;
                if (tray.childCount >= 3)
                {
                    var product = tray.GetChild(0).gameObject.GetComponent<EntityComponent>()!.owner!;
                    events.onRemovedEntity!(product);
                    products++;
                }
            }
            if (pile.stacks.Count < 4) Drop(resources.ProductionPrefab!, farmer.transform.position + new Vector3(0.3f, 0, 0));
            if (frame % 30 == 0)
            {
                var wool = master.gameFunction.onSpawnEntityFromPool(resources.WoolItemPrefab!);
                events.onSpawnedEntity!(wool);
                wool.transform.position = truck.owner.transform.position + new Vector3(-2f, 1f, 0);
                events.OnAbsorb!(wool.GetComponent<ItemComponent>()!, truck);
                sales++;
            }
        }

        private void Drop(EntityComponent template, Vector3 at)
        {
            var item = master.gameFunction.onSpawnEntityFromPool(template);
            master.gameEvent.onSpawnedEntity!(item);
            item.transform.position = at;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _farm = new RealFarm(new RealFarmOptions { seed = 11, name = "bench-commerce" });
        _engine = _farm.engine;
        // Logging stays on: a warning per frame would show up as allocation.
        var farm = _farm.app.farm!.scene;
        var main = farm.main;
        var master = main.masterSystem!;
        var events = master.gameEvent;
        var functions = master.gameFunction;
        var resources = Singleton.instance!.resourceData!;
        Entity Of(GameObject go) => go.GetComponent<EntityComponent>()!.ToEntity();

        // Everything at its top level.
        var wool = Of(farm.woolToYarn);
        var yarn = Of(farm.yarnToProduct);
        foreach (var machine in new[] { wool, yarn })
        {
            var level = machine.GetComponent<MasterDataLevelComponent>()!;
            level.SetLevel(main.woolToYarnMasterData!.woolToYarnList[^1].level);
            foreach (var model in level.renderObjects) model.SetActive(true);
        }
        events.ParseMachineMasterData!();
        Of(farm.grassArea).GetComponent<MasterDataLevelComponent>()!.SetLevel(main.grassAreaMasterData!.GrassAreas.Count);
        events.ParseGrassMasterData!();
        events.OnEvenlySpawn!(Of(farm.grassArea).GetComponent<EvenlyRandomSpawnComponent>()!);
        var pasture = Of(farm.pasture);
        pasture.GetComponent<MasterDataLevelComponent>()!.SetLevel(main.animalAreaMasterData!.animalAreas.Count);
        events.ParseAnimalMasterData!();
        for (var i = 0; i < 12; i++)
        {
            var sheep = functions.onSpawnEntityFromPool(resources.SheepPrefab!);
            if (!wandering) sheep.GetComponent<AnimalComponent>()!.SetStateChangeTime(3_600_000, 3_600_001);
            events.onSpawnedEntity!(sheep);
        }

        // The consumers come, and the farmer stands at the counter.
        _farm.app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!.isClearTutorial = true;
        events.OnSummonConsumers!();
        var farmer = functions.GetPlayerEntity!()!;
        var move = farmer.GetComponent<InputMoveComponent>()!;
        move.currentSpeed = 1f;
        _engine.Step();
        move.currentSpeed = 0f;
        farmer.transform.position = Of(farm.sellCounter).GetComponent<InteractAreaComponent>()!.renderer!.transform.position;

        _trade = new GameObject("Trade").AddComponent<Trade>();
        _trade.master = master;
        _trade.machines = new[] { wool.GetComponent<ItemChangeComponent>()!, yarn.GetComponent<ItemChangeComponent>()! };
        _trade.inputs = new[] { ItemType.Wool, ItemType.Yarn };
        _trade.truck = Of(farm.truck).GetComponent<AbsorbComponent>()!;
        _trade.pile = farmer.GetComponent<StackComponent>()!;
        _trade.farmer = farmer;
        _trade.resources = resources;

        // Warm up: every pool, list and text reaches its size; consumers come and go.
        var before = main.gameStat!.Money.CurrentValue;
        _engine.RunFor(60f);
        var left = master.systems.OfType<ConsumerSystem>().Single().waitConsumerList.Count;
        var converting = _trade.machines.Count(m => m.startItemChange.Value);
        // A counter this busy can serve faster than leavers are replaced, so one consumer waiting is enough.
        if (main.gameStat.Money.CurrentValue <= before || _trade.products < 10 || left < 1 || master.entityManager.GetEntityNumbers<AnimalGroup>() != 12)
        {
            throw new InvalidOperationException($"The farm is not trading: money {before} -> {main.gameStat.Money.CurrentValue}, {_trade.products} products, {left} consumers.");
        }
        PrintAllocation(600);
        Console.WriteLine($"// commerce: money {before} -> {main.gameStat.Money.CurrentValue}, {_trade.products} products, {_trade.sales} truck sales, {left} consumers queuing, {converting} machines converting");
    }

    /// <summary>
    /// Bytes a frame on the loop thread and on all threads over <paramref name="frames"/> frames; the workers' part
    /// split into the seconds in which the periodic save wrote its files and the others.
    /// </summary>
    private void PrintAllocation(int frames)
    {
        var saver = _farm.app.entry!.regularySaver!;
        long Workers() => GC.GetTotalAllocatedBytes(precise: true) - GC.GetAllocatedBytesForCurrentThread();
        var loopBefore = GC.GetAllocatedBytesForCurrentThread();
        var allBefore = GC.GetTotalAllocatedBytes(precise: true);
        var secondStart = Workers();
        long withSave = 0, without = 0;
        var saves = 0;
        var saved = false;
        for (var f = 1; f <= frames; f++)
        {
            var wasSaving = saver.isSaving;
            _engine.Step();
            if (!wasSaving && saver.isSaving) saves++;
            saved |= wasSaving || saver.isSaving;
            if (f % 60 != 0 && f != frames) continue;
            var w = Workers();
            if (saved) withSave += w - secondStart;
            else without += w - secondStart;
            secondStart = w;
            saved = false;
        }
        var loop = (GC.GetAllocatedBytesForCurrentThread() - loopBefore) / (double)frames;
        var all = (GC.GetTotalAllocatedBytes(precise: true) - allBefore) / (double)frames;
        Console.WriteLine(System.FormattableString.Invariant($"// commerce allocation per frame: loop thread {loop:F1} B, all threads {all:F1} B; workers {withSave} B in the seconds with one of {saves} periodic saves in flight, {without} B in the others"));
    }

    [GlobalCleanup]
    public void Cleanup() => _farm.Dispose();

    /// <summary>One 1/60 s frame of the trading farm.</summary>
    [Benchmark]
    public void TradingFarmFrame() => _engine.Step();
}
