/*
 * Gives analytics tests a small complete environment, so that they can start real services and
 * read back what was written. The constructor builds offline services over the memory file system,
 * and Setup runs a utility over the given options to the end. A test that wants its own client or
 * timeout changes services before calling Setup. Events parses the event file into tuples for
 * comparison, and Dispose closes that file before the engine goes.
 */
using System.Text.Json;
using Korvane.Analytics;
using Korvane.Core;
using Plinwick.Engine;

namespace Korvane.Tests.Analytics;

/// <summary>An engine with a scene, a data folder in memory and the offline analytics clients over it.</summary>
internal sealed class AnalyticsWorld : SystemWorld
{
    public const string DataPath = "/data";

    public AnalyticsWorld(AnalyticsConfiguration? configuration = null) : base("Test")
    {
        // The files property is already set here, because property initializers run before any
        // constructor body.
        services = AnalyticsServices.Offline(files, DataPath, configuration ?? AnalyticsConfiguration.None);
        settingsInstance = new CoreSettingsInstance(new List<IUtilityPresenter>(), SaveData.CreateInMemory(), new DefaultMasterDataContainer(new List<AMasterData>()));
    }

    public MemoryFileSystem files { get; } = new();
    public List<LogEntry> log => logs;
    public AnalyticsServices services { get; }
    public CoreSettingsInstance settingsInstance { get; }

    /// <summary>Sets up a utility over these options and steps frames until its setup has finished.</summary>
    public AnalyticsUtility Setup(params AAnalyticsOption[] options)
    {
        var utility = new AnalyticsUtility
        {
            analyticsSettings = new AnalyticsSettings { analyticsOptions = options.ToList() },
            services = services,
        };
        var setup = utility.SetupAsync(settingsInstance);
        // Stops after 5000 frames of 0.1 seconds, or 500 seconds of engine time, which leaves
        // ample room for a start that has to time out.
        engine.RunUntil(() => setup.IsCompleted, maxFrames: 5000, delta: 0.1f);
        // Rethrows a failed setup's own exception, where Wait would wrap it in an
        // AggregateException.
        setup.GetAwaiter().GetResult();
        return utility;
    }

    /// <summary>The event file's lines as (service, name, parameters), oldest first.</summary>
    public List<(string service, string name, Dictionary<string, string> parameters)> Events(string? service = null, string? name = null)
    {
        // A missing file counts as no events, so a test can assert an empty list without an event
        // ever having been written.
        var text = files.GetText(Path.Combine(DataPath, AnalyticsEventFile.FileName)) ?? string.Empty;
        var lines = new List<(string, string, Dictionary<string, string>)>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            // The values are turned into strings here because the JSON document is disposed at the
            // end of each pass. A parameter that is not a JSON string makes GetString throw,
            // unless it is null.
            var parameters = root.GetProperty("parameters").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
            var s = root.GetProperty("service").GetString()!;
            var n = root.GetProperty("name").GetString()!;
            // A null filter matches everything, so Events() returns all lines, while a service and
            // a name given together must both match exactly.
            if ((service == null || s == service) && (name == null || n == name)) lines.Add((s, n, parameters));
        }
        return lines;
    }

    public override void Dispose()
    {
        services.eventFile?.Dispose();
        base.Dispose();
    }
}
