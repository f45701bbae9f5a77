using System.Globalization;
using Xunit.Abstractions;

namespace Korvane.Tests.MasterData;

/// <summary>Checks the shipped numbers against the game's rules and its pacing goals.</summary>
public sealed class TuningTests
{
    private readonly ITestOutputHelper _output;
    private static readonly string Dir = MasterDataFiles.DefaultAssetsDirectory;

    public TuningTests(ITestOutputHelper output) => _output = output;

    private static List<TaskTiming> PlayTutorial(float novice = FarmAssumptions.NoviceFactor) => TutorialEconomy.Play(MasterDataFiles.LoadTask(Dir),
        MasterDataFiles.LoadPlayerStatus(Dir), MasterDataFiles.LoadAnimalArea(Dir), MasterDataFiles.LoadWoolToYarn(Dir), MasterDataFiles.LoadYarnToProduct(Dir),
        MasterDataFiles.LoadConsumer(Dir), novice);

    [Fact]
    public void A_new_player_affords_every_tutorial_purchase_and_finishes_within_fifteen_minutes()
    {
        var timeline = PlayTutorial();
        foreach (var t in timeline)
            _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{t.id,2} {t.step,-22} ends {t.endMinute,5:F1} min  price {t.price,4}  money after {t.moneyAfter,4}  grind {t.grindSeconds:F0} s"));

        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ideal player {PlayTutorial(1f)[^1].endMinute:F1} min, very slow player (4x) {PlayTutorial(4f)[^1].endMinute:F1} min"));

        Assert.Equal(21, timeline.Count);
        foreach (var purchase in timeline.Where(static t => t.price > 0))
            Assert.True(purchase.affordMinute <= 15f, $"task {purchase.id} ({purchase.price}) is only affordable at minute {purchase.affordMinute:F1}");
        Assert.True(timeline[^1].endMinute <= 15f, $"the tutorial ends at minute {timeline[^1].endMinute:F1}");
        // The tutorial pays for its own purchases: nobody has to grind between tasks.
        Assert.All(timeline, t => Assert.True(t.grindSeconds == 0f, $"task {t.id} needs {t.grindSeconds:F0} s of extra selling"));
    }

    [Fact]
    public void After_the_tutorial_every_station_is_affordable_within_minutes_and_the_farm_maxes_out_in_about_an_hour()
    {
        var player = MasterDataFiles.LoadPlayerStatus(Dir);
        var grass = MasterDataFiles.LoadGrassArea(Dir);
        var startMoney = PlayTutorial()[^1].moneyAfter;

        var bought = UpgradeEconomy.Play(startMoney, player, grass, MasterDataFiles.LoadAnimalArea(Dir), MasterDataFiles.LoadWoolToYarn(Dir),
            MasterDataFiles.LoadYarnToProduct(Dir), MasterDataFiles.LoadAnimal(Dir), MasterDataFiles.LoadConsumer(Dir));
        foreach (var b in bought)
            _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"minute {b.atMinute,5:F1}  {b.what,-16} {b.price,5}  waited {b.waitMinutes:F1} min  income {b.incomeBefore:F0} -> {b.incomeAfter:F0}/min"));

        Assert.NotEmpty(bought);
        Assert.All(bought, b => Assert.True(b.waitMinutes <= 5f, $"{b.what} for {b.price} needs {b.waitMinutes:F1} minutes of saving"));
        Assert.All(bought, b => Assert.True(b.incomeAfter >= b.incomeBefore, $"{b.what} lowers the income"));
        Assert.InRange(bought[^1].atMinute, 30f, 90f);
        Assert.True(bought[^1].incomeAfter > 2 * bought[0].incomeBefore, "a fully grown farm should earn well over twice a fresh one");
    }

    [Fact]
    public void No_farmer_level_shaves_so_hard_that_a_wool_is_lost()
    {
        // A shave drops at most one wool, so an attack above one fleece segment skips wool.
        var segment = FarmAssumptions.SheepMaxHealth / (float)FarmAssumptions.WoolPerFleece;
        foreach (var row in MasterDataFiles.LoadPlayerStatus(Dir).playerStatusList)
        {
            float health = FarmAssumptions.SheepMaxHealth;
            var previous = (int)(health / segment);
            var drops = 0;
            for (var shave = 0; shave < 1000 && health > 0; shave++)
            {
                var x = (int)(health / segment);
                if (previous > 0 && x < previous) { drops++; previous = x; }
                health = Math.Max(0, health - row.attack);
            }
            var last = (int)(health / segment);
            if (previous > 0 && last < previous) drops++;
            Assert.True(drops == FarmAssumptions.WoolPerFleece, $"level {row.level} (attack {row.attack}) gets {drops} wool from a fleece");
        }
    }

    [Fact]
    public void Every_level_is_at_least_as_good_as_the_one_before_and_better_in_something()
    {
        static void Better(string what, int level, float[] before, float[] after, bool[] lowerIsBetter)
        {
            var strictly = false;
            for (var i = 0; i < before.Length; i++)
            {
                var gain = lowerIsBetter[i] ? before[i] - after[i] : after[i] - before[i];
                Assert.True(gain >= 0, $"{what} level {level} is worse in stat {i}");
                strictly |= gain > 0;
            }
            Assert.True(strictly, $"{what} level {level} improves nothing");
        }

        var player = MasterDataFiles.LoadPlayerStatus(Dir).playerStatusList;
        for (var i = 1; i < player.Count; i++)
            Better("farmer", player[i].level, [player[i - 1].moveSpeed, player[i - 1].attack, player[i - 1].stackAbleCount],
                [player[i].moveSpeed, player[i].attack, player[i].stackAbleCount], [false, false, false]);

        var grass = MasterDataFiles.LoadGrassArea(Dir).GrassAreas;
        for (var i = 1; i < grass.Count; i++)
            Better("grass field", grass[i].level, [grass[i - 1].areaLength, grass[i - 1].grassAmount], [grass[i].areaLength, grass[i].grassAmount], [false, false]);
        Assert.All(grass, g => Assert.True(g.grassAmount <= g.areaLength * g.areaLength, $"level {g.level} has more tufts than cells"));

        var pasture = MasterDataFiles.LoadAnimalArea(Dir).animalAreas;
        for (var i = 1; i < pasture.Count; i++)
            Better("pasture", pasture[i].level, [pasture[i - 1].maxAnimalAmount], [pasture[i].maxAnimalAmount], [false]);

        var wool = MasterDataFiles.LoadWoolToYarn(Dir).woolToYarnList;
        var yarn = MasterDataFiles.LoadYarnToProduct(Dir).yarnToProducts;
        Assert.Equal(0, wool[0].insertStackCount);
        Assert.Equal(0, yarn[0].insertStackCount);
        for (var i = 2; i < wool.Count; i++)
            Better("yarn machine", i, [wool[i - 1].insertStackCount, wool[i - 1].createTime], [wool[i].insertStackCount, wool[i].createTime], [false, true]);
        for (var i = 2; i < yarn.Count; i++)
            Better("knitting machine", i, [yarn[i - 1].insertStackCount, yarn[i - 1].createTime], [yarn[i].insertStackCount, yarn[i].createTime], [false, true]);
        Assert.True(yarn[1].insertStackCount >= FarmAssumptions.YarnPerProduct, "the built knitting machine must hold one batch");
    }

    [Fact]
    public void Each_tutorial_goal_can_be_met_with_what_the_tasks_before_it_produce()
    {
        var tasks = MasterDataFiles.LoadTask(Dir).TaskList;
        int Goal(int id) => (int)tasks[id - 1].totalValue;
        var animal = MasterDataFiles.LoadAnimal(Dir);
        var player = MasterDataFiles.LoadPlayerStatus(Dir).playerStatusList[0];
        var pasture = MasterDataFiles.LoadAnimalArea(Dir).animalAreas;
        var wool = MasterDataFiles.LoadWoolToYarn(Dir).woolToYarnList;
        var grassL1 = MasterDataFiles.LoadGrassArea(Dir).GrassAreas[0];

        foreach (var (cut, feed) in new[] { (2, 3), (7, 8), (15, 16) })
        {
            Assert.True(Goal(cut) <= player.stackAbleCount, $"task {cut}: the cut grass must fit on the pile");
            Assert.True(Goal(feed) <= Goal(cut), $"task {feed} feeds more grass than task {cut} cut");
        }
        Assert.True(Goal(2) <= grassL1.grassAmount, "the first cut must not wait for regrowth");
        // A spare meal in the box, in case the sheep was shorn before the next shearing task began.
        Assert.True(Goal(3) >= 2 * animal.animalEatMaxCount);
        Assert.True(Goal(8) >= 2 * animal.animalEatMaxCount);
        Assert.True(Goal(16) >= 2 * animal.animalEatMaxCount, "two hungry sheep need two meals");
        foreach (var shear in new[] { 5, 9, 17 })
            Assert.True(Goal(shear) <= FarmAssumptions.WoolPerFleece, $"task {shear} must be one fleece at most");
        Assert.True(Goal(6) <= Goal(5), "task 6 sells more wool than was shorn");
        Assert.True(Goal(11) <= Math.Min(Goal(9), wool[1].insertStackCount));
        Assert.True(Goal(12) <= Goal(11));
        Assert.True(Goal(18) <= Math.Min(Goal(17), wool[1].insertStackCount));
        Assert.True(Goal(20) * FarmAssumptions.YarnPerProduct <= Goal(18), "task 20 needs more yarn than task 18 spun");
        Assert.Equal(1, Goal(21));
        Assert.True(pasture[0].maxAnimalAmount >= 1 && pasture[1].maxAnimalAmount >= 2, "the pasture holds the first sheep, then the second after expanding");
    }
}
