/*
 * Checks how the save store chooses one of five slots to load, and which file contents it turns
 * down on the way. The tests lay out files and a stored index in a StoreFixture, run a load, then
 * compare the records, the store's index and the log lines. In these set-ups the stored index
 * names the slot the next save will write, so the search begins one slot before it and runs
 * backwards, wrapping from 0 to 4. Once a slot is loaded, the index becomes the slot after it. The
 * remaining tests call the format check or LoadAll directly, without that search.
 */
using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;
using SaveStore = Korvane.Core.SaveData;

namespace Korvane.Tests.Saving;

public sealed class SaveDataLoadTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so no test sees files or
    /// settings that another one put into its fixture.
    /// </summary>
    private readonly StoreFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The given slot comes first and the five slots appear once each. From 1 the order is 1, 0,
    /// then it wraps to 4, 3, 2.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1, 0, 4, 3, 2 })]
    [InlineData(4, new[] { 4, 3, 2, 1, 0 })]
    [InlineData(0, new[] { 0, 4, 3, 2, 1 })]
    public void Search_order_runs_backwards_from_the_given_slot(int current, int[] expected) =>
        Assert.Equal(expected, SaveStore.GetNewerSortedBackupIndexes(current));

    [Fact]
    public void Worked_example_loads_every_record_from_the_oldest_newest_intact_slot()
    {
        // Stored index 3: newest slot 2, search order 2, 1, 0, 4, 3.
        _f.settings.SetInt(SaveStore.BackupIndexKey, 3);
        _f.PutSet(1, gold: 100, playTime: 10, login: -1000);
        _f.PutSet(2, gold: 200, playTime: 20, login: -2000);
        _f.PutSet(0, gold: 50, playTime: 5, login: -500);
        // Killed while writing the farm record of slot 2.
        _f.fs.SetText(StoreFixture.PathOf<PlinwickSaveData>(2), "");

        _f.Load();

        Assert.Equal((100, 10, -1000L), (_f.gold, _f.playTime, _f.login));
        // Slot 1 was loaded, so the index becomes 1 + 1 = 2. The next save then overwrites the
        // damaged slot 2 and leaves the intact slots 1 and 0 alone.
        Assert.Equal(2, _f.store.BackupIndex);
        // A second StoredSettings reads the settings from the file system again, which shows that
        // the index was written out and not only kept in memory.
        Assert.Equal(2, new StoredSettings(_f.fs, StoreFixture.Folder).GetInt(SaveStore.BackupIndexKey));
        Assert.Contains($"File [{StoreFixture.PathOf<PlinwickSaveData>(2)}] is empty string.", _f.InfoLines());
    }

    [Fact]
    public void Stored_index_0_searches_slot_4_first_then_3()
    {
        _f.settings.SetInt(SaveStore.BackupIndexKey, 0);
        _f.PutSet(0, gold: 1, playTime: 1, login: -1);
        _f.PutSet(3, gold: 3, playTime: 3, login: -3);
        _f.PutSet(4, gold: 4, playTime: 4, login: -4);
        // This must come after PutSet, which would otherwise replace the text. One bad file is
        // enough to rule out slot 4, although its other two records are intact.
        _f.fs.SetText(StoreFixture.PathOf<PlayTimeSaveData>(4), "{}");

        _f.Load();

        Assert.Equal(3, _f.gold);
        Assert.Equal(3, _f.playTime);
        // Slot 4 is the damaged newer one: the next save rewrites it.
        Assert.Equal(4, _f.store.BackupIndex);
        // The whole list is compared, so accepted files must not add lines of their own.
        Assert.Equal(new[] { $"File [{StoreFixture.PathOf<PlayTimeSaveData>(4)}] is empty json.", "Loading the save of slot 3." }, _f.InfoLines());
    }

    [Fact]
    public void Fresh_install_loads_nothing_and_keeps_index_0()
    {
        _f.Load();

        Assert.Equal(0, _f.store.BackupIndex);
        // Records exist before any file does, in this order and with their defaults, so callers
        // can read them on a first start.
        Assert.Equal(new[] { typeof(PlinwickSaveData), typeof(LoginInfoSaveData), typeof(PlayTimeSaveData) }, _f.store.saveDatas.Select(d => d.GetType()));
        Assert.Equal(10, _f.store.GetSaveData<PlinwickSaveData>()!.masterSeVolume);
        // A load that finds nothing must not create files either.
        Assert.Empty(_f.fs.files);
    }

    [Fact]
    public void A_record_without_any_intact_file_means_nothing_is_loaded()
    {
        _f.settings.SetInt(SaveStore.BackupIndexKey, 2);
        _f.PutSet(1, gold: 100, playTime: 10, login: -1000);
        _f.PutSet(0, gold: 50, playTime: 5, login: -500);
        // The login record is damaged in both slots that have files, by raw bytes in slot 1 and by
        // cut-off JSON in slot 0, so no slot holds a full intact set.
        _f.fs.SetText(StoreFixture.PathOf<LoginInfoSaveData>(1), "\0\u0001garbage");
        _f.fs.SetText(StoreFixture.PathOf<LoginInfoSaveData>(0), "{\"lastLoginTimeBinary\":");

        _f.Load();

        // Money and play time have intact files in both slots and still stay at 0: a damaged
        // record blocks the whole load instead of leaving a partial one. The index keeps its
        // stored value of 2.
        Assert.Equal((0, 0, 0L), (_f.gold, _f.playTime, _f.login));
        Assert.Equal(2, _f.store.BackupIndex);
        Assert.Equal(2, _f.InfoLines().Count(l => l.EndsWith("is not in LoginInfoSaveData format.", StringComparison.Ordinal)));
    }

    [Fact]
    public void Records_are_loaded_from_one_slot_even_when_one_lacks_its_file_there()
    {
        // Newest slot 1. The play-time record is intact only in slot 0, so every record reads slot 0.
        _f.settings.SetInt(SaveStore.BackupIndexKey, 2);
        _f.PutSet(1, gold: 100, playTime: 10, login: -1000);
        // Well-formed JSON with the wrong value type also counts as damage, because playTime needs
        // a number.
        _f.fs.SetText(StoreFixture.PathOf<PlayTimeSaveData>(1), "{\"playTime\":\"ten\"}");
        _f.fs.SetText(StoreFixture.PathOf<PlayTimeSaveData>(0), "{\"playTime\":7}");

        _f.Load();

        Assert.Equal(7, _f.playTime);
        // Slot 0 has no farm or login file, so both records keep their defaults. Taking 100 and
        // -1000 from slot 1 would mix two different saves.
        Assert.Equal(0, _f.gold);
        Assert.Equal(0L, _f.login);
        Assert.Equal(1, _f.store.BackupIndex);
        Assert.Contains(_f.InfoLines(), l => l.StartsWith($"File [{StoreFixture.PathOf<PlinwickSaveData>(0)}] could not be loaded", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row pairs a file text with the end of its log line. White space around {} is ignored,
    /// so that row counts as empty JSON, while a space inside the braces leads to the format
    /// message. A fraction such as 1.5 is refused because the field holds a whole number.
    /// </summary>
    public static TheoryData<string, string> Rejections => new()
    {
        { "", "is empty string." },
        { " \n\t{}\r\n ", "is empty json." },
        { "{\"playTime\":", "is not in PlayTimeSaveData format." },
        { "[1,2,3]", "is not in PlayTimeSaveData format." },
        { "null", "is not in PlayTimeSaveData format." },
        { "{\"playTime\":\"twelve\"}", "is not in PlayTimeSaveData format." },
        { "{\"playTime\":1.5}", "is not in PlayTimeSaveData format." },
        { "{ }", "is not in PlayTimeSaveData format." },
        // Another record's file put in its place.
        { "{\"lastLoginTimeBinary\":-1,\"currentLoginTimeBinary\":-1}", "is not in PlayTimeSaveData format." },
        { "\u0089PNG\r\n\u001a\n\0\0\0", "is not in PlayTimeSaveData format." },
    };

    [Theory]
    [MemberData(nameof(Rejections))]
    public void Correctness_test_rejects_with_its_message(string text, string expectedEnd)
    {
        var path = StoreFixture.PathOf<PlayTimeSaveData>(0);
        _f.fs.SetText(path, text);
        var record = _f.store.GetSaveData<PlayTimeSaveData>()!;
        // None of the rejected texts contains 42, so finding it again at the end proves that the
        // check did not write into the record.
        record.playTime = 42;

        var ok = _f.Await(_f.store.CheckCorrectFileFormatAsync(path, record, null));

        Assert.False(ok);
        Assert.Equal(new[] { $"File [{path}] {expectedEnd}" }, _f.InfoLines());
        Assert.Equal(42, record.playTime);
    }

    /// <summary>
    /// Only an empty outermost object is refused. An empty object further in passes, and so does a
    /// member the record doesn't know, as long as a known one is present.
    /// </summary>
    [Theory]
    [InlineData("{\"PlayerSaveData\":{}}")]
    [InlineData("{\"goldAmount\":5,\"unknownMember\":{\"a\":[1]}}")]
    public void Correctness_test_accepts_a_record_with_a_nested_empty_object(string text)
    {
        var path = StoreFixture.PathOf<PlinwickSaveData>(0);
        _f.fs.SetText(path, text);

        Assert.True(_f.Await(_f.store.CheckCorrectFileFormatAsync(path, _f.store.GetSaveData<PlinwickSaveData>()!, null)));
        Assert.Empty(_f.InfoLines());
    }

    [Fact]
    public void An_unreadable_file_counts_as_damaged()
    {
        var path = StoreFixture.PathOf<PlayTimeSaveData>(0);
        _f.fs.SetText(path, "{\"playTime\":3}");
        // The text itself is valid, so only the read error can make the check return false. The
        // error ends up in the log and must not reach the caller.
        _f.fs.readFault = p => p == path ? new IOException("device error") : null;

        Assert.False(_f.Await(_f.store.CheckCorrectFileFormatAsync(path, new PlayTimeSaveData(), null)));
        Assert.Equal(new[] { $"File [{path}] could not be read: device error" }, _f.InfoLines());
    }

    [Fact]
    public void Rejection_is_logged_on_the_loop_thread()
    {
        // Index 1 makes slot 0 the first to be searched and slot 4 the second. Both farm files are
        // empty, so at least one rejection is certain to be logged.
        _f.settings.SetInt(SaveStore.BackupIndexKey, 1);
        _f.PutSet(0, gold: 1, playTime: 1, login: -1);
        _f.fs.SetText(StoreFixture.PathOf<PlinwickSaveData>(4), "");
        _f.fs.SetText(StoreFixture.PathOf<PlinwickSaveData>(0), "");
        var loopThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        // The handler notes the thread that raises the message, which is what the last assertion
        // compares with the loop's thread.
        _f.engine.log.messageReceived += _ => threads.Add(Environment.CurrentManagedThreadId);

        LoopContext.Run(c => _f.store.LoadAllAsync());

        Assert.NotEmpty(threads);
        Assert.All(threads, t => Assert.Equal(loopThread, t));
    }

    [Fact]
    public void An_older_file_without_a_member_keeps_its_default()
    {
        var fresh = JsonRecord.ToJson(new PlinwickSaveData { goldAmount = 77 });
        var older = fresh.Replace(",\"masterSeVolume\":10", "", StringComparison.Ordinal);
        // Replace returns its input unchanged when nothing matches. Without this check a change in
        // the JSON text would let the test pass on a file that still has the member.
        Assert.DoesNotContain("masterSeVolume", older, StringComparison.Ordinal);
        _f.fs.SetText(StoreFixture.PathOf<PlinwickSaveData>(0), older);
        _f.fs.SetText(StoreFixture.PathOf<LoginInfoSaveData>(0), "{\"lastLoginTimeBinary\":0,\"currentLoginTimeBinary\":0}");
        _f.fs.SetText(StoreFixture.PathOf<PlayTimeSaveData>(0), "{\"playTime\":0}");
        _f.settings.SetInt(SaveStore.BackupIndexKey, 1);

        _f.Load();

        var record = _f.store.GetSaveData<PlinwickSaveData>()!;
        Assert.Equal(77, record.goldAmount);
        Assert.Equal(10, record.masterSeVolume);
    }

    [Fact]
    public void Loading_replaces_lists_instead_of_appending()
    {
        // The reference is taken before the load and read after it, so the test also relies on
        // loading into the existing record object instead of swapping it.
        var record = _f.store.GetSaveData<PlinwickSaveData>()!;
        record.currentTasks.AddRange(new[] { 1, 2, 3 });
        record.PlayerSaveData.stackItemList.Add(new ItemSaveData(ItemType.Wool, 5));
        _f.fs.SetText(StoreFixture.PathOf<PlinwickSaveData>(0), "{\"currentTasks\":[4],\"PlayerSaveData\":{\"stackItemList\":[{\"itemType\":16,\"price\":9}]}}");
        _f.fs.SetText(StoreFixture.PathOf<LoginInfoSaveData>(0), "{\"currentLoginTimeBinary\":0}");
        _f.fs.SetText(StoreFixture.PathOf<PlayTimeSaveData>(0), "{\"playTime\":0}");
        _f.settings.SetInt(SaveStore.BackupIndexKey, 1);

        _f.Load();

        // Appending would give 1, 2, 3, 4 here and two stacked items below, where itemType 16
        // reads back as Yarn.
        Assert.Equal(new[] { 4 }, record.currentTasks);
        Assert.Equal((ItemType.Yarn, 9), (record.PlayerSaveData.stackItemList.Single().itemType, record.PlayerSaveData.stackItemList.Single().price));
    }

    [Fact]
    public void LoadAll_reads_one_slot_and_raises_on_a_missing_file()
    {
        _f.PutSet(3, gold: 30, playTime: 3, login: -3);
        Assert.True(_f.store.IsLoadable(3));
        Assert.False(_f.store.IsLoadable(2));

        _f.store.LoadAll(3);
        Assert.Equal((30, 3), (_f.gold, _f.playTime));
        // Loading a named slot leaves the index on that slot, unlike the searching load, which
        // moves one past it.
        Assert.Equal(3, _f.store.BackupIndex);

        _f.fs.SetText(StoreFixture.PathOf<PlinwickSaveData>(2), "{\"goldAmount\":");
        _f.fs.SetText(StoreFixture.PathOf<LoginInfoSaveData>(2), "{\"currentLoginTimeBinary\":-9}");
        // Slot 2 has a cut-off farm file, a valid login file and no play-time file. The bad format
        // is only logged as an error and the missing file is what throws; the gold of 30 from slot
        // 3 survives.
        Assert.Throws<FileNotFoundException>(() => _f.store.LoadAll(2));
        Assert.Equal(30, _f.gold);
        Assert.Contains($"File [{StoreFixture.PathOf<PlinwickSaveData>(2)}] is not in PlinwickSaveData format.",
            _f.logs.Where(l => l.type == LogType.Error).Select(l => l.message));
    }
}
