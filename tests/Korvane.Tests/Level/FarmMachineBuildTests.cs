/*
 * Buys the yarn machine in a farm loaded near the end of the tutorial and follows its scale frame
 * by frame. The machine has to grow to full size once, without its body being scaled as well, and
 * the navigation surface has to be rebuilt once, when that size is reached.
 */
using Korvane.Tests.Core;
using Plinwick.Engine;

namespace Korvane.Tests.Level;

/// <summary>A machine bought in the tutorial, on the real farm: how it appears and when the ground follows.</summary>
public sealed class FarmMachineBuildTests
{
    [Fact]
    public void A_machine_bought_in_the_tutorial_grows_in_once_and_the_ground_is_rebuilt_once_around_its_full_size()
    {
        var dir = Path.Combine(Path.GetTempPath(), "plinwick-machine-build-" + Guid.NewGuid().ToString("N"));
        SavedFarm.Write(dir, r =>
        {
            // With tasks 1 to 9 done the tutorial stands at task 10, the one that sells the
            // machine.
            r.completedTasks.AddRange(Enumerable.Range(1, 9));
            r.goldAmount = 1000;
        });
        using var f = new RealFarm(dir: dir);
        var task = Assert.IsType<BuildYarnMachineTask>(f.functions.GetTaskData!(10));
        GameRun.StepUntil(f.engine, () => task.paymentArea != null);
        var machine = f.functions.GetWoolToYarnMachineEntity!()!;
        var level = machine.GetComponent<MasterDataLevelComponent>()!;
        var body = level.renderObjects[0].transform;
        // Both sizes are read at level 0, before the purchase, as the values to return to.
        var full = machine.transform.localScale;
        var bodySize = body.localScale;
        var surface = f.farm.main.mapNavMeshSurface!;
        Assert.Equal(0, level.level);
        var before = surface.buildCount;

        FarmPaymentTests.WalkTo(f, task.paymentArea!.transform.position);
        GameRun.StepUntil(f.engine, () => level.level == 1, seconds: 20);
        var builds = surface.buildCount;
        var scales = new List<float>();
        var builtAt = new List<float>();
        for (var i = 0; i < 5 * 60; i++)
        {
            scales.Add(machine.transform.localScale.X);
            Assert.Equal(bodySize, body.localScale);
            f.engine.Step();
            // builtAt.Count is the number of rebuilds already noted, so a new one is added once:
            // with builds at 4, a count of 5 differs from 4 + 0 and is noted, then equals 4 + 1.
            if (surface.buildCount != builds + builtAt.Count) builtAt.Add(machine.transform.localScale.X);
        }

        // From nothing up to its size (over it a little on the curve) and no second growth after it is reached.
        Assert.True(scales[0] < 0.2f * full.X, scales[0].ToString());
        var reached = scales.FindIndex(s => s >= full.X - 1e-4f);
        // Fails both when full size is never reached (-1) and when the machine starts at it (0).
        Assert.True(reached > 0);
        // The last frame that is off the full size, above or below; after it the scale must stay
        // put.
        var settled = scales.FindLastIndex(s => MathF.Abs(s - full.X) > 1e-4f);
        Assert.All(scales.Skip(settled + 1), s => Assert.Equal(full.X, s, 4));
        Assert.True(scales.Skip(reached).All(s => s >= full.X - 1e-4f), "it shrinks back after reaching its size");
        Assert.Equal(full, machine.transform.localScale);
        Assert.Equal(new[] { full.X }, builtAt);
        Assert.Equal(before + 1, surface.buildCount);
        Assert.True(level.renderObjects[0].activeSelf);
    }
}
