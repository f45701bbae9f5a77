using System.Numerics;
using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Core;

/// <summary>Sheep in the real farm's pasture stay inside its fence, wandering and eating, at every pasture level and through each level-up.</summary>
public sealed class FarmSheepFenceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-sheepfence-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>How far inside the fence a sheep's centre keeps: its body must not reach over the rails.</summary>
    private const float SheepRadius = 0.6f;

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void No_sheep_ever_leaves_the_pasture_at_any_level(int seed)
    {
        using var real = new RealFarm(new RealFarmOptions { dir = _dir, seed = seed });
        var app = real.app;
        var master = app.farm!.main.masterSystem!;
        var sheep = new List<Entity>();
        for (var i = 0; i < 5; i++)
        {
            var s = master.gameFunction.onSpawnEntityFromPool!(Singleton.instance!.resourceData!.SheepPrefab!);
            // Some arrive weak and get hungry: they walk to the box and eat as well as wander.
            if (i % 2 == 0) s.GetComponent<HealthComponent>()!.SetCurrentHealth(0f);
            master.gameEvent.onSpawnedEntity!(s);
            sheep.Add(s);
        }
        var box = master.gameFunction.GetFeedBoxEntity!()!.GetComponent<AbsorbComponent>()!;
        var level = master.gameFunction.GetAnimalAreaEntity!()!.GetComponent<MasterDataLevelComponent>()!;
        Assert.Equal(FarmLayout.PastureLevels, level.MaxLevel);
        var c = FarmLayout.PastureCentre;

        while (true)
        {
            var shown = level.level;
            for (var frame = 0; frame < 60 * 75; frame++)
            {
                if (box.absorbItemList.Count < 6) box.AbsorbItem(ItemType.Grass);
                app.engine.Step(1f / 60f);
                foreach (var s in sheep)
                {
                    var p = s.transform.position - c;
                    // How far the centre is outside the fence less the body's radius: must stay at or below 0.
                    var over = MathF.Max(MathF.Max(FarmLayout.PastureLeft - p.X, p.X - FarmLayout.PastureRight(shown)),
                        MathF.Max(-FarmLayout.PastureDepth / 2f - p.Z, p.Z - FarmLayout.PastureFar(shown))) + SheepRadius;
                    Assert.True(over <= 0.001f, $"sheep {s.gameObject.name} at {s.transform.position} is over the level {shown} fence by {over} (frame {frame})");
                }
            }
            if (level.level >= level.MaxLevel) break;
            // Paid for as the payment area does: the level's model grows in and the ground is rebuilt.
            master.gameEvent.OnLevelUpPaid!(level);
            Assert.Equal(shown + 1, level.level);
        }
        // They did wander: each went some way around.
        Assert.All(sheep, s => Assert.True(Vector3.Distance(s.transform.position, c) > 0.01f));
    }
}
