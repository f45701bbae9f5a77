using Plinwick.Engine;

namespace Korvane.Tests.MasterData;

/// <summary>
/// An engine whose log lines are kept for inspection. <c>new</c> makes it the current engine of the test's thread until
/// disposed, which suits a synchronous test. An async test takes <see cref="Detached"/> and starts its calls through
/// <see cref="Start"/>: while it awaits, the runner lends its thread to other tests, whose engine-less log lines would
/// otherwise land here, and the rest of the test may resume on another thread.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Engine _engine;
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = new();

    public LogCapture() : this(detached: false) { }

    private LogCapture(bool detached)
    {
        var previous = Engine.CurrentOrNull;
        _engine = new Engine();
        // Lines may arrive from whatever thread a download finishes on.
        _engine.log.messageReceived += e => { lock (_gate) _entries.Add(e); };
        if (detached) Engine.SwapCurrent(previous);
    }

    /// <summary>A capture that leaves the thread's current engine as it was.</summary>
    public static LogCapture Detached() => new(detached: true);

    /// <summary>Starts <paramref name="call"/> with this engine current, and puts the thread's engine back before awaiting.</summary>
    public Task<T> Start<T>(Func<Task<T>> call)
    {
        var previous = Engine.SwapCurrent(_engine);
        try { return call(); }
        finally { Engine.SwapCurrent(previous); }
    }

    public IReadOnlyList<LogEntry> entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public IEnumerable<string> errors => entries.Where(static e => e.type == LogType.Error).Select(static e => e.message);

    public IEnumerable<string> problems => entries.Where(static e => e.type is LogType.Error or LogType.Warning or LogType.Exception).Select(static e => e.message);

    public void Dispose() => _engine.Dispose();
}

/// <summary>A private copy of the shipped master data that a test may damage.</summary>
internal sealed class AssetsCopy : IDisposable
{
    public AssetsCopy()
    {
        root = Path.Combine(Path.GetTempPath(), "korvane-md-" + Guid.NewGuid().ToString("N"));
        var dir = Path.Combine(root, MasterDataFiles.FolderName);
        Directory.CreateDirectory(dir);
        foreach (var file in Directory.GetFiles(Path.Combine(MasterDataFiles.DefaultAssetsDirectory, MasterDataFiles.FolderName)))
            File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
    }

    public string root { get; }

    public string PathOf(string fileName) => Path.Combine(root, MasterDataFiles.FolderName, fileName);

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
