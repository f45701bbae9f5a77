using Korvane.Core;
using Korvane.Tests.Core;
using Korvane.Tests.Main;
using Plinwick.Engine;

namespace Korvane.Tests.UI;

/// <summary>The coin reward on the real farm, selling every few frames: once its popups and coins are kept, a sale allocates nothing.</summary>
[Collection(nameof(AllocationMeasure))]
public sealed class CoinRewardAllocationTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-coins-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Rewards_after_a_warm_up_allocate_nothing_on_the_loop_thread()
    {
        using var real = new RealFarm(new RealFarmOptions { dir = _dir, collectLog = false, seed = 3, saveInterval = 100_000f });
        var app = real.app;
        var main = app.farm!.main;
        var reward = main.uiMasterComponent!.getGoldUI!;
        var player = main.masterSystem!.gameFunction.GetPlayerEntity!()!.transform;
        // The farmer waits by the counter, out of reach of the field and the flock.
        player.position = FarmLayout.SellCounter + new System.Numerics.Vector3(0, 0, 3f);

        // The farm's own frame settles first.
        app.engine.RunFor(400f);
        void Sell(int sales, int every)
        {
            for (var i = 0; i < sales * every; i++)
            {
                if (i % every == 0) reward.ShowGetGoldUi(12, player);
                app.engine.Step(1f / 60f);
            }
        }

        // Warmed up at twice the pace: more popups and flying coins at once than the measure below ever has,
        // so the popups kept and the pools of waits are big enough for it whatever the bursts roll. Then a
        // pause in which all of them land, so every pool has once held all it owns (their free lists grow then).
        Sell(600, 10);
        app.engine.RunFor(10f);
        var kept = reward.transform.childCount;

        // Then a sale every 20 frames, about fifteen popups in the air at once.
        const int sales = 300;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Sell(sales, 20);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes in {sales} rewards ({allocated / (double)sales:F1} a reward)");
        // The same popups served them all, and they were on show.
        Assert.Equal(kept, reward.transform.childCount);
        Assert.InRange(reward.transform.children.Count(c => c.gameObject.activeSelf), 10, 20);
        Assert.All(reward.transform.children, c => Assert.Equal("+12", c.GetComponent<GetGoldUiContent>()!.amountText!.text));
    }
}
