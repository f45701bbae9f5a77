/*
 * Checks the utilities that keep login times and play time in the save store, and the vibration
 * utility, with clock, store and vibrator supplied by the tests. Settings wraps the fixture's one
 * store in a new settings object, so running SetupAsync twice on it stands for two starts of the
 * game. SetupAsync is called without await where its results are read at once; those tests rely on
 * it finishing before it returns.
 */
using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;
using CoreHaptics = Korvane.Core.HapticsType;

namespace Korvane.Tests.Saving;

public sealed class DeviceRecordTests : IDisposable
{
    private readonly StoreFixture _f = new();

    public void Dispose() => _f.Dispose();

    private CoreSettingsInstance Settings() =>
        new(new List<IUtilityPresenter>(), _f.store, new DefaultMasterDataContainer(new List<AMasterData>()));

    [Fact]
    public void Login_record_first_start_sets_both_times_to_now()
    {
        var now = new DateTime(2024, 5, 1, 9, 30, 0, DateTimeKind.Local);
        var utility = new LoginInfoRecordUtility(() => now);

        utility.SetupAsync(Settings());

        var record = _f.store.GetSaveData<LoginInfoSaveData>()!;
        Assert.True(utility.isInitialized);
        Assert.Equal(now.ToBinary(), record.currentLoginTimeBinary);
        Assert.Equal(record.currentLoginTimeBinary, record.lastLoginTimeBinary);
        // Packed local time: the top bit is set.
        Assert.True(record.currentLoginTimeBinary < 0);
        Assert.Equal(now, DateTime.FromBinary(record.currentLoginTimeBinary));
    }

    [Fact]
    public void Login_record_later_start_keeps_the_previous_start()
    {
        var first = new DateTime(2024, 5, 1, 9, 30, 0, DateTimeKind.Local);
        var second = new DateTime(2024, 5, 3, 20, 0, 0, DateTimeKind.Local);
        new LoginInfoRecordUtility(() => first).SetupAsync(Settings());

        // The current time of the first start must be moved to the last login before it is
        // overwritten; in the other order both fields would hold the second time.
        new LoginInfoRecordUtility(() => second).SetupAsync(Settings());

        var record = _f.store.GetSaveData<LoginInfoSaveData>()!;
        Assert.Equal(first.ToBinary(), record.lastLoginTimeBinary);
        Assert.Equal(second.ToBinary(), record.currentLoginTimeBinary);
        Assert.Equal(second, record.currentLoginTime);
    }

    [Fact]
    public void Login_record_takes_a_utc_clock_as_local_time()
    {
        var utc = new DateTime(2024, 5, 1, 9, 30, 0, DateTimeKind.Utc);
        new LoginInfoRecordUtility(() => utc).SetupAsync(Settings());

        var stored = DateTime.FromBinary(_f.store.GetSaveData<LoginInfoSaveData>()!.currentLoginTimeBinary);
        // DateTime equality ignores Kind, so the kind is checked apart. Comparing in universal
        // time then shows that 09:30 UTC was converted to local time, not just marked as local,
        // which would shift the instant in a zone with an offset from UTC.
        Assert.Equal(DateTimeKind.Local, stored.Kind);
        Assert.Equal(utc, stored.ToUniversalTime());
    }

    [Fact]
    public async Task Login_record_missing_from_the_store_fails_the_setup()
    {
        // Setup does not create a missing record: it throws and leaves isInitialized false.
        _f.store.saveDatas.RemoveAll(d => d is LoginInfoSaveData);
        var utility = new LoginInfoRecordUtility(() => DateTime.Now);

        await Assert.ThrowsAsync<InvalidOperationException>(() => utility.SetupAsync(Settings()));
        Assert.False(utility.isInitialized);
    }

    /// <summary>
    /// Each Tick here credits one second and carries the rest over: 2.5 leaves 1.5, then 1.75
    /// leaves 0.75, then exactly 1.0 still credits and leaves 0. After 3 seconds of frames the
    /// record holds 3.
    /// </summary>
    [Fact]
    public void A_long_frame_credits_one_second_at_a_time()
    {
        var counter = new PlayTimeCounter { saveData = new PlayTimeSaveData() };

        counter.Tick(2.5f);
        Assert.Equal(1, counter.saveData.playTime);
        Assert.Equal(1.5f, counter.timeCounter, 5);

        counter.Tick(0.25f);
        Assert.Equal(2, counter.saveData.playTime);
        Assert.Equal(0.75f, counter.timeCounter, 5);

        counter.Tick(0.25f);
        Assert.Equal(3, counter.saveData.playTime);
        Assert.Equal(0f, counter.timeCounter, 5);
    }

    [Fact]
    public void Play_time_utility_hands_the_record_to_one_persistent_counter()
    {
        _f.engine.scenes.CreateScene("Farm");
        var utility = new PlayTimeRecordUtility();

        utility.SetupAsync(Settings());

        var counter = PlayTimeCounter.Instance;
        Assert.True(utility.isInitialized);
        // The counter holds the store's own record object, so each credited second is in the store
        // without being copied back.
        Assert.Same(_f.store.GetSaveData<PlayTimeSaveData>(), counter.saveData);
        Assert.Equal(nameof(PlayTimeCounter), counter.gameObject.name);
        Assert.Same(_f.engine.scenes.persistentScene, counter.gameObject.scene);
        Assert.Same(counter, PlayTimeCounter.Instance);
    }

    [Fact]
    public void Singleton_adopts_an_object_already_in_the_scene()
    {
        var scene = _f.engine.scenes.CreateScene("Farm");
        var placed = GameObject.CreateIn(scene, "Placed").AddComponent<PlayTimeCounter>();

        Assert.Same(placed, PlayTimeCounter.Instance);
        Assert.Same(_f.engine.scenes.persistentScene, placed.gameObject.scene);

        // Once the adopted object is destroyed, Instance must not hand it out again but provide
        // another one.
        GameObject.Destroy(placed.gameObject);
        var replacement = PlayTimeCounter.Instance;
        Assert.NotSame(placed, replacement);
        Assert.False(replacement.gameObject.isDestroyed);
    }

    private sealed class RecordingVibrator(int level) : IVibrationPlatform
    {
        public readonly List<string> calls = new();
        public int apiLevel => level;
        public void Vibrate(long milliseconds) => calls.Add($"{milliseconds}");
        public void Vibrate(long[] pattern, int repeat) => calls.Add($"{string.Join(",", pattern)} r{repeat}");
        public void Cancel() => calls.Add("cancel");
    }

    /// <summary>
    /// API level 28 divides the table: 28 and 33 use one set of lengths, 26 and 27 the other,
    /// though Tiny is 20 in both. The bare value 5 leads to no call at all.
    /// </summary>
    [Theory]
    [InlineData(CoreHaptics.Tiny, 28, "20")]
    [InlineData(CoreHaptics.Tiny, 27, "20")]
    [InlineData(CoreHaptics.Light, 28, "40")]
    [InlineData(CoreHaptics.Light, 27, "10")]
    [InlineData(CoreHaptics.Medium, 33, "60")]
    [InlineData(CoreHaptics.Medium, 27, "20")]
    [InlineData(CoreHaptics.Success, 28, "0,60,50,60 r-1")]
    [InlineData(CoreHaptics.Success, 26, "0,20,50,20 r-1")]
    [InlineData((CoreHaptics)5, 28, null)]
    public void Haptics_utility_vibrates_by_type_and_api_level(CoreHaptics type, int level, string? expected)
    {
        var vibrator = new RecordingVibrator(level);
        var haptics = new HapticsUtility(vibrator);

        haptics.Vibrate(type);

        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, vibrator.calls);
        Assert.True(haptics.isInitialized);
    }

    [Fact]
    public void Desktop_vibrator_only_logs_at_debug_level()
    {
        _f.engine.log.debugEnabled = true;
        var desktop = new DesktopVibrationPlatform();
        new HapticsUtility(desktop).Vibrate(CoreHaptics.Success);
        desktop.Vibrate(40);

        // A level of 28 or more is what selects the 60 ms pattern expected below.
        Assert.True(desktop.apiLevel >= 28);
        Assert.Equal(new[] { "Vibrate pattern [0, 60, 50, 60] repeat -1", "Vibrate 40 ms" },
            _f.logs.Where(l => l.type == LogType.Debug).Select(l => l.message));
        // Two enums share the name HapticsType; these numbers belong to different ones and are
        // pinned separately.
        Assert.Equal(1521, (int)Korvane.HapticsType.Success);
        Assert.Equal(999, (int)CoreHaptics.Tiny);
    }
}
