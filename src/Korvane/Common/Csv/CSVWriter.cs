using System.Text;

namespace Korvane;

/// <summary>
/// Writes a table as comma-separated text: cells joined by single commas, no quoting, one line per
/// row. File errors are left to the caller.
/// </summary>
public static class CSVWriter
{
    /// <summary>Appends the rows to the file in ASCII (other characters become "?").</summary>
    public static bool SaveCSV(IEnumerable<string[]> textArray, string fileName, bool appendExtension)
    {
        var path = appendExtension ? fileName + ".csv" : fileName;
        using var writer = new StreamWriter(path, append: true, Encoding.ASCII);
        WriteRows(writer, textArray);
        return true;
    }

    /// <summary>Replaces the file with the rows in UTF-8, starting with a byte-order mark.</summary>
    public static bool SaveCSVUTF8(IEnumerable<string[]> textArray, string fileName, bool appendExtension)
    {
        var path = appendExtension ? fileName + ".csv" : fileName;
        using var writer = new StreamWriter(path, append: false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        WriteRows(writer, textArray);
        return true;
    }

    private static void WriteRows(StreamWriter writer, IEnumerable<string[]> rows)
    {
        foreach (var row in rows)
        {
            writer.Write(string.Join(',', row));
            writer.Write(Environment.NewLine);
        }
    }
}
