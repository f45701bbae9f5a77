using System.Text.RegularExpressions;

namespace Korvane;

/// <summary>
/// Turns comma-separated text into a table: an ordered list of rows, each an array of cell texts.
/// Lines end at LF, CR or CRLF; a final line break adds no row; an empty line is a row of one empty cell.
/// </summary>
public static partial class CSVReader
{
    /// <summary>Plain reader: every comma separates two cells, quotes mean nothing.</summary>
    public static List<string[]> LoadCSV(string rawCSV)
    {
        var table = new List<string[]>();
        foreach (var line in Lines(rawCSV)) table.Add(line.Split(','));
        return table;
    }

    /// <summary>
    /// Quote-aware reader: a comma inside a double-quoted section does not split. Quoted cells keep
    /// their quotes; a line break inside quotes is not supported and ends the row.
    /// </summary>
    public static List<string[]> LoadCSVRevice(string rawCSV)
    {
        var table = new List<string[]>();
        foreach (var line in Lines(rawCSV)) table.Add(SeparatorOutsideQuotes().Split(line));
        return table;
    }

    private static IEnumerable<string> Lines(string? text)
    {
        if (string.IsNullOrEmpty(text)) yield break;
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line) yield return line;
    }

    // A comma is a separator when the rest of the line holds an even number of quotes.
    [GeneratedRegex(",(?=(?:[^\"]*\"[^\"]*\")*[^\"]*$)")]
    private static partial Regex SeparatorOutsideQuotes();
}
