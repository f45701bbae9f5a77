/*
 * Writes a save whose four levels lie far above their tables, starts the real farm from it and
 * compares the levels, the warnings and the record afterwards. The farmer, the grass field, the
 * pasture and the yarn machine should each come down to their top level with one warning, and the
 * record should hold the lowered values.
 */
using System.Numerics;
using Korvane.ECS;
using Korvane.Tests.Core;
using Plinwick.Engine;

namespace Korvane.Tests.Level;

/// <summary>Levels above the top in a save, loaded into the real farm.</summary>
public sealed class FarmLevelClampTests
{
    /// <summary>
    /// Reads the top from the loaded component, so the test follows the tables when they change.
    /// </summary>
    private static int Top(Entity thing) => thing.GetComponent<MasterDataLevelComponent>()!.MaxLevel;

    [Fact]
    public void A_save_with_levels_above_the_top_loads_each_clamped_once_with_one_line()
    {
        var dir = Path.Combine(Path.GetTempPath(), "plinwick-clamp-" + Guid.NewGuid().ToString("N"));
        SavedFarm.Write(dir, record =>
        {
            record.PlayerSaveData.level = 99;
            record.grassAreaLevel = 40;
            record.animalAreaLevel = 40;
            record.SummonItemSaveData.Add(new SummonItemSaveData { position = FarmLayout.WoolToYarnMachine, level = 30 });
        });
        using var f = new RealFarm(new RealFarmOptions { dir = dir });
        // Runs many frames, so a clamp repeated while running would show up as extra warnings.
        f.engine.RunFor(1f, 1f / 60f);

        var things = new[]
        {
            f.player,
            f.functions.GetGrassAreaEntity!()!,
            f.functions.GetAnimalAreaEntity!()!,
            f.functions.GetWoolToYarnMachineEntity!()!,
        };
        var warnings = f.Messages(LogType.Warning).Where(m => m.Contains("above its top level")).ToList();
        foreach (var thing in things)
        {
            var level = thing.GetComponent<MasterDataLevelComponent>()!;
            // Without this, a thing whose table was never read could pass the next check as 0
            // equal to 0.
            Assert.True(level.MaxLevel > 0, thing.gameObject.name);
            Assert.Equal(level.MaxLevel, level.level);
            Assert.Single(warnings, m => m.StartsWith(thing.gameObject.name + " has level "));
        }
        // Rules out a warning about anything besides these four.
        Assert.Equal(things.Length, warnings.Count);

        // The record keeps the levels as clamped, so the next start has nothing to say about them.
        var record = f.record;
        Assert.Equal(Top(things[0]), record.PlayerSaveData.level);
        Assert.Equal(Top(things[1]), record.grassAreaLevel);
        Assert.Equal(Top(things[2]), record.animalAreaLevel);
        Assert.Equal(Top(things[3]), record.SummonItemSaveData.Single(e => e.position == FarmLayout.WoolToYarnMachine).level);
    }
}
