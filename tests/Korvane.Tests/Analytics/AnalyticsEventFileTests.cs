/*
 * Checks the event log on disk: one JSON object per line, appended across runs, rotated at a size
 * cap and cleared of keys. A memory file system stands in for the data folder, and Current and
 * Previous read back the live file and the rotated one. Most tests pass a fixed clock, so whole
 * lines can be compared as text. A writer is disposed before the next one opens the same file,
 * which is how the tests model separate runs.
 */
using Korvane.Analytics;
using Plinwick.Engine;

namespace Korvane.Tests.Analytics;

public sealed class AnalyticsEventFileTests
{
    private const string Dir = "/data";
    /// <summary>
    /// The 250 milliseconds show that the time is written with three decimals, and the UTC kind
    /// goes with the Z at its end.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 12, 24, 12, 0, 0, 250, DateTimeKind.Utc);

    private readonly MemoryFileSystem _files = new();

    /// <summary>
    /// Null when the file does not exist, which the read-only test relies on.
    /// </summary>
    private string? Current => _files.GetText(Path.Combine(Dir, AnalyticsEventFile.FileName));
    private string? Previous => _files.GetText(Path.Combine(Dir, AnalyticsEventFile.PreviousFileName));

    [Fact]
    public void One_line_per_event_with_time_service_name_and_parameters()
    {
        using var file = new AnalyticsEventFile(_files, Dir, AnalyticsConfiguration.None, now: () => Noon);

        file.Append("ByteBrew", "TaskClear", new Dictionary<string, string> { ["taskId"] = "1", ["time"] = "90.5" });
        // The quotes in the name must be escaped to keep the line valid JSON, and null parameters
        // are written as an empty object.
        file.Append("Tenjin", "Say \"hi\"", null);

        Assert.Equal(
            "{\"time\":\"2026-12-24T12:00:00.250Z\",\"service\":\"ByteBrew\",\"name\":\"TaskClear\",\"parameters\":{\"taskId\":\"1\",\"time\":\"90.5\"}}\n" +
            "{\"time\":\"2026-12-24T12:00:00.250Z\",\"service\":\"Tenjin\",\"name\":\"Say \\\"hi\\\"\",\"parameters\":{}}\n",
            Current);
    }

    [Fact]
    public void A_long_line_then_a_short_one_come_out_whole_from_the_kept_buffer_and_any_table_kind_is_written()
    {
        using var file = new AnalyticsEventFile(_files, Dir, AnalyticsConfiguration.None, now: () => Noon);
        // Long enough that the second line is far shorter than the first. If the reused buffer
        // were not cut back, the tail of this line would show up after the short one.
        var longValue = new string('w', 3000);

        file.Append("ByteBrew", "Long", new Dictionary<string, string> { ["v"] = longValue });
        // A SortedList enumerates by key, so a comes before b although b was added first. It also
        // shows that the writer takes more than a Dictionary.
        file.Append("ByteBrew", "Short", new SortedList<string, string> { ["b"] = "2", ["a"] = "1" });

        Assert.Equal(
            "{\"time\":\"2026-12-24T12:00:00.250Z\",\"service\":\"ByteBrew\",\"name\":\"Long\",\"parameters\":{\"v\":\"" + longValue + "\"}}\n" +
            "{\"time\":\"2026-12-24T12:00:00.250Z\",\"service\":\"ByteBrew\",\"name\":\"Short\",\"parameters\":{\"a\":\"1\",\"b\":\"2\"}}\n",
            Current);
    }

    [Fact]
    public void The_file_rotates_at_its_cap_and_keeps_an_earlier_runs_lines()
    {
        using (var first = new AnalyticsEventFile(_files, Dir, AnalyticsConfiguration.None, maxBytes: 1024, now: () => Noon))
        {
            first.Append("ByteBrew", "Run1", null);
        }

        using var file = new AnalyticsEventFile(_files, Dir, AnalyticsConfiguration.None, maxBytes: 1024, now: () => Noon);
        // Each of these lines is 86 bytes with its newline, so at most 11 fit under the cap of
        // 1024. Forty lines overflow both files together, which forces several rotations and drops
        // the oldest lines.
        for (var i = 0; i < 40; i++) file.Append("ByteBrew", "E" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture), null);

        var current = Current!;
        var previous = Previous!;
        // The content is plain ASCII, so the length in characters equals the length in bytes.
        Assert.True(current.Length <= 1024, current.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(previous.Length <= 1024, previous.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains("\"E39\"", current, StringComparison.Ordinal);
        // The two files hold the newest lines with no gap: the previous one ends where the current one starts.
        var lines = (previous + current).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The 8 is the length of the marker "name":" itself, so the slice starts at the event's
        // name and the split ends it at the closing quote.
        var names = lines.Select(l => l[(l.IndexOf("\"name\":\"", StringComparison.Ordinal) + 8)..].Split('"')[0]).ToList();
        // The names must be an unbroken run ending at E39. If 19 lines are left, for example, they
        // have to be E21 to E39; a lost, doubled or reordered line breaks the match.
        Assert.Equal(Enumerable.Range(40 - (names.Count), names.Count).Select(i => "E" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)), names);
    }

    [Fact]
    public void An_earlier_run_keeps_its_lines_when_the_next_one_starts()
    {
        using (var first = new AnalyticsEventFile(_files, Dir, AnalyticsConfiguration.None, now: () => Noon))
        {
            first.Append("ByteBrew", "Run1", null);
        }
        using var second = new AnalyticsEventFile(_files, Dir, AnalyticsConfiguration.None, now: () => Noon);
        second.Append("ByteBrew", "Run2", null);

        var lines = Current!.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains("Run1", lines[0], StringComparison.Ordinal);
        Assert.Contains("Run2", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_turns_the_file_off_with_one_warning()
    {
        using var engine = new Engine();
        var warnings = new List<string>();
        engine.log.messageReceived += e => { if (e.type == LogType.Warning) warnings.Add(e.message); };
        // Set before the writer is created, so no write can succeed at any point.
        _files.readOnly = true;
        using var file = new AnalyticsEventFile(_files, Dir, AnalyticsConfiguration.None);

        file.Append("ByteBrew", "A", null);
        file.Append("ByteBrew", "B", null);

        Assert.False(file.isWriting);
        // Two appends but one warning: after the first failure the writer stays off and does not
        // try again. The text names the exception's type and leaves out its message.
        Assert.Equal("The analytics event file is off: UnauthorizedAccessException.", Assert.Single(warnings));
        Assert.Null(Current);
    }

    [Fact]
    public void Keys_are_redacted_from_names_and_parameters()
    {
        // The id is the beginning of the key. Replacing the id first would leave
        // "<redacted>-LONGER" in the name, so the longer value has to be handled first.
        var keys = new AnalyticsConfiguration { gameId = "ID-12345", gameKey = "ID-12345-LONGER" };
        using var file = new AnalyticsEventFile(_files, Dir, keys, now: () => Noon);

        // The id is used as a parameter key as well as inside a value, because both are written to
        // the line.
        file.Append("ByteBrew", "ev ID-12345-LONGER", new Dictionary<string, string> { ["ID-12345"] = "x ID-12345 y" });

        Assert.Contains("\"name\":\"ev <redacted>\"", Current, StringComparison.Ordinal);
        Assert.Contains("\"<redacted>\":\"x <redacted> y\"", Current, StringComparison.Ordinal);
    }

    [Fact]
    public void After_closing_nothing_more_is_written_nor_the_file_opened_again()
    {
        var file = new AnalyticsEventFile(_files, Dir, AnalyticsConfiguration.None, now: () => Noon);
        file.Append("ByteBrew", "Before", null);
        file.Dispose();
        // Clears the record after Dispose, so whatever is listed below was caused by the late
        // Append.
        _files.ClearOperations();

        file.Append("ByteBrew", "After", null);

        Assert.Empty(_files.operations);
        Assert.DoesNotContain("After", Current, StringComparison.Ordinal);
    }
}
