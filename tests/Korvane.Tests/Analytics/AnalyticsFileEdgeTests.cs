/*
 * Checks that the three analytics files cope with whatever sits at their paths. Use picks the
 * reader that belongs to a file name and runs it, so one theory can cover the key settings, the
 * remote configuration and the event log. Problems are expected as warnings, which the constructor
 * collects from the engine and Warnings returns. The pipe test needs the real file system and a
 * thread of its own, while the others plant their obstacle in a memory file system.
 */
using System.Diagnostics;
using Korvane.Analytics;
using Plinwick.Engine;

namespace Korvane.Tests.Analytics;

/// <summary>The analytics files as someone else may have left them: pipes, folders, huge files, torn lines.</summary>
public sealed class AnalyticsFileEdgeTests : IDisposable
{
    private const string Dir = "/data";
    private static readonly DateTime Noon = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);

    private readonly Engine _engine = new();
    /// <summary>
    /// Locked on each access, because the pipe test logs from another thread while the test thread
    /// reads.
    /// </summary>
    private readonly List<LogEntry> _log = new();

    // A new engine is the current one of the test's thread until disposed.
    public AnalyticsFileEdgeTests() => _engine.log.messageReceived += e => { lock (_log) _log.Add(e); };

    public void Dispose() => _engine.Dispose();

    private string[] Warnings()
    {
        // ToArray copies inside the lock, so the caller does not enumerate a list that is still
        // growing.
        lock (_log) return _log.Where(e => e.type == LogType.Warning).Select(e => e.message).ToArray();
    }

    // What each file's reader does with it, on the calling thread.
    private static void Use(string fileName, IFileSystem fs, string dir)
    {
        switch (fileName)
        {
            case AnalyticsConfiguration.FileName:
                AnalyticsConfiguration.Load(fs, dir, _ => null);
                return;
            case OfflineByteBrewClient.RemoteConfigFileName:
                new OfflineByteBrewClient(new ByteBrewSettings(), null, fs, dir).RefreshRemoteConfigs(static () => { });
                return;
            default:
                // This branch asserts that the event file has turned itself off, so it suits just
                // those tests where the path cannot be opened as a file.
                using (var events = new AnalyticsEventFile(fs, dir, AnalyticsConfiguration.None))
                {
                    // The append comes before the check, so the writer has been made to use its
                    // path by the time isWriting is read.
                    events.Append("ByteBrew", "First", null);
                    Assert.False(events.isWriting);
                }
                return;
        }
    }

    public static TheoryData<string> Files => new() { AnalyticsConfiguration.FileName, OfflineByteBrewClient.RemoteConfigFileName, AnalyticsEventFile.FileName };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_named_pipe_in_place_of_an_analytics_file_is_never_opened(string fileName)
    {
        var dir = Directory.CreateTempSubdirectory("plinwick-analytics-fifo-");
        var pipe = Path.Combine(dir.FullName, fileName);
        // Needs a system that has the mkfifo command. The wait ensures that the pipe exists before
        // a reader looks for it.
        using (var mk = Process.Start(new ProcessStartInfo("mkfifo", pipe) { UseShellExecute = false })!) mk.WaitForExit();
        var engine = _engine;
        // A thread of its own: one stuck in the open must not hold a pool thread, nor leave this engine current on one.
        var use = new Thread(() =>
        {
            // The current engine is kept per thread, so without this call the warnings would not
            // reach the log that the test reads.
            engine.MakeCurrent();
            Use(fileName, RealFileSystem.Instance, dir.FullName);
        }) { IsBackground = true };
        use.Start();
        try
        {
            // Opening a pipe for reading blocks until a writer appears, and none does here. A
            // reader that skips the kind check would hang, and the limit of 20 seconds turns that
            // into a failure.
            Assert.True(use.Join(TimeSpan.FromSeconds(20)), $"reading {fileName} blocked in the open");
            Assert.Contains(Warnings(), w => w.Contains("is not a regular file", StringComparison.Ordinal) && w.Contains(fileName, StringComparison.Ordinal));
            // The pipe must still be there afterwards, neither deleted nor replaced by a regular
            // file.
            Assert.Equal(FileEntryKind.Other, RealFileSystem.Instance.GetEntry(pipe).kind);
        }
        finally
        {
            // A reader stuck in the open is let go by a writer that comes and goes.
            if (use.IsAlive)
            {
                using var writer = new FileStream(pipe, FileMode.Open, FileAccess.Write);
            }
            // Gives a released reader time to finish before its folder is deleted.
            use.Join(TimeSpan.FromSeconds(5));
            dir.Delete(true);
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_folder_in_place_of_an_analytics_file_is_a_warning_and_the_game_goes_on(string fileName)
    {
        var fs = new MemoryFileSystem();
        fs.SetSpecial(Path.Combine(Dir, fileName), FileEntryKind.Directory);

        Use(fileName, fs, Dir);

        // Returning from Use without an exception is half of the test; a warning that names the
        // file is the other half.
        Assert.Contains(Warnings(), w => w.Contains(fileName, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(AnalyticsConfiguration.FileName)]
    [InlineData(OfflineByteBrewClient.RemoteConfigFileName)]
    public void A_settings_file_over_a_mebibyte_is_not_read(string fileName)
    {
        var fs = new MemoryFileSystem();
        var path = Path.Combine(Dir, fileName);
        // The value alone is 1048576 characters and the JSON around it adds 14, so the file is
        // just over the limit while still being valid.
        var body = "{\"gameKey\":\"" + new string('k', 1024 * 1024) + "\"}";
        fs.SetText(path, body);
        // Makes any read of the content throw. The size has to be judged from the file's entry,
        // before it is opened for reading.
        fs.readFault = p => p == path ? new InvalidOperationException("read whole") : null;

        Use(fileName, fs, Dir);

        // The whole text is compared because the consequence differs by file: keys still come from
        // the environment, while remote configuration falls back to its defaults.
        Assert.Contains(Warnings(), w => w == (fileName == AnalyticsConfiguration.FileName
            ? $"\"{fileName}\" in the data folder is larger than 1048576 bytes and was not read; analytics keys come from the environment only."
            : $"\"{fileName}\" is larger than 1048576 bytes and was not read; remote configuration keeps its defaults."));
    }

    [Fact]
    public void An_earlier_event_file_over_the_cap_is_rotated_without_being_read()
    {
        var fs = new MemoryFileSystem();
        var current = Path.Combine(Dir, AnalyticsEventFile.FileName);
        // Three times the cap, so the first append finds no room and has to rotate.
        var earlier = new byte[AnalyticsEventFile.DefaultMaxBytes * 3];
        fs.SetBytes(current, earlier);
        // Reading the old file throws, so rotation has to move it as it is instead of copying its
        // content.
        fs.readFault = p => p == current ? new InvalidOperationException("read whole") : null;

        using (var events = new AnalyticsEventFile(fs, Dir, AnalyticsConfiguration.None, now: () => Noon))
        {
            events.Append("ByteBrew", "Fresh", null);
            Assert.True(events.isWriting);
        }

        // The full length has moved over, which means that an oversized file is kept whole and not
        // cut down to the cap.
        Assert.Equal(earlier.Length, fs.GetEntry(Path.Combine(Dir, AnalyticsEventFile.PreviousFileName)).length);
        Assert.Equal("{\"time\":\"2026-12-24T12:00:00.000Z\",\"service\":\"ByteBrew\",\"name\":\"Fresh\",\"parameters\":{}}\n", fs.GetText(current));
    }

    /// <summary>
    /// The number counts finished lines after one append. A torn line gets its newline first, so
    /// the first row ends with the whole line, the torn one and the new one, 3 in all. An empty
    /// file must not gain a blank line.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"Whole\"}\n{\"name\":\"Torn", 3)]
    [InlineData("{\"name\":\"Whole\"}\n", 2)]
    [InlineData("{\"name\":\"Torn", 2)]
    [InlineData("", 1)]
    public void A_torn_last_line_is_ended_before_the_next_event(string earlier, int lines)
    {
        var fs = new MemoryFileSystem();
        var current = Path.Combine(Dir, AnalyticsEventFile.FileName);
        fs.SetText(current, earlier);

        using (var events = new AnalyticsEventFile(fs, Dir, AnalyticsConfiguration.None, now: () => Noon))
        {
            events.Append("ByteBrew", "Next", null);
        }

        var text = fs.GetText(current)!;
        // The torn text is kept as it was, not removed or repaired.
        Assert.StartsWith(earlier, text, StringComparison.Ordinal);
        // The text ends with a newline, so the last piece is empty and the new event is the piece
        // before it.
        var all = text.Split('\n');
        Assert.Equal("", all[^1]);
        Assert.Equal(lines, all.Length - 1);
        // The new event is a line of its own that parses.
        using var doc = System.Text.Json.JsonDocument.Parse(all[^2]);
        Assert.Equal("Next", doc.RootElement.GetProperty("name").GetString());
    }
}
