using Korvane.Core;
using Plinwick.Engine;

namespace Korvane.Tests.Core;

public sealed class BootTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-boot-" + Guid.NewGuid().ToString("N"));
    private readonly List<LogEntry> _log = new();

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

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
        Assert.Equal(0f, app.engine.time.timeScale);

        GameRun.StepUntil(app.engine, () => entry.loadingCanvas != null);
        entry.loadingCanvas!.progressTextChanged += texts.Add;
        GameRun.StepUntil(app.engine, () => entry.isInitialized);

        Assert.Equal(1f, app.engine.time.timeScale);
        Assert.Contains(_log, e => e.type == LogType.Log && e.message == "ScenePresenter is not found in the scene.");
        Assert.Equal(new[] { "Initializing CoreSettings" }.Concat(UtilityTexts()).Concat(new[] { "Initializing Presenter Controller", "Complete!" }), texts);
        Assert.False(entry.loadingCanvas.gameObject.activeSelf);
        Assert.Null(app.engine.scenes.GetSceneByName("BlackOutScene"));

        // The first periodic pass comes after five seconds of real time.
        app.engine.RunFor(5.2f);
        GameRun.StepUntil(app.engine, () => app.settings.GetInt(SaveData.BackupIndexKey) == 1);
        foreach (var name in new[] { "PlinwickSaveData", "LoginInfoSaveData", "PlayTimeSaveData" })
        {
            Assert.True(File.Exists(Path.Combine(_dir, $"savedata_0_{name}.dat")), name);
        }
        Assert.False(File.Exists(Path.Combine(_dir, "savedata_1_PlinwickSaveData.dat")));
        Assert.Equal(1, app.settings.GetInt(GameEntry.FirstBootKey));
    }

    [Fact]
    public void A_damaged_settings_file_does_not_wipe_the_saves()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{\"ints\":{\"FirstBoot_Sa");
        var fresh = SaveData.CreateInMemory();
        fresh.GetSaveData<PlinwickSaveData>()!.goldAmount = 77;
        foreach (var record in fresh.saveDatas)
        {
            File.WriteAllText(Path.Combine(_dir, $"savedata_4_{record.GetType().Name}.dat"), JsonRecord.ToJson(record));
        }

        using var app = Boot(saveInterval: 1000f, emptyScene: true);
        GameRun.StepUntil(app.engine, () => app.entry!.isInitialized);

        Assert.Equal(77, app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!.goldAmount);
        Assert.True(File.Exists(Path.Combine(_dir, "savedata_4_PlinwickSaveData.dat")));
        Assert.Contains(_log, e => e.type == LogType.Warning && e.message == "The stored settings were damaged; the save files are kept.");
    }

    private static IEnumerable<string> UtilityTexts() =>
        CoreSettingsAsset.Create(MasterDataFiles.DefaultAssetsDirectory).utilityPresenters.Select(u => "Initializing utility \"" + u.GetType().Name + "\"");

    [Fact]
    public void First_start_deletes_old_save_files_and_a_clean_quit_writes_the_next_slot()
    {
        Directory.CreateDirectory(_dir);
        var stale = Path.Combine(_dir, "savedata_3_PlinwickSaveData.dat");
        File.WriteAllText(stale, "{\"goldAmount\":999}");

        using (var app = Boot(saveInterval: 1000f))
        {
            GameRun.StepUntil(app.engine, () => app.entry!.isInitialized);
            Assert.False(File.Exists(stale));
            app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!.goldAmount = 42;
            app.Shutdown();
        }
        Assert.Contains("\"goldAmount\":42", File.ReadAllText(Path.Combine(_dir, "savedata_0_PlinwickSaveData.dat")));

        // Second start: nothing is reset, and the money comes back.
        using var again = Boot(saveInterval: 1000f);
        GameRun.StepUntil(again.engine, () => again.entry!.isInitialized);
        Assert.Equal(42, again.entry!.saveData!.GetSaveData<PlinwickSaveData>()!.goldAmount);
        Assert.Equal(1, again.settings.GetInt(SaveData.BackupIndexKey));
    }
}
