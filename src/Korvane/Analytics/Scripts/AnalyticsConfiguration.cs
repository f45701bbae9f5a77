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

    /// <summary>Every key that is set, longest first, so that a key inside another is not left half shown.</summary>
    public IReadOnlyList<string> secrets => _secrets ??= new[] { gameId, gameKey, attributionAppId }
            .Where(static s => !string.IsNullOrEmpty(s))
            .Select(static s => s!)
            .Distinct(StringComparer.Ordinal)
            .OrderByDescending(static s => s.Length)
            .ToArray();

    private string[]? _secrets;

    public static string Describe(string? value) => string.IsNullOrEmpty(value) ? "not configured" : "configured";

    /// <summary>Reads the keys; a missing file is normal, a damaged one is logged (without its content) and ignored.</summary>
    public static AnalyticsConfiguration Load(IFileSystem? fileSystem, string? dataPath, Func<string, string?> environment)
    {
        string? fileGameId = null, fileGameKey = null, fileAppId = null;
        if (fileSystem != null && !string.IsNullOrEmpty(dataPath))
        {
            var path = Path.Combine(dataPath, FileName);
            try
            {
                if (fileSystem.FileExists(path))
                {
                    using var doc = JsonDocument.Parse(fileSystem.ReadAllText(path));
                    if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
                    fileGameId = Text(doc.RootElement, "gameId");
                    fileGameKey = Text(doc.RootElement, "gameKey");
                    fileAppId = Text(doc.RootElement, "attributionAppId");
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
            gameId = Pick(environment(GameIdVariable), fileGameId),
            gameKey = Pick(environment(GameKeyVariable), fileGameKey),
            attributionAppId = Pick(environment(AttributionAppIdVariable), fileAppId),
        };
    }

    private static string? Pick(string? fromEnvironment, string? fromFile)
    {
        var value = !string.IsNullOrWhiteSpace(fromEnvironment) ? fromEnvironment : fromFile;
        return string.IsNullOrWhiteSpace(value) ? null : value.Trim();
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>The text with every configured key replaced by "&lt;redacted&gt;".</summary>
    public string Redact(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        foreach (var secret in secrets) text = text.Replace(secret, "<redacted>", StringComparison.Ordinal);
        return text;
    }
}
