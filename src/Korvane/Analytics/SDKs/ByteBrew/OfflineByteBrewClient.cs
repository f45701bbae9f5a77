using System.Text.Json;
using Plinwick.Engine;

namespace Korvane.Analytics;

/// <summary>
/// The analytics client that needs no network: custom events become lines of the event file, and remote
/// configuration values come from an optional "analytics-remote-config.json" in the data folder (one JSON object
/// of keys to values). Without that file every key keeps its default.
/// </summary>
public sealed class OfflineByteBrewClient : IByteBrewClient
{
    public const string ServiceName = "ByteBrew";
    public const string RemoteConfigFileName = "analytics-remote-config.json";

    /// <summary>A table of a few remote values; a bigger file is not read at all.</summary>
    public const long MaxRemoteConfigBytes = 1024 * 1024;

    private readonly AnalyticsEventFile? _events;
    private readonly IFileSystem? _fileSystem;
    private readonly string? _remoteConfigPath;
    private readonly Dictionary<string, string> _remote = new(StringComparer.Ordinal);
    private volatile bool _initialized;
    private volatile bool _hasRemote;

    public OfflineByteBrewClient(ByteBrewSettings settings, AnalyticsEventFile? events, IFileSystem? fileSystem, string? dataPath)
    {
        this.settings = settings;
        _events = events;
        _fileSystem = fileSystem;
        // Without a data folder the path stays null, and a refresh then loads nothing.
        _remoteConfigPath = string.IsNullOrEmpty(dataPath) ? null : Path.Combine(dataPath, RemoteConfigFileName);
    }

    public ByteBrewSettings settings { get; }

    public Task InitializeAsync()
    {
        _initialized = true;
        return Task.CompletedTask;
    }

    public bool isInitialized => _initialized;

    public bool hasRemoteConfigs => _hasRemote;

    public void RefreshRemoteConfigs(Action onLoaded)
    {
        _remote.Clear();
        ReadRemoteFile();
        // Set even when no file was found, so it means "a refresh has finished", not "values
        // exist". It comes before the callback because ByteBrewManager reads the values there and
        // later checks this flag.
        _hasRemote = true;
        onLoaded();
    }

    private void ReadRemoteFile()
    {
        if (_fileSystem == null || _remoteConfigPath == null) return;
        try
        {
            // Read on the frame loop: only a regular file of a sane size, a pipe would stop the game in the open.
            switch (_fileSystem.TryReadRegularFile(_remoteConfigPath, MaxRemoteConfigBytes, out var bytes))
            {
                case SmallFileRead.Missing:
                    return;
                case SmallFileRead.NotRegular:
                    Log.Warning($"\"{RemoteConfigFileName}\" is not a regular file and was not read; remote configuration keeps its defaults.");
                    return;
                case SmallFileRead.TooLarge:
                    Log.Warning($"\"{RemoteConfigFileName}\" is larger than {MaxRemoteConfigBytes} bytes and was not read; remote configuration keeps its defaults.");
                    return;
            }
            using var doc = JsonDocument.Parse(FileSystemExtensions.DecodeUtf8(bytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                _remote[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            _remote.Clear();
            Log.Warning($"\"{RemoteConfigFileName}\" could not be read ({e.Message}); remote configuration keeps its defaults.");
        }
    }

    public string GetRemoteConfigValue(string key, string defaultValue) =>
        _remote.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>
    /// Without an event file the event is dropped silently.
    /// </summary>
    public void SendCustomEvent(string eventName, Dictionary<string, string> parameters) =>
        _events?.Append(ServiceName, eventName, parameters);
}
