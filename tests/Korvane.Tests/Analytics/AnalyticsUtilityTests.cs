/*
 * Checks how the utility starts its services: which managers it creates, where it keeps them and
 * what happens when one cannot start. The classes at the top are test doubles: an option whose
 * manager has no slot, and a client whose start, state and sends the tests control. Most tests
 * pass options to AnalyticsWorld.Setup, which steps frames until the setup ends. Those that need
 * the unfinished task, or the same utility twice, call SetupAsync themselves. Failures are read
 * from the engine's log, since a service that fails must not make the setup throw.
 */
using Korvane.Analytics;
using Korvane.Core;
using Plinwick.Engine;

namespace Korvane.Tests.Analytics;

/// <summary>A service that no slot of the utility can hold.</summary>
public sealed class OrphanOptions : AAnalyticsOption<OrphanOptions, OrphanManager> { }

public sealed class OrphanManager : IAnalyticsSDKManager
{
    /// <summary>
    /// Completes at once, so the missing slot is the one thing that can keep this service from
    /// starting.
    /// </summary>
    public Task Init(CoreSettingsInstance coreSettingsInstance) => Task.CompletedTask;

    public void SetAnalyticsOption(AAnalyticsOption option) { }
}

/// <summary>A client that is not up until the test says so, and whose start can be made to hang or fail.</summary>
internal sealed class ScriptedByteBrewClient : IByteBrewClient
{
    /// <summary>
    /// Handed out unchanged by InitializeAsync. A test stores a pending or failing task here before
    /// the setup runs.
    /// </summary>
    public Task start = Task.CompletedTask;
    /// <summary>
    /// Independent of start: finishing the start task does not change it, and a test can have one
    /// without the other.
    /// </summary>
    public bool up = true;
    public Action<string, Dictionary<string, string>>? onSend;
    public int refreshes;
    /// <summary>
    /// Holds the dictionaries by reference, not as copies, so a sender that altered one afterwards
    /// would alter the record too.
    /// </summary>
    public readonly List<(string name, Dictionary<string, string> parameters)> sent = new();

    public Task InitializeAsync() => start;

    public bool isInitialized => up;

    public void RefreshRemoteConfigs(Action onLoaded)
    {
        refreshes++;
        // Runs inside the call, not on a later frame, after the counter has made hasRemoteConfigs
        // true.
        onLoaded();
    }

    public bool hasRemoteConfigs => refreshes > 0;

    public string GetRemoteConfigValue(string key, string defaultValue) => defaultValue;

    public void SendCustomEvent(string eventName, Dictionary<string, string> parameters)
    {
        sent.Add((eventName, parameters));
        // Called after the event was recorded, so a callback that throws or sends again finds it
        // already in the list.
        onSend?.Invoke(eventName, parameters);
    }
}

public sealed class AnalyticsUtilityTests : IDisposable
{
    private readonly AnalyticsWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Every_enabled_option_gets_its_manager_on_one_persistent_object_in_its_slot()
    {
        var utility = _world.Setup(new ByteBrewOptions(), new TenjinOptions());

        Assert.True(utility.isInitialized);
        var managers = utility.managerObject!;
        Assert.Equal(AnalyticsUtility.ObjectName, managers.name);
        Assert.Same(managers.GetComponent<ByteBrewManager>(), utility.bytebrew);
        Assert.Same(managers.GetComponent<TenjinManager>(), utility.tenjin);
        Assert.IsType<ByteBrewOptions>(utility.bytebrew!.byteBrewOptions);
        Assert.True(utility.bytebrew.client!.isInitialized);
        Assert.Equal(1, ((OfflineTenjinClient)utility.tenjin!.client!).connectCount);
        // Only the first six lines are compared. Their order shows that both managers are created
        // before the first one is started, because "ByteBrew Init" follows the last "is
        // TenjinManager" line.
        Assert.Equal(
            new[]
            {
                "AnalyticsManager SetupAsync",
                "AnalyticsManager: ByteBrewOptions",
                "AnalyticsManager: ByteBrewOptions is ByteBrewManager",
                "AnalyticsManager: TenjinOptions",
                "AnalyticsManager: TenjinOptions is TenjinManager",
                "ByteBrew Init",
            },
            _world.Messages(LogType.Log).Take(6));

        // It outlives the scene it was made in.
        _world.engine.scenes.RegisterBuilder("Other", static _ => { });
        // Loading in Single mode unloads the scene the object was made in, which would destroy an
        // ordinary object.
        _world.engine.scenes.LoadScene("Other", LoadSceneMode.Single);
        Assert.False(managers.isDestroyed);
    }

    [Fact]
    public async Task Setting_up_again_replaces_the_managers_so_an_error_is_forwarded_once()
    {
        var client = new ScriptedByteBrewClient();
        _world.services.createByteBrewClient = _ => client;
        // Built by hand because Setup makes a new utility on every call, and this test needs two
        // setups of the same one.
        var utility = new AnalyticsUtility { analyticsSettings = new AnalyticsSettings { analyticsOptions = { new ByteBrewOptions() } }, services = _world.services };
        await utility.SetupAsync(_world.settingsInstance);
        var first = utility.managerObject!;

        await utility.SetupAsync(_world.settingsInstance);
        // The manager forwards logged errors as events. Had the first manager kept its
        // subscription, this error would be sent twice to the shared client.
        Log.Error("once");

        Assert.True(first.isDestroyed);
        Assert.Single(client.sent);
        Assert.Single(_world.engine.scenes.FindObjectsOfType<ByteBrewManager>());
    }

    [Fact]
    public void A_disabled_option_writes_its_first_line_and_creates_nothing()
    {
        var utility = _world.Setup(new ByteBrewOptions { enable = false });

        Assert.True(utility.isInitialized);
        Assert.Null(utility.bytebrew);
        Assert.Empty(utility.managerObject!.GetComponents<ByteBrewManager>());
        // The second line, "ByteBrewOptions is ByteBrewManager", is missing, which shows that the
        // option was passed over before a manager was made.
        Assert.Equal(new[] { "AnalyticsManager SetupAsync", "AnalyticsManager: ByteBrewOptions" }, _world.Messages(LogType.Log));
        Assert.Empty(_world.Messages(LogType.Error));
    }

    [Fact]
    public void A_manager_without_a_slot_is_logged_and_skipped_and_the_others_still_start()
    {
        // The option without a slot comes first, so a setup that stopped at the error would leave
        // Tenjin unstarted.
        var utility = _world.Setup(new OrphanOptions(), new TenjinOptions());

        Assert.True(utility.isInitialized);
        Assert.NotNull(utility.tenjin);
        Assert.Contains("OrphanManager, which has no slot; the service is skipped.", Assert.Single(_world.Messages(LogType.Error)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers a factory that throws at once, a start task that fails on another thread, and a start
    /// task that does not complete until the test says so.
    /// </summary>
    public static TheoryData<string> BrokenStarts => new() { "throws", "fails later", "never ends" };

    [Theory]
    [MemberData(nameof(BrokenStarts))]
    public void A_client_that_cannot_start_skips_its_service_and_the_setup_still_finishes(string how)
    {
        var client = new ScriptedByteBrewClient();
        var never = new TaskCompletionSource();
        switch (how)
        {
            case "throws":
                _world.services.createByteBrewClient = _ => throw new InvalidOperationException("no client here");
                break;
            case "fails later":
                client.start = Task.Run(() => throw new IOException("no route"));
                _world.services.createByteBrewClient = _ => client;
                break;
            default:
                client.start = never.Task;
                _world.services.createByteBrewClient = _ => client;
                break;
        }
        _world.services.initTimeoutSeconds = 3;
        // With time stopped, a limit counted in scaled time would not run out, and the third case
        // would wait on.
        _world.engine.time.timeScale = 0f;

        // Steps of 0.1 seconds mean the hanging case gives up after about 30 frames.
        var utility = _world.Setup(new ByteBrewOptions(), new TenjinOptions());

        Assert.True(utility.isInitialized);
        Assert.Null(utility.bytebrew);
        // The slot being empty is not enough: the component has to be gone from the object too.
        Assert.Empty(utility.managerObject!.GetComponents<ByteBrewManager>());
        Assert.NotNull(utility.tenjin);
        var error = Assert.Single(_world.Messages(LogType.Error));
        Assert.StartsWith("AnalyticsManager: ByteBrewManager ", error, StringComparison.Ordinal);
        Assert.EndsWith("the service is skipped.", error, StringComparison.Ordinal);
        if (how == "never ends")
        {
            Assert.Contains("within 3 s", error, StringComparison.Ordinal);
            // A start that finishes after all brings nothing back, and errors are not forwarded by the skipped manager.
            never.SetResult();
            // One frame lets whatever was waiting on the start task continue, so a late revival
            // would happen before the error is logged.
            _world.engine.Step();
            Log.Error("later");
            Assert.Empty(client.sent);
        }
    }

    [Fact]
    public void A_hanging_start_is_timed_in_real_seconds_so_boot_with_time_stopped_still_ends()
    {
        var client = new ScriptedByteBrewClient { start = new TaskCompletionSource().Task };
        _world.services.createByteBrewClient = _ => client;
        _world.services.initTimeoutSeconds = 2;
        _world.engine.time.timeScale = 0f;
        var utility = new AnalyticsUtility { analyticsSettings = new AnalyticsSettings { analyticsOptions = { new ByteBrewOptions() } }, services = _world.services };

        var setup = utility.SetupAsync(_world.settingsInstance);
        // Stops at 1.9 of the 2 seconds, when the setup must still be waiting. The next 0.2
        // seconds pass the limit, and the margin on either side keeps rounding from deciding the
        // result.
        _world.engine.RunFor(1.9f, 0.1f);
        Assert.False(setup.IsCompleted);
        _world.engine.RunFor(0.2f, 0.1f);
        Assert.True(setup.IsCompletedSuccessfully);
    }

    [Fact]
    public void The_keys_are_described_never_shown()
    {
        var configuration = new AnalyticsConfiguration { gameId = "GID-4242", gameKey = null, attributionAppId = "APP-777777" };
        // The keys are passed in when a world is constructed, so the shared one, made without any,
        // cannot be used.
        using var world = new AnalyticsWorld(configuration);

        world.Setup(new ByteBrewOptions(), new TenjinOptions());

        var lines = world.Messages(LogType.Log).ToList();
        Assert.Contains("ByteBrew game id: configured, client key: not configured", lines);
        Assert.Contains("Tenjin app id: configured", lines);
        // Searches entries of all kinds, not just the plain log lines, because a key could leak
        // through a warning or an error as well.
        Assert.DoesNotContain(world.log, e => e.message.Contains("GID-4242", StringComparison.Ordinal) || e.message.Contains("APP-777777", StringComparison.Ordinal));
    }
}
