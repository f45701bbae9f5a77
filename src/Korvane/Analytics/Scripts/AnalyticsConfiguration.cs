using System.Text.Json;
using Plinwick.Engine;

namespace Korvane.Analytics;

/// <summary>
/// The services' keys, taken from the environment or from "analytics.json" in the data folder (the environment
/// wins), never from the program or its shipped files. The values are secrets: they are never logged or written
/// anywhere, only described as "configured" or "not configured".
/// </summary>
public sealed class AnalyticsConfiguration
{
    public const string FileName = "analytics.json";
    public const string GameIdVariable = "PLINWICK_ANALYTICS_GAME_ID";
    public const string GameKeyVariable = "PLINWICK_ANALYTICS_GAME_KEY";
    public const string AttributionAppIdVariable = "PLINWICK_ATTRIBUTION_APP_ID";

    public string? gameId { get; init; }
    public string? gameKey { get; init; }
    public string? attributionAppId { get; init; }

    public static readonly AnalyticsConfiguration None = new();

    /// <summary>
    /// Every form in which a configured key may turn up in a text: as it is, JSON-escaped (strictly or loosely) and
    /// URL-encoded (either way); longest first, so that a key inside another is not left half shown. A value too
    /// short to be a key is left out.
    /// </summary>
    public IReadOnlyList<string> secrets => _secrets ??= new[] { gameId, gameKey, attributionAppId }
            .Where(static s => s != null && s.Length >= MinKeyLength)
            .SelectMany(static s => Forms(s!))
            .Distinct(StringComparer.OrdinalIgnoreCase)
            .OrderByDescending(static s => s.Length)
            .ToArray();

    private string[]? _secrets;

    private static IEnumerable<string> Forms(string key)
    {
        yield return key;
        yield return JsonEncodedText.Encode(key).Value;
        yield return JsonEncodedText.Encode(key, System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping).Value;
        yield return Uri.EscapeDataString(key);
        yield return System.Net.WebUtility.UrlEncode(key);
    }

    public static string Describe(string? value) => string.IsNullOrEmpty(value) ? "not configured" : "configured";

    /// <summary>Keys from outside are short texts; a bigger file is not read at all.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// No service key is this short; a shorter value is refused: every text that holds it would be redacted to pieces.
    /// </summary>
    public const int MinKeyLength = 8;

    /// <summary>
    /// Reads the keys; a missing file is normal, a damaged one, a pipe, a folder or an oversized file is logged
    /// (without its content) and ignored. A key shorter than <see cref="MinKeyLength"/> is logged and not configured.
    /// </summary>
    public static AnalyticsConfiguration Load(IFileSystem? fileSystem, string? dataPath, Func<string, string?> environment)
    {
        string? fileGameId = null, fileGameKey = null, fileAppId = null;
        if (fileSystem != null && !string.IsNullOrEmpty(dataPath))
        {
            var path = Path.Combine(dataPath, FileName);
            try
            {
                switch (fileSystem.TryReadRegularFile(path, MaxFileBytes, out var bytes))
                {
                    case SmallFileRead.Read:
                        using (var doc = JsonDocument.Parse(FileSystemExtensions.DecodeUtf8(bytes)))
                        {
                            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
                            fileGameId = Text(doc.RootElement, "gameId");
                            fileGameKey = Text(doc.RootElement, "gameKey");
                            fileAppId = Text(doc.RootElement, "attributionAppId");
                        }
                        break;
                    case SmallFileRead.NotRegular:
                        Log.Warning($"\"{FileName}\" in the data folder is not a regular file; analytics keys come from the environment only.");
                        break;
                    case SmallFileRead.TooLarge:
                        Log.Warning($"\"{FileName}\" in the data folder is larger than {MaxFileBytes} bytes and was not read; analytics keys come from the environment only.");
                        break;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                // The message of a JSON error may quote the file, so it is not passed on.
                Log.Warning($"\"{FileName}\" in the data folder could not be read ({e.GetType().Name}); analytics keys come from the environment only.");
            }
        }
        return new AnalyticsConfiguration
        {
            gameId = Checked("gameId", Pick(environment(GameIdVariable), fileGameId)),
            gameKey = Checked("gameKey", Pick(environment(GameKeyVariable), fileGameKey)),
            attributionAppId = Checked("attributionAppId", Pick(environment(AttributionAppIdVariable), fileAppId)),
        };
    }

    private static string? Pick(string? fromEnvironment, string? fromFile)
    {
        var value = !string.IsNullOrWhiteSpace(fromEnvironment) ? fromEnvironment : fromFile;
        return string.IsNullOrWhiteSpace(value) ? null : value.Trim();
    }

    private static string? Checked(string name, string? value)
    {
        if (value == null || value.Length >= MinKeyLength) return value;
        Log.Warning($"The analytics {name} is too short to be a key (fewer than {MinKeyLength} characters); it is not configured.");
        return null;
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// The text with every configured key replaced by "&lt;redacted&gt;", in any of its <see cref="secrets"/> forms and
    /// in any letter case (percent escapes come in both cases).
    /// </summary>
    public string Redact(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        foreach (var secret in secrets)
        {
            if (text.Contains(secret, StringComparison.OrdinalIgnoreCase)) text = text.Replace(secret, "<redacted>", StringComparison.OrdinalIgnoreCase);
        }
        return text;
    }
}
