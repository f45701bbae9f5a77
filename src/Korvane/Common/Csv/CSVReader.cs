namespace Korvane;

/// <summary>
/// Turns comma-separated text into a table: an ordered list of rows, each an array of cell texts.
/// Lines end at LF, CR or CRLF; a final line break adds no row; an empty line is a row of one empty cell.
/// </summary>
public static class CSVReader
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
        var cells = new List<string>();
        foreach (var line in Lines(rawCSV)) table.Add(SplitOutsideQuotes(line, cells));
        return table;
    }

    /// <summary>
    /// Splits at every comma with an even number of double quotes after it on the line, in two linear scans: a
    /// look-ahead rule run at every comma costs the square of the line's length, minutes for an export of one long line.
    /// </summary>
    private static string[] SplitOutsideQuotes(string line, List<string>? scratch = null)
    {
        var quotesAfter = line.AsSpan().Count('"');
        var cells = scratch ?? new List<string>();
        cells.Clear();
        var start = 0;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (c == '"') quotesAfter--;
            else if (c == ',' && (quotesAfter & 1) == 0)
            {
                cells.Add(line.Substring(start, i - start));
                start = i + 1;
            }
        }
        cells.Add(line.Substring(start));
        return cells.ToArray();
    }

    private static IEnumerable<string> Lines(string? text)
    {
        if (string.IsNullOrEmpty(text)) yield break;
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line) yield return line;
    }
}
