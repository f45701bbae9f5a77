using Korvane.Core;
using Plinwick.Engine;

namespace Korvane.Analytics;

/// <summary>
/// What the analytics managers are built on: the keys, the two service clients and the data folder. The game
/// ships the offline clients; a networked client takes their place by setting the factory, nothing else changes.
/// </summary>
public sealed class AnalyticsServices
{
    public AnalyticsConfiguration configuration = AnalyticsConfiguration.None;

    /// <summary>The data folder's path, shown as "&lt;data&gt;" in forwarded errors.</summary>
    public string? dataPath;

    public AnalyticsEventFile? eventFile;

    public Func<ByteBrewSettings, IByteBrewClient> createByteBrewClient = static settings => new OfflineByteBrewClient(settings, null, null, null);

    /// <summary>The attribution client for an account key (none when the key is not configured).</summary>
    public Func<string?, ITenjinClient> createTenjinClient = static appId => new OfflineTenjinClient(appId, null);

    /// <summary>Real seconds a manager may take to initialise before its service is skipped.</summary>
    public float initTimeoutSeconds = 10f;

    /// <summary>"Log" events allowed per <see cref="logEventWindowSeconds"/> of real time; the rest are dropped.</summary>
    public int maxLogEventsPerWindow = 10;

    public double logEventWindowSeconds = 60;

    /// <summary>The offline services over a data folder: events in its event file, remote values from its optional file.</summary>
    public static AnalyticsServices Offline(IFileSystem fileSystem, string dataPath, AnalyticsConfiguration configuration)
    {
        var events = new AnalyticsEventFile(fileSystem, dataPath, configuration);
        return new AnalyticsServices
        {
            configuration = configuration,
            dataPath = dataPath,
            eventFile = events,
            createByteBrewClient = settings => new OfflineByteBrewClient(settings, events, fileSystem, dataPath),
            createTenjinClient = appId => new OfflineTenjinClient(appId, events),
        };
    }

    /// <summary>The offline services of the boot's data folder, with keys from the process environment and that folder.</summary>
    public static AnalyticsServices FromBoot(BootEnvironment? boot)
    {
        if (boot == null) return new AnalyticsServices { configuration = AnalyticsConfiguration.Load(null, null, Environment.GetEnvironmentVariable) };
        var configuration = AnalyticsConfiguration.Load(boot.fileSystem, boot.dataPath, boot.environment);
        return Offline(boot.fileSystem, boot.dataPath, configuration);
    }

    /// <summary>Forwarded error text: the data folder becomes "&lt;data&gt;" and every configured key "&lt;redacted&gt;".</summary>
    public string Scrub(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        if (!string.IsNullOrEmpty(dataPath)) text = text.Replace(dataPath, "<data>", StringComparison.Ordinal);
        return configuration.Redact(text);
    }
}
