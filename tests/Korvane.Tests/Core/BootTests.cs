/*
 * Starts the whole game on a data folder, real or in memory, and checks what boot, saving and
 * quitting leave in saves, settings and logs. Boot creates the application, hooks its log and
 * starts it; the tests then step the engine until entry.isInitialized, because loading is spread
 * over frames and the save data is ready only after it. BootTests covers the normal run from the
 * first start to the next one, and BootFallbackTests covers damaged settings, read-only folders,
 * locks and a save that hangs at quit. A long saveInterval keeps the periodic save out of tests
 * that look at loading or quitting.
 */
using System.Diagnostics;
using Korvane.Core;
using Plinwick.Engine;

namespace Korvane.Tests.Core;

public sealed class BootTests : IDisposable
{
    /// <summary>
    /// A new name for each test, so that tests running side by side never meet in one folder, where
    /// the second game would be refused.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-boot-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled from whatever thread logs, so the handler adds under a lock.
    /// </summary>
    private readonly List<LogEntry> _log = new();

    public void Dispose()
    {
        // A folder that was never created or still has a file in use raises an IOException, which
        // must not fail a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The handler goes on after Create and before Start: _log holds everything from the start on,
    /// but nothing that was logged inside Create.
    /// </summary>
    private GameApplication Boot(float saveInterval = 5f, bool emptyScene = false)
    {
        var app = GameApplication.Create(new GameApplicationOptions { dataDir = _dir, logToConsole = false, saveInterval = saveInterval });
        app.engine.log.messageReceived += e => { lock (_log) _log.Add(e); };
        // A start scene without a presenter: boot must still finish.
        if (emptyScene) app.engine.scenes.RegisterBuilder(GameApplication.StartSceneName, static _ => { });
        app.Start();
        return app;
    }

    [Fact]
    public void Boots_without_a_presenter_fades_out_and_saves_slot_zero()
    {
        using var app = Boot(emptyScene: true);
        var entry = app.entry!;
        var texts = new List<string>();
        // Game time stands still while loading and has to be back at 1 when boot is done.
        Assert.Equal(0f, app.engine.time.timeScale);

        // The canvas appears only some frames in. It is hooked as soon as it exists, because the
        // list below has to begin with the very first text.
        GameRun.StepUntil(app.engine, () => entry.loadingCanvas != null);
        entry.loadingCanvas!.progressTextChanged += texts.Add;
        GameRun.StepUntil(app.engine, () => entry.isInitialized);

        Assert.Equal(1f, app.engine.time.timeScale);
        Assert.Contains(_log, e => e.type == LogType.Log && e.message == "ScenePresenter is not found in the scene.");
        // Compares the whole sequence, so a missing, repeated or reordered text fails: settings
        // first, then one text per utility, then the controller and the end.
        Assert.Equal(new[] { "Initializing CoreSettings" }.Concat(UtilityTexts()).Concat(new[] { "Initializing Presenter Controller", "Complete!" }), texts);
        Assert.False(entry.loadingCanvas.gameObject.activeSelf);
        Assert.Null(app.engine.scenes.GetSceneByName("BlackOutScene"));

        // The first periodic pass comes after five seconds of real time.
        app.engine.RunFor(5.2f);
        // The index moves to 1 when the save to slot 0 is done, so waiting for it makes sure the
        // files checked next are written.
        GameRun.StepUntil(app.engine, () => app.settings.GetInt(SaveData.BackupIndexKey) == 1);
        foreach (var name in new[] { "PlinwickSaveData", "LoginInfoSaveData", "PlayTimeSaveData" })
        {
            Assert.True(File.Exists(Path.Combine(_dir, $"savedata_0_{name}.dat")), name);
        }
        // The index names the slot for the next save, so no file may exist for slot 1 yet.
        Assert.False(File.Exists(Path.Combine(_dir, "savedata_1_PlinwickSaveData.dat")));
        Assert.Equal(1, app.settings.GetInt(GameEntry.FirstBootKey));
    }

    [Fact]
    public void A_save_failure_reported_on_a_thread_of_another_game_reaches_this_games_log()
    {
        using var app = Boot(emptyScene: true);
        GameRun.StepUntil(app.engine, () => app.entry!.isInitialized);
        var other = new List<string>();

        // A write finishes on whatever thread ran it; here that thread's current engine is another game's.
        var worker = new Thread(() =>
        {
            using var stranger = new Engine();
            stranger.log.messageReceived += e => other.Add(e.message);
            app.entry!.saveData!.onFailedSave!(new IOException("the disk is gone"));
        });
        worker.Start();
        // After the join the worker can add nothing more, so the list can be read without a lock.
        worker.Join();

        Assert.Empty(other);
        lock (_log) Assert.Contains(_log, e => e.type == LogType.Error && e.message == "the disk is gone");
    }

    [Fact]
    public void A_damaged_settings_file_does_not_wipe_the_saves()
    {
        Directory.CreateDirectory(_dir);
        // JSON cut off in the middle of a key, as an interrupted write would leave it.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{\"ints\":{\"FirstBoot_Sa");
        var fresh = SaveData.CreateInMemory();
        fresh.GetSaveData<PlinwickSaveData>()!.goldAmount = 77;
        foreach (var record in fresh.saveDatas)
        {
            // The set goes into slot 4, not slot 0, so it is found only if boot looks at the files
            // themselves when the settings cannot name a slot.
            File.WriteAllText(Path.Combine(_dir, $"savedata_4_{record.GetType().Name}.dat"), JsonRecord.ToJson(record));
        }

        using var app = Boot(saveInterval: 1000f, emptyScene: true);
        GameRun.StepUntil(app.engine, () => app.entry!.isInitialized);

        Assert.Equal(77, app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!.goldAmount);
        Assert.True(File.Exists(Path.Combine(_dir, "savedata_4_PlinwickSaveData.dat")));
        Assert.Contains(_log, e => e.type == LogType.Warning && e.message == "The stored settings were damaged; the save files are kept.");
    }

    /// <summary>
    /// Read from the same default assets as the game, so the expected texts follow the list of
    /// utilities instead of repeating it.
    /// </summary>
    private static IEnumerable<string> UtilityTexts() =>
        CoreSettingsAsset.Create(MasterDataFiles.DefaultAssetsDirectory).utilityPresenters.Select(u => "Initializing utility \"" + u.GetType().Name + "\"");

    [Fact]
    public void First_start_on_an_empty_folder_and_a_clean_quit_writes_the_next_slot()
    {
        // The inner block closes the first game before the second one starts; the folder's lock
        // lets in only one at a time.
        using (var app = Boot(saveInterval: 1000f))
        {
            GameRun.StepUntil(app.engine, () => app.entry!.isInitialized);
            // The record follows the money: a new game's starting money is in it at once.
            Assert.Equal(app.farm!.main.gameStat!.Money.CurrentValue, app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!.goldAmount);
            // Changed in the record alone. No periodic save is due for 1000 s, so only the quit
            // can bring the 42 to disk.
            app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!.goldAmount = 42;
            app.Shutdown(timeoutSeconds: TestTimeouts.QuitSave);
        }
        Assert.Contains("\"goldAmount\":42", File.ReadAllText(Path.Combine(_dir, "savedata_0_PlinwickSaveData.dat")));

        // Second start: nothing is reset, and the money comes back.
        using var again = Boot(saveInterval: 1000f);
        GameRun.StepUntil(again.engine, () => again.entry!.isInitialized);
        Assert.Equal(42, again.entry!.saveData!.GetSaveData<PlinwickSaveData>()!.goldAmount);
        // The quit saved to slot 0 and moved the index to 1; the second start must keep that value
        // and not begin again at 0.
        Assert.Equal(1, again.settings.GetInt(SaveData.BackupIndexKey));
    }
}

/// <summary>
/// Starts that meet a troubled folder: the saves have to survive and load whatever state the
/// settings, the disk or another running game is in.
/// </summary>
public sealed class BootFallbackTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-bootfb-" + Guid.NewGuid().ToString("N"));
    private readonly List<LogEntry> _log = new();

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Unlike the other class's helper it takes full options, so a test can pass its own file
    /// system, clock or time provider. The start scene is empty here, so boot runs without a farm.
    /// </summary>
    private GameApplication Boot(GameApplicationOptions options)
    {
        var app = GameApplication.Create(options);
        app.engine.log.messageReceived += e => { lock (_log) _log.Add(e); };
        app.engine.scenes.RegisterBuilder(GameApplication.StartSceneName, static _ => { });
        app.Start();
        return app;
    }

    /// <summary>
    /// Writes one file per record for the given slot, with new-game values except for the gold. The
    /// caller supplies the write, so the same set can go to disk or into memory.
    /// </summary>
    private static void PutSet(Action<string, string> write, int slot, int gold)
    {
        var fresh = SaveData.CreateInMemory();
        fresh.GetSaveData<PlinwickSaveData>()!.goldAmount = gold;
        foreach (var record in fresh.saveDatas) write($"savedata_{slot}_{record.GetType().Name}.dat", JsonRecord.ToJson(record));
    }

    /// <summary>
    /// Four states of the settings with the saves in slot 2: no file, a valid but empty one, one
    /// that holds only a backup index, and a folder in the file's place, which can be neither read
    /// nor written.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("{}")]
    [InlineData("{\"ints\":{\"SaveDataBackupIndex\":3}}")]
    [InlineData("folder")]
    public void A_start_that_finds_save_files_loads_them_whatever_the_settings_say(string settings)
    {
        Directory.CreateDirectory(_dir);
        PutSet((name, text) => File.WriteAllText(Path.Combine(_dir, name), text), slot: 2, gold: 64);
        var settingsPath = Path.Combine(_dir, "settings.json");
        if (settings == "folder") Directory.CreateDirectory(settingsPath);
        else if (settings != "missing") File.WriteAllText(settingsPath, settings);

        using var app = Boot(new GameApplicationOptions { dataDir = _dir, logToConsole = false, saveInterval = 1000f });
        GameRun.StepUntil(app.engine, () => app.entry!.isInitialized);

        Assert.Equal(64, app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!.goldAmount);
        // Loading the gold is not enough: the file must still be there, so the start has not
        // treated the folder as a new game and cleared it.
        Assert.True(File.Exists(Path.Combine(_dir, "savedata_2_PlinwickSaveData.dat")));
        if (settings == "folder")
            Assert.Contains(_log, e => e.type == LogType.Error && e.message.StartsWith("Stored settings could not be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void The_damaged_settings_warning_reaches_the_log_file()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{\"ints\":");

        // The application is disposed at the end of this block, before the log file is read, so
        // its writer is finished by then.
        using (var app = Boot(new GameApplicationOptions { dataDir = _dir, logToConsole = false, saveInterval = 1000f }))
        {
            GameRun.StepUntil(app.engine, () => app.entry!.isInitialized);
        }

        var logFile = File.ReadAllText(Path.Combine(_dir, LogFileSink.FileName));
        Assert.Contains($"Stored settings file [{Path.Combine(_dir, "settings.json")}] is damaged", logFile, StringComparison.Ordinal);
    }

    [Fact]
    public void A_first_start_in_a_read_only_folder_with_old_saves_still_boots_and_loads_them()
    {
        var fs = new MemoryFileSystem();
        PutSet((name, text) => fs.SetText("/farm/" + name, text), slot: 0, gold: 12);
        // Set after the saves are in place and before boot, so the first start can read them but
        // cannot store anything of its own.
        fs.readOnly = true;

        using var app = Boot(new GameApplicationOptions { dataDir = "/farm", fileSystem = fs, logToConsole = false, saveInterval = 1000f });
        GameRun.StepUntil(app.engine, () => app.entry!.isInitialized);

        Assert.Equal(1f, app.engine.time.timeScale);
        Assert.Equal(12, app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!.goldAmount);
        Assert.True(fs.FileExists("/farm/savedata_0_PlinwickSaveData.dat"));
    }

    [Fact]
    public void Two_games_on_one_data_folder_the_second_is_refused_until_the_first_closes()
    {
        var fs = new MemoryFileSystem();
        var first = GameApplication.Create(new GameApplicationOptions { dataDir = "/farm", fileSystem = fs, logToConsole = false });
        // Forgets what the first game wrote while opening, so the check below sees only the
        // refused start.
        fs.ClearOperations();

        var refused = Assert.Throws<FarmAlreadyOpenException>(() => GameApplication.Create(new GameApplicationOptions { dataDir = "/farm", fileSystem = fs, logToConsole = false }));
        Assert.Contains("already open", refused.Message, StringComparison.Ordinal);
        // The refused start wrote nothing into the open farm's folder.
        Assert.Empty(fs.operations);

        first.Dispose();
        using var third = GameApplication.Create(new GameApplicationOptions { dataDir = "/farm", fileSystem = fs, logToConsole = false });
        // The lock is held again, now by the third game, which shows that it was handed on and not
        // merely left behind.
        Assert.True(fs.IsLocked("/farm/" + GameApplication.LockFileName));
    }

    [Fact]
    public void The_disk_lock_refuses_a_second_holder_and_is_released_on_dispose()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "plinwick.lock");
        var first = RealFileSystem.Instance.TryLock(path);
        Assert.NotNull(first);
        // A lock that is taken is reported as null, not by an exception.
        Assert.Null(RealFileSystem.Instance.TryLock(path));
        first!.Dispose();
        using var again = RealFileSystem.Instance.TryLock(path);
        Assert.NotNull(again);
    }

    /// <summary>Real elapsed time, but a wall clock at the end of the calendar.</summary>
    private sealed class FarFutureTime : TimeProvider
    {
        /// <summary>
        /// Adding even 0.3 s to this value throws, so a deadline computed from the wall clock would
        /// fail. The timestamps are not overridden and still run in real time.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.MaxValue;
    }

    [Fact]
    public void The_quit_timeout_runs_on_elapsed_time_even_with_the_wall_clock_at_its_end()
    {
        var fs = new MemoryFileSystem();
        // Declared before the application, so it is disposed after it and a blocked writer never
        // waits on a disposed event.
        using var release = new ManualResetEventSlim();
        using var app = Boot(new GameApplicationOptions { dataDir = "/farm", fileSystem = fs, logToConsole = false, saveInterval = 1000f, timeProvider = new FarFutureTime() });
        GameRun.StepUntil(app.engine, () => app.entry!.isInitialized);
        // The quit save's first write never finishes.
        fs.beforeWrite = p =>
        {
            if (p.Contains("savedata_", StringComparison.Ordinal)) release.Wait(10_000);
        };

        try
        {
            var watch = Stopwatch.StartNew();
            app.Shutdown(timeoutSeconds: 0.3);
            // At least 0.3 s shows that the quit waited out its timeout. Less than 8 s shows that
            // it did not wait for the writer, which would be let go only after 10 s.
            Assert.InRange(watch.Elapsed.TotalSeconds, 0.3, 8);
            Assert.Contains(_log, e => e.type == LogType.Warning && e.message == "The last save did not finish in time; the previous save is kept.");
        }
        finally
        {
            // Lets the stuck writer go before the application is disposed, also when a check above
            // has failed.
            release.Set();
        }
    }

    [Fact]
    public void The_quit_waits_for_its_save_on_the_engines_clock()
    {
        var fs = new MemoryFileSystem();
        var clock = new SteppedClock();
        using var release = new ManualResetEventSlim();
        using var app = Boot(new GameApplicationOptions { dataDir = "/farm", fileSystem = fs, clock = clock, logToConsole = false, saveInterval = 1000f });
        GameRun.StepUntil(app.engine, () => app.entry!.isInitialized);
        // Boot may already have slept on this clock, so only what the quit adds to this figure
        // counts.
        var sleptBefore = clock.slept;
        fs.beforeWrite = p =>
        {
            if (p.Contains("savedata_", StringComparison.Ordinal)) release.Wait(10_000);
        };

        try
        {
            app.Shutdown(timeoutSeconds: 0.3);
            // A stepped clock moves on instead of stalling: the waits between the quit's frames went through it.
            Assert.True(clock.slept > sleptBefore, $"slept {clock.slept} s, {sleptBefore} s before the quit");
        }
        finally
        {
            release.Set();
        }
    }
}
