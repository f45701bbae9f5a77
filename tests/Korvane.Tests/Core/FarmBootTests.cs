/*
 * Boots the whole farm from a save directory on disk and checks the state it comes up in. Two
 * tests write a save first, start the farm on it through RealFarm and compare the running scene
 * with that save and with the master data. The third starts GameApplication itself, because it has
 * to stop between the moment the farm is playable and the moment the boot is finished. All of them
 * work in the temporary directory of their own test instance, so saves must be written before the
 * farm is created.
 */
using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Core;

public sealed class FarmBootTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the Guid gives each test its own
    /// directory and no save leaks from one to another. The path is only composed here; whoever
    /// writes into it creates it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-farm-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing directory raises DirectoryNotFoundException, which is an IOException, so a
        // test that wrote nothing, or a file still held open, does not turn into a failure during
        // clean-up.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_farm_sets_up_its_world_restores_money_and_starts_the_loop()
    {
        // A previous run left 321 money in slot 0.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{\"ints\":{\"FirstBoot_SaveData\":1,\"SaveDataBackupIndex\":1}}");
        // The in-memory save supplies a record of each kind with its defaults, so the files below
        // form a complete slot in which only the gold differs.
        var fresh = SaveData.CreateInMemory();
        fresh.GetSaveData<PlinwickSaveData>()!.goldAmount = 321;
        foreach (var record in fresh.saveDatas)
        {
            // The file name is built from the record's runtime type, so the gold ends up in
            // savedata_0_PlinwickSaveData.dat.
            File.WriteAllText(Path.Combine(_dir, $"savedata_0_{record.GetType().Name}.dat"), JsonRecord.ToJson(record));
        }

        using var f = new RealFarm(dir: _dir);
        var app = f.app;
        var log = f.log;

        var farm = app.farm!.scene;
        var main = farm.main;
        Assert.True(main.gameStat!.loadGame);
        Assert.Equal(321, main.gameStat.Money.CurrentValue);
        Assert.True(main.updater!.enabled);

        var player = main.masterSystem!.gameFunction.GetPlayerEntity!()!;
        Assert.Equal(main.playerStatusMasterData!.playerStartPosition, player.transform.position);
        Assert.Equal(1, main.masterSystem.entityManager.GetEntityNumbers<InputGroup>());

        // Every placed station is announced before the farmer.
        var announced = log.Where(l => l.StartsWith("Init Entity: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(7, announced.Count);
        Assert.Contains("Init Entity: FeedBox", announced);

        // Master data reached the levelled entities: the farmer's pile size and the machines' capacity.
        Assert.Equal(main.playerStatusMasterData.playerStatusList[0].stackAbleCount, player.GetComponent<StackComponent>()!.maxStackCount);
        var machine = farm.woolToYarn.GetComponent<EntityComponent>()!.ToEntity();
        Assert.Equal(main.woolToYarnMasterData!.woolToYarnList[0].insertStackCount, machine.GetComponent<AbsorbComponent>()!.absorbItemMaxCount);
        Assert.Equal(main.woolToYarnMasterData.woolToYarnList[^1].level, machine.GetComponent<MasterDataLevelComponent>()!.MaxLevel);

        // The saved money came back silently: no coin sound and no money effect while loading, but the music plays.
        var resources = Singleton.instance!.resourceData!;
        // These checks on sounds and coin effects have to come before the GetMoneyAction call
        // further down, since that call is expected to produce the very GoldSE source that must be
        // absent here.
        var sources = app.engine.scenes.FindObjectsOfType<AudioSource>();
        Assert.DoesNotContain(sources, s => s.clip == resources.GoldSE);
        Assert.Contains(sources, s => s.clip == resources.mainBGM && s.isPlaying);
        Assert.DoesNotContain(app.engine.scenes.FindObjectsOfType<ParticleEffect>(), fx => fx.kind == ParticleKind.Coins);

        // Once the farm runs, money changes are heard.
        main.masterSystem.gameEvent.GetMoneyAction!(5);
        app.engine.Step();
        Assert.Contains(app.engine.scenes.FindObjectsOfType<AudioSource>(), s => s.clip == resources.GoldSE);
        // The restored 321 plus the 5 just added.
        Assert.Equal(326, main.gameStat.Money.CurrentValue);
    }

    [Fact]
    public void Saved_money_below_zero_starts_the_farm_at_zero_with_a_warning()
    {
        SavedFarm.Write(_dir, record => record.goldAmount = -50);

        using var f = new RealFarm(dir: _dir);
        var app = f.app;
        var warnings = f.Messages(LogType.Warning);

        // From 0 the farm counts as a new game and gets its starting money; never a debt.
        var money = app.farm!.main.gameStat!.Money.CurrentValue;
        Assert.True(money >= 0);
        // The exact starting amount is left open; what counts is that the running farm and its
        // save record agree on it, so the -50 survives in neither.
        Assert.Equal(money, app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!.goldAmount);
        Assert.Contains("The saved money (-50) is below 0; the farm starts with 0.", warnings);
    }

    [Fact]
    public void The_farm_is_playable_and_steerable_while_the_loading_overlay_still_fades_out()
    {
        var screen = new TouchScreen();
        // The touch screen is static state shared by the process, which is why the finally block
        // resets it even when an assertion fails.
        MultiPlatformTouchUtils.touchScreen = screen;
        try
        {
            using var app = GameApplication.Create(new GameApplicationOptions { dataDir = _dir, logToConsole = false });
            app.Start();
            var entry = app.entry!;
            // Stepping stops at the first frame that reports playable, which leaves the rest of
            // the boot, and with it the fade, still to run.
            GameRun.StepUntil(app.engine, () => entry.isPlayable);
            // Playable comes before the end of the boot: the overlay is still up, fading.
            Assert.False(entry.isInitialized);
            var overlay = entry.loadingCanvas!;
            var group = overlay.GetComponent<CanvasGroup>()!;
            Assert.True(overlay.gameObject.activeInHierarchy);
            // The overlay must still be clearly visible, or the drag below would not show that
            // touches get past it.
            Assert.True(group.alpha > 0.5f, $"alpha {group.alpha}");

            // A thumb in the middle of the screen, where the overlay's panel is, drags the pad: the farmer walks.
            var player = app.farm!.main.masterSystem!.gameFunction.GetPlayerEntity!()!;
            var start = player.transform.position;
            var centre = UiScreen.size / 2f;
            screen.SetTouch(new Touch(0, centre, TouchPhase.Began));
            app.engine.Step(1f / 60f);
            // Twelve steps of 1/60 s are 0.2 s: long enough to walk more than 0.3 units, and short
            // enough that the boot is still unfinished at the check after the loop.
            for (var i = 0; i < 12; i++)
            {
                screen.SetTouch(new Touch(0, centre + new System.Numerics.Vector2(0f, 120f), TouchPhase.Moved));
                app.engine.Step(1f / 60f);
            }
            Assert.False(entry.isInitialized);
            Assert.True(System.Numerics.Vector3.Distance(start, player.transform.position) > 0.3f, $"the farmer stayed at {player.transform.position}");

            // The thumb is lifted before the boot runs to its end, so the farmer is not steered
            // through the remaining frames.
            screen.SetTouch(new Touch(0, centre + new System.Numerics.Vector2(0f, 120f), TouchPhase.Ended));
            GameRun.StepUntil(app.engine, () => entry.isInitialized);
            Assert.False(overlay.gameObject.activeSelf);
        }
        finally
        {
            MultiPlatformTouchUtils.Reset();
        }
    }
}
