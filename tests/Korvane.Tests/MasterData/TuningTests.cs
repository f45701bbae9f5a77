/*
 * Loads the game's data tables from the assets directory, plays them through economy models and
 * asserts limits on the outcome. TutorialEconomy.Play returns a timeline of tasks with times,
 * prices and money, plus a list of problems; UpgradeEconomy.Play carries on from the money the
 * last tutorial task leaves. Other tests read the tables row by row to check shaving and the gain
 * from one level to the next. The last test spoils task goals in the tables it loaded and expects
 * the model to name the problem, so that an empty problem list elsewhere carries weight.
 */
using System.Globalization;
using Xunit.Abstractions;

namespace Korvane.Tests.MasterData;

/// <summary>Checks the shipped numbers against the game's rules and its pacing goals.</summary>
public sealed class TuningTests
{
    private readonly ITestOutputHelper _output;
    private static readonly string Dir = MasterDataFiles.DefaultAssetsDirectory;

    public TuningTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// A factor of 1 plays the ideal run and a larger one a slower player, up to the 4 used for the
    /// very slow one. The tables are requested anew for each run.
    /// </summary>
    private static TutorialRun PlayTutorial(float novice = FarmAssumptions.NoviceFactor) => TutorialEconomy.Play(FarmTables.Load(Dir), novice);

    /// <summary>
    /// Compares two runs of the same tasks, index by index: one at the novice factor and one at 1.
    /// The upper limits keep the tutorial short, and the lower ones catch tables that make it
    /// trivially quick.
    /// </summary>
    [Fact]
    public void The_tutorial_takes_a_new_player_well_under_a_quarter_of_an_hour_of_handling_with_quick_first_steps()
    {
        var timeline = PlayTutorial().tasks;
        var ideal = PlayTutorial(1f).tasks;
        for (var i = 0; i < timeline.Count; i++)
        {
            var t = timeline[i];
            _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{t.id,2} {t.step,-22} ideal {ideal[i].endMinute,5:F1}  new {t.endMinute,5:F1} min  price {t.price,4}  money after {t.moneyAfter,4}  saving {t.grindLoops} rounds {t.grindSeconds,3:F0} s"));
        }
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"very slow player (4x) {PlayTutorial(4f).tasks[^1].endMinute:F1} min"));

        // The slices further down count on this number: Skip(14) leaves exactly tasks 15 to 21
        // only while there are 21 tasks.
        Assert.Equal(21, timeline.Count);
        // Twice the ideal handling time is not all a new player spends: finding out what to do is on top, so the
        // handling itself stays well under the quarter of an hour a person should need.
        Assert.InRange(timeline[^1].endMinute, 7f, 11f);
        Assert.InRange(ideal[^1].endMinute, 5f, 8f);
        Assert.True(timeline[0].endMinute <= 0.5f, $"the first sheep arrives at minute {timeline[0].endMinute:F1}");
        // First throws when no task has this step, so a tutorial without a sale fails here too.
        var firstSale = timeline.First(static t => t.step == TutorialStep.SellWools);
        Assert.True(firstSale.endMinute < 4f, $"the first sale is at minute {firstSale.endMinute:F1}");

        // Later tasks ask for more than the first ones (saving up not counted).
        static float Minutes(TaskTiming t) => t.endMinute - t.startMinute - t.grindSeconds / 60f;
        // Minutes removes the saving time, which is in seconds, from the span of a task: a task
        // from minute 2 to 3.5 with 30 s of saving counts as 1 minute. Without that, a high price
        // could pass for a longer task.
        var early = timeline.Take(6).Average(Minutes);
        var late = timeline.Skip(14).Average(Minutes);
        Assert.True(late > 1.5f * early, $"tasks 15-21 take {late:F2} min each, tasks 1-6 {early:F2}");
    }

    /// <summary>
    /// Money must stay at zero or above through the whole timeline, with saving up limited both per
    /// task and in total. The last check takes the task's reward off moneyAfter to get what was
    /// left right after buying: with a price of 100, a reward of 30 and 75 afterwards, 45 remained,
    /// which is under half the price and passes. Looking the reward up by p.id - 1 needs the task
    /// list to be in id order without gaps.
    /// </summary>
    [Fact]
    public void Every_tutorial_purchase_is_paid_by_the_tasks_with_at_most_a_short_round_of_saving_up()
    {
        var tasks = MasterDataFiles.LoadTask(Dir).TaskList;
        var timeline = PlayTutorial().tasks;

        Assert.All(tasks, t => Assert.True(t.rewardGoldCount > 0, $"task {t.taskId} pays nothing"));
        Assert.All(timeline, t => Assert.True(t.moneyAfter >= 0, $"money is negative after task {t.id}"));
        Assert.All(timeline, t => Assert.True(t.grindLoops <= 2, $"task {t.id} needs {t.grindLoops} rounds of extra selling"));
        // Saving up happens only where nothing carried is needed by a later task (see the ledger).
        Assert.All(timeline.Where(static t => t.price == 0), t => Assert.Equal(0, t.grindLoops));
        // Seconds become minutes here so that the sum can be compared with endMinute, of which it
        // may take a quarter at most.
        var saving = timeline.Sum(static t => t.grindSeconds) / 60f;
        Assert.True(saving <= 0.25f * timeline[^1].endMinute, $"saving up takes {saving:F1} of {timeline[^1].endMinute:F1} minutes");
        // Each purchase needs most of the money on hand: a price the rewards alone cover at once teaches nothing.
        foreach (var p in timeline.Where(static t => t.price > FarmAssumptions.TaskSheepPrice))
            Assert.True(p.moneyAfter - tasks[p.id - 1].rewardGoldCount < p.price / 2, $"task {p.id} leaves {p.moneyAfter} after a price of {p.price}");
    }

    /// <summary>
    /// Chains the two models: the money after the last tutorial task is the starting capital of the
    /// upgrade run. A changed tutorial reward or price can therefore move these results as well.
    /// The last purchase marks the moment the farm is fully grown.
    /// </summary>
    [Fact]
    public void After_the_tutorial_every_station_is_affordable_within_minutes_and_the_farm_maxes_out_in_about_an_hour()
    {
        var player = MasterDataFiles.LoadPlayerStatus(Dir);
        var grass = MasterDataFiles.LoadGrassArea(Dir);
        var startMoney = PlayTutorial().tasks[^1].moneyAfter;

        var bought = UpgradeEconomy.Play(startMoney, player, grass, MasterDataFiles.LoadAnimalArea(Dir), MasterDataFiles.LoadWoolToYarn(Dir),
            MasterDataFiles.LoadYarnToProduct(Dir), MasterDataFiles.LoadAnimal(Dir), MasterDataFiles.LoadConsumer(Dir));
        foreach (var b in bought)
            _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"minute {b.atMinute,5:F1}  {b.what,-16} {b.price,5}  waited {b.waitMinutes:F1} min  income {b.incomeBefore:F0} -> {b.incomeAfter:F0}/min"));

        Assert.NotEmpty(bought);
        Assert.All(bought, b => Assert.True(b.waitMinutes <= 5f, $"{b.what} for {b.price} needs {b.waitMinutes:F1} minutes of saving"));
        // Equal income passes, since a purchase may bring no gain until another station catches
        // up; only a loss fails.
        Assert.All(bought, b => Assert.True(b.incomeAfter >= b.incomeBefore, $"{b.what} lowers the income"));
        Assert.InRange(bought[^1].atMinute, 30f, 90f);
        Assert.True(bought[^1].incomeAfter > 2 * bought[0].incomeBefore, "a fully grown farm should earn well over twice a fresh one");
    }

    /// <summary>
    /// Replays the shaving of one fleece for every farmer level and counts the drops. With a fleece
    /// of 4 segments and an attack of 1.5, health goes 4, 2.5, 1, 0 and the whole segments read 4,
    /// 2, 1, 0: three drops instead of four, so that level fails.
    /// </summary>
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
            // The cap of 1000 ends the loop for an attack of zero, which would never empty the
            // fleece; the drop count then fails the test.
            for (var shave = 0; shave < 1000 && health > 0; shave++)
            {
                var x = (int)(health / segment);
                // However many segments were crossed, this counts one drop and moves previous all
                // the way down, which is how a strong attack loses wool.
                if (previous > 0 && x < previous) { drops++; previous = x; }
                health = Math.Max(0, health - row.attack);
            }
            // The loop compares before it shaves, so the segment crossed by the final shave is
            // seen only here.
            var last = (int)(health / segment);
            if (previous > 0 && last < previous) drops++;
            Assert.True(drops == FarmAssumptions.WoolPerFleece, $"level {row.level} (attack {row.attack}) gets {drops} wool from a fleece");
        }
    }

    /// <summary>
    /// Walks neighbouring rows of each table, so the rows must be listed in rising level order. A
    /// level may leave some stats unchanged, but none may get worse and at least one must improve.
    /// </summary>
    [Fact]
    public void Every_level_is_at_least_as_good_as_the_one_before_and_better_in_something()
    {
        static void Better(string what, int level, float[] before, float[] after, bool[] lowerIsBetter)
        {
            var strictly = false;
            for (var i = 0; i < before.Length; i++)
            {
                // The sign is turned for stats where less is better, so that a positive gain means
                // progress: a createTime going from 5 to 4 gives 1.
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
        // Compares with the square of the side: a length of 5 allows at most 25 tufts.
        Assert.All(grass, g => Assert.True(g.grassAmount <= g.areaLength * g.areaLength, $"level {g.level} has more tufts than cells"));

        var pasture = MasterDataFiles.LoadAnimalArea(Dir).animalAreas;
        for (var i = 1; i < pasture.Count; i++)
            Better("pasture", pasture[i].level, [pasture[i - 1].maxAnimalAmount], [pasture[i].maxAnimalAmount], [false]);

        var wool = MasterDataFiles.LoadWoolToYarn(Dir).woolToYarnList;
        var yarn = MasterDataFiles.LoadYarnToProduct(Dir).yarnToProducts;
        // Row 0 of both machine tables holds nothing. The loops below start at 2, so their first
        // comparison is row 2 against row 1 and the empty row is left out.
        Assert.Equal(0, wool[0].insertStackCount);
        Assert.Equal(0, yarn[0].insertStackCount);
        for (var i = 2; i < wool.Count; i++)
            Better("yarn machine", i, [wool[i - 1].insertStackCount, wool[i - 1].createTime], [wool[i].insertStackCount, wool[i].createTime], [false, true]);
        for (var i = 2; i < yarn.Count; i++)
            Better("knitting machine", i, [yarn[i - 1].insertStackCount, yarn[i - 1].createTime], [yarn[i].insertStackCount, yarn[i].createTime], [false, true]);
        Assert.True(yarn[1].insertStackCount >= FarmAssumptions.YarnPerProduct, "the built knitting machine must hold one batch");
    }

    /// <summary>
    /// The problems are written out before the assertion so that a failing run shows them in full.
    /// The checks after it read the tables directly and do not depend on the model.
    /// </summary>
    [Fact]
    public void Each_tutorial_goal_can_be_met_with_what_the_tasks_before_it_leave()
    {
        var run = PlayTutorial();
        foreach (var problem in run.problems) _output.WriteLine(problem);
        Assert.Empty(run.problems);

        var tasks = MasterDataFiles.LoadTask(Dir).TaskList;
        var pasture = MasterDataFiles.LoadAnimalArea(Dir).animalAreas;
        Assert.True(tasks[1].totalValue <= MasterDataFiles.LoadGrassArea(Dir).GrassAreas[0].grassAmount, "the first cut must not wait for regrowth");
        Assert.True(pasture[0].maxAnimalAmount >= 1 && pasture[1].maxAnimalAmount >= 2, "the pasture holds the first sheep, then the second after expanding");
    }

    /// <summary>
    /// Each case lists changes as task id=new goal, separated by commas, followed by a fragment of
    /// the message expected. The case with 15 and 16 needs both goals changed together.
    /// </summary>
    public static TheoryData<string, string> StuckGoals() => new()
    {
        { "5=10", "2 fleeces but only 1 meals in the box" },       // a second fleece before the box holds a spare meal
        { "3=9", "feeds 9 grass with 6 cut" },
        { "7=16", "16 grass does not fit on a pile of 15" },
        { "15=12,16=12", "12 grass into a box of 12 already holding" }, // leftover grass and a well-fed flock
        { "12=25", "needs grass in the box to regrow" },           // the last meal is eaten before the second fleece
        { "17=20", "20 wool does not fit on a pile of 15" },
        { "20=6", "knits 6 products from 10 yarn" },
        { "21=2", "buys one product" },
    };

    [Theory]
    [MemberData(nameof(StuckGoals))]
    public void The_ledger_reports_a_goal_the_farm_cannot_reach(string goals, string expected)
    {
        var tables = FarmTables.Load(Dir);
        foreach (var change in goals.Split(','))
        {
            var parts = change.Split('=');
            // Task ids count from 1 and the list from 0, hence the - 1. The change must come
            // before Play, which reads the goals from these tables.
            tables.tasks.TaskList[int.Parse(parts[0], CultureInfo.InvariantCulture) - 1].totalValue = float.Parse(parts[1], CultureInfo.InvariantCulture);
        }

        var run = TutorialEconomy.Play(tables);
        foreach (var problem in run.problems) _output.WriteLine(problem);

        // One matching problem is enough, because a spoiled goal may upset later tasks and add
        // further messages.
        Assert.Contains(run.problems, p => p.Contains(expected, StringComparison.Ordinal));
    }
}
