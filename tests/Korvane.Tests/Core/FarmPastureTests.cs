/*
 * Runs one sheep through a real farm: it is taken from its pool and announced, left to wander, and
 * then shaved by the farmer until wool reaches his stack. Both are driven through the master
 * system's functions and events, while the engine is stepped by hand. The farm lives in its own
 * temporary directory, deleted after the test.
 */
using System.Numerics;
using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Core;

public sealed class FarmPastureTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-pasture-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The farm, a using local of the test, is disposed before this runs. A missing directory
        // raises a kind of IOException too, so it passes quietly.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_sheep_joins_the_pasture_wanders_in_it_and_gives_wool_to_the_farmer()
    {
        using var real = new RealFarm(new RealFarmOptions { dir = _dir, seed = 3 });
        var app = real.app;
        var farm = app.farm!.scene;
        var master = farm.main.masterSystem!;

        // As the purchase would: a sheep from its pool, announced.
        var sheep = master.gameFunction.onSpawnEntityFromPool!(Singleton.instance!.resourceData!.SheepPrefab!);
        master.gameEvent.onSpawnedEntity!(sheep);
        Assert.Single(master.gameFunction.GetAnimalEntities!());

        var centre = FarmLayout.PastureCentre;
        bool InPasture(Vector3 p) =>
            MathF.Abs(p.X - centre.X) <= FarmLayout.PastureWidth / 2f + 0.01f &&
            p.Z >= centre.Z - FarmLayout.PastureDepth / 2f - 0.01f &&
            p.Z <= centre.Z + FarmLayout.PastureDepth / 2f + 0.01f;
        app.engine.RunFor(6f);
        Assert.True(InPasture(sheep.transform.position), sheep.transform.position.ToString());

        // The farmer walks up to the sheep facing it; shaving drops wool that flies onto the pile.
        var player = master.gameFunction.GetPlayerEntity!()!;
        var stack = player.GetComponent<StackComponent>()!;
        // The sheep keeps moving, so the farmer is put beside it again before each step. 240 steps
        // without wool end the loop, and the assertion on the stack then fails.
        for (var i = 0; i < 240 && stack.stacks.Count == 0; i++)
        {
            // Stand 1.2 to the sheep's right, facing it.
            player.transform.position = sheep.transform.position + new Vector3(1.2f, 0, 0);
            player.transform.rotation = MathUtil.LookRotation(-Vector3.UnitX);
            app.engine.Step();
        }
        app.engine.RunFor(1.5f);
        Assert.Contains(stack.stacks, item => item.itemType is ItemType.Wool or ItemType.GoldenWool);
        Assert.True(sheep.GetComponent<HealthComponent>()!.currentHealth < 100f);
    }
}
