using Korvane.Common;
using Korvane.Core;
using Plinwick.Engine;

namespace Korvane.Analytics;

/// <summary>The analytics service's settings: remote configuration keys with their defaults (only the Android table is used).</summary>
public sealed class ByteBrewOptions : AAnalyticsOption<ByteBrewOptions, ByteBrewManager>
{
    public SerializableDictionary<string, string> remoteConfigsForAndroid = new();
    public SerializableDictionary<string, string> remoteConfigsForIOS = new();
}

/// <summary>
/// The analytics service: custom events from the game, errors of the log forwarded as "Log" events, and the
/// remote configuration, asked for once, one second of real time after the client is up.
/// </summary>
public sealed class ByteBrewManager : GameBehaviour, IAnalyticsSDKManager, IAnalyticsServicesUser
{
    public const string EVENTNAME_LOG = "Log";

    /// <summary>Longest forwarded message or stack trace; the rest is cut off, marked with "…".</summary>
    public const int MaxForwardedLength = 2000;

    public ByteBrewOptions? byteBrewOptions;
    public bool inRemoteConfigInitialize;

    /// <summary>Real seconds from the client being initialised to the remote configuration request.</summary>
    public float startTime = 1f;

    public Dictionary<string, string> remoteConfigs = new(StringComparer.Ordinal);

    // Set while this thread forwards an error, so that an error raised by the forwarding is not forwarded again.
    [ThreadStatic] private static bool _forwarding;

    private readonly object _rateGate = new();
    private AnalyticsServices _services = new();
    private LogStream? _logStream;
    private Engine? _engine;
    private double _windowStart = double.NegativeInfinity;
    private int _sentInWindow;
    private bool _destroyed;

    public IByteBrewClient? client { get; private set; }

    /// <summary>"Log" events dropped by the rate limit.</summary>
    public int droppedLogEvents { get; private set; }

    public void SetServices(AnalyticsServices services) => _services = services;

    public void SetAnalyticsOption(AAnalyticsOption option) => byteBrewOptions = option as ByteBrewOptions;

    public async Task Init(CoreSettingsInstance coreSettingsInstance)
    {
        Log.Info("ByteBrew Init");
        var configuration = _services.configuration;
        Log.Info("ByteBrew game id: " + AnalyticsConfiguration.Describe(configuration.gameId) + ", client key: " + AnalyticsConfiguration.Describe(configuration.gameKey));
        var created = _services.createByteBrewClient(ByteBrewSettings.FromConfiguration(configuration));
        // Captured before the await: a client may finish its start on another thread.
        _engine = Engine.CurrentOrNull;
        var stream = Log.stream;
        await created.InitializeAsync();
        // Skipped for taking too long: a late start must not bring it back.
        if (_destroyed) return;
        client = created;

        if (_logStream != null) _logStream.messageReceived -= OnLogMessage;
        stream.messageReceived -= OnLogMessage;
        stream.messageReceived += OnLogMessage;
        _logStream = stream;
    }

    private void OnLogMessage(LogEntry entry) => OnLogMessageRecieved(entry.message, entry.stackTrace, entry.type);

    /// <summary>
    /// Forwards errors, assertions and exceptions as "Log" events (never warnings, plain or debug lines), with the
    /// data folder and the keys taken out of the text, and at most a few per minute so that a repeating error
    /// cannot flood the service. A failure to send goes to the console only.
    /// </summary>
    public void OnLogMessageRecieved(string condition, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Assert or LogType.Exception)) return;
        if (_forwarding) return;
        if (!TakeLogAllowance()) return;
        var engine = _engine;
        if (engine != null && !engine.isDisposed && !engine.isLoopThread)
        {
            // Errors of worker threads go out on the loop, like every other event.
            engine.mainContext.Post(static s =>
            {
                var (manager, c, st, t) = ((ByteBrewManager, string, string, LogType))s!;
                manager.Forward(c, st, t);
            }, (this, condition, stackTrace, type));
            return;
        }
        Forward(condition, stackTrace, type);
    }

    private void Forward(string condition, string stackTrace, LogType type)
    {
        if (_forwarding) return;
        _forwarding = true;
        try
        {
            SendGameEvent(EVENTNAME_LOG, new Dictionary<string, string>
            {
                ["condition"] = Shorten(_services.Scrub(condition)),
                ["stackTrace"] = Shorten(_services.Scrub(stackTrace)),
                ["type"] = type.ToString(),
            });
        }
        catch (Exception e)
        {
            // Not through the log: that would come straight back here.
            try { Console.Error.WriteLine($"[Warning] Analytics: an error could not be forwarded ({e.GetType().Name})."); }
            catch
            {
                // No console either.
            }
        }
        finally
        {
            _forwarding = false;
        }
    }

    private static string Shorten(string text) => text.Length <= MaxForwardedLength ? text : text[..(MaxForwardedLength - 1)] + "…";

    private bool TakeLogAllowance()
    {
        var now = _engine?.time.unscaledTime ?? 0;
        lock (_rateGate)
        {
            if (now - _windowStart >= _services.logEventWindowSeconds)
            {
                _windowStart = now;
                _sentInWindow = 0;
            }
            if (_sentInWindow >= _services.maxLogEventsPerWindow)
            {
                droppedLogEvents++;
                return false;
            }
            _sentInWindow++;
            return true;
        }
    }

    /// <summary>Sends a custom event with its text parameters (an empty table when none).</summary>
    public void SendGameEvent(string eventName, Dictionary<string, string>? parameters) =>
        client?.SendCustomEvent(eventName, parameters ?? new Dictionary<string, string>());

    public Dictionary<string, string>? GetRemoteConfig()
    {
        if (IsRemoteConfigInitialized()) return remoteConfigs;
        Log.Error("ByteBrew RemoteConfig is not set");
        return null;
    }

    public bool IsRemoteConfigInitialized()
    {
        if (remoteConfigs.Count > 0 && client is { hasRemoteConfigs: true }) return true;
        Log.Info("ByteBrew RemoteConfig is not set");
        return false;
    }

    public void SetRemoteConfigs() => client?.RefreshRemoteConfigs(OnRemoteConfigsLoaded);

    private void OnRemoteConfigsLoaded()
    {
        var defaults = byteBrewOptions?.remoteConfigsForAndroid;
        if (defaults?.elementList == null || client == null) return;
        foreach (var element in defaults.elementList)
        {
            if (element?.key == null) continue;
            remoteConfigs[element.key] = client.GetRemoteConfigValue(element.key, element.value);
        }
    }

    // Real time, so the request goes out on time while the game is paused.
    protected override void Update()
    {
        if (client is not { isInitialized: true } || inRemoteConfigInitialize) return;
        startTime -= Engine.Current.time.unscaledDeltaTime;
        if (startTime > 0) return;
        SetRemoteConfigs();
        inRemoteConfigInitialize = true;
    }

    protected override void OnDestroy()
    {
        _destroyed = true;
        if (_logStream != null) _logStream.messageReceived -= OnLogMessage;
        _logStream = null;
    }
}
