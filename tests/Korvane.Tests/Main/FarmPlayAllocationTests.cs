using Korvane.Core;
using Korvane.ECS;
using Korvane.Tests.Core;
using Plinwick.Engine;
using R3;

namespace Korvane.Tests.Main;

/// <summary>
/// The real farm at work, crowded: the automatic player (through the pad only) cuts grass, feeds and shears a
/// hundred sheep, fills the machines and sells to the truck and the consumers. Once the farm has settled its update
/// makes no garbage: the one text that has to be new is the money counter's, at each change of the money, and what
/// is left are first-time costs of single objects. Rare frames (an analytics event, a consumer arriving, a pool
/// growing to a new peak) are counted apart and named in the failure message.
/// </summary>
[Collection(nameof(AllocationMeasure))]
public sealed class FarmPlayAllocationTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-play-alloc-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        MultiPlatformTouchUtils.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // What a new string of n characters takes on the heap (64-bit): header, method table, length, the characters and a terminator.
    private static long StringBytes(int chars) => (22 + 2L * chars + 7) / 8 * 8;

    [Fact]
    public void A_farmer_at_work_among_a_hundred_sheep_with_commerce_running_allocates_nothing_but_the_money_text_and_first_time_costs()
    {
        // Save passes are measured on their own (they run every few seconds, not every frame).
        using var real = new RealFarm(new RealFarmOptions { dir = _dir, collectLog = false, seed = 11, saveInterval = 100_000f });
        var app = real.app;
        var player = new AutoPlayer(app, 11, playOn: true);
        var main = app.farm!.main;
        var record = main.SaveDataStore!.GetSaveData<PlinwickSaveData>()!;
        void Play(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                player.Frame();
                app.engine.Step(1f / 60f);
            }
        }
        for (var minute = 0; minute < 25 && !record.isClearTutorial; minute++) Play(3600);
        Assert.True(record.isClearTutorial, player.doing);

        StressFlock.Add(app.farm!.scene, 100);
        var master = main.masterSystem!;
        var events = master.gameEvent;
        int shaves = 0, cuts = 0, conversions = 0, consumerBuys = 0, truckBuys = 0, moneyChanges = 0;
        long moneyTextBytes = 0;
        var counting = false;
        events.OnTakeDamage += (health, _) => { if (counting && health.owner.HasComponent<AnimalComponent>()) shaves++; };
        events.OnInteract += (_, target) => { if (counting && (target.interactLayer & InteractLayer.Grass) != 0) cuts++; };
        events.OnItemChangeEnd += (_, _) => { if (counting) conversions++; };
        events.OnBuyItemCallback += (buyer, _) =>
        {
            if (!counting) return;
            if (buyer.owner.HasComponent<MoveAbleComponent>()) consumerBuys++;
            else truckBuys++;
        };
        // An analytics event goes to its client as a new parameter table (the clients keep them), so the frames that
        // send one are counted apart, and said in the message.
        var analytics = 0;
        events.SendGameEvent += (_, _) => analytics++;
        events.SendTaskClearEvent += _ => analytics++;
        events.SendLevelUpEvent += (_, _) => analytics++;
        events.SendSheepCount += () => analytics++;
        events.SendGoldenSheepCount += () => analytics++;
        // A consumer who comes to the counter is taken from its pool and set up anew (its record watches, its wishes): a
        // few hundred bytes, one consumer every few minutes. Those frames are counted apart too, and said in the message.
        var arrivals = 0;
        events.OnSummonConsumerCallback += (_, _) => arrivals++;
        // Paying into a station writes its price, what is still missing and the money; paid off, it starts its upgrade
        // (the camera's move, then the next level's station, placed once the move is over): a few purchases every
        // few minutes, their frames counted apart too.
        var purchases = 0;
        events.onRemovedEntity += e => { if (e.HasComponent<PaymentAreaComponent>()) purchases++; };
        events.onSpawnedEntity += e => { if (e.HasComponent<PaymentAreaComponent>()) purchases++; };
        using var moneyWatch = master.gameStat.Money.Skip(1).Subscribe(v =>
        {
            if (!counting) return;
            moneyChanges++;
            moneyTextBytes += StringBytes(DigitCount(v));
        });

        // Ten minutes of play: every kind of errand many times over, so every pool and list has grown to what it needs.
        // A golden sheep is rare: a few are made golden at the start, as a regrowth would, so that their sparkles, golden
        // wool, yarn and products are in the warm-up too.
        var flock = master.gameFunction.GetAnimalEntities!();
        for (var i = 0; i < 30; i++) events.OnSetAnimalType!(flock[i * 3].GetComponent<AnimalComponent>()!, AnimalType.Golden);
        Play(36_000);

        // A pool grows to the most of its kind out at once: a busier moment than any so far (one more coin burst in the
        // air) makes an object that is kept for good, not garbage. Such frames are counted apart, and there may be a
        // few of them only: a pool that leaks would make one again and again. The coin reward keeps its popups the
        // same way, and the frame loop its waits.
        var pools = master.systems.OfType<PoolSystem>().Single();
        var popups = main.uiMasterComponent!.getGoldUI!.transform;
        long MadeByPools()
        {
            long n = popups.childCount + GameTask.pooledWaitsMade;
            foreach (var pool in pools.pool.Values) n += pool.CountAll;
            return n;
        }

        const int frames = 36_000;
        var madeBefore = MadeByPools();
        counting = true;
        long allocated = 0, analyticsBytes = 0, arrivalBytes = 0;
        int analyticsFrames = 0, growthFrames = 0, arrivalFrames = 0, purchaseFrames = 0;
        long purchaseBytes = 0;
        var worst = (frame: -1, bytes: 0L, doing: "");
        // The goal line after the tutorial says how much money is missing: a new text when that changes, as the
        // money counter's is (its number, then the pill's text).
        var goal = master.systems.OfType<GameLoadSystem>().Single().goal;
        long goalTextBytes = 0;
        var goalTexts = 0;
        var paymentSteps = 0;
        events.GetMoneyAction += a => { if (counting && a < 0) paymentSteps++; };
        // The texts of the frames measured here: the money counter's and the goal line's new numbers.
        long textBytes = 0;
        for (var i = 0; i < frames; i++)
        {
            // The player is the test's hand, not the farm: only the frame itself is measured.
            player.Frame();
            var sent = analytics;
            var came = arrivals;
            var bought = purchases;
            var steps = paymentSteps;
            var moneyTexts = moneyTextBytes;
            var goalBytes = goalTextBytes;
            var pooled = MadeByPools();
            var line = goal.pill;
            var before = GC.GetAllocatedBytesForCurrentThread();
            app.engine.Step(1f / 60f);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (goal.pill is { } shown && !ReferenceEquals(shown, line) && goal.missing > 0)
            {
                goalTexts++;
                goalTextBytes += StringBytes(DigitCount(goal.missing)) + StringBytes(shown.Length);
            }
            if (analytics != sent)
            {
                analyticsFrames++;
                analyticsBytes += bytes;
            }
            else if (purchases != bought || paymentSteps != steps)
            {
                purchaseFrames++;
                purchaseBytes += bytes;
            }
            else if (arrivals != came)
            {
                arrivalFrames++;
                arrivalBytes += bytes;
            }
            else if (MadeByPools() != pooled) growthFrames++;
            else
            {
                allocated += bytes;
                textBytes += moneyTextBytes - moneyTexts + goalTextBytes - goalBytes;
                if (bytes > worst.bytes) worst = (i, bytes, player.doing);
            }
        }
        counting = false;

        // It really was at work: shearing, cutting, converting and selling to both kinds of buyer.
        Assert.InRange(shaves, 20, int.MaxValue);
        Assert.InRange(cuts, 20, int.MaxValue);
        Assert.InRange(conversions, 5, int.MaxValue);
        Assert.InRange(consumerBuys, 1, int.MaxValue);
        Assert.InRange(truckBuys, 1, int.MaxValue);
        Assert.InRange(moneyChanges, 1, int.MaxValue);
        Assert.Equal(100 + 2, master.gameFunction.GetAnimalEntities!().Count);
        Assert.InRange(MadeByPools() - madeBefore, 0, 20);
        // Besides the money texts only first-time costs of single objects are left (about 1.5 to 2.7 KB here): the first
        // wool a sheep drops gives its summon point a list of children, a flight kept for reuse is made at a new peak of
        // flights. After the tutorial the goal line's and the stations' labels also write short texts as the money
        // changes, beyond the numbers counted above (about 5 KB in these ten minutes, 24 to 88 bytes at a time). Garbage
        // made per frame, or at every shave or cut (hundreds in these ten minutes), would be far above.
        var other = allocated - textBytes;
        Assert.True(other is >= 0 and <= 8192,
            $"{allocated} bytes in {frames - analyticsFrames - arrivalFrames - growthFrames - purchaseFrames} frames, {textBytes} of them new texts of the money counter " +
            $"(of {moneyChanges} in all) and the goal line (of {goalTexts}); " +
            $"most in frame {worst.frame} ({worst.bytes} B, {worst.doing}). Apart: {analyticsBytes} B in {analyticsFrames} frames that sent an analytics event, " +
            $"{arrivalBytes} B in {arrivalFrames} in which a consumer came, {purchaseBytes} B in {purchaseFrames} in which a station was paid into ({paymentSteps} steps), paid off or placed, {growthFrames} frames in which a pool made {MadeByPools() - madeBefore} objects.");
    }

    private static int DigitCount(int v)
    {
        var n = v < 0 ? 2 : 1;
        for (v = Math.Abs(v); v >= 10; v /= 10) n++;
        return n;
    }
}
