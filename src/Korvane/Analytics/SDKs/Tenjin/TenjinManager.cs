/*
 * Picks the account key, makes the attribution client and passes connections and events on to it.
 * Services and options must be set before Init, which reads both. Until Init has made the client,
 * connecting and sending do nothing, though event names are still checked.
 */
using System.Globalization;
using Korvane.Core;
using Plinwick.Engine;

namespace Korvane.Analytics;

/// <summary>The attribution service's settings: the account key, which is configuration and never part of the program.</summary>
public sealed class TenjinOptions : AAnalyticsOption<TenjinOptions, TenjinManager>
{
    public string? appID;
}

/// <summary>The attribution service: connected at start and again every time the game comes back to the foreground.</summary>
public sealed class TenjinManager : GameBehaviour, IAnalyticsSDKManager, IAnalyticsServicesUser
{
    public const int MaxEventNameLength = 80;

    public TenjinOptions? tenjinOptions;

    private AnalyticsServices _services = new();

    public ITenjinClient? client { get; private set; }

    public void SetServices(AnalyticsServices services) => _services = services;

    /// <summary>
    /// An option of another type becomes null, and Init then takes the key from the configuration.
    /// </summary>
    public void SetAnalyticsOption(AAnalyticsOption option) => tenjinOptions = option as TenjinOptions;

    public Task Init(CoreSettingsInstance coreSettingsInstance)
    {
        // A blank key in the options counts as missing, so "  " also falls back to the configured
        // one.
        var appId = !string.IsNullOrWhiteSpace(tenjinOptions?.appID) ? tenjinOptions!.appID : _services.configuration.attributionAppId;
        Log.Info("Tenjin app id: " + AnalyticsConfiguration.Describe(appId));
        client = _services.createTenjinClient(appId);
        // The store is set before connecting because the offline client writes it into the connect
        // line.
        client.SetAppStoreType(AppStoreType.GooglePlay);
        TenjinConnect();
        return Task.CompletedTask;
    }

    public void TenjinConnect() => client?.Connect();

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) TenjinConnect();
    }

    public void SendEvent(string eventName)
    {
        CheckEventName(eventName);
        client?.SendEvent(eventName);
    }

    public void SendEvent(string eventName, int value)
    {
        CheckEventName(eventName);
        // Invariant digits keep the sent text the same whatever the player's language.
        client?.SendEvent(eventName, value.ToString(CultureInfo.InvariantCulture));
    }

    private static void CheckEventName(string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        // A name of 80 characters passes, one of 81 throws.
        if (eventName.Length > MaxEventNameLength) throw new ArgumentException("[TenjinManager] Event name is too long. It must be less than 80 characters.");
    }
}
