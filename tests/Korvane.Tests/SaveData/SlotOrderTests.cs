/*
 * Puts a set into every slot, numbers some of them, stores a slot index and checks which slot the
 * load picks. Cases lists the disagreements between numbers and index; the theory builds each one
 * in a StoreFixture and recognises the loaded slot by its gold.
 */
using Korvane.Core;
using SaveStore = Korvane.Core.SaveData;

namespace Korvane.Tests.Saving;

/// <summary>Which complete set is the newest when the pass numbers and the stored slot index disagree.</summary>
public sealed class SlotOrderTests : IDisposable
{
    private readonly StoreFixture _f = new();

    public void Dispose() => _f.Dispose();

    public static TheoryData<string, long[], int, int> Cases => new()
    {
        // why, pass number per slot (0: none), stored index, slot loaded
        { "equal numbers: the slot the index names", new long[] { 3, 0, 0, 3, 0 }, 4, 3 },
        { "equal numbers, the index names neither: the nearer one before it", new long[] { 0, 7, 7, 0, 0 }, 0, 2 },
        { "a stale high number in an old slot", new long[] { 500, 1, 2, 0, 0 }, 3, 2 },
        { "a stale high number, the index lost", new long[] { 500, 1, 2, 0, 0 }, 0, 0 },
        { "the index lags behind passes that follow on", new long[] { 1, 2, 3, 4, 0 }, 1, 3 },
        { "the index lags across a skipped slot", new long[] { 1, 0, 2, 0, 0 }, 1, 2 },
        { "a full ring, the index stale", new long[] { 6, 7, 8, 9, 10 }, 2, 4 },
        { "an interrupted pass right after the named slot", new long[] { 0, 2, 3, 4, 5 }, 0, 4 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_newest_set_is_found_by_the_index_first_then_by_the_numbers(string why, long[] passes, int storedIndex, int loaded)
    {
        for (var slot = 0; slot < SaveStore.BACKUP_MAXCOUNT; slot++)
        {
            // Gold is 100 plus the slot, so a loaded 103 means slot 3. The other values differ per
            // slot as well.
            _f.PutSet(slot, gold: 100 + slot, playTime: slot, login: -slot);
            // A 0 writes no pass file, so that slot has a set but no number.
            if (passes[slot] > 0) _f.fs.SetText($"/data/savedata_{slot}.pass", passes[slot].ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        _f.settings.SetInt(SaveStore.BackupIndexKey, storedIndex);

        _f.Load();

        Assert.True(_f.gold == 100 + loaded, $"{why}: slot {_f.gold - 100} was loaded, not {loaded}");
        // The next pass goes to the slot after the loaded one, wrapping to 0 after the last.
        Assert.Equal((loaded + 1) % SaveStore.BACKUP_MAXCOUNT, _f.store.BackupIndex);
        // The next pass is numbered above every number on disk, stale ones too.
        Assert.Equal(passes.Max(), _f.store.PassNumber);
    }
}
