namespace Korvane.Analytics;

public enum AppStoreType
{
    None = 0,
    GooglePlay = 1,
}

/// <summary>
/// What the game asks of the attribution service's client: made for an account key, told the app store, connected
/// at start and on every return to the foreground. The shipped client works offline (<see cref="OfflineTenjinClient"/>).
/// </summary>
public interface ITenjinClient
{
    void SetAppStoreType(AppStoreType appStoreType);

    /// <summary>Starts or resumes attribution tracking.</summary>
    void Connect();

    void SendEvent(string eventName);

    void SendEvent(string eventName, string value);
}

/// <summary>The attribution client that needs no network: connections and events become lines of the event file.</summary>
public sealed class OfflineTenjinClient : ITenjinClient
{
    public const string ServiceName = "Tenjin";
    public const string ConnectName = "Connect";

    private readonly AnalyticsEventFile? _events;
    private readonly bool _hasAppId;
    private AppStoreType _store;

    public OfflineTenjinClient(string? appId, AnalyticsEventFile? events)
    {
        // Only whether there is a key is kept: the key itself never reaches the file.
        _hasAppId = !string.IsNullOrEmpty(appId);
        _events = events;
    }

    public int connectCount { get; private set; }

    public void SetAppStoreType(AppStoreType appStoreType) => _store = appStoreType;

    public void Connect()
    {
        connectCount++;
        _events?.Append(ServiceName, ConnectName, new Dictionary<string, string>
        {
            ["appId"] = _hasAppId ? "configured" : "not configured",
            ["appStore"] = _store.ToString(),
        });
    }

    public void SendEvent(string eventName) => _events?.Append(ServiceName, eventName, null);

    public void SendEvent(string eventName, string value) =>
        _events?.Append(ServiceName, eventName, new Dictionary<string, string> { ["value"] = value });
}
