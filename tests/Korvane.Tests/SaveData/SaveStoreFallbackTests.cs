/*
 * Runs save passes and loads against files that are foreign, damaged, oversized or not files at
 * all. A pass writes the records into the slot at the store's index, gives the slot a rising
 * number in a .pass file and moves the index on. A later load can therefore find the newest pass
 * from those numbers even when the index in the settings is lost or stale. Tests usually change
 * files between a pass and a restart, then check which slot was loaded and where the next pass
 * goes. Two tests use a temporary folder on the real disk, because pipes and devices only exist
 * there.
 */
using System.Collections;
using System.Diagnostics;
using Korvane.Core;
using Plinwick.Engine;
using SaveStore = Korvane.Core.SaveData;

namespace Korvane.Tests.Saving;

/// <summary>How the store copes with files it did not expect: foreign, null-filled, in the way, huge, or a lost slot index.</summary>
public sealed class SaveStoreFallbackTests : IDisposable
{
    private readonly StoreFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Takes the store as an argument so that stores built on the real disk can run a pass in the
    /// same way as the fixture's.
    /// </summary>
    private static void RunPass(SaveStore store) => StoreFixture.SavePass(store);

    private string[] Lines(LogType type)
    {
        // The query is lazy, so ToArray has to run inside the lock. Returning the query itself
        // would read the list after the lock is released.
        lock (_f.logs) return _f.logs.Where(l => l.type == type).Select(l => l.message).ToArray();
    }

    [Theory]
    [InlineData("{\"unknownMember\":12}", true)]
    [InlineData(null, false)]
    public void A_record_with_only_foreign_files_or_none_starts_from_defaults_while_the_others_load(string? playTimeText, bool foreign)
    {
        // Index 1 makes slot 0 the newest, and it is the only slot with files.
        _f.settings.SetInt(SaveStore.BackupIndexKey, 1);
        _f.PutSet(0, gold: 500, playTime: 9, login: -7);
        if (playTimeText == null) _f.fs.DeleteFile(StoreFixture.PathOf<PlayTimeSaveData>(0));
        else _f.fs.SetText(StoreFixture.PathOf<PlayTimeSaveData>(0), playTimeText);

        _f.Load();

        // Play time falls back to 0 while money and login come from slot 0. A record whose file is
        // foreign or missing everywhere doesn't block the others, in contrast to one with a
        // damaged file.
        Assert.Equal((500, 0, -7L), (_f.gold, _f.playTime, _f.login));
        Assert.Equal(1, _f.store.BackupIndex);
        Assert.Contains(Lines(LogType.Warning), l => l.Contains("PlayTimeSaveData", StringComparison.Ordinal));
        if (foreign) Assert.Contains($"File [{StoreFixture.PathOf<PlayTimeSaveData>(0)}] is not in PlayTimeSaveData format.", _f.InfoLines());

        // The next pass writes the loaded money, not a default farm.
        RunPass(_f.store);
        Assert.Contains("\"goldAmount\":500,", _f.fs.GetText(StoreFixture.PathOf<PlinwickSaveData>(1)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Four states of the settings after four passes: cut-off text, nothing stored, no index among
    /// the values, and an index of 1 that is out of date. The true index would be 4.
    /// </summary>
    public static TheoryData<string> LostIndexSettings => new()
    {
        "{\"ints\":{\"SaveDataBack",
        "{}",
        "{\"ints\":{\"FirstBoot_SaveData\":1}}",
        "{\"ints\":{\"FirstBoot_SaveData\":1,\"SaveDataBackupIndex\":1}}",
    };

    [Theory]
    [MemberData(nameof(LostIndexSettings))]
    public void A_lost_or_stale_slot_index_still_loads_the_newest_pass(string settingsText)
    {
        var record = _f.store.GetSaveData<PlinwickSaveData>()!;
        // Passes 1 to 4 go to slots 0 to 3, so gold 8 is in slot 3 under number 4. Trusting the
        // stale index 1 would load slot 0 with gold 5.
        foreach (var gold in new[] { 5, 6, 7, 8 })
        {
            record.goldAmount = gold;
            RunPass(_f.store);
        }
        // Has to happen after the passes, which store the index themselves, and before the restart
        // that reads it.
        _f.fs.SetText("/data/settings.json", settingsText);

        _f.Restart();
        _f.Load();

        Assert.Equal(8, _f.gold);
        Assert.Equal(4, _f.store.BackupIndex);
        Assert.Equal(4, _f.store.PassNumber);
        // And the next pass goes to the slot after the newest, not over it.
        RunPass(_f.store);
        Assert.Equal("5", _f.fs.GetText("/data/savedata_4.pass"));
        Assert.Contains("\"goldAmount\":8,", _f.fs.GetText(StoreFixture.PathOf<PlinwickSaveData>(3)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_failed_settings_save_is_logged_and_the_next_start_still_finds_both_passes()
    {
        var record = _f.store.GetSaveData<PlinwickSaveData>()!;
        // Only writes to the settings file fail, so both passes still complete their records.
        _f.fs.writeFault = p => p.Contains("settings.json", StringComparison.Ordinal) ? new IOException("No space left on device") : null;
        record.goldAmount = 1;
        RunPass(_f.store);
        record.goldAmount = 2;
        RunPass(_f.store);

        // The first pass filled slot 0 and moved the index to 1, which is the number in the
        // warning.
        Assert.Contains(Lines(LogType.Warning), l => l.StartsWith("The save slot index (1) could not be stored", StringComparison.Ordinal));
        _f.fs.writeFault = null;
        _f.Restart();
        _f.Load();
        // No index reached the disk, so gold 2 can only have been found through the pass numbers.
        Assert.Equal(2, _f.gold);
    }

    [Fact]
    public void An_interrupted_pass_into_a_numbered_slot_falls_back_to_the_previous_pass()
    {
        var record = _f.store.GetSaveData<PlinwickSaveData>()!;
        record.goldAmount = 10;
        RunPass(_f.store);
        record.goldAmount = 20;
        RunPass(_f.store);
        // Five passes later slot 0 is rewritten; the process dies after its first file.
        record.goldAmount = 30;
        // These three passes fill slots 2, 3 and 4 with gold 30, which brings the index back round
        // to 0.
        for (var i = 0; i < 3; i++) RunPass(_f.store);
        record.goldAmount = 99;
        // Records are written last first, so play time is already on disk when the login file
        // fails, and the farm record is never reached.
        _f.fs.writeFault = p => p.EndsWith("savedata_0_LoginInfoSaveData.dat", StringComparison.Ordinal) ? new IOException("killed") : null;
        RunPass(_f.store);
        _f.fs.writeFault = null;
        // Confirms that the pass broke off halfway. Without the play-time file the test would only
        // cover a slot that was never begun.
        Assert.True(_f.fs.FileExists(StoreFixture.PathOf<PlayTimeSaveData>(0)));

        _f.Restart();
        _f.Load();

        // Slot 0 is incomplete, so the load takes pass 5 from slot 4. The index becomes 0 again
        // and the next pass rewrites the broken slot.
        Assert.Equal(30, _f.gold);
        Assert.Equal(0, _f.store.BackupIndex);
    }

    /// <summary>
    /// Each row is one member of the farm record with a null in a list, at the top level or nested.
    /// Lists of plain numbers are included, where a null has no matching value.
    /// </summary>
    public static TheoryData<string> NullLists => new()
    {
        "\"AnimalSaveData\":[null,{\"health\":3}]",
        "\"AbsorbSaveData\":[null]",
        "\"AbsorbSaveData\":[{\"InsertItemType\":1,\"InsertItemList\":[null,1]}]",
        "\"SummonItemSaveData\":[null]",
        "\"SummonItemSaveData\":[{\"level\":1,\"ItemData\":[null,{\"itemType\":4,\"price\":2}]}]",
        "\"PaymentAreaSaveData\":[null]",
        "\"PaymentAreaSaveData\":[{\"models\":[null]}]",
        "\"PlayerSaveData\":{\"stackItemList\":[null]}",
        "\"currentTasks\":[null,3]",
        "\"currentTaskValues\":[null]",
        "\"completedTasks\":[1,null]",
    };

    [Theory]
    [MemberData(nameof(NullLists))]
    public void Null_list_elements_are_left_out_with_a_warning(string member)
    {
        _f.settings.SetInt(SaveStore.BackupIndexKey, 1);
        _f.PutSet(0, gold: 40, playTime: 1, login: -1);
        var path = StoreFixture.PathOf<PlinwickSaveData>(0);
        _f.fs.SetText(path, "{\"goldAmount\":40," + member + "}");

        _f.Load();

        Assert.Equal(40, _f.gold);
        // Number lists can't hold a null after reading, so for those rows the warning below is the
        // real evidence.
        Assert.Empty(NullsIn(_f.store.GetSaveData<PlinwickSaveData>()!, "record"));
        Assert.Contains(Lines(LogType.Warning), l => l.StartsWith($"File [{path}] held ", StringComparison.Ordinal));
    }

    // Every path in the record where a list holds a null.
    private static IEnumerable<string> NullsIn(object node, string path)
    {
        // Walks public fields by reflection, following list elements and nested record classes. It
        // keeps no note of visited objects, so it needs a record without cycles. A null in a
        // holder's item list is reported as record.SummonItemSaveData[0].ItemData[0].
        foreach (var field in node.GetType().GetFields())
        {
            var value = field.GetValue(node);
            if (value is IList list)
            {
                for (var i = 0; i < list.Count; i++)
                {
                    // Numbers and enums have no record fields to search, so the walk stops at
                    // them.
                    if (list[i] == null) yield return $"{path}.{field.Name}[{i}]";
                    else if (!list[i]!.GetType().IsPrimitive && !list[i]!.GetType().IsEnum)
                        foreach (var inner in NullsIn(list[i]!, $"{path}.{field.Name}[{i}]")) yield return inner;
                }
            }
            else if (value != null && field.FieldType.IsClass && field.FieldType != typeof(string) && field.FieldType.Namespace == "Korvane")
            {
                // The namespace test keeps the walk inside the game's own classes and out of
                // library types.
                foreach (var inner in NullsIn(value, path + "." + field.Name)) yield return inner;
            }
        }
    }

    [Fact]
    public void A_folder_in_place_of_a_save_file_skips_that_slot_and_saving_goes_on_in_the_others()
    {
        // A directory can't be overwritten like a file, so slot 1 can't take a pass.
        _f.fs.SetSpecial(StoreFixture.PathOf<PlinwickSaveData>(1), FileEntryKind.Directory);
        var record = _f.store.GetSaveData<PlinwickSaveData>()!;
        for (var gold = 1; gold <= 6; gold++)
        {
            record.goldAmount = gold;
            RunPass(_f.store);
        }

        var skipped = Lines(LogType.Error).Where(l => l.StartsWith("Save slot 1 is skipped", StringComparison.Ordinal)).ToArray();
        // Slot 1 comes up twice, before pass 2 and before pass 6, but the error is logged just
        // once. Skipping also doesn't count as a failed save.
        Assert.Single(skipped);
        Assert.Contains(StoreFixture.PathOf<PlinwickSaveData>(1), skipped[0], StringComparison.Ordinal);
        Assert.Empty(_f.failedSaves);
        // Passes 1..6 went to slots 0, 2, 3, 4, 0, 2.
        Assert.Contains("\"goldAmount\":6,", _f.fs.GetText(StoreFixture.PathOf<PlinwickSaveData>(2)), StringComparison.Ordinal);
        Assert.Contains("\"goldAmount\":5,", _f.fs.GetText(StoreFixture.PathOf<PlinwickSaveData>(0)), StringComparison.Ordinal);

        _f.Restart();
        _f.Load();
        Assert.Equal(6, _f.gold);
    }

    [Fact]
    public void A_huge_save_file_is_rejected_without_being_read()
    {
        _f.settings.SetInt(SaveStore.BackupIndexKey, 2);
        _f.PutSet(0, gold: 3, playTime: 3, login: -3);
        _f.PutSet(1, gold: 4, playTime: 4, login: -4);
        var huge = StoreFixture.PathOf<PlinwickSaveData>(1);
        // One byte over the limit, the smallest size that must be refused.
        _f.fs.SetBytes(huge, new byte[SaveStore.MaxFileBytes + 1]);
        // Any attempt to read the file throws, so the rejection has to come from the size alone.
        // Slot 0 with gold 3 is then the next in the search.
        _f.fs.readFault = p => p == huge ? new InvalidOperationException("read whole") : null;

        _f.Load();

        Assert.Equal(3, _f.gold);
        Assert.Contains(_f.InfoLines(), l => l.StartsWith($"File [{huge}] could not be read: it is {SaveStore.MaxFileBytes + 1} bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void A_pipe_in_place_of_a_save_file_on_the_disk_never_blocks_the_load()
    {
        var dir = Directory.CreateTempSubdirectory("plinwick-fifo-");
        try
        {
            var fs = RealFileSystem.Instance;
            var store = new SaveStore(fs, dir.FullName, new StoredSettings(fs, dir.FullName));
            store.GetSaveData<PlinwickSaveData>()!.goldAmount = 55;
            // Two passes put gold 55 into slot 0 and 66 into slot 1, so the load has an older slot
            // to fall back on once the pipe takes the place of a newer file.
            RunPass(store);
            store.GetSaveData<PlinwickSaveData>()!.goldAmount = 66;
            RunPass(store);
            var pipe = Path.Combine(dir.FullName, "savedata_1_PlinwickSaveData.dat");
            File.Delete(pipe);
            // Opening a pipe for reading waits until something opens it for writing, so a load
            // that simply opened the file would hang here. The test needs the mkfifo command on
            // the machine.
            using (var mk = Process.Start(new ProcessStartInfo("mkfifo", pipe) { UseShellExecute = false })!) mk.WaitForExit();
            Assert.Equal(FileEntryKind.Other, fs.GetEntry(pipe).kind);

            var again = new SaveStore(fs, dir.FullName, new StoredSettings(fs, dir.FullName));
            LoopContext.Run(_ => again.LoadAllAsync());

            Assert.Equal(55, again.GetSaveData<PlinwickSaveData>()!.goldAmount);
            Assert.Contains(_f.InfoLines(), l => l == $"File [{pipe}] could not be read: it is not a regular file");
            // The next pass replaces the pipe with a real file.
            RunPass(again);
            Assert.Equal(FileEntryKind.File, fs.GetEntry(pipe).kind);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Disk_entries_are_told_apart_without_opening_them()
    {
        var dir = Directory.CreateTempSubdirectory("plinwick-entry-");
        try
        {
            var fs = RealFileSystem.Instance;
            var file = Path.Combine(dir.FullName, "f");
            File.WriteAllText(file, "12345");
            // FileEntry compares by value, so kind and length are checked together: five
            // characters, five bytes.
            Assert.Equal(new FileEntry(FileEntryKind.File, 5), fs.GetEntry(file));
            Assert.Equal(FileEntryKind.Directory, fs.GetEntry(dir.FullName).kind);
            Assert.Equal(FileEntryKind.None, fs.GetEntry(Path.Combine(dir.FullName, "missing")).kind);
            // A path that runs through a regular file counts as missing and must not raise an
            // error.
            Assert.Equal(FileEntryKind.None, fs.GetEntry(Path.Combine(file, "under-a-file")).kind);
            Assert.Equal(FileEntryKind.Other, fs.GetEntry("/dev/null").kind);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void When_nothing_can_be_loaded_saving_goes_on_after_the_newest_numbered_set()
    {
        var record = _f.store.GetSaveData<PlinwickSaveData>()!;
        foreach (var gold in new[] { 1, 2, 3 })
        {
            record.goldAmount = gold;
            RunPass(_f.store);
        }
        // Every copy of one record is damaged, and the stored index is lost.
        for (var slot = 0; slot < 5; slot++) _f.fs.SetText(StoreFixture.PathOf<PlayTimeSaveData>(slot), "{\"playTime\":");
        _f.fs.DeleteFile("/data/settings.json");

        _f.Restart();
        _f.Load();

        // Gold is 0 although the farm files of the three passes are intact, because a record with
        // only damaged files stops the whole load.
        Assert.Equal(0, _f.gold);
        // The next pass goes to slot 3, not over slot 2 (pass 3) or slot 0.
        Assert.Equal(3, _f.store.BackupIndex);
    }
}
