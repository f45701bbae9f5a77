/*
 * Exercises the timed saver and its store: when a pass starts, what it writes and what a later
 * load finds. A pass clears the old files of the slot at BackupIndex, writes one file per record
 * in SlotNames order, then a .pass marker, and only then moves the index on. Tests run passes
 * inside LoopContext, whose queue is pumped on the test thread, so work sent back from a worker
 * can finish. StoreFixture holds the file system, logs and failures that the assertions read, and
 * its Restart followed by Load plays the next start of the game.
 */
using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;
using SaveStore = Korvane.Core.SaveData;

namespace Korvane.Tests.Saving;

public sealed class RegularySaverTests : IDisposable
{
    private readonly StoreFixture _f = new();
    private readonly RegularySaver _saver = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so files, index and timer do not carry over.
    /// The interval is 5 seconds.
    /// </summary>
    public RegularySaverTests() => _saver.Init(_f.store, 5f);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The order matters: assertions compare it with the order of writes, and the interruption
    /// cases pick files by position.
    /// </summary>
    internal static readonly string[] SlotNames = { nameof(PlayTimeSaveData), nameof(LoginInfoSaveData), nameof(PlinwickSaveData) };

    /// <summary>
    /// ForceSave is needed because a tick of zero seconds adds nothing to the interval. isSaving is
    /// checked before the first await, so the pass must be marked as running as soon as Tick
    /// returns.
    /// </summary>
    private void RunPass() => LoopContext.Run(async _ =>
    {
        _saver.ForceSave();
        _saver.Tick(0f);
        Assert.True(_saver.isSaving);
        await _saver.runningPass!;
    });

    [Fact]
    public void Fresh_install_first_pass_writes_slot_0_and_moves_the_index_to_1()
    {
        _f.Load();
        RunPass();

        // The marker must be the last write, since it vouches for the three files before it.
        Assert.Equal(SlotNames.Select(n => "write:" + StoreFixture.PathOf(0, n)).Append("write:/data/savedata_0.pass"), _f.fs.operations.Where(o => o.StartsWith("write:/data/savedata", StringComparison.Ordinal)));
        Assert.Equal("1", _f.fs.GetText("/data/savedata_0.pass"));
        Assert.Equal(1, _f.store.BackupIndex);
        Assert.False(_saver.isSaving);
        // Reads through a new StoredSettings on the same file system, which shows that the index
        // was stored and not just held in memory.
        Assert.Equal(1, new StoredSettings(_f.fs, StoreFixture.Folder).GetInt(SaveStore.BackupIndexKey));
        Assert.Equal("{\"playTime\":0}", _f.fs.GetText(StoreFixture.PathOf<PlayTimeSaveData>(0)));
    }

    [Fact]
    public void Interval_counts_real_seconds_and_a_pass_only_starts_when_reached()
    {
        // 4.9 seconds stay below the interval of 5; the further 0.1 reaches it, starts the pass
        // and resets the counter to zero.
        _saver.Tick(4.9f);
        Assert.False(_saver.isSaving);
        LoopContext.Run(async _ =>
        {
            _saver.Tick(0.1f);
            Assert.True(_saver.isSaving);
            Assert.Equal(0f, _saver.counter);
            await _saver.runningPass!;
        });
        Assert.Equal(1, _f.store.BackupIndex);
    }

    [Fact]
    public void Passes_rotate_through_five_slots_and_load_the_newest()
    {
        var record = _f.store.GetSaveData<PlinwickSaveData>()!;
        for (var i = 1; i <= 7; i++)
        {
            record.goldAmount = i * 10;
            RunPass();
        }
        // Seven passes write slots 0, 1, 2, 3, 4, 0 and 1, so the index ends at 2. Five slots of
        // three records give 15 files, and the newest gold, 70, lies in slot 1.
        Assert.Equal(2, _f.store.BackupIndex);
        Assert.Equal(15, _f.fs.files.Count(p => p.EndsWith(".dat", StringComparison.Ordinal)));

        _f.Restart();
        _f.Load();
        Assert.Equal(70, _f.gold);
        Assert.Equal(2, _f.store.BackupIndex);
    }

    [Fact]
    public void A_pass_whose_second_write_fails_keeps_the_index_and_the_next_pass_redoes_the_slot()
    {
        // Failing the middle record shows both sides: the first file stays on disk, and the third
        // is not attempted.
        var failing = StoreFixture.PathOf<LoginInfoSaveData>(0);
        _f.fs.writeFault = p => p == failing ? new IOException("disk full") : null;

        RunPass();

        Assert.True(_f.fs.FileExists(StoreFixture.PathOf<PlayTimeSaveData>(0)));
        Assert.False(_f.fs.FileExists(failing));
        Assert.False(_f.fs.FileExists(StoreFixture.PathOf<PlinwickSaveData>(0)));
        Assert.Equal(0, _f.store.BackupIndex);
        Assert.Equal("disk full", Assert.Single(_f.failedSaves).Message);
        Assert.False(_saver.isSaving);

        _f.fs.writeFault = null;
        _f.fs.ClearOperations();
        RunPass();

        // Only one delete is expected, because the failed pass left just the first file in slot 0.
        // The log was cleared, so it holds the second pass alone.
        Assert.Equal(
            new[] { "delete:" + StoreFixture.PathOf<PlayTimeSaveData>(0) }.Concat(SlotNames.Select(n => "write:" + StoreFixture.PathOf(0, n))).Append("write:/data/savedata_0.pass"),
            _f.fs.operations.Where(o => o.Contains("/savedata_", StringComparison.Ordinal)));
        Assert.Equal(1, _f.store.BackupIndex);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_reports_every_failed_pass_and_the_game_goes_on()
    {
        _f.fs.readOnly = true;
        for (var i = 0; i < 3; i++) RunPass();

        // One failure per pass, not one per record: a pass stops at its first failed write.
        Assert.Equal(3, _f.failedSaves.Count);
        Assert.All(_f.failedSaves, e => Assert.IsType<UnauthorizedAccessException>(e));
        Assert.Equal(0, _f.store.BackupIndex);
        Assert.False(_saver.isSaving);
    }

    [Fact]
    public void Failure_callbacks_run_on_the_loop_thread_and_a_throwing_handler_is_contained()
    {
        _f.fs.readOnly = true;
        var loop = Environment.CurrentManagedThreadId;
        // Managed thread ids are positive, so -1 means the handler did not run.
        var seenOn = -1;
        _f.store.onFailedSave += _ =>
        {
            seenOn = Environment.CurrentManagedThreadId;
            throw new InvalidOperationException("handler broke");
        };

        RunPass();

        Assert.Equal(loop, seenOn);
        // The handler's exception ends up in the log, and isSaving is still cleared; otherwise no
        // later pass could start.
        Assert.Contains(_f.logs, l => l.type == LogType.Exception && l.message.Contains("handler broke", StringComparison.Ordinal));
        Assert.False(_saver.isSaving);
    }

    [Fact]
    public void TrySaveAsync_without_a_record_reports_the_empty_json_message()
    {
        // A missing record is reported through onFailedSave and a false result, not by an
        // exception to the caller.
        var ok = LoopContext.Run(_ => _f.store.TrySaveAsync(null, 0));

        Assert.False(ok);
        Assert.Equal(SaveStore.JsonEmptyMessage, Assert.Single(_f.failedSaves).Message);
        Assert.Equal("Json string is null or empty.", SaveStore.JsonEmptyMessage);
    }

    [Fact]
    public void TrySaveAsync_writes_the_text_taken_before_the_worker_runs()
    {
        var record = _f.store.GetSaveData<PlayTimeSaveData>()!;
        record.playTime = 5;
        var ok = LoopContext.Run(async _ =>
        {
            var save = _f.store.TrySaveAsync(record, 2);
            // The record changes after the call but before the await. The file must still hold 5,
            // so the JSON has to be made before TrySaveAsync returns.
            record.playTime = 6;
            return await save;
        });

        Assert.True(ok);
        Assert.Equal("{\"playTime\":5}", _f.fs.GetText(StoreFixture.PathOf<PlayTimeSaveData>(2)));
    }

    [Fact]
    public void A_cancelled_pass_writes_nothing_more_and_keeps_the_index()
    {
        // RunPass still sees a pass start, but it ends without writing a record. Cancelling is not
        // reported as a failed save.
        _saver.CancelSaves();
        RunPass();

        Assert.DoesNotContain(_f.fs.files, p => p.EndsWith(".dat", StringComparison.Ordinal));
        Assert.Equal(0, _f.store.BackupIndex);
        Assert.False(_saver.isSaving);
        Assert.Empty(_f.failedSaves);
    }

    [Fact]
    public void ForceSave_during_a_pass_starts_no_second_pass_until_it_ends()
    {
        using var gate = new ManualResetEventSlim();
        _f.fs.beforeWrite = p =>
        {
            // Blocks the write until the gate opens. This relies on writes running on a worker: on
            // the test thread the wait would never end, as gate.Set comes later on that same
            // thread.
            if (p.EndsWith("PlayTimeSaveData.dat", StringComparison.Ordinal) && p.Contains("_0_", StringComparison.Ordinal)) gate.Wait();
        };
        LoopContext.Run(async c =>
        {
            _saver.ForceSave();
            _saver.Tick(0f);
            var first = _saver.runningPass!;
            for (var frame = 0; frame < 5; frame++)
            {
                _saver.ForceSave();
                // Five ticks of one second add up to the full interval, so neither the timer nor
                // the forced request may start a second pass.
                _saver.Tick(1f);
                c.PumpOnce(1);
            }
            Assert.Same(first, _saver.runningPass);
            gate.Set();
            await first;
            Assert.False(_saver.isSaving);

            // The first frame after the pass starts the forced one.
            _saver.Tick(0.01f);
            Assert.True(_saver.isSaving);
            Assert.NotSame(first, _saver.runningPass);
            await _saver.runningPass!;
        });
        Assert.Equal(2, _f.store.BackupIndex);
    }

    [Fact]
    public void Quit_waits_for_the_running_pass_then_saves_once_more_into_the_next_slot()
    {
        using var gate = new ManualResetEventSlim();
        var record = _f.store.GetSaveData<PlayTimeSaveData>()!;
        record.playTime = 1;
        _f.fs.beforeWrite = p =>
        {
            // Holds the second write of the pass (deletes come first and pass).
            if (p == StoreFixture.PathOf<LoginInfoSaveData>(0) && _f.fs.FileExists(StoreFixture.PathOf<PlayTimeSaveData>(0))) gate.Wait();
        };
        LoopContext.Run(async c =>
        {
            _saver.ForceSave();
            _saver.Tick(0f);
            var regular = _saver.runningPass!;
            // The wait runs on another thread while this one pumps, because the pass may need the
            // loop thread to get as far as its first file.
            c.PumpUntil(Task.Run(() => SpinWait.SpinUntil(() => _f.fs.FileExists(StoreFixture.PathOf<PlayTimeSaveData>(0)), 30_000)));

            // More play, then the game is closed while slot 0 is still being written.
            record.playTime = 2;
            var quit = _saver.SaveOnQuitAsync();
            // A second call returns the same task, so repeated quit requests share one final save.
            Assert.Same(quit, _saver.SaveOnQuitAsync());
            _saver.ForceSave();
            _saver.Tick(10f);
            // Once quitting has begun, neither a forced request nor ten more seconds may start
            // another regular pass.
            Assert.Same(regular, _saver.runningPass);
            Assert.False(quit.IsCompleted);

            gate.Set();
            await quit;
        });

        // The regular pass fills slot 0 with play time 1 and the quit save fills slot 1 with 2,
        // which moves the index to 2.
        Assert.Equal(2, _f.store.BackupIndex);
        Assert.Equal("{\"playTime\":1}", _f.fs.GetText(StoreFixture.PathOf<PlayTimeSaveData>(0)));
        Assert.Equal("{\"playTime\":2}", _f.fs.GetText(StoreFixture.PathOf<PlayTimeSaveData>(1)));
        Assert.True(_f.store.IsLoadable(1));

        _f.Restart();
        _f.Load();
        Assert.Equal(2, _f.playTime);
    }

    [Fact]
    public void Application_quit_through_the_engine_starts_the_quit_save()
    {
        var scene = _f.engine.scenes.CreateScene("Boot");
        var host = GameObject.CreateIn(scene, "PresenterController");
        var saver = host.AddComponent<RegularySaver>();
        saver.Init(_f.store, 5f);
        _f.store.GetSaveData<PlayTimeSaveData>()!.playTime = 9;

        LoopContext.Run(async _ =>
        {
            _f.engine.behaviours.RunApplicationQuit();
            Assert.True(saver.isQuitting);
            // The engine's quit call has already started the save, so this gets that same task to
            // wait on. An index of 1 afterwards shows that only one save was made.
            await saver.SaveOnQuitAsync();
        });

        Assert.Equal("{\"playTime\":9}", _f.fs.GetText(StoreFixture.PathOf<PlayTimeSaveData>(0)));
        Assert.Equal(1, _f.store.BackupIndex);
    }

    /// <summary>
    /// These names are matched by the switch in the test below. "deleted" has no case there,
    /// because removing the files is already that whole state.
    /// </summary>
    public static TheoryData<string> Interruptions => new()
    {
        "deleted",
        "first truncated",
        "two written, last truncated",
        "all written, not numbered",
    };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void A_pass_killed_midway_loads_the_previous_slot_next_start(string when)
    {
        var record = _f.store.GetSaveData<PlinwickSaveData>()!;
        record.goldAmount = 10;
        RunPass();
        record.goldAmount = 20;
        RunPass();
        // Slot 0 now holds gold 10 and slot 1 holds 20, so the interrupted pass belongs to slot 2.
        Assert.Equal(2, _f.store.BackupIndex);

        // What the third pass (into slot 2, gold 30) left behind when the process died.
        record.goldAmount = 30;
        foreach (var n in SlotNames) _f.fs.DeleteFile(StoreFixture.PathOf(2, n));
        var json = SlotNames.ToDictionary(n => n, n => JsonRecord.ToJson(_f.store.saveDatas.First(d => d.GetType().Name == n)));
        switch (when)
        {
            case "first truncated":
                // Five characters leave {"pla, which is not valid JSON.
                _f.fs.SetText(StoreFixture.PathOf(2, SlotNames[0]), json[SlotNames[0]][..5]);
                break;
            case "two written, last truncated":
                _f.fs.SetText(StoreFixture.PathOf(2, SlotNames[0]), json[SlotNames[0]]);
                _f.fs.SetText(StoreFixture.PathOf(2, SlotNames[1]), json[SlotNames[1]]);
                _f.fs.SetText(StoreFixture.PathOf(2, SlotNames[2]), json[SlotNames[2]][..(json[SlotNames[2]].Length / 2)]);
                break;
            case "all written, not numbered":
                // All three files are complete, but no .pass marker is written. The load must
                // still prefer slot 1, so whole records alone do not make a slot count.
                foreach (var n in SlotNames) _f.fs.SetText(StoreFixture.PathOf(2, n), json[n]);
                break;
        }

        _f.Restart();
        _f.Load();

        Assert.Equal(20, _f.gold);
        Assert.Equal(2, _f.store.BackupIndex);

        // And saving goes on into the slot the dead pass had started.
        _saver.Init(_f.store, 5f);
        RunPass();
        Assert.Equal(3, _f.store.BackupIndex);
        // Gold is 20, the loaded value, and not the 30 of the dead pass. The comma in the pattern
        // keeps a longer number such as 200 from matching.
        Assert.Contains("\"goldAmount\":20,", _f.fs.GetText(StoreFixture.PathOf<PlinwickSaveData>(2)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_pass_on_the_real_disk_reads_back_after_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("plinwick-save-");
        try
        {
            var fs = RealFileSystem.Instance;
            var store = new SaveStore(fs, dir.FullName, new StoredSettings(fs, dir.FullName));
            store.GetSaveData<PlinwickSaveData>()!.goldAmount = 321;
            StoreFixture.SavePass(store);

            // The list is exact, so a leftover temporary file would fail the test. In ordinal
            // order '.' sorts before '_', which puts the marker first.
            Assert.Equal(
                new[] { "savedata_0.pass", "savedata_0_LoginInfoSaveData.dat", "savedata_0_PlayTimeSaveData.dat", "savedata_0_PlinwickSaveData.dat", "settings.json" },
                dir.GetFiles().Select(f => f.Name).Order(StringComparer.Ordinal));
            var bytes = File.ReadAllBytes(Path.Combine(dir.FullName, "savedata_0_PlayTimeSaveData.dat"));
            // Comparing raw bytes also rules out a byte order mark, which reading the file as text
            // would hide.
            Assert.Equal("{\"playTime\":0}"u8.ToArray(), bytes);

            // A second store on the same folder has only the disk to load from, as after a
            // restart.
            var again = new SaveStore(fs, dir.FullName, new StoredSettings(fs, dir.FullName));
            LoopContext.Run(_ => again.LoadAllAsync());
            Assert.Equal(321, again.GetSaveData<PlinwickSaveData>()!.goldAmount);
            Assert.Equal(1, again.BackupIndex);
        }
        finally
        {
            // The recursive delete is needed because the folder still contains the saved files.
            dir.Delete(true);
        }
    }
}
