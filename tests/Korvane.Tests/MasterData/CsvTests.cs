/*
 * Checks the CSV readers, the CSV writers and the download of a spreadsheet sheet as CSV. The
 * reader and writer tests use literal text, a temporary directory or an in-memory file system. The
 * download tests put a StubHandler in place of the network, run the call through a LogCapture, and
 * then look at three things: the table returned, the addresses requested and the errors logged.
 * The contract they hold is that a failed download gives null and exactly one logged error, while
 * a good one gives a table and logs no problem.
 */
using System.Net;
using System.Text;
using Korvane.Common;
using Plinwick.Engine;

namespace Korvane.Tests.MasterData;

public sealed class CsvTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korvane-csv-" + Guid.NewGuid().ToString("N"));

    public CsvTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Quote_aware_reader_does_not_split_inside_quotes_and_keeps_them()
    {
        var table = CSVReader.LoadCSVRevice("a,\"b,c\",d");

        Assert.Equal(new[] { "a", "\"b,c\"", "d" }, Assert.Single(table));
    }

    [Fact]
    public void Plain_reader_splits_at_every_comma()
    {
        var table = CSVReader.LoadCSV("a,\"b,c\",d");

        // Quotes mean nothing to this reader, so the quoted cell falls into two halves that each
        // keep one quote mark.
        Assert.Equal(new[] { "a", "\"b", "c\"", "d" }, Assert.Single(table));
    }

    [Theory]
    [InlineData("x,y\ny,z\n")]
    [InlineData("x,y\r\ny,z\r\n")]
    [InlineData("x,y\ry,z")]
    public void Every_line_ending_ends_a_row_and_a_final_one_adds_none(string text)
    {
        foreach (var table in new[] { CSVReader.LoadCSV(text), CSVReader.LoadCSVRevice(text) })
        {
            // The count catches a reader that takes \r\n as two breaks: the second text would then
            // give four rows, with an empty one at index 1.
            Assert.Equal(2, table.Count);
            Assert.Equal(new[] { "y", "z" }, table[1]);
        }
    }

    [Fact]
    public void An_empty_line_in_the_middle_is_a_row_of_one_empty_cell_and_no_text_is_no_row()
    {
        var table = CSVReader.LoadCSVRevice("a\n\nb");

        Assert.Equal(3, table.Count);
        // Splitting an empty line gives one empty string, not an array without cells, so the row
        // keeps its place in the table.
        Assert.Equal(new[] { string.Empty }, table[1]);
        Assert.Empty(CSVReader.LoadCSVRevice(string.Empty));
        Assert.Empty(CSVReader.LoadCSV(string.Empty));
    }

    [Fact]
    public void SaveCSV_appends_in_ascii_and_SaveCSVUTF8_replaces_with_a_byte_order_mark()
    {
        var name = Path.Combine(_dir, "table");
        var first = new List<string[]> { new[] { "a", "b" } };
        var second = new List<string[]> { new[] { "c", "é" } };

        Assert.True(CSVWriter.SaveCSV(first, name, appendExtension: true));
        Assert.True(CSVWriter.SaveCSV(second, name, appendExtension: true));
        var nl = Environment.NewLine;
        // The second save lands below the first, and é has no ASCII code, so the encoder writes a
        // question mark for it.
        Assert.Equal($"a,b{nl}c,?{nl}", File.ReadAllText(name + ".csv", Encoding.ASCII));

        var utf = Path.Combine(_dir, "utf.csv");
        CSVWriter.SaveCSVUTF8(first, utf, appendExtension: false);
        CSVWriter.SaveCSVUTF8(second, utf, appendExtension: false);
        // Raw bytes are read because File.ReadAllText would strip the byte order mark and hide
        // whether it was written.
        var bytes = File.ReadAllBytes(utf);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        // Only the second table follows the mark, which shows that the first was replaced and that
        // the mark is not written twice.
        Assert.Equal($"c,é{nl}", Encoding.UTF8.GetString(bytes[3..]));
    }

    [Fact]
    public void The_writer_writes_through_the_file_system_it_is_given()
    {
        var files = new MemoryFileSystem();
        files.CreateDirectory("/tables");
        var nl = Environment.NewLine;

        CSVWriter.SaveCSV(new List<string[]> { new[] { "a", "b" } }, "/tables/log", appendExtension: true, files);
        CSVWriter.SaveCSV(new List<string[]> { new[] { "c" } }, "/tables/log", appendExtension: true, files);
        CSVWriter.SaveCSVUTF8(new List<string[]> { new[] { "é" } }, "/tables/utf.csv", appendExtension: false, files);

        Assert.Equal($"a,b{nl}c{nl}", Encoding.ASCII.GetString(files.ReadAllBytes("/tables/log.csv")));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, files.ReadAllBytes("/tables/utf.csv")[..3]);
        // The same path on the real disk must stay untouched, or the writer went past the file
        // system it was given.
        Assert.False(File.Exists("/tables/log.csv"));
    }

    [Fact]
    public void Writer_output_reads_back_as_the_same_table()
    {
        var path = Path.Combine(_dir, "round.csv");
        var rows = new List<string[]> { new[] { "level", "price" }, new[] { "1", "600" }, new[] { "2", "" } };

        CSVWriter.SaveCSVUTF8(rows, path, appendExtension: false);
        // ReadAllText drops the byte order mark, which would otherwise stick to the first cell.
        // The plain reader is enough since no cell holds a comma, and the row "2," must still come
        // back with two cells.
        var back = CSVReader.LoadCSV(File.ReadAllText(path));

        Assert.Equal(rows, back);
    }

    /// <summary>
    /// Unescaped, the second sheet name would add another tqx parameter and a fragment to the
    /// address. The rows also show that a trailing slash on the service is not doubled and that a
    /// base path is kept.
    /// </summary>
    [Theory]
    [InlineData("http://sheets.test", "BOOK-1_x", "Player Status", "http://sheets.test/spreadsheets/d/BOOK-1_x/gviz/tq?tqx=out:csv&sheet=Player%20Status")]
    [InlineData("https://sheets.test/", "b", "A&tqx=out:html#frag", "https://sheets.test/spreadsheets/d/b/gviz/tq?tqx=out:csv&sheet=A%26tqx%3Dout%3Ahtml%23frag")]
    [InlineData("https://sheets.test/base", "b", "x/../y", "https://sheets.test/base/spreadsheets/d/b/gviz/tq?tqx=out:csv&sheet=x%2F..%2Fy")]
    public void The_request_address_escapes_the_sheet_name(string service, string id, string sheet, string expected)
    {
        var url = SpreadSheetUtility.BuildRequestUrl(service, id, sheet, out var problem);

        Assert.Null(problem);
        // AbsoluteUri keeps the escapes; Uri.ToString would turn %20 back into a space.
        Assert.Equal(expected, url!.AbsoluteUri);
    }

    /// <summary>
    /// The first four rows have a bad id, the other five a bad service address: wrong scheme, no
    /// scheme, a query, or user information. The id ending in a newline matters because $ in a .NET
    /// regex also matches just before a final newline.
    /// </summary>
    [Theory]
    [InlineData("https://sheets.test", "abc/../x?y")]
    [InlineData("https://sheets.test", "abc#x")]
    [InlineData("https://sheets.test", "abc\n")]
    [InlineData("https://sheets.test", "")]
    [InlineData("ftp://sheets.test", "abc")]
    [InlineData("file:///etc", "abc")]
    [InlineData("sheets.test", "abc")]
    [InlineData("https://sheets.test/?q=1", "abc")]
    [InlineData("https://user:pw@sheets.test", "abc")]
    public async Task A_bad_id_or_service_address_is_refused_before_anything_is_sent(string service, string id)
    {
        using var log = LogCapture.Detached();
        // The stub would give a good answer, so a null table can only come from the refusal.
        var handler = new StubHandler(_ => Task.FromResult(Answer(HttpStatusCode.OK, "\"1\"")));

        var table = await log.Start(() => SpreadSheetUtility.LoadCSVDatasAsync(id, "Tasks", new SpreadSheetOptions { baseAddress = service, handler = handler }));

        Assert.Null(table);
        Assert.Empty(handler.requests);
        Assert.Contains("refused", Assert.Single(log.errors), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_download_is_parsed_and_its_quotes_removed()
    {
        using var log = LogCapture.Detached();
        var handler = new StubHandler(_ => Task.FromResult(Answer(HttpStatusCode.OK,
            "\"level\",\"name\",\"note\"\n\"1\",\"x\",\"\"\n\"2\",\"say \"\"hi\"\"\",\"a,b\"")));

        var table = await log.Start(() => SpreadSheetUtility.LoadCSVDatasAsync("book", "Tasks", new SpreadSheetOptions { baseAddress = "http://sheets.test", handler = handler }));

        Assert.NotNull(table);
        Assert.Equal("http://sheets.test/spreadsheets/d/book/gviz/tq?tqx=out:csv&sheet=Tasks", Assert.Single(handler.requests).AbsoluteUri);
        // Row 0 is the header, so the data starts at index 1. The quoted empty cell becomes an
        // empty string.
        Assert.Equal(new[] { "1", "x", "" }, table[1]);
        // Doubled quotes vanish too, giving say hi without any marks, while the comma inside
        // quotes still does not split the cell.
        Assert.Equal(new[] { "2", "say hi", "a,b" }, table[2]);
        Assert.Empty(log.problems);
    }

    /// <summary>
    /// The first three rows carry a valid body, so the status alone must fail them; the last two
    /// carry status OK, so the body must. 302 stays a failure because the stub returns it directly
    /// and nothing follows the redirect. The last body is 2000 one-byte characters against the
    /// limit of 1024 that the test sets.
    /// </summary>
    public static TheoryData<HttpStatusCode, string, string> FailedAnswers => new()
    {
        { HttpStatusCode.NotFound, "\"1\"", "status 404" },
        { HttpStatusCode.InternalServerError, "\"1\"", "status 500" },
        { HttpStatusCode.Found, "\"1\"", "status 302" },
        { HttpStatusCode.OK, "\"1\",,\"x\"", "empty and unquoted" },
        { HttpStatusCode.OK, new string('x', 2000), "larger than 1024 bytes" },
    };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public async Task An_error_status_a_damaged_or_oversized_body_logs_and_gives_nothing(HttpStatusCode status, string body, string logged)
    {
        using var log = LogCapture.Detached();
        var handler = new StubHandler(_ => Task.FromResult(Answer(status, body)));

        var table = await log.Start(() => SpreadSheetUtility.LoadCSVDatasAsync("book", "Tasks", new SpreadSheetOptions { handler = handler, maxBodyBytes = 1024 }));

        Assert.Null(table);
        Assert.Contains(logged, Assert.Single(log.errors), StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_empty_answer_is_an_empty_table_not_nothing()
    {
        using var log = LogCapture.Detached();
        var handler = new StubHandler(_ => Task.FromResult(Answer(HttpStatusCode.OK, string.Empty)));

        var table = await log.Start(() => SpreadSheetUtility.LoadCSVDatasAsync("book", "Tasks", new SpreadSheetOptions { handler = handler }));

        // An empty list means the sheet was read and had no rows; null is kept for failure, so
        // callers can tell the two apart.
        Assert.Empty(Assert.IsType<List<string[]>>(table));
        Assert.Empty(log.problems);
    }

    [Fact]
    public async Task A_network_error_or_no_answer_in_time_logs_and_gives_nothing()
    {
        using var log = LogCapture.Detached();
        var broken = new StubHandler(_ => Task.FromException<HttpResponseMessage>(new HttpRequestException("Connection refused")));
        Assert.Null(await log.Start(() => SpreadSheetUtility.LoadCSVDatasAsync("book", "Tasks", new SpreadSheetOptions { handler = broken })));

        var silent = new StubHandler(async ct =>
        {
            // This wait ends only when the token is cancelled, so the timeout has to reach the
            // handler through it; otherwise the test would hang.
            await Task.Delay(Timeout.Infinite, ct);
            return Answer(HttpStatusCode.OK, "\"1\"");
        });
        var options = new SpreadSheetOptions { handler = silent, timeout = TimeSpan.FromMilliseconds(50) };
        Assert.Null(await log.Start(() => SpreadSheetUtility.LoadCSVDatasAsync("book", "Tasks", options)));

        // Both failed downloads write to the same log, in the order they ran, so First is the
        // refused connection and Last the timeout.
        Assert.Equal(2, log.errors.Count());
        Assert.Contains("Connection refused", log.errors.First(), StringComparison.Ordinal);
        Assert.Contains("no answer within 0.05 s", log.errors.Last(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_download_that_finishes_on_another_thread_still_logs_its_error_to_the_callers_log()
    {
        using var log = LogCapture.Detached();
        var handler = new StubHandler(async _ =>
        {
            // Going on without the caller's context lets the rest run on a pool thread, so the
            // error is raised away from the thread that started the download.
            await Task.Delay(20).ConfigureAwait(false);
            return Answer(HttpStatusCode.ServiceUnavailable, string.Empty);
        });

        var table = await log.Start(() => SpreadSheetUtility.LoadCSVDatasAsync("book", "Tasks", new SpreadSheetOptions { handler = handler }));

        Assert.Null(table);
        // The body is empty here as well, but the status decides first: with OK the same body
        // would be an empty table.
        Assert.Contains("status 503", Assert.Single(log.errors), StringComparison.Ordinal);
    }

    [Fact]
    public void The_service_address_comes_from_the_environment()
    {
        // The lookup knows just this one variable, so the other settings must fall back to their
        // defaults, such as the 30 seconds below. The blanks round the value must be trimmed.
        var options = SpreadSheetOptions.FromEnvironment(name => name == SpreadSheetOptions.BaseAddressVariable ? " http://mirror.test " : null);
        Assert.Equal("http://mirror.test", options.baseAddress);
        Assert.Equal(SpreadSheetOptions.DefaultBaseAddress, SpreadSheetOptions.FromEnvironment(_ => null).baseAddress);
        Assert.Equal(TimeSpan.FromSeconds(30), options.timeout);
    }

    private static HttpResponseMessage Answer(HttpStatusCode status, string body) =>
        new(status) { Content = new StringContent(body, Encoding.UTF8, "text/csv") };

    /// <summary>Answers every request with the given function and keeps the addresses asked for.</summary>
    private sealed class StubHandler : HttpMessageHandler
    {
        private readonly Func<CancellationToken, Task<HttpResponseMessage>> _answer;

        public StubHandler(Func<CancellationToken, Task<HttpResponseMessage>> answer) => _answer = answer;

        public List<Uri> requests { get; } = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The address is stored before the answer runs, so a request that later fails or times
            // out is counted too. The lock covers calls arriving from different threads.
            lock (requests) requests.Add(request.RequestUri!);
            return _answer(cancellationToken);
        }
    }
}
