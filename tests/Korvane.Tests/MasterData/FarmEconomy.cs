namespace Korvane.Tests.MasterData;

/// <summary>
/// Values the tables are tuned against that live on the scene and the item templates, not in the
/// tables. They are written down in Assets/MasterData/README.md; change both together.
/// </summary>
internal static class FarmAssumptions
{
    public const float WalkLeg = 12f;               // a walk between two stations, the turns round fences and machines included
    public const float NoviceFactor = 2f;           // a new player needs twice the ideal time to walk and handle items
    public const float SecondsPerTuft = 0.6f;       // cut one tuft and turn to the next
    public const float GrassRegrowSeconds = 6f;     // the field's summonDelay of 5000 ms, then a second to rise
    public const float SecondsPerUnload = 0.1f;     // one item from the pile into a receiver
    public const int FeedBoxCapacity = 12;          // the feed box's absorbItemMaxCount
    public const float FrameSeconds = 1f / 60f;     // a payment step happens at most once a frame
    public const float FarmerInteractDelay = 0.25f; // seconds between two cuts or shaves
    public const int SheepMaxHealth = 100;
    public const int WoolPerFleece = 5;             // the sheep template's item summon count
    public const float MealSeconds = 8f;            // walk to the box 2, eat 2, two rests of about 2 s
    public const float ShortMealSeconds = 4.75f;    // the first wait shortens the rests to 250-500 ms
    public const float HungerPauseSeconds = 5f;     // 2.5 x a rest before a shorn sheep gets hungry
    public const float CameraLead = 0.2f, CameraRest = 2f, CameraReturn = 0.5f;
    public const int WoolPrice = 10, YarnPrice = 25, ProductPrice = 80;
    public const int YarnPerProduct = 2;            // the yarn-to-product machine's batch
    public const float ConsumerWalkSeconds = 6f;
    public const int TutorialStartMoney = 100;      // the first task sets the money to this
    public const int TaskSheepPrice = 100;          // both sheep tasks charge this

    // After the tutorial: one round of the yard (field, box, sheep, machines, counter) and how well
    // a player keeps every station busy.
    public const float LoopDistance = 72f;
    public const float HandlingPerWool = 0.31f;     // about 3 item moves per wool at 0.1 s
    public const float PlayEfficiency = 0.5f;
}

internal enum TutorialStep
{
    BuySheep, GrassCut, GrassToFeedBox, WaitAnimalRevive, ShaveSheep, SellWools, BuildYarnMachine,
    MakeYarn, SellYarn, ExpandingAnimalArea, BuildProductMachine, MakeProduct, SellProductToConsumer,
}

/// <summary>Every shipped table the economy models read.</summary>
internal sealed record FarmTables(TaskMasterData tasks, PlayerStatusMasterData player, GrassAreaMasterData grass, AnimalAreaMasterData pasture,
    WoolToYarnMasterData woolToYarn, YarnToProductMasterData yarnToProduct, AnimalMasterData animal, ConsumerMasterData consumer)
{
    public static FarmTables Load(string dir) => new(MasterDataFiles.LoadTask(dir), MasterDataFiles.LoadPlayerStatus(dir),
        MasterDataFiles.LoadGrassArea(dir), MasterDataFiles.LoadAnimalArea(dir), MasterDataFiles.LoadWoolToYarn(dir),
        MasterDataFiles.LoadYarnToProduct(dir), MasterDataFiles.LoadAnimal(dir), MasterDataFiles.LoadConsumer(dir));
}

/// <param name="grindLoops">Rounds of extra selling (cut, feed, shear, spin if built, sell) before the price was there.</param>
internal sealed record TutorialRun(List<TaskTiming> tasks, List<string> problems);

internal sealed record TaskTiming(int id, TutorialStep step, float startMinute, float affordMinute, float endMinute, int price,
    int moneyAfter, int grindLoops, float grindSeconds);

/// <summary>Plays the 21 tutorial tasks in arithmetic: time per task and the money on hand.</summary>
internal static class TutorialEconomy
{
    public static readonly TutorialStep[] Roster =
    [
        TutorialStep.BuySheep, TutorialStep.GrassCut, TutorialStep.GrassToFeedBox, TutorialStep.WaitAnimalRevive,
        TutorialStep.ShaveSheep, TutorialStep.SellWools, TutorialStep.GrassCut, TutorialStep.GrassToFeedBox,
        TutorialStep.ShaveSheep, TutorialStep.BuildYarnMachine, TutorialStep.MakeYarn, TutorialStep.SellYarn,
        TutorialStep.ExpandingAnimalArea, TutorialStep.BuySheep, TutorialStep.GrassCut, TutorialStep.GrassToFeedBox,
        TutorialStep.ShaveSheep, TutorialStep.MakeYarn, TutorialStep.BuildProductMachine, TutorialStep.MakeProduct,
        TutorialStep.SellProductToConsumer,
    ];

    /// <summary>Seconds a payment area takes: 1/40 of the price per step, one step a frame.</summary>
    public static float PaySeconds(int price)
    {
        var step = Math.Max(1, price / 40);
        return (float)Math.Ceiling(price / (double)step) * FarmAssumptions.FrameSeconds;
    }

    /// <summary>Shaves needed to strip a full fleece (the last one takes it to 0).</summary>
    public static int ShavesPerFleece(int attack) => (int)Math.Ceiling(FarmAssumptions.SheepMaxHealth / (double)attack) + 1;

    /// <summary>
    /// Seconds from arriving at the field until the last of <paramref name="count"/> cuts: a cut tuft only
    /// comes back a regrowth later, so a goal larger than the field waits for the first tufts.
    /// </summary>
    public static float CutSeconds(List<float> tuftReadyAt, float arrive, int count, float secondsPerTuft)
    {
        var now = arrive;
        for (var i = 0; i < count; i++)
        {
            var first = 0;
            for (var j = 1; j < tuftReadyAt.Count; j++)
                if (tuftReadyAt[j] < tuftReadyAt[first]) first = j;
            now = Math.Max(now + secondsPerTuft, tuftReadyAt[first]);
            tuftReadyAt[first] = now + FarmAssumptions.GrassRegrowSeconds;
        }
        return now - arrive;
    }

    public static TutorialRun Play(FarmTables d, float novice = FarmAssumptions.NoviceFactor)
    {
        var p1 = d.player.playerStatusList[0];
        var walk = FarmAssumptions.WalkLeg / p1.moveSpeed;
        var cameraMove = d.tasks.TaskCompleteDuration / 1000f + FarmAssumptions.CameraLead + d.tasks.TaskCameraFollowDuration
            + FarmAssumptions.CameraRest + FarmAssumptions.CameraReturn;
        var shave = ShavesPerFleece(p1.attack) * FarmAssumptions.FarmerInteractDelay;
        var spin = d.woolToYarn.woolToYarnList[1].createTime;
        var knit = d.yarnToProduct.yarnToProducts[1].createTime;
        var meal = d.animal.animalEatMaxCount;
        var regrowFleece = FarmAssumptions.HungerPauseSeconds + FarmAssumptions.MealSeconds;
        var tufts = Enumerable.Repeat(0f, d.grass.GrassAreas[0].grassAmount).ToList();
        var farm = new Ledger(meal, p1.stackAbleCount);

        var t = 0f;
        var money = 0;
        var yarnMachine = false;
        var result = new List<TaskTiming>();
        for (var i = 0; i < Roster.Length; i++)
        {
            var data = d.tasks.TaskList[i];
            var goal = (int)data.totalValue;
            var step = Roster[i];
            var id = i + 1;
            var start = t;
            if (i == 0) money = FarmAssumptions.TutorialStartMoney;
            t += cameraMove;

            var price = step switch
            {
                TutorialStep.BuySheep => FarmAssumptions.TaskSheepPrice,
                TutorialStep.BuildYarnMachine => d.woolToYarn.woolToYarnList[0].upgradePrice,
                TutorialStep.ExpandingAnimalArea => d.pasture.animalAreas[0].upgradePrice,
                TutorialStep.BuildProductMachine => d.yarnToProduct.yarnToProducts[0].upgradePrice,
                _ => 0,
            };
            var loops = 0;
            var grind = 0f;
            if (price > 0)
            {
                t += walk * novice;
                if (money < price)
                {
                    // Short of money: rounds of the yard (cut, feed, shear, spin once the machine stands, sell)
                    // until the price is there. Each sheep gives a fleece a round. The truck takes the whole
                    // pile, so what is carried for the next task is sold first and the last rounds make it
                    // again: the same money in the same rounds, and the pile is as it was.
                    var flock = Math.Max(1, farm.sheep);
                    var woolValue = yarnMachine ? FarmAssumptions.YarnPrice : FarmAssumptions.WoolPrice;
                    var perLoop = flock * FarmAssumptions.WoolPerFleece * woolValue;
                    loops = (price - money + perLoop - 1) / perLoop;
                    grind = loops * GrindLoopSeconds(flock, meal, yarnMachine, walk, shave, spin, novice);
                    t += grind;
                    money += loops * perLoop;
                }
            }
            var afford = t;

            var income = 0;
            switch (step)
            {
                case TutorialStep.BuySheep:
                case TutorialStep.ExpandingAnimalArea:
                case TutorialStep.BuildYarnMachine:
                case TutorialStep.BuildProductMachine:
                    t += PaySeconds(price);
                    if (step == TutorialStep.BuySheep) farm.AddSheep(); // it arrives shorn and hungry
                    if (step == TutorialStep.BuildYarnMachine) yarnMachine = true;
                    break;
                case TutorialStep.GrassCut:
                    farm.Cut(id, goal);
                    t += walk * novice;
                    t += CutSeconds(tufts, t, goal, FarmAssumptions.SecondsPerTuft * novice);
                    break;
                case TutorialStep.GrassToFeedBox:
                    farm.Feed(id, goal, FarmAssumptions.FeedBoxCapacity);
                    t += (walk + goal * FarmAssumptions.SecondsPerUnload) * novice;
                    break;
                case TutorialStep.WaitAnimalRevive:
                    if (farm.full == 0) farm.problems.Add($"task {id}: no sheep could eat, so none revives");
                    t += FarmAssumptions.ShortMealSeconds;
                    break;
                case TutorialStep.ShaveSheep:
                {
                    // The flock's meal started while the last feeding task completed: what is left of it, then
                    // shearing. More fleeces than sheep means waiting for shorn sheep to eat and regrow.
                    var fleeces = (goal + FarmAssumptions.WoolPerFleece - 1) / FarmAssumptions.WoolPerFleece;
                    if (farm.box / meal < fleeces)
                        farm.problems.Add($"task {id}: {fleeces} fleeces but only {farm.box / meal} meals in the box for a flock shorn before the task began");
                    var regrowths = farm.Shear(id, fleeces);
                    var wait = Math.Max(0f, FarmAssumptions.MealSeconds - cameraMove);
                    var regrowWait = Math.Max(0f, regrowFleece - (farm.sheep - 1) * shave * novice);
                    t += wait + (walk + fleeces * shave) * novice + regrowths * regrowWait;
                    break;
                }
                case TutorialStep.SellWools:
                {
                    // Sell what is carried; wool short of the goal is shorn and brought to the truck next.
                    var missing = Math.Max(0, goal - farm.wool);
                    t += (walk + farm.wool * FarmAssumptions.SecondsPerUnload) * novice;
                    income = farm.SellAtTruck();
                    if (missing > 0)
                    {
                        t += FetchWool(farm, id, missing, walk, shave, regrowFleece, novice);
                        t += missing * FarmAssumptions.SecondsPerUnload * novice;
                        income += farm.SellAtTruck();
                    }
                    break;
                }
                case TutorialStep.MakeYarn:
                {
                    // Wool short of the goal comes from the flock: to the sheep and back to the machine.
                    var missing = Math.Max(0, goal - farm.wool);
                    if (missing > 0)
                    {
                        // The machine takes what it holds first and the rest waits on the pile; the yarn made
                        // meanwhile waits on the output tray until the farmer is back.
                        var onMachine = Math.Min(farm.wool, d.woolToYarn.woolToYarnList[1].insertStackCount);
                        farm.wool -= onMachine;
                        goal -= onMachine;
                        t += FetchWool(farm, id, missing, walk, shave, regrowFleece, novice);
                        farm.yarn += onMachine;
                    }
                    farm.wool -= Math.Min(goal, farm.wool);
                    farm.yarn += goal;
                    t += (walk + data.totalValue * FarmAssumptions.SecondsPerUnload) * novice + data.totalValue * spin;
                    break;
                }
                case TutorialStep.SellYarn:
                {
                    // Sell what is made; yarn short of the goal is shorn, spun and brought to the truck next.
                    var missing = Math.Max(0, goal - farm.yarn);
                    t += (2 * walk + (farm.yarn + farm.wool) * FarmAssumptions.SecondsPerUnload) * novice;
                    income = farm.SellAtTruck();
                    if (missing > 0)
                    {
                        t += FetchWool(farm, id, missing, walk, shave, regrowFleece, novice);
                        t += (walk + 2 * missing * FarmAssumptions.SecondsPerUnload) * novice + missing * spin;
                        farm.wool -= missing;
                        farm.yarn += missing;
                        income += farm.SellAtTruck();
                    }
                    break;
                }
                case TutorialStep.MakeProduct:
                    if (farm.yarn < goal * FarmAssumptions.YarnPerProduct)
                        farm.problems.Add($"task {id}: knits {goal} products from {farm.yarn} yarn");
                    farm.yarn -= Math.Min(farm.yarn, goal * FarmAssumptions.YarnPerProduct);
                    farm.products += goal;
                    t += (2 * walk + goal * FarmAssumptions.YarnPerProduct * FarmAssumptions.SecondsPerUnload) * novice + goal * knit;
                    break;
                case TutorialStep.SellProductToConsumer:
                    // The tutorial's customer wants exactly one product.
                    if (farm.products < 1 || goal != 1) farm.problems.Add($"task {id}: the customer buys one product, the goal is {goal}");
                    farm.products -= 1;
                    t += Math.Max(FarmAssumptions.ConsumerWalkSeconds, 2 * walk * novice) + FarmAssumptions.SecondsPerUnload * novice;
                    income = (int)(FarmAssumptions.ProductPrice * d.consumer.consumerMultiplier);
                    break;
            }
            money += income - price + data.rewardGoldCount;
            t += cameraMove;
            result.Add(new TaskTiming(id, step, start / 60f, afford / 60f, t / 60f, price, money, loops, grind));
        }
        return new TutorialRun(result, farm.problems);
    }

    /// <summary>To the flock for <paramref name="wool"/> more wool and back: seconds, with any regrowth waited for.</summary>
    private static float FetchWool(Ledger farm, int id, int wool, float walk, float shave, float regrowFleece, float novice)
    {
        var fleeces = (wool + FarmAssumptions.WoolPerFleece - 1) / FarmAssumptions.WoolPerFleece;
        var regrowths = farm.Shear(id, fleeces);
        return (2 * walk + fleeces * shave) * novice + regrowths * regrowFleece;
    }

    /// <summary>
    /// What stands where during the tutorial: grass in the box, sheep with and without wool, the pile.
    /// Every sheep eats a meal as soon as the box holds one and regrows a fleece from it.
    /// </summary>
    private sealed class Ledger(int meal, int pileCapacity)
    {
        public int box, full, bare, grass, wool, yarn, products;
        public readonly List<string> problems = [];
        public int sheep => full + bare;

        public void AddSheep() { bare++; Eat(); }

        private void Eat()
        {
            while (bare > 0 && box >= meal) { box -= meal; bare--; full++; }
        }

        public void Cut(int id, int goal)
        {
            if (grass + wool + yarn + goal > pileCapacity)
                problems.Add($"task {id}: {goal} grass does not fit on a pile of {pileCapacity} holding {grass + wool + yarn}");
            grass += goal;
        }

        public void Feed(int id, int goal, int boxCapacity)
        {
            if (goal > grass) problems.Add($"task {id}: feeds {goal} grass with {grass} cut");
            // Nothing eats from a box of well-fed sheep, so a goal larger than the room left never completes.
            if (box + goal > boxCapacity) problems.Add($"task {id}: {goal} grass into a box of {boxCapacity} already holding {box}");
            var moved = Math.Min(grass, boxCapacity - box);
            box += moved;
            grass -= moved;
            Eat();
        }

        /// <summary>Shears fleeces one by one; answers how often the farmer waited for a sheep to regrow.</summary>
        public int Shear(int id, int fleeces)
        {
            var regrowths = 0;
            var ready = full;
            for (var f = 0; f < fleeces; f++)
            {
                if (ready == 0)
                {
                    if (full == 0)
                    {
                        problems.Add($"task {id}: fleece {f + 1} of {fleeces} needs grass in the box to regrow");
                        return regrowths;
                    }
                    ready = full;
                    regrowths++;
                }
                full--;
                ready--;
                bare++;
                wool += FarmAssumptions.WoolPerFleece;
                if (grass + wool + yarn > pileCapacity)
                    problems.Add($"task {id}: {wool} wool does not fit on a pile of {pileCapacity}");
                Eat();
            }
            return regrowths;
        }

        /// <summary>The truck takes every wool and yarn on the pile while the farmer stands at it.</summary>
        public int SellAtTruck()
        {
            var income = wool * FarmAssumptions.WoolPrice + yarn * FarmAssumptions.YarnPrice;
            wool = yarn = 0;
            return income;
        }
    }

    /// <summary>
    /// One round of extra selling: to the field and cut a meal per sheep, to the feed box, to the flock
    /// and shear, to the yarn machine and wait for the yarn when it stands, to the truck and sell. The
    /// flock regrows meanwhile, but a round is never shorter than a fleece's regrowth.
    /// </summary>
    public static float GrindLoopSeconds(int sheep, int mealTufts, bool yarnMachine, float walk, float shave, float spin, float novice)
    {
        var wool = sheep * FarmAssumptions.WoolPerFleece;
        var legs = yarnMachine ? 5 : 4;
        var farmer = (legs * walk + sheep * mealTufts * (FarmAssumptions.SecondsPerTuft + FarmAssumptions.SecondsPerUnload)
            + sheep * shave + wool * FarmAssumptions.SecondsPerUnload * (yarnMachine ? 2 : 1)) * novice
            + (yarnMachine ? wool * spin : 0f);
        return Math.Max(farmer, FarmAssumptions.HungerPauseSeconds + FarmAssumptions.MealSeconds + sheep * shave * novice);
    }
}

internal sealed record Purchase(string what, int price, float waitMinutes, float atMinute, float incomeBefore, float incomeAfter);

/// <summary>
/// After the tutorial: buys the cheapest station each time, waiting for its price at the income
/// of the farm as it stands. Income is wool per round of the yard, sold as products.
/// </summary>
internal static class UpgradeEconomy
{
    internal sealed class Farm
    {
        public int player = 1, grass = 1, pasture = 2, woolToYarn = 1, yarnToProduct = 1, sheep = 2;
    }

    public static float IncomePerMinute(Farm f, PlayerStatusMasterData player, GrassAreaMasterData grass,
        WoolToYarnMasterData woolToYarn, YarnToProductMasterData yarnToProduct, AnimalMasterData animal, ConsumerMasterData consumer)
    {
        var p = player.playerStatusList[f.player - 1];
        var wy = woolToYarn.woolToYarnList[f.woolToYarn];
        var yp = yarnToProduct.yarnToProducts[f.yarnToProduct];
        var grassPerWool = animal.animalEatMaxCount / (float)FarmAssumptions.WoolPerFleece;
        // Wool the farm can give in one round: what the pile, the flock and the field allow.
        var most = (int)Math.Min(Math.Min(p.stackAbleCount, FarmAssumptions.WoolPerFleece * f.sheep),
            grass.GrassAreas[f.grass - 1].grassAmount / grassPerWool);
        var perWool = FarmAssumptions.ProductPrice * consumer.consumerMultiplier / FarmAssumptions.YarnPerProduct;
        // The player carries the load that pays best: a load a machine cannot take at once keeps
        // the farmer waiting beside it, so more is not always better.
        var best = 0f;
        for (var wool = 1; wool <= most; wool++)
        {
            var waitYarn = Math.Max(0, wool - wy.insertStackCount) * wy.createTime;
            var waitKnit = Math.Max(0, wool - yp.insertStackCount) / (float)FarmAssumptions.YarnPerProduct * yp.createTime;
            var round = Math.Max(
                FarmAssumptions.LoopDistance / p.moveSpeed + FarmAssumptions.HandlingPerWool * wool
                    + TutorialEconomy.ShavesPerFleece(p.attack) * FarmAssumptions.FarmerInteractDelay * wool / FarmAssumptions.WoolPerFleece
                    + waitYarn + waitKnit,
                Math.Max(wool * wy.createTime, wool / (float)FarmAssumptions.YarnPerProduct * yp.createTime));
            best = Math.Max(best, FarmAssumptions.PlayEfficiency * 60f / round * wool * perWool);
        }
        return best;
    }

    public static List<Purchase> Play(int startMoney, PlayerStatusMasterData player, GrassAreaMasterData grass, AnimalAreaMasterData pasture,
        WoolToYarnMasterData woolToYarn, YarnToProductMasterData yarnToProduct, AnimalMasterData animal, ConsumerMasterData consumer)
    {
        var f = new Farm();
        float money = startMoney, minute = 0;
        var bought = new List<Purchase>();
        while (true)
        {
            var options = new List<(string what, int price, Action buy)>();
            if (f.player < player.playerStatusList.Count) options.Add(("farmer", player.playerStatusList[f.player - 1].upgradePrice, () => f.player++));
            if (f.grass < grass.GrassAreas.Count) options.Add(("grass field", grass.GrassAreas[f.grass - 1].upgradePrice, () => f.grass++));
            if (f.pasture < pasture.animalAreas.Count || f.sheep < pasture.animalAreas[f.pasture - 1].maxAnimalAmount)
            {
                var row = pasture.animalAreas[f.pasture - 1];
                if (f.sheep < row.maxAnimalAmount) options.Add(("sheep", Math.Max(1, f.sheep) * animal.animalPrice, () => f.sheep++));
                else options.Add(("pasture", row.upgradePrice, () => f.pasture++));
            }
            if (f.woolToYarn < woolToYarn.woolToYarnList[^1].level) options.Add(("yarn machine", woolToYarn.woolToYarnList[f.woolToYarn].upgradePrice, () => f.woolToYarn++));
            if (f.yarnToProduct < yarnToProduct.yarnToProducts[^1].level) options.Add(("knitting machine", yarnToProduct.yarnToProducts[f.yarnToProduct].upgradePrice, () => f.yarnToProduct++));
            if (options.Count == 0) return bought;

            var next = options.MinBy(static o => o.price);
            var before = IncomePerMinute(f, player, grass, woolToYarn, yarnToProduct, animal, consumer);
            var wait = Math.Max(0f, (next.price - money) / before);
            minute += wait;
            money += wait * before - next.price;
            next.buy();
            var after = IncomePerMinute(f, player, grass, woolToYarn, yarnToProduct, animal, consumer);
            bought.Add(new Purchase(next.what, next.price, wait, minute, before, after));
        }
    }
}
