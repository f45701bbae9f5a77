using Korvane.Core;
using Korvane.Tests.Core;
using Plinwick.Engine;

namespace Korvane.Tests.Main;

// The thread's allocation counter is read from its allocation context. With other tests' games running on other threads
// it was seen to jump by 5784 or 8080 bytes, now and then, on entering a lock in the frame where nothing is allocated
// (the settled frame now takes no lock); run alone it never moves. So this measure runs when no other test does.
[CollectionDefinition(nameof(AllocationMeasure), DisableParallelization = true)]
public sealed class AllocationMeasure;

/// <summary>The real farm's frame, crowded: its update must not allocate once it has settled.</summary>
[Collection(nameof(AllocationMeasure))]
public sealed class FarmFrameAllocationTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-alloc-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_hundred_sheep_wandering_on_the_real_farm_allocate_nothing_per_frame()
    {
        // Saves are left out: a pass every few seconds writes files, which is not the frame's own work.
        using var real = new RealFarm(new RealFarmOptions { dir = _dir, collectLog = false, seed = 11, saveInterval = 100_000f });
        var app = real.app;
        var farm = app.farm!.scene;
        StressFlock.Add(farm, 100);
        var master = farm.main.masterSystem!;
        // The farmer waits by the counter, out of reach of the field and the flock.
        master.gameFunction.GetPlayerEntity!()!.transform.position = FarmLayout.SellCounter + new System.Numerics.Vector3(0, 0, 3f);
        var warnings = 0;
        app.engine.log.messageReceived += e => { if (e.type == LogType.Warning) warnings++; };

        // Long enough for every sheep to have paused, turned and walked many times, so the pools of waits have grown.
        app.engine.RunFor(400f);
        Assert.Equal(100, master.gameFunction.GetAnimalEntities!().Count);
        var walking = master.gameFunction.GetAnimalEntities!().Count(s => s.GetComponent<AnimalComponent>()!.animalMoveState == AnimalMoveState.WalkAround);
        Assert.InRange(walking, 1, 99);

        const int frames = 6000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) app.engine.Step(1f / 60f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Waits, turns, walks and the paths they plan allocate nothing.
        Assert.True(allocated == 0, $"{allocated} bytes in {frames} frames ({allocated / (double)frames:F1} a frame)");
        // Every wander target is reachable on the pasture the flock stands on.
        Assert.Equal(0, warnings);
    }
}
