/*
 * Gives tests two disposable fixtures: an engine whose log messages are gathered into a list, and
 * a temporary copy of the master data folder. A test overwrites a file found through PathOf,
 * passes root to a loader, then reads errors or problems, which filter the list anew on each
 * enumeration.
 */
using Plinwick.Engine;

namespace Korvane.Tests.MasterData;

/// <summary>An engine for the test's thread whose log lines are kept for inspection.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Engine _engine = new();

    public LogCapture() => _engine.log.messageReceived += e => entries.Add(e);

    public List<LogEntry> entries { get; } = new();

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
        // Swallows IOException, which includes a folder already gone or a file still held open, so
        // cleanup doesn't fail a test whose checks have passed.
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
