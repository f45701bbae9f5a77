using Korvane.ECS;

namespace Korvane.Tests.Commerce;

/// <summary>However the tutorial ends, the counter never has more consumers than the master data allows.</summary>
public sealed class ConsumerCountTests : IDisposable
{
    private readonly CommerceFarm f = new();

    public void Dispose() => f.Dispose();

    private int Out()
    {
        var n = 0;
        f.master.entityManager.Foreach<ConsumerGroup>(g => { if (g.data2 != null && g.entity.gameObject.activeInHierarchy) n++; });
        return n;
    }

    [Fact]
    public void The_tutorials_own_consumer_still_queueing_when_the_tutorial_is_cleared_makes_no_fourth()
    {
        var max = f.farm.main.consumerItemMasterData!.maxConsumerCount;
        Assert.Equal(3, max);
        // The last task's buyer, then the clearing: the first wave comes on top of it.
        f.events.OnSummonConsumer!([new BuyItem(ItemType.Production, 0, 1)]);
        f.record.isClearTutorial = true;
        f.events.TutorialClearCallback!();
        f.master.systems.OfType<GameLoadSystem>().Single().OnTutorialComplete();
        var most = 0;
        for (var i = 0; i < 60 * 10; i++)
        {
            f.engine.Step();
            most = Math.Max(most, Out());
        }
        Assert.Equal(max, most);
        Assert.Equal(max, Out());
    }
}
