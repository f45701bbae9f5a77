using Korvane.Analytics;

namespace Plinwick.Bench;

using Engine = Plinwick.Engine.Engine;

/// <summary>
/// What analytics costs the loop: every log line passes the error forwarding (most are plain lines and return at
/// once), an error is scrubbed and written as one line, and a game event is one line of the event file.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBenchmarks
{
    private Engine _engine = null!;
    private ByteBrewManager _manager = null!;
    private AnalyticsEventFile _file = null!;
    private string _dir = string.Empty;
    private readonly Dictionary<string, string> _parameters = new() { ["taskId"] = "12", ["time"] = "90.5" };

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _engine.scenes.SetActiveScene(_engine.scenes.CreateScene("Bench"));
        // The real disk: the memory file system copies the whole file on every write.
        _dir = Path.Combine(Path.GetTempPath(), "plinwick-bench-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        var files = RealFileSystem.Instance;
        var keys = new AnalyticsConfiguration { gameId = "GID-0000", gameKey = "KEY-1111", attributionAppId = "APP-2222" };
        var services = AnalyticsServices.Offline(files, _dir, keys);
        // No rate limit, so every forwarded error is measured in full.
        services.maxLogEventsPerWindow = int.MaxValue;
        _file = services.eventFile!;
        var utility = new AnalyticsUtility { analyticsSettings = new AnalyticsSettings { analyticsOptions = { new ByteBrewOptions() } }, services = services };
        var settings = new CoreSettingsInstance(new List<IUtilityPresenter>(), SaveData.CreateInMemory(), new DefaultMasterDataContainer(new List<AMasterData>()));
        utility.SetupAsync(settings).GetAwaiter().GetResult();
        _manager = utility.bytebrew!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _file.Dispose();
        _engine.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void PlainLineIgnored() => _manager.OnLogMessageRecieved("Init Entity: FeedBox", string.Empty, LogType.Log);

    [Benchmark]
    public void ErrorForwarded() => _manager.OnLogMessageRecieved("Could not write " + _dir + "/savedata_0.dat", "   at Korvane.SaveData.Write()\n   at Korvane.RegularySaver.Update()", LogType.Error);

    [Benchmark]
    public void GameEventWritten() => _manager.SendGameEvent("TaskClear", _parameters);
}
