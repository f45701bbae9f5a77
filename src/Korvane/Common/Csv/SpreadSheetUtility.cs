using System.Text;
using System.Text.RegularExpressions;
using Plinwick.Engine;

namespace Korvane.Common;

/// <summary>
/// Where and how a sheet is downloaded. The service's address and the limits are configuration; the HTTP handler
/// is given per call, so a test (or a tool behind a proxy) brings its own without touching anyone else's.
/// </summary>
public sealed class SpreadSheetOptions
{
    public const string BaseAddressVariable = "PLINWICK_SPREADSHEET_BASE_ADDRESS";
    public const string DefaultBaseAddress = "https://docs.google.com";

    /// <summary>Scheme and host of the spreadsheet service (http or https).</summary>
    public string baseAddress = DefaultBaseAddress;

    public TimeSpan timeout = TimeSpan.FromSeconds(30);

    /// <summary>A body larger than this is refused: master data sheets are a few kilobytes.</summary>
    public long maxBodyBytes = 4 * 1024 * 1024;

    /// <summary>The HTTP access; a shared default handler when none.</summary>
    public HttpMessageHandler? handler;

    /// <summary>The defaults, with the service address taken from <see cref="BaseAddressVariable"/> when it is set.</summary>
    public static SpreadSheetOptions FromEnvironment(Func<string, string?> environment)
    {
        var options = new SpreadSheetOptions();
        var address = environment(BaseAddressVariable);
        if (!string.IsNullOrWhiteSpace(address)) options.baseAddress = address.Trim();
        return options;
    }
}

/// <summary>
/// Downloads one sheet of an online spreadsheet as CSV for the data-preparation tools. The game
/// itself never calls this while it runs: its tables ship as files.
/// </summary>
public static partial class SpreadSheetUtility
{
    // Redirects are followed here, where their targets are checked, never inside the handler.
    private static readonly Lazy<HttpMessageHandler> DefaultHandler = new(static () => new SocketsHttpHandler { AllowAutoRedirect = false });

    /// <summary>Redirects followed for one sheet; a longer chain is a failure.</summary>
    public const int MaxRedirects = 5;

    /// <summary>A book id is letters, digits, "-" and "_" only: nothing in it can change what is requested.</summary>
    public static bool IsValidSpreadSheetId(string? spreadSheetID) => spreadSheetID != null && IdPattern().IsMatch(spreadSheetID);

    /// <summary>
    /// The address of one sheet's CSV export, or null (with the reason) when the service address is not an HTTP
    /// address or the id is not a plain id. The sheet name is escaped, so "&amp;", "#" or "/" stay part of the name.
    /// </summary>
    public static Uri? BuildRequestUrl(string baseAddress, string spreadSheetID, string sheetName, out string? problem)
    {
        problem = null;
        if (!Uri.TryCreate(baseAddress, UriKind.Absolute, out var service) || service.Scheme is not ("http" or "https")
            || service.Query.Length > 0 || service.Fragment.Length > 0 || service.UserInfo.Length > 0)
        {
            problem = "the service address is not a plain http or https address";
            return null;
        }
        if (!IsValidSpreadSheetId(spreadSheetID))
        {
            problem = "the spreadsheet id may hold only letters, digits, \"-\" and \"_\"";
            return null;
        }
        var root = service.GetLeftPart(UriPartial.Path).TrimEnd('/');
        return new Uri(root + "/spreadsheets/d/" + spreadSheetID + "/gviz/tq?tqx=out:csv&sheet=" + Uri.EscapeDataString(sheetName ?? string.Empty));
    }

    /// <summary>The sheet with the configured service address and default limits.</summary>
    public static Task<List<string[]>?> LoadCSVDatasAsync(string spreadSheetID, string sheetName) =>
        LoadCSVDatasAsync(spreadSheetID, sheetName, SpreadSheetOptions.FromEnvironment(Environment.GetEnvironmentVariable));

    /// <summary>
    /// The sheet as a table with its quotes removed, or null when any step fails: a bad address or id, a network
    /// error, the timeout, an error status, a body over the size cap, or an unquoted empty cell. Every failure is
    /// logged to the caller's log, also when the download finishes on another thread.
    /// </summary>
    public static async Task<List<string[]>?> LoadCSVDatasAsync(string spreadSheetID, string sheetName, SpreadSheetOptions options, CancellationToken cancellationToken = default)
    {
        // Captured now: the download may finish on a thread that has no engine, and its error line must not be lost.
        var log = Log.stream;
        var shown = Uri.EscapeDataString(sheetName ?? string.Empty);
        var url = BuildRequestUrl(options.baseAddress, spreadSheetID, sheetName ?? string.Empty, out var problem);
        if (url == null)
        {
            log.Write(LogType.Error, $"Spreadsheet download of sheet \"{shown}\" refused: {problem}.");
            return null;
        }

        string body;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(options.timeout);
        try
        {
            using var client = new HttpClient(options.handler ?? DefaultHandler.Value, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
            var address = url;
            for (var redirects = 0; ; redirects++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, address);
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                if (IsRedirect(response.StatusCode))
                {
                    var target = RedirectTarget(response, address, out var refused);
                    if (target == null)
                    {
                        log.Write(LogType.Error, $"Spreadsheet download of sheet \"{shown}\" failed: status {(int)response.StatusCode} ({response.StatusCode}) {refused}.");
                        return null;
                    }
                    if (redirects >= MaxRedirects)
                    {
                        log.Write(LogType.Error, $"Spreadsheet download of sheet \"{shown}\" failed: more than {MaxRedirects} redirects.");
                        return null;
                    }
                    address = target;
                    continue;
                }
                if (!response.IsSuccessStatusCode)
                {
                    log.Write(LogType.Error, $"Spreadsheet download of sheet \"{shown}\" failed: status {(int)response.StatusCode} ({response.StatusCode}).");
                    return null;
                }
                var text = await ReadCapped(response.Content, options.maxBodyBytes, timeout.Token).ConfigureAwait(false);
                if (text == null)
                {
                    log.Write(LogType.Error, $"Spreadsheet download of sheet \"{shown}\" failed: the body is larger than {options.maxBodyBytes} bytes.");
                    return null;
                }
                body = text;
                break;
            }
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            log.Write(LogType.Error, $"Spreadsheet download of sheet \"{shown}\" failed: no answer within {options.timeout.TotalSeconds:0.##} s.");
            return null;
        }
        catch (OperationCanceledException)
        {
            log.Write(LogType.Warning, $"Spreadsheet download of sheet \"{shown}\" was cancelled.");
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or DecoderFallbackException or UriFormatException)
        {
            log.Write(LogType.Error, $"Spreadsheet download of sheet \"{shown}\" failed: {e.Message}");
            return null;
        }
        return ParseDownloadedCsv(body, shown, log);
    }

    private static bool IsRedirect(System.Net.HttpStatusCode status) => (int)status is 301 or 302 or 303 or 307 or 308;

    /// <summary>
    /// Where a redirect points, resolved against the address that answered; null, with why not, for a missing or
    /// unreadable target or one that is not http or https (a file, data, script, ftp or gopher address is never followed).
    /// </summary>
    private static Uri? RedirectTarget(HttpResponseMessage response, Uri from, out string? refused)
    {
        refused = null;
        string? location = null;
        if (response.Headers.NonValidated.TryGetValues("Location", out var values))
        {
            foreach (var value in values)
            {
                location = value;
                break;
            }
        }
        if (string.IsNullOrWhiteSpace(location))
        {
            refused = "without a redirect target";
            return null;
        }
        if (!Uri.TryCreate(from, location.Trim(), out var target))
        {
            refused = "to an address that cannot be read";
            return null;
        }
        if (target.Scheme is not ("http" or "https"))
        {
            // Only the scheme is told: the rest of the address may be anything.
            refused = $"to a {SafeScheme(target.Scheme)}: address, which is not followed";
            return null;
        }
        return target;
    }

    private static string SafeScheme(string scheme) => scheme.Length <= 16 && scheme.All(char.IsAsciiLetterOrDigit) ? scheme : "non-web";

    /// <summary>The body as UTF-8 text, or null when it is longer than <paramref name="maxBytes"/>.</summary>
    private static async Task<string?> ReadCapped(HttpContent content, long maxBytes, CancellationToken cancellationToken)
    {
        if (content.Headers.ContentLength is { } declared && declared > maxBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var read = await stream.ReadAsync(chunk, cancellationToken).ConfigureAwait(false);
            if (read == 0) break;
            if (buffer.Length + read > maxBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return FileSystemExtensions.DecodeUtf8(buffer.ToArray());
    }

    /// <summary>
    /// Parses a downloaded body: the service quotes every cell, so a cell that starts with a quote
    /// loses all its quotes. An unquoted empty cell means the export is not what we expect: null.
    /// </summary>
    public static List<string[]>? ParseDownloadedCsv(string body, string sheetName = "", LogStream? log = null)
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
                    (log ?? Log.stream).Write(LogType.Error, $"Spreadsheet sheet \"{sheetName}\" row {r + 1} cell {c + 1} is empty and unquoted; the download is discarded.");
                    return null;
                }
                if (cell[0] == '"') row[c] = cell.Replace("\"", string.Empty, StringComparison.Ordinal);
            }
        }
        return table;
    }

    [GeneratedRegex(@"^[A-Za-z0-9_-]+\z")]
    private static partial Regex IdPattern();
}
