using System.Globalization;
using System.Reflection;
using Plinwick.Engine;

namespace Korvane;

/// <summary>A fault in a master data file, with the line it was found on (0 when no line applies).</summary>
internal sealed class MasterDataFileException : Exception
{
    public MasterDataFileException(int line, string message) : base(message) => this.line = line;

    public int line { get; }
}

/// <summary>
/// Reads rows of a record class from CSV: a header naming the record's fields in declaration order,
/// then one line per record. Cells may be quoted ("Cut grass, then rest"), a doubled quote inside
/// quotes is one quote, blank lines are skipped and cells are trimmed outside quotes.
/// </summary>
internal static class MasterDataCsv
{
    /// <summary>The record's public instance fields in declaration order: the file's column order.</summary>
    internal static FieldInfo[] Columns(Type rowType) =>
        rowType.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(static f => f.MetadataToken).ToArray();

    /// <summary>Every record of the text with the line it came from.</summary>
    internal static List<(T row, int line)> ReadRows<T>(string text) where T : new()
    {
        var columns = Columns(typeof(T));
        var lines = CSVReader.LoadCSVRevice(text);
        var result = new List<(T, int)>();
        var headerSeen = false;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = i + 1;
            var cells = lines[i];
            if (cells.Length == 1 && cells[0].Trim().Length == 0) continue;
            if (!headerSeen)
            {
                CheckHeader(columns, cells, line);
                headerSeen = true;
                continue;
            }
            if (cells.Length != columns.Length)
                throw new MasterDataFileException(line, $"expected {columns.Length} cells ({string.Join(",", columns.Select(static c => c.Name))}) but found {cells.Length}");
            var row = new T();
            for (var c = 0; c < columns.Length; c++)
            {
                var cell = Unquote(cells[c], line);
                columns[c].SetValue(row, Parse(columns[c], cell, line));
            }
            result.Add((row, line));
        }
        if (!headerSeen) throw new MasterDataFileException(0, "the file is empty; it needs a header and at least one row");
        return result;
    }

    private static void CheckHeader(FieldInfo[] columns, string[] cells, int line)
    {
        var names = cells.Select(c => Unquote(c, line)).ToArray();
        var expected = columns.Select(static c => c.Name).ToArray();
        if (!names.SequenceEqual(expected, StringComparer.Ordinal))
            throw new MasterDataFileException(line, $"the header must be \"{string.Join(",", expected)}\" but is \"{string.Join(",", names)}\"");
    }

    internal static string Unquote(string cell, int line)
    {
        var t = cell.Trim();
        if (t.Length == 0 || t[0] != '"') return t;
        if (t.Length < 2 || t[^1] != '"') throw new MasterDataFileException(line, $"the cell {cell} opens a quote that it does not close");
        return t[1..^1].Replace("\"\"", "\"", StringComparison.Ordinal);
    }

    private static object? Parse(FieldInfo field, string cell, int line)
    {
        var type = field.FieldType;
        if (type == typeof(string)) return cell;
        if (type == typeof(int))
        {
            if (int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
            throw new MasterDataFileException(line, $"{field.Name} \"{cell}\" is not a whole number");
        }
        if (type == typeof(float))
        {
            if (float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
            throw new MasterDataFileException(line, $"{field.Name} \"{cell}\" is not a number");
        }
        if (type == typeof(bool))
        {
            if (bool.TryParse(cell, out var b)) return b;
            throw new MasterDataFileException(line, $"{field.Name} \"{cell}\" is not true or false");
        }
        if (type == typeof(Sprite)) return cell.Length == 0 ? null : new Sprite(cell);
        if (type.IsEnum)
        {
            if (Enum.TryParse(type, cell.Replace('|', ','), ignoreCase: false, out var e) && IsNamed(type, cell)) return e;
            throw new MasterDataFileException(line, $"{field.Name} \"{cell}\" is not a {type.Name}");
        }
        throw new MasterDataFileException(line, $"{field.Name} has a type ({type.Name}) that a CSV cell cannot hold");
    }

    // Numbers would parse as enum values too; the files name the kinds instead.
    private static bool IsNamed(Type enumType, string cell) =>
        cell.Split('|', ',').All(part => Enum.IsDefined(enumType, part.Trim()));
}
