/*
 * Checks how ByteBrewManager forwards log lines as events and when it fetches remote
 * configuration, by driving an AnalyticsWorld engine frame by frame. Most tests pass a
 * ScriptedByteBrewClient to StartWith, write to the log and then read what the client recorded;
 * the others call Setup with the default services and look at files in the world's file system.
 * xUnit builds a new instance for each test, so the world, its clock and its log start fresh every
 * time. The client factory has to be in place before Setup runs, and time passes in a test through
 * Step or RunFor.
 */
using Korvane.Analytics;
using Korvane.Common;
using Plinwick.Engine;

namespace Korvane.Tests.Analytics;

public sealed class ByteBrewManagerTests : IDisposable
{
    /// <summary>
    /// The redaction tests put these values into messages and then search the output for them, so a
    /// value changed here must be changed in the literals of those tests too.
    /// </summary>
    private static readonly AnalyticsConfiguration Keys = new() { gameId = "GID-31337", gameKey = "KEY-s3cr3t-k3y", attributionAppId = "APP-9999" };

    private readonly AnalyticsWorld _world = new(Keys);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Replaces the factory first and calls Setup second, because Setup is what creates the client;
    /// in the other order the scripted client would not be used. The null-forgiving operator makes
    /// this helper fit for cases where the service comes up, not for those where it is skipped.
    /// </summary>
    private ByteBrewManager StartWith(ScriptedByteBrewClient client, ByteBrewOptions? options = null)
    {
        _world.services.createByteBrewClient = _ => client;
        return _world.Setup(options ?? new ByteBrewOptions()).bytebrew!;
    }

    [Theory]
    [InlineData(LogType.Error, true)]
    [InlineData(LogType.Assert, true)]
    [InlineData(LogType.Exception, true)]
    [InlineData(LogType.Warning, false)]
    [InlineData(LogType.Log, false)]
    [InlineData(LogType.Debug, false)]
    public void Only_errors_assertions_and_exceptions_are_forwarded_with_their_type_name(LogType type, bool forwarded)
    {
        var client = new ScriptedByteBrewClient();
        StartWith(client);
        // Debug output is switched on so that the Debug row exercises the manager's own filter and
        // not a line the log held back earlier.
        _world.engine.log.debugEnabled = true;

        _world.engine.log.Write(type, "the feed box is gone", "at FeedBox.Fill()");

        if (!forwarded)
        {
            Assert.Empty(client.sent);
            return;
        }
        var (name, parameters) = Assert.Single(client.sent);
        Assert.Equal(ByteBrewManager.EVENTNAME_LOG, name);
        Assert.Equal("the feed box is gone", parameters["condition"]);
        Assert.Equal("at FeedBox.Fill()", parameters["stackTrace"]);
        Assert.Equal(type.ToString(), parameters["type"]);
    }

    [Fact]
    public void Forwarded_text_shows_the_data_folder_as_data_and_never_a_key()
    {
        var client = new ScriptedByteBrewClient();
        StartWith(client);

        // The two lines cover different routes: the first goes through the static Log with the
        // folder and the game key in the message, the second writes to the stream with the folder
        // and the game id in the stack trace.
        Log.Error($"Save to {AnalyticsWorld.DataPath}/savedata_0_PlinwickSaveData.dat failed for KEY-s3cr3t-k3y");
        _world.engine.log.Write(LogType.Exception, "boom", $"  at Load() in {AnalyticsWorld.DataPath}/x with GID-31337");

        Assert.Equal("Save to <data>/savedata_0_PlinwickSaveData.dat failed for <redacted>", client.sent[0].parameters["condition"]);
        Assert.Equal("  at Load() in <data>/x with <redacted>", client.sent[1].parameters["stackTrace"]);
    }

    [Fact]
    public void A_long_message_and_stack_trace_are_cut_to_the_cap()
    {
        var client = new ScriptedByteBrewClient();
        StartWith(client);

        // The message is over the cap and the stack trace is exactly at it, so both sides of the
        // limit are covered.
        _world.engine.log.Write(LogType.Error, new string('m', 5000), new string('s', ByteBrewManager.MaxForwardedLength));

        var parameters = Assert.Single(client.sent).parameters;
        // The ellipsis counts towards the cap: MaxForwardedLength - 1 letters plus one character
        // give exactly MaxForwardedLength. A text of just that length stays uncut and gets no
        // ellipsis.
        Assert.Equal(new string('m', ByteBrewManager.MaxForwardedLength - 1) + "…", parameters["condition"]);
        Assert.Equal(new string('s', ByteBrewManager.MaxForwardedLength), parameters["stackTrace"]);
    }

    [Fact]
    public void An_error_raised_while_forwarding_is_not_forwarded_again_and_a_failing_send_stays_off_the_log()
    {
        var client = new ScriptedByteBrewClient();
        var manager = StartWith(client);
        var calls = 0;
        // Two failures in one send: logging an error from inside it would recurse without end if
        // it were forwarded, and the exception would reach the caller of Log.Error if the manager
        // let it through.
        client.onSend = (_, _) =>
        {
            calls++;
            Log.Error("the sink broke");
            throw new IOException("disk full");
        };
        var console = new StringWriter();
        // Console.Error belongs to the whole process, so the writer is put back in a finally block
        // even when the logging call throws.
        var saved = Console.Error;
        Console.SetError(console);
        try
        {
            Log.Error("first");
        }
        finally
        {
            Console.SetError(saved);
        }

        Assert.Equal(1, calls);
        Assert.Contains("[Warning] Analytics: an error could not be forwarded (IOException).", console.ToString(), StringComparison.Ordinal);
        // Both errors are in the log, but the notice about the failed send went to the console,
        // since logging it could start the same failure again. Neither the nested error nor the
        // failed send counts as dropped.
        Assert.Equal(new[] { "first", "the sink broke" }, _world.Messages(LogType.Error));
        Assert.Equal(0, manager.droppedLogEvents);
    }

    [Fact]
    public void An_error_of_a_worker_thread_goes_out_on_the_loop_at_the_next_frame()
    {
        var client = new ScriptedByteBrewClient();
        var threads = new List<int>();
        // Records the thread of each send, to be compared with the thread that runs the engine.
        client.onSend = (_, _) => threads.Add(Environment.CurrentManagedThreadId);
        StartWith(client);
        var stream = _world.engine.log;

        var worker = new Thread(() => stream.Write(LogType.Error, "from a saver thread"));
        worker.Start();
        // After the join the write is known to be finished, so the empty list below shows that the
        // line is waiting for a frame and not that the worker was slow.
        worker.Join();
        Assert.Empty(client.sent);
        _world.engine.Step();

        Assert.Equal("from a saver thread", Assert.Single(client.sent).parameters["condition"]);
        // Step runs on the test's own thread, which therefore is the loop's thread here.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, threads);
    }

    [Fact]
    public void A_repeating_error_cannot_flood_the_service()
    {
        var client = new ScriptedByteBrewClient();
        var manager = StartWith(client);

        // No frame passes between the 25 errors, so they fall into one time window: 10 are sent
        // and 15 are counted as dropped, which accounts for all 25.
        for (var i = 0; i < 25; i++) Log.Error("again");
        Assert.Equal(10, client.sent.Count);
        Assert.Equal(15, manager.droppedLogEvents);

        // A minute of real time later the next one goes out, paused game or not.
        _world.engine.time.timeScale = 0f;
        // 120 frames of half a second make 60 seconds. With a time scale of 0 the scaled clock
        // stands still, so the limit can reopen only if it is measured in unscaled time.
        _world.engine.RunFor(60f, 0.5f);
        Log.Error("later");
        Assert.Equal(11, client.sent.Count);
        Assert.Equal("later", client.sent[^1].parameters["condition"]);
    }

    [Fact]
    public void Remote_values_are_asked_for_once_a_second_of_real_time_after_the_client_is_up_even_while_paused()
    {
        // The file overrides one declared default and adds a key that no default declares, with a
        // number as its value.
        _world.files.SetText(Path.Combine(AnalyticsWorld.DataPath, OfflineByteBrewClient.RemoteConfigFileName), "{\"speed\":\"2.5\",\"unused\":1}");
        var options = new ByteBrewOptions();
        options.remoteConfigsForAndroid.Add("speed", "1");
        options.remoteConfigsForAndroid.Add("colour", "red");
        options.remoteConfigsForIOS.Add("ios", "only");
        var manager = _world.Setup(options).bytebrew!;
        _world.engine.time.timeScale = 0f;

        // Asking too early returns null and writes the same message twice, once as a plain log
        // line and once as an error.
        Assert.Null(manager.GetRemoteConfig());
        Assert.Contains("ByteBrew RemoteConfig is not set", _world.Messages(LogType.Log));
        Assert.Contains("ByteBrew RemoteConfig is not set", _world.Messages(LogType.Error));

        // Three frames of 0.25 s reach 0.75 s, and the fourth below reaches 1 s. Quarters add up
        // exactly in floating point, so the boundary falls on that frame.
        _world.engine.RunFor(0.75f, 0.25f);
        Assert.False(manager.inRemoteConfigInitialize);
        Assert.False(manager.IsRemoteConfigInitialized());

        _world.engine.Step(0.25f);
        Assert.True(manager.inRemoteConfigInitialize);
        Assert.True(manager.IsRemoteConfigInitialized());
        // "speed" comes from the file, "colour" keeps its default, "unused" is left out for want
        // of a default, and the iOS entry does not appear.
        Assert.Equal(new Dictionary<string, string> { ["speed"] = "2.5", ["colour"] = "red" }, manager.GetRemoteConfig());
    }

    [Fact]
    public void The_second_does_not_start_until_the_client_reports_it_is_up_and_the_request_goes_once()
    {
        var client = new ScriptedByteBrewClient { up = false };
        var options = new ByteBrewOptions();
        options.remoteConfigsForAndroid.Add("k", "v");
        var manager = StartWith(client, options);

        // Three seconds with the client down must not count towards the delay, or the request
        // would go out as soon as it comes up.
        _world.engine.RunFor(3f, 0.25f);
        Assert.Equal(0, client.refreshes);

        client.up = true;
        _world.engine.RunFor(0.75f, 0.25f);
        Assert.Equal(0, client.refreshes);
        // Five more seconds cross the one-second mark and leave room for a second request, so a
        // count of 1 shows that it is not repeated.
        _world.engine.RunFor(5f, 0.25f);
        Assert.Equal(1, client.refreshes);
        Assert.Equal("v", manager.remoteConfigs["k"]);
    }

    [Fact]
    public void A_damaged_remote_configuration_file_keeps_the_defaults()
    {
        _world.files.SetText(Path.Combine(AnalyticsWorld.DataPath, OfflineByteBrewClient.RemoteConfigFileName), "{\"speed\":");
        var options = new ByteBrewOptions();
        options.remoteConfigsForAndroid.Add("speed", "1");
        var manager = _world.Setup(options).bytebrew!;

        // 1.5 s is past the one-second delay, so the damaged file has been read by the time the
        // values are checked.
        _world.engine.RunFor(1.5f);

        Assert.Equal("1", manager.GetRemoteConfig()!["speed"]);
        Assert.Contains(_world.Messages(LogType.Warning), m => m.Contains(OfflineByteBrewClient.RemoteConfigFileName, StringComparison.Ordinal));
    }

    [Fact]
    public void Game_events_reach_the_event_file_and_none_holds_a_key()
    {
        var manager = _world.Setup(new ByteBrewOptions()).bytebrew!;

        manager.SendGameEvent("Custom", new Dictionary<string, string> { ["note"] = "with GID-31337 inside" });
        // Null parameters are accepted and arrive in the file as an empty set, as the check on the
        // second event shows.
        manager.SendGameEvent("Bare", null);
        Log.Error("error with KEY-s3cr3t-k3y");

        var events = _world.Events(OfflineByteBrewClient.ServiceName);
        Assert.Equal(new[] { "Custom", "Bare", "Log" }, events.Select(e => e.name));
        Assert.Equal("with <redacted> inside", events[0].parameters["note"]);
        Assert.Empty(events[1].parameters);
        // The raw text is searched as well as the parsed events, so a key outside the parameters
        // would also be found.
        var text = _world.files.GetText(Path.Combine(AnalyticsWorld.DataPath, AnalyticsEventFile.FileName))!;
        foreach (var secret in Keys.secrets) Assert.DoesNotContain(secret, text, StringComparison.Ordinal);
    }
}
