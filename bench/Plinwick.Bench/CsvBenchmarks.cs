using System.Text;
using Korvane.Common;

namespace Plinwick.Bench;

/// <summary>
/// Parsing a downloaded sheet at the download's size cap (4 MiB): an export of many quoted rows, and bodies of one
/// long line with and without an odd quote, where a look-ahead split per comma used to take minutes.
/// </summary>
[MemoryDiagnoser]
public class CsvBenchmarks
{
    private const int Body = 4 * 1024 * 1024;

    private string _export = string.Empty;
    private string _oneLine = string.Empty;
    private string _oddQuote = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        var rows = new StringBuilder(Body + 64);
        for (var i = 0; rows.Length < Body; i++) rows.Append("\"").Append(i).Append("\",\"Sheep\",\"\",\"say \"\"hi\"\"\",\"a,b\",\"12.5\"\n");
        _export = rows.ToString(0, Body);
        _export = _export[.._export.LastIndexOf('\n')];
        // Whole cells only: a cut through a quote would make every comma of the line a quoted one.
        var line = new StringBuilder(Body + 16);
        while (line.Length + 7 <= Body) line.Append("\"cell\",");
        _oneLine = line.ToString(0, line.Length - 1);
        _oddQuote = "\"" + _oneLine;
    }

    [Benchmark(Baseline = true)]
    public int ExportRows() => SpreadSheetUtility.ParseDownloadedCsv(_export)!.Count;

    [Benchmark]
    public int OneLongLine() => CSVReader.LoadCSVRevice(_oneLine)[0].Length;

    [Benchmark]
    public int OneLongLineWithAnOddQuote() => CSVReader.LoadCSVRevice(_oddQuote)[0].Length;
}
