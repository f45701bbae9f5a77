using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Core;

/// <summary>The real farm quit and started again on its folder.</summary>
public sealed class FarmSaveTests
{
    private static List<Entity> Sheep(RealFarm f) => f.functions.GetAnimalEntities!();

    [Fact]
    public void A_clean_quit_and_a_new_start_bring_back_money_pile_sheep_feed_box_and_levels()
    {
        var f = new RealFarm();
        try
        {
            f.events.SetMoneyAction!(777);
            foreach (var h in new[] { 30f, 70f })
            {
                var sheep = f.Spawn(f.resources.SheepPrefab!);
                sheep.GetComponent<HealthComponent>()!.SetCurrentHealth(h);
            }
            var box = f.farm.feedBox.GetComponent<EntityComponent>()!.ToEntity().GetComponent<AbsorbComponent>()!;
            for (var i = 0; i < 3; i++) box.absorbItemList.Add(ItemType.Grass);
            f.PutFarmer(new Vector3(-6, 0, 6));
            foreach (var kind in new[] { ItemType.Grass, ItemType.Grass, ItemType.Grass })
            {
                var item = f.Spawn(f.resources.GetItemPrefab(kind)!);
                item.transform.position = f.player.transform.position;
            }
            f.engine.RunFor(1.5f, 1f / 60f);
            var pile = f.pile.stacks.Select(i => i.itemType).ToArray();
            Assert.True(pile.Length >= 3);
            var grassLevel = f.functions.GetGrassAreaEntity!()!.GetComponent<MasterDataLevelComponent>()!;
            grassLevel.SetLevel(2);
            f.engine.Step();
            var healths = Sheep(f).Select(s => (int)s.GetComponent<HealthComponent>()!.currentHealth).Order().ToArray();
            var money = f.farm.main.gameStat!.Money.CurrentValue;

            f = f.Restart();

            Assert.Equal(money, f.farm.main.gameStat!.Money.CurrentValue);
            Assert.Equal(healths, Sheep(f).Select(s => (int)s.GetComponent<HealthComponent>()!.currentHealth).Order().ToArray());
            var boxAgain = f.farm.feedBox.GetComponent<EntityComponent>()!.ToEntity().GetComponent<AbsorbComponent>()!;
            Assert.Equal(3, boxAgain.absorbItemList.Count);
            Assert.Equal(2, f.functions.GetGrassAreaEntity!()!.GetComponent<MasterDataLevelComponent>()!.level);
            f.engine.RunFor(1f, 1f / 60f);
            Assert.Equal(pile, f.pile.stacks.Select(i => i.itemType).ToArray());
            Assert.DoesNotContain(f.Messages(LogType.Error), m => m.StartsWith("Restoring", StringComparison.Ordinal));

            // Playing on keeps the record in step.
            f.events.GetMoneyAction!(5);
            Assert.Equal(money + 5, f.app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!.goldAmount);
        }
        finally
        {
            f.Dispose();
        }
    }
}
