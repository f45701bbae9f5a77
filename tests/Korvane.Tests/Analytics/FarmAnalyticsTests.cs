/*
 * Boots the complete farm on a temporary data folder and checks what its analytics leave on disk.
 * Each test starts a RealFarm; the first two shut it down inside a using block and afterwards read
 * the log, the event file and the saves, so writing has ended before the assertions begin. keepDir
 * leaves the folder in place for those reads, and Dispose deletes it. The third test replaces the
 * analytics services before the start, to show that a service that hangs does not hold up the
 * boot.
 */
using Korvane.Analytics;
using Korvane.Core;
using Korvane.ECS;
using Korvane.Tests.Core;
using Plinwick.Engine;

namespace Korvane.Tests.Analytics;

/// <summary>The analytics of the real farm, with keys given the way a player's machine gives them.</summary>
public sealed class FarmAnalyticsTests : IDisposable
{
    private const string GameId = "GID-farm-5d1e";
    private const string GameKey = "KEY-farm-9f3a77";
    private const string AppId = "APP-farm-c0ffee";

    /// <summary>
    /// The GUID gives each test instance a folder of its own, so runs side by side do not read each
    /// other's saves or events.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that created no folder passes
        // here too. A file still in use leaves the folder behind without failing the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns null for the game key's variable, so that key can reach the farm through the file
    /// alone. Inside this class the name hides System.Environment.
    /// </summary>
    private static string? Environment(string name) => name switch
    {
        AnalyticsConfiguration.GameIdVariable => GameId,
        AnalyticsConfiguration.AttributionAppIdVariable => AppId,
        _ => null,
    };

    [Fact]
    public void The_farm_sends_its_events_offline_and_no_key_reaches_the_log_the_events_or_the_saves()
    {
        // The game key comes from the data folder's file, the other two from the environment.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, AnalyticsConfiguration.FileName), "{\"gameKey\":\"" + GameKey + "\"}");
        (string name, string level) levelUp;
        // The farm is disposed at the end of this block, before any file is read; levelUp is
        // declared outside because the assertions need it afterwards.
        using (var real = new RealFarm(new RealFarmOptions { dir = _dir, keepDir = true, seed = 5, environment = Environment }))
        {
            var app = real.app;
            var main = app.farm!.main;
            var master = main.masterSystem!;

            // The boot's utility, injected into the farm, feeds the system at the first slot.
            var utility = Assert.Single(app.entry!.presenterController!.coreSettingsInstance!.utilityPresenters.OfType<AnalyticsUtility>());
            Assert.Same(utility, main.analyticsUtility);
            Assert.True(utility.isInitialized);
            // The index matters: the analytics system is expected in the first slot of the master
            // system, so a system inserted before it breaks this check.
            var analytics = Assert.IsType<AnalyticSystem>(master.systems[0]);
            Assert.Same(utility, analytics.analyticsUtility);
            Assert.Same(main.SaveDataStore, analytics.saveData);

            // After the tutorial every revived sheep here turns golden; the fourth one counts 4.
            var store = main.SaveDataStore!;
            store.GetSaveData<PlinwickSaveData>()!.isClearTutorial = true;
            main.animalMasterData!.goldenPercent = 100;
            var interactions = master.systems.OfType<EntityInteractSetupSystem>().Single();
            var sheep = master.gameFunction.onSpawnEntityFromPool!(Singleton.instance!.resourceData!.SheepPrefab!);
            master.gameEvent.onSpawnedEntity!(sheep);
            // The same entity is revived four times, which gives the counts 1 to 4. The explicit
            // SendSheepCount that follows reports the sheep present instead, which is 1.
            for (var i = 0; i < 4; i++) interactions.AnimalRevive(sheep);
            master.gameEvent.SendSheepCount!();

            // The first task (buying a sheep) is running from the start; the task system reports it cleared.
            var first = master.gameFunction.GetTaskData!(1)!;
            // The clock is replaced before the task is reported complete, so the elapsed time is
            // exactly 42.25 s however long the test takes.
            analytics.now = () => first.TaskStartTime.AddSeconds(42.25);
            master.gameEvent.OnTaskComplete!(1);

            // The farmer levels up once.
            var player = master.gameFunction.GetPlayerEntity!()!;
            var level = player.GetComponent<MasterDataLevelComponent>()!;
            var levelBefore = level.level;
            master.gameEvent.OnLevelUpPaid!(level);
            // Kept as strings while the farm is alive. The expected level is worked out from the
            // value before the event, so the check does not depend on the starting level.
            levelUp = (player.gameObject.name, (levelBefore + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));

            // The window goes to the background and comes back; an error names the data folder.
            app.engine.SetApplicationFocus(false);
            app.engine.SetApplicationFocus(true);
            Log.Error($"Could not write {app.dataPath}/x.dat");
            app.engine.RunFor(6f);
            app.Shutdown(timeoutSeconds: Korvane.Tests.Core.TestTimeouts.QuitSave);
        }

        var events = ReadEvents();
        var sheepCounts = events.Where(e => e.name == "SheepCount").Select(e => e.parameters["sheepCount"]).ToList();
        // Four golden revivals, the count with one sheep, then the first task's reward sheep makes two.
        Assert.Equal(new[] { "1", "2", "3", "4", "1", "2" }, sheepCounts);
        Assert.Equal(2, events.Count(e => e.service == "Tenjin" && e.name == "Connect"));
        Assert.Equal("Player", levelUp.name);
        var levelEvent = Assert.Single(events, e => e.name == "LevelUp");
        Assert.Equal(new Dictionary<string, string> { [levelUp.name] = levelUp.level }, levelEvent.parameters);
        var cleared = Assert.Single(events, e => e.name == "TaskClear");
        Assert.Equal(new Dictionary<string, string> { ["taskId"] = "1", ["time"] = "42.25" }, cleared.parameters);
        // Takes the last forwarded line, so an unexpected error logged after the deliberate one
        // replaces it and fails the test.
        var forwarded = events.Last(e => e.name == "Log");
        // A failure names what else was logged last, with its stack: an unexpected error would show up here.
        Assert.True(forwarded.parameters["condition"] == "Could not write <data>/x.dat",
            $"The last forwarded line was \"{forwarded.parameters["condition"]}\" at {forwarded.parameters["stackTrace"]}");
        Assert.Equal("Error", forwarded.parameters["type"]);

        var log = File.ReadAllText(Path.Combine(_dir, LogFileSink.FileName));
        // The log states that the keys are configured without printing them, which shows that they
        // did arrive; without this, the search for leaks could pass because no key was ever
        // loaded.
        Assert.Contains("ByteBrew game id: configured, client key: configured", log, StringComparison.Ordinal);
        Assert.Contains("Tenjin app id: configured", log, StringComparison.Ordinal);
        var written = Directory.GetFiles(_dir).Select(Path.GetFileName).ToList();
        // Makes sure a save was written, so that the loop below really covers one.
        Assert.Contains(written, f => f!.StartsWith("savedata_", StringComparison.Ordinal));
        // The configuration file is left out because the test itself wrote the game key into it.
        foreach (var file in Directory.GetFiles(_dir).Where(f => Path.GetFileName(f) != AnalyticsConfiguration.FileName))
        {
            var text = File.ReadAllText(file);
            foreach (var key in new[] { GameId, GameKey, AppId }) Assert.DoesNotContain(key, text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_key_in_any_of_its_forms_is_redacted_in_the_log_file_and_the_forwarded_errors()
    {
        var key = AnalyticsConfigurationTests.OddKey;
        // The second column of each KeyForms row is the text of one form; the other columns are
        // not used here.
        var forms = AnalyticsConfigurationTests.KeyForms.Select(row => (string)row[1]).ToArray();
        using (var f = new RealFarm(new RealFarmOptions
        {
            seed = 5,
            dir = _dir,
            keepDir = true,
            environment = name => name == AnalyticsConfiguration.GameKeyVariable ? key : null,
        }))
        {
            var app = f.app;
            foreach (var form in forms)
            {
                // Each form goes out twice: the info line tests the log file, and the error line
                // tests the forwarded event as well.
                Log.Info("request ?key=" + form);
                Log.Error("failed with " + form);
            }
            app.engine.RunFor(1f);
            app.Shutdown(timeoutSeconds: Korvane.Tests.Core.TestTimeouts.QuitSave);
        }

        var log = File.ReadAllText(Path.Combine(_dir, LogFileSink.FileName));
        var events = File.ReadAllText(Path.Combine(_dir, AnalyticsEventFile.FileName));
        // Comparing counts with the number of forms proves that every line was written and
        // redacted. Without it, lines that were lost altogether would also satisfy the
        // DoesNotContain checks.
        Assert.Equal(forms.Length, log.Split('\n').Count(l => l.StartsWith("request ?key=<redacted>", StringComparison.Ordinal)));
        Assert.Equal(forms.Length, ReadEvents().Count(e => e.name == "Log" && e.parameters["condition"] == "failed with <redacted>"));
        foreach (var form in forms)
        {
            // Letter case is ignored, so a form that comes out in other capitals still counts as a
            // leak.
            Assert.DoesNotContain(form, log, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(form, events, StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>
    /// Reads one JSON object per line and keeps the file's order. It is strict on purpose of the
    /// checks: a missing file, a missing property or a parameter that is not a string or null
    /// throws and fails the test. The strings are copied out before each document is disposed.
    /// </summary>
    private List<(string service, string name, Dictionary<string, string> parameters)> ReadEvents()
    {
        var list = new List<(string, string, Dictionary<string, string>)>();
        foreach (var line in File.ReadAllLines(Path.Combine(_dir, AnalyticsEventFile.FileName)))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            var root = doc.RootElement;
            list.Add((root.GetProperty("service").GetString()!, root.GetProperty("name").GetString()!,
                root.GetProperty("parameters").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!)));
        }
        return list;
    }

    [Fact]
    public void A_service_that_never_finishes_starting_is_skipped_and_the_farm_still_boots()
    {
        // Assigned in beforeStart, which runs while RealFarm is being constructed, so it is set by
        // the time the assertions use it.
        AnalyticsUtility utility = null!;
        using var f = new RealFarm(new RealFarmOptions
        {
            dir = _dir,
            keepDir = true,
            environment = _ => null,
            beforeStart = app =>
            {
                var settings = CoreSettingsAsset.Create(MasterDataFiles.DefaultAssetsDirectory);
                utility = settings.utilityPresenters.OfType<AnalyticsUtility>().Single();
                utility.services = AnalyticsServices.Offline(RealFileSystem.Instance, app.dataPath, AnalyticsConfiguration.None);
                // The task of a TaskCompletionSource that nobody completes stays pending for good,
                // so the time limit is the only way past this client.
                utility.services.createByteBrewClient = _ => new ScriptedByteBrewClient { start = new TaskCompletionSource().Task };
                // Two seconds keep the test short, and the same number appears in the error
                // message checked below.
                utility.services.initTimeoutSeconds = 2;
                // Registering the changed settings under the address the boot loads from is what
                // makes it use this utility; the Same check further down confirms it.
                app.engine.assets.Register(CoreSettings.Address, settings);
            },
        });
        var app = f.app;
        var errors = f.Messages(LogType.Error);

        Assert.True(app.farm!.main.gameStat!.loadGame);
        Assert.Null(utility.bytebrew);
        // The limit costs the farm one service: Tenjin is up although ByteBrew was given up.
        Assert.NotNull(utility.tenjin);
        Assert.Contains("AnalyticsManager: ByteBrewManager did not finish initialising within 2 s; the service is skipped.", errors);
        Assert.Same(utility, app.farm!.main.analyticsUtility);
        // There is no assertion because the call itself is the test: sending an event while
        // bytebrew is null must not throw.
        app.farm!.main.masterSystem!.gameEvent.SendSheepCount!();
    }
}
