using System.Text;
using Korvane.Common;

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
            Assert.Equal(2, table.Count);
            Assert.Equal(new[] { "y", "z" }, table[1]);
        }
    }

    [Fact]
    public void An_empty_line_in_the_middle_is_a_row_of_one_empty_cell_and_no_text_is_no_row()
    {
        var table = CSVReader.LoadCSVRevice("a\n\nb");

        Assert.Equal(3, table.Count);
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
        Assert.Equal($"a,b{nl}c,?{nl}", File.ReadAllText(name + ".csv", Encoding.ASCII));

        var utf = Path.Combine(_dir, "utf.csv");
        CSVWriter.SaveCSVUTF8(first, utf, appendExtension: false);
        CSVWriter.SaveCSVUTF8(second, utf, appendExtension: false);
        var bytes = File.ReadAllBytes(utf);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal($"c,é{nl}", Encoding.UTF8.GetString(bytes[3..]));
    }

    [Fact]
    public void Writer_output_reads_back_as_the_same_table()
    {
        var path = Path.Combine(_dir, "round.csv");
        var rows = new List<string[]> { new[] { "level", "price" }, new[] { "1", "600" }, new[] { "2", "" } };

        CSVWriter.SaveCSVUTF8(rows, path, appendExtension: false);
        var back = CSVReader.LoadCSV(File.ReadAllText(path));

        Assert.Equal(rows, back);
    }

    [Fact]
    public void The_request_address_uses_the_configured_service_and_appends_id_and_sheet_as_they_are()
    {
        var saved = SpreadSheetUtility.serviceBaseAddress;
        try
        {
            SpreadSheetUtility.serviceBaseAddress = "http://sheets.test";
            Assert.Equal("http://sheets.test/spreadsheets/d/BOOK-1/gviz/tq?tqx=out:csv&sheet=Player Status",
                SpreadSheetUtility.BuildRequestUrl("BOOK-1", "Player Status"));
        }
        finally
        {
            SpreadSheetUtility.serviceBaseAddress = saved;
        }
    }

    [Fact]
    public async Task A_download_is_parsed_and_its_quotes_removed()
    {
        using var log = new LogCapture();
        var saved = SpreadSheetUtility.fetchText;
        string? asked = null;
        try
        {
            SpreadSheetUtility.fetchText = (url, _) =>
            {
                asked = url;
                return Task.FromResult("\"level\",\"name\",\"note\"\n\"1\",\"x\",\"\"\n\"2\",\"say \"\"hi\"\"\",\"a,b\"");
            };

            var table = await SpreadSheetUtility.LoadCSVDatasAsync("book", "Tasks");

            Assert.NotNull(table);
            Assert.EndsWith("/spreadsheets/d/book/gviz/tq?tqx=out:csv&sheet=Tasks", asked, StringComparison.Ordinal);
            Assert.Equal(new[] { "1", "x", "" }, table[1]);
            Assert.Equal(new[] { "2", "say hi", "a,b" }, table[2]);
            Assert.Empty(log.problems);
        }
        finally
        {
            SpreadSheetUtility.fetchText = saved;
        }
    }

    [Fact]
    public async Task A_failed_download_or_an_unquoted_empty_cell_logs_and_gives_nothing()
    {
        using var log = new LogCapture();
        var saved = SpreadSheetUtility.fetchText;
        try
        {
            SpreadSheetUtility.fetchText = (_, _) => Task.FromException<string>(new HttpRequestException("404 (Not Found)"));
            Assert.Null(await SpreadSheetUtility.LoadCSVDatasAsync("book", "Tasks"));

            SpreadSheetUtility.fetchText = (_, _) => Task.FromResult("\"1\",,\"x\"");
            Assert.Null(await SpreadSheetUtility.LoadCSVDatasAsync("book", "Tasks"));

            SpreadSheetUtility.fetchText = (_, _) => Task.FromResult(string.Empty);
            Assert.Empty(Assert.IsType<List<string[]>>(await SpreadSheetUtility.LoadCSVDatasAsync("book", "Tasks")));

            Assert.Equal(2, log.errors.Count());
            Assert.Contains("404", log.errors.First(), StringComparison.Ordinal);
        }
        finally
        {
            SpreadSheetUtility.fetchText = saved;
        }
    }
}
