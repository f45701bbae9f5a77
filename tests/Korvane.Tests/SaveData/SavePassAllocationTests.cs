using Korvane.Core;
using Korvane.ECS;
using Korvane.Tests.Main;
using Plinwick.Engine;
using SaveStore = Korvane.Core.SaveData;

namespace Korvane.Tests.Saving;

/// <summary>
/// Save passes stepped by the engine's own loop context, as in the game: the files are written on the save worker,
/// every other step runs on the loop, and that thread allocates nothing for a pass once its names and buffers exist.
/// </summary>
[Collection(nameof(AllocationMeasure))]
public sealed class SavePassAllocationTests : IDisposable
{
    private readonly StoreFixture _f = new();
    private readonly RegularySaver _saver = new();

    public SavePassAllocationTests() => _saver.Init(_f.store, 5f);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Passes_run_by_the_frame_loop_write_the_same_files_in_the_same_order_and_allocate_nothing_on_it()
    {
        _f.Load();
        var record = _f.store.GetSaveData<PlinwickSaveData>()!;
        record.AnimalSaveData.Add(new AnimalSaveData { health = 40 });
        long Pass(int gold)
        {
            record.goldAmount = gold;
            var before = GC.GetAllocatedBytesForCurrentThread();
            _saver.ForceSave();
            _saver.Tick(0f);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (_saver.isSaving)
            {
                _f.engine.Step();
                if (DateTime.UtcNow > deadline) Assert.Fail("The pass never finished.");
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Every slot once, so every file name, buffer and writer is made.
        for (var i = 1; i <= 6; i++) Pass(i);
        _f.fs.ClearOperations();
        // Rounds of five passes, the least counted: a cost of every pass shows in each round, while a count that is
        // off now and then (the worker's own heap work was seen to do that) cannot fail the test.
        var least = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            long bytes = 0;
            for (var i = 0; i < 5; i++) bytes += Pass(100 + round * 5 + i);
            least = Math.Min(least, bytes);
        }

        Assert.Equal(0, least);
        Assert.Empty(_f.failedSaves);
        Assert.Equal(1, _f.store.BackupIndex);
        Assert.Equal(21, _f.store.PassNumber);
        Assert.Equal("21", _f.fs.GetText("/data/savedata_0.pass"));
        Assert.Equal(1, new StoredSettings(_f.fs, StoreFixture.Folder).GetInt(SaveStore.BackupIndexKey));
        // The last pass, into slot 0: the pass number goes first, then the records last first, the mark at the end.
        var names = RegularySaverTests.SlotNames;
        var last = _f.fs.operations.Where(o => o.Contains("/savedata_", StringComparison.Ordinal)).TakeLast(8);
        Assert.Equal(
            new[] { "delete:/data/savedata_0.pass" }.Concat(names.Select(n => "delete:" + StoreFixture.PathOf(0, n)))
                .Concat(names.Select(n => "write:" + StoreFixture.PathOf(0, n))).Append("write:/data/savedata_0.pass"),
            last);
        _f.Restart();
        _f.Load();
        Assert.Equal(114, _f.gold);
        Assert.Equal(40, _f.store.GetSaveData<PlinwickSaveData>()!.AnimalSaveData[0].health);
    }
}
