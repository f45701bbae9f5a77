using Plinwick.Engine;

namespace Korvane.Common;

/// <summary>
/// Downloads one sheet of an online spreadsheet as CSV for the data-preparation tools. The game
/// itself never calls this while it runs: its tables ship as files.
/// </summary>
public static class SpreadSheetUtility
{
    /// <summary>Scheme and host of the spreadsheet service.</summary>
    public static string serviceBaseAddress = "https://docs.google.com";

    /// <summary>How a request is sent; replaced in tests so that nothing touches the network.</summary>
    public static Func<string, CancellationToken, Task<string>> fetchText = DefaultFetchAsync;

    private static readonly Lazy<HttpClient> Http = new(() => new HttpClient());

    /// <summary>The address of one sheet's CSV export; the id and sheet name are appended as they are.</summary>
    public static string BuildRequestUrl(string spreadSheetID, string sheetName) =>
        serviceBaseAddress + "/spreadsheets/d/" + spreadSheetID + "/gviz/tq?tqx=out:csv&sheet=" + sheetName;

    /// <summary>The sheet as a table with its quotes removed, or null when any step fails (the failure is logged).</summary>
    public static async Task<List<string[]>?> LoadCSVDatasAsync(string spreadSheetID, string sheetName, CancellationToken cancellationToken = default)
    {
        string body;
        try
        {
            body = await fetchText(BuildRequestUrl(spreadSheetID, sheetName), cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            Log.Error($"Spreadsheet download of sheet \"{sheetName}\" failed: {e.Message}");
            return null;
        }
        return ParseDownloadedCsv(body, sheetName);
    }

    /// <summary>
    /// Parses a downloaded body: the service quotes every cell, so a cell that starts with a quote
    /// loses all its quotes. An unquoted empty cell means the export is not what we expect: null.
    /// </summary>
    public static List<string[]>? ParseDownloadedCsv(string body, string sheetName = "")
    {
        var table = CSVReader.LoadCSVRevice(body);
        for (var r = 0; r < table.Count; r++)
        {
            var row = table[r];
            for (var c = 0; c < row.Length; c++)
            {
                var cell = row[c];
                if (cell.Length == 0)
                {
                    Log.Error($"Spreadsheet sheet \"{sheetName}\" row {r + 1} cell {c + 1} is empty and unquoted; the download is discarded.");
                    return null;
                }
                if (cell[0] == '"') row[c] = cell.Replace("\"", string.Empty, StringComparison.Ordinal);
            }
        }
        return table;
    }

    private static async Task<string> DefaultFetchAsync(string url, CancellationToken cancellationToken)
    {
        using var response = await Http.Value.GetAsync(new Uri(url), cancellationToken).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
    }
}
