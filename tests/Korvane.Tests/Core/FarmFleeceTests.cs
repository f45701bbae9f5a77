using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Core;

/// <summary>Whole fleeces in the real farm: shorn by the farmer's own scan, regrown by eating at the feed box.</summary>
public sealed class FarmFleeceTests : IDisposable
{
    private readonly RealFarm _farm = new();

    public void Dispose() => _farm.Dispose();

    private readonly record struct Fleece(List<ItemType> wool, List<FxEnum> cuts);

    /// <summary>The farmer stands beside the sheep facing it and shaves until it is bare, then twice more.</summary>
    private Fleece ShearBare(Entity sheep)
    {
        var health = sheep.GetComponent<HealthComponent>()!;
        var summoned = _farm.WatchSummons();
        var cuts = new List<FxEnum>();
        var play = _farm.events.OnFxPlay;
        _farm.events.OnFxPlay = (fx, p) =>
        {
            if (fx is FxEnum.WoolCutFx or FxEnum.GoldenWoolCutFx) cuts.Add(fx);
            play?.Invoke(fx, p);
        };
        var shaves = 0;
        var bareShaves = 0;
        void Count(InteractComponent _, InteractAbleComponent target)
        {
            if (target.owner != sheep) return;
            shaves++;
            if (health.currentHealth <= 0f) bareShaves++;
        }
        _farm.events.OnInteract += Count;
        for (var frame = 0; frame < 60 * 60 && bareShaves < 3; frame++)
        {
            _farm.player.transform.position = sheep.transform.position + new Vector3(1.2f, 0, 0);
            _farm.player.transform.rotation = MathUtil.LookRotation(-Vector3.UnitX);
            _farm.engine.Step();
        }
        _farm.events.OnInteract -= Count;
        _farm.events.OnFxPlay = play;
        Assert.Equal(3, bareShaves);
        var wool = summoned.Select(e => e.GetComponent<ItemComponent>()?.itemType ?? ItemType.None).ToList();
        return new Fleece(wool, cuts);
    }

    /// <summary>The farmer walks off, the box gets one meal of grass, and the sheep eats and regrows its fleece.</summary>
    private void Regrow(Entity sheep)
    {
        var health = sheep.GetComponent<HealthComponent>()!;
        var regrown = false;
        Action<HealthComponent> reset = h => regrown |= h == health;
        _farm.events.ResetHealth += reset;
        _farm.PutFarmer(Vector3.Zero);
        var box = _farm.functions.GetFeedBoxEntity!()!.GetComponent<AbsorbComponent>()!;
        for (var i = 0; i < 3; i++) box.AbsorbItem(ItemType.Grass);
        for (var frame = 0; frame < 60 * 60 && !regrown; frame++) _farm.engine.Step();
        _farm.events.ResetHealth -= reset;
        Assert.True(regrown, "the sheep never ate and regrew");
        Assert.Equal(health.maxHealth, health.currentHealth);
    }

    [Theory]
    [InlineData(0)] // the first farmer's own attack
    [InlineData(20)] // the top farmer's: one segment a shave, the last wool falls on the bare sheep
    public void Every_regrown_fleece_gives_all_its_wool_and_a_golden_one_gives_golden_wool_only_after_the_tutorial(int attack)
    {
        var interact = _farm.player.GetComponent<InteractComponent>()!;
        if (attack > 0) interact.attack = attack;
        var sheep = _farm.Spawn(_farm.resources.SheepPrefab!);
        _farm.engine.RunFor(0.5f);
        var animal = sheep.GetComponent<AnimalComponent>()!;
        var record = _farm.app.farm!.record;
        Assert.False(record.isClearTutorial);
        var perFleece = animal.itemSummonCount;
        Assert.Equal(5, perFleece);

        var first = ShearBare(sheep);
        Assert.Equal(Enumerable.Repeat(ItemType.Wool, perFleece), first.wool);

        // Every revival would turn golden, but the tutorial is not cleared yet.
        _farm.app.farm!.main.animalMasterData!.goldenPercent = 100;
        Regrow(sheep);
        Assert.Equal(AnimalType.Normal, animal.animalType);
        var second = ShearBare(sheep);
        Assert.Equal(Enumerable.Repeat(ItemType.Wool, perFleece), second.wool);
        Assert.All(second.cuts, fx => Assert.Equal(FxEnum.WoolCutFx, fx));

        record.isClearTutorial = true;
        var golden = record.totalGoldenSheepCount;
        Regrow(sheep);
        Assert.Equal(AnimalType.Golden, animal.animalType);
        Assert.Equal(golden + 1, record.totalGoldenSheepCount);
        var third = ShearBare(sheep);
        Assert.Equal(Enumerable.Repeat(ItemType.GoldenWool, perFleece), third.wool);
        Assert.NotEmpty(third.cuts);
        Assert.All(third.cuts, fx => Assert.Equal(FxEnum.GoldenWoolCutFx, fx));
    }
}
