namespace Korvane.Tests.MasterData;

/// <summary>
/// Values the tables are tuned against that live on the scene and the item templates, not in the
/// tables. They are written down in Assets/MasterData/README.md; change both together.
/// </summary>
internal static class FarmAssumptions
{
    public const float WalkLeg = 12f;               // world units between two stations of the yard
    public const float NoviceFactor = 2f;           // a new player needs twice the ideal time to walk and handle items
    public const float SecondsPerTuft = 0.6f;       // cut one tuft and turn to the next
    public const float SecondsPerUnload = 0.1f;     // one item from the pile into a receiver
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

internal sealed record TaskTiming(int id, TutorialStep step, float startMinute, float affordMinute, float endMinute, int price, int moneyAfter, float grindSeconds);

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

    public static List<TaskTiming> Play(TaskMasterData tasks, PlayerStatusMasterData player, AnimalAreaMasterData pasture,
        WoolToYarnMasterData woolToYarn, YarnToProductMasterData yarnToProduct, ConsumerMasterData consumer,
        float novice = FarmAssumptions.NoviceFactor)
    {
        var p1 = player.playerStatusList[0];
        var walk = FarmAssumptions.WalkLeg / p1.moveSpeed;
        var cameraMove = tasks.TaskCompleteDuration / 1000f + FarmAssumptions.CameraLead + tasks.TaskCameraFollowDuration
            + FarmAssumptions.CameraRest + FarmAssumptions.CameraReturn;
        var shave = ShavesPerFleece(p1.attack) * FarmAssumptions.FarmerInteractDelay;

        var t = 0f;
        var money = 0;
        var sheep = 0;
        var yarnMachine = false;
        var result = new List<TaskTiming>();
        for (var i = 0; i < Roster.Length; i++)
        {
            var data = tasks.TaskList[i];
            var goal = (int)data.totalValue;
            var step = Roster[i];
            var start = t;
            if (i == 0) money = FarmAssumptions.TutorialStartMoney;
            t += cameraMove;

            var price = step switch
            {
                TutorialStep.BuySheep => FarmAssumptions.TaskSheepPrice,
                TutorialStep.BuildYarnMachine => woolToYarn.woolToYarnList[0].upgradePrice,
                TutorialStep.ExpandingAnimalArea => pasture.animalAreas[0].upgradePrice,
                TutorialStep.BuildProductMachine => yarnToProduct.yarnToProducts[0].upgradePrice,
                _ => 0,
            };
            var grind = 0f;
            if (price > 0)
            {
                t += walk * novice;
                if (money < price)
                {
                    // Short of money: shear and sell until the price is there.
                    var woolValue = yarnMachine ? FarmAssumptions.YarnPrice : FarmAssumptions.WoolPrice;
                    var cycle = FarmAssumptions.MealSeconds + FarmAssumptions.HungerPauseSeconds + 4 * walk * novice;
                    grind = (price - money) / (Math.Max(1, sheep) * FarmAssumptions.WoolPerFleece * woolValue / cycle);
                    t += grind;
                    money = price;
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
                    if (step == TutorialStep.BuySheep) sheep++;
                    if (step == TutorialStep.BuildYarnMachine) yarnMachine = true;
                    break;
                case TutorialStep.GrassCut:
                    t += (walk + goal * FarmAssumptions.SecondsPerTuft) * novice;
                    break;
                case TutorialStep.GrassToFeedBox:
                    t += (walk + goal * FarmAssumptions.SecondsPerUnload) * novice;
                    break;
                case TutorialStep.WaitAnimalRevive:
                    t += FarmAssumptions.ShortMealSeconds;
                    break;
                case TutorialStep.ShaveSheep:
                    // The meal started while the last feeding task completed; what is left of it, then shearing.
                    var wait = Math.Max(0f, FarmAssumptions.MealSeconds - cameraMove);
                    t += wait + (walk + shave) * novice;
                    break;
                case TutorialStep.SellWools:
                    t += (walk + goal * FarmAssumptions.SecondsPerUnload) * novice;
                    income = goal * FarmAssumptions.WoolPrice;
                    break;
                case TutorialStep.MakeYarn:
                    t += (walk + goal * FarmAssumptions.SecondsPerUnload) * novice + goal * woolToYarn.woolToYarnList[1].createTime;
                    break;
                case TutorialStep.SellYarn:
                    t += (2 * walk + goal * FarmAssumptions.SecondsPerUnload) * novice;
                    income = goal * FarmAssumptions.YarnPrice;
                    break;
                case TutorialStep.MakeProduct:
                    t += (2 * walk + goal * FarmAssumptions.YarnPerProduct * FarmAssumptions.SecondsPerUnload) * novice
                        + goal * yarnToProduct.yarnToProducts[1].createTime;
                    break;
                case TutorialStep.SellProductToConsumer:
                    t += Math.Max(FarmAssumptions.ConsumerWalkSeconds, 2 * walk * novice) + FarmAssumptions.SecondsPerUnload * novice;
                    income = (int)(FarmAssumptions.ProductPrice * consumer.consumerMultiplier);
                    break;
            }
            money += income - price + data.rewardGoldCount;
            t += cameraMove;
            result.Add(new TaskTiming(i + 1, step, start / 60f, afford / 60f, t / 60f, price, money, grind));
        }
        return result;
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
