using System.Numerics;
using Korvane.ECS;

namespace Korvane.Tests.Commerce;

/// <summary>Items come out of their pools and go back all the time in trade; in the real farm that costs no garbage.</summary>
public sealed class ItemSpawnAllocationTests : IDisposable
{
    private readonly CommerceFarm f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(ItemType.Wool)]
    [InlineData(ItemType.Yarn)]
    [InlineData(ItemType.Production)]
    public void An_item_taken_from_its_pool_announced_and_given_back_allocates_nothing(ItemType kind)
    {
        var template = f.resources.GetItemPrefab(kind)!;
        // Far from the farmer and every zone, so nothing picks it up.
        var away = new Vector3(-9f, 0f, 15f);
        void Cycle()
        {
            var item = f.functions.onSpawnEntityFromPool(template);
            item.transform.position = away;
            f.events.onSpawnedEntity!(item);
            f.events.onRemovedEntity!(item);
        }
        for (var i = 0; i < 5; i++) Cycle();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) Cycle();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes for 50 spawns of {kind} ({allocated / 50.0:F0} each)");
    }
}
