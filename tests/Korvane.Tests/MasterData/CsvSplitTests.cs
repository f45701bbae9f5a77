using System.Text;
using System.Text.RegularExpressions;

namespace Korvane.Tests.MasterData;

/// <summary>The quote-aware reader against the look-ahead rule it replaces, on inputs made to trip it.</summary>
public sealed partial class CsvSplitTests
{
    // The old rule, kept here only as the reference: a comma splits when the rest of the line holds an even number of quotes.
    [GeneratedRegex(",(?=(?:[^\"]*\"[^\"]*\")*[^\"]*$)")]
    private static partial Regex ReferenceSeparator();

    private static List<string[]> Reference(string text)
    {
        var table = new List<string[]>();
        if (string.IsNullOrEmpty(text)) return table;
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line) table.Add(ReferenceSeparator().Split(line));
        return table;
    }

    // Pieces that matter to the rule: commas, quotes single and doubled, each line break, blanks and plain text.
    private static readonly string[] Pieces = { ",", "\"", "\"\"", "\n", "\r", "\r\n", "\n\n", "a", "bc", " ", "\"x,y\"", ",,", "" };

    public static IEnumerable<object[]> Corpus()
    {
        var random = new Random(26);
        for (var i = 0; i < 400; i++)
        {
            var text = new StringBuilder();
            var length = random.Next(0, 24);
            for (var p = 0; p < length; p++) text.Append(Pieces[random.Next(Pieces.Length)]);
            // Every fourth one is an export row: every cell quoted, an empty one as two quotes.
            if (i % 4 == 0) text.Append("\"1\",\"\",\"say \"\"hi\"\"\",\"a,b\"");
            yield return new object[] { i, text.ToString() };
        }
    }

    [Theory]
    [MemberData(nameof(Corpus))]
    public void The_linear_split_gives_the_same_cells_as_the_look_ahead_rule(int index, string text)
    {
        var expected = Reference(text);
        var actual = CSVReader.LoadCSVRevice(text);

        Assert.True(expected.Count == actual.Count, $"input {index}: {expected.Count} rows expected, {actual.Count} read");
        for (var r = 0; r < expected.Count; r++) Assert.Equal(expected[r], actual[r]);
    }

    [Theory]
    [InlineData("a,\"b,c\",d", new[] { "a", "\"b,c\"", "d" })]
    [InlineData("a,\"b,c,d", new[] { "a,\"b", "c", "d" })]
    [InlineData("\",\",\",\"", new[] { "\",\"", "\",\"" })]
    [InlineData(",", new[] { "", "" })]
    [InlineData("\"\"\"\"", new[] { "\"\"\"\"" })]
    public void Known_lines_split_as_before(string line, string[] cells)
    {
        Assert.Equal(cells, Assert.Single(CSVReader.LoadCSVRevice(line)));
        Assert.Equal(Reference(line)[0], cells);
    }
}
