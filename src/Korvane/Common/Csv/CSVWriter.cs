using System.Text;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// Writes a table as comma-separated text: cells joined by single commas, no quoting, one line per
/// row. File errors are left to the caller.
/// </summary>
public static class CSVWriter
{
    private static readonly UTF8Encoding Utf8WithMark = new(encoderShouldEmitUTF8Identifier: true);

    /// <summary>Appends the rows to the file in ASCII (other characters become "?").</summary>
    public static bool SaveCSV(IEnumerable<string[]> textArray, string fileName, bool appendExtension, IFileSystem? files = null)
    {
        files ??= RealFileSystem.Instance;
        var path = appendExtension ? fileName + ".csv" : fileName;
        var before = files.FileExists(path) ? files.ReadAllBytes(path) : [];
        files.WriteAllBytes(path, [.. before, .. Encoding.ASCII.GetBytes(Rows(textArray))]);
        return true;
    }

    /// <summary>Replaces the file with the rows in UTF-8, starting with a byte-order mark.</summary>
    public static bool SaveCSVUTF8(IEnumerable<string[]> textArray, string fileName, bool appendExtension, IFileSystem? files = null)
    {
        files ??= RealFileSystem.Instance;
        var path = appendExtension ? fileName + ".csv" : fileName;
        files.WriteAllBytes(path, [.. Utf8WithMark.GetPreamble(), .. Utf8WithMark.GetBytes(Rows(textArray))]);
        return true;
    }

    private static string Rows(IEnumerable<string[]> rows)
    {
        var text = new StringBuilder();
        foreach (var row in rows) text.Append(string.Join(',', row)).Append(Environment.NewLine);
        return text.ToString();
    }
}
