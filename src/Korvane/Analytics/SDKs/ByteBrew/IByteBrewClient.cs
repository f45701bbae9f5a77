namespace Korvane.Analytics;

/// <summary>
/// What the game asks of the analytics service's client. The shipped client works offline
/// (<see cref="OfflineByteBrewClient"/>); a networked one can take its place through <see cref="AnalyticsServices"/>.
/// </summary>
public interface IByteBrewClient
{
    /// <summary>Starts the client; it reads its ids and keys from the <see cref="ByteBrewSettings"/> it was made with.</summary>
    Task InitializeAsync();

    /// <summary>True once the client is up (a client may report it some time after its start has returned).</summary>
    bool isInitialized { get; }

    /// <summary>Asks for fresh remote configuration values; <paramref name="onLoaded"/> runs when they have arrived.</summary>
    void RefreshRemoteConfigs(Action onLoaded);

    /// <summary>True once remote values have arrived.</summary>
    bool hasRemoteConfigs { get; }

    string GetRemoteConfigValue(string key, string defaultValue);

    void SendCustomEvent(string eventName, Dictionary<string, string> parameters);
}

/// <summary>The client's own settings record: per platform an enable flag, a game id and a client key (configuration, never shipped).</summary>
public sealed class ByteBrewSettings
{
    public bool iosEnabled;
    public string? iosGameID;
    public string? iosSDKKey;
    public bool androidEnabled;
    public string? androidGameID;
    public string? androidSDKKey;
    public bool webEnabled;
    public string? webGameID;
    public string? webSDKKey;

    /// <summary>The record for this run: the configured keys on the one platform the game uses.</summary>
    public static ByteBrewSettings FromConfiguration(AnalyticsConfiguration configuration) => new()
    {
        androidEnabled = !string.IsNullOrEmpty(configuration.gameId) && !string.IsNullOrEmpty(configuration.gameKey),
        androidGameID = configuration.gameId,
        androidSDKKey = configuration.gameKey,
    };
}
