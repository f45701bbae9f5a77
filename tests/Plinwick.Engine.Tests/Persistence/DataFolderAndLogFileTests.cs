/*
 * Checks where the data folder ends up and how log lines reach a file there. The file system is
 * one in memory, whose read-only switch and write fault provoke failures, except in the last test,
 * which works in a real temporary folder. The static Log calls arrive at the log of the engine
 * made here, to which a test or the sink listens.
 */
using Plinwick.Engine;

namespace Plinwick.Engine.Tests.Persistence;

public sealed class DataFolderAndLogFileTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly MemoryFileSystem _fs = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// An override is used as it is, while the other two sources get the Plinwick folder appended.
    /// Empty counts as missing, a trailing slash is not doubled, and a relative XDG path is passed
    /// over in favour of home.
    /// </summary>
    [Theory]
    [InlineData("/tmp/run1", "/xdg", "/home/p", "/tmp/run1")]
    [InlineData(null, "/xdg", "/home/p", "/xdg/Plinwick")]
    [InlineData("", "/xdg/", "/home/p", "/xdg/Plinwick")]
    [InlineData(null, "", "/home/p", "/home/p/.local/share/Plinwick")]
    [InlineData(null, "relative/dir", "/home/p", "/home/p/.local/share/Plinwick")]
    public void Resolve_picks_override_then_xdg_then_home_and_creates_the_folder(string? overrideDir, string xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };

        var path = DataFolder.Resolve(overrideDir, _fs, k => env.GetValueOrDefault(k));

        Assert.Equal(expected, path);
        Assert.True(_fs.DirectoryExists(expected));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_logged_and_still_returned()
    {
        var logs = new List<LogEntry>();
        _engine.log.messageReceived += logs.Add;
        _fs.readOnly = true;

        var path = DataFolder.Resolve("/locked/data", _fs, _ => null);

        Assert.Equal("/locked/data", path);
        Assert.Equal(LogType.Error, Assert.Single(logs).type);
    }

    [Fact]
    public void Log_sink_writes_every_line_and_keeps_the_previous_run()
    {
        _fs.SetText("/data/plinwick-prev.log", "two runs ago\n");
        _fs.SetText("/data/plinwick.log", "last run\n");

        using (var sink = LogFileSink.Attach(_engine.log, _fs, "/data"))
        {
            Log.Info("started");
            Log.Warning("careful");
            _engine.log.Write(LogType.Error, "broken", "at A.B()\n   at C.D()");
            Assert.True(sink.isWriting);
        }
        Log.Info("after dispose");

        Assert.Equal("last run\n", _fs.GetText("/data/plinwick-prev.log"));
        // Info lines carry no prefix, the warning and the error do, and stack lines end up
        // indented by four spaces whatever their own indent. The line logged after the sink is
        // disposed is absent.
        Assert.Equal("started\n[Warning] careful\n[Error] broken\n    at A.B()\n    at C.D()\n", _fs.GetText("/data/plinwick.log"));
    }

    [Fact]
    public void Log_sink_failures_never_reach_the_game()
    {
        using var sink = LogFileSink.Attach(_engine.log, _fs, "/data");
        Log.Info("one");
        _fs.writeFault = _ => new IOException("disk full");

        // The first failed write switches the sink off without an exception, and the error after
        // it is not written either.
        Log.Info("two");
        Log.Error("three");

        Assert.False(sink.isWriting);
        Assert.Equal("one\n", _fs.GetText("/data/plinwick.log"));

        _fs.readOnly = true;
        using var locked = LogFileSink.Attach(_engine.log, _fs, "/data");
        Log.Info("four");
        Assert.False(locked.isWriting);
    }

    [Fact]
    public void Real_file_system_writes_and_truncates()
    {
        var dir = Directory.CreateTempSubdirectory("plinwick-fs-");
        try
        {
            var fs = RealFileSystem.Instance;
            var path = Path.Combine(dir.FullName, "a.dat");
            fs.WriteAllText(path, "long text here");
            // Shorter than the 14 characters before it, so a length of 5 shows that no old tail
            // and no byte order mark is in the file.
            fs.WriteAllText(path, "short");
            Assert.Equal("short", fs.ReadAllText(path));
            Assert.Equal(5, new FileInfo(path).Length);
            fs.DeleteFile(path);
            fs.DeleteFile(path);
            Assert.False(fs.FileExists(path));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
