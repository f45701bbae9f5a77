/*
 * Checks how the analytics keys are loaded, described and redacted. Load takes a file system, a
 * folder and a lookup function for environment variables, so the tests supply both sources without
 * touching the real environment. Tests that expect a warning create an Engine first and collect
 * from its log, since that is where the warning arrives. The redaction tests matter to whatever
 * writes text that may hold a key: they fix which spellings of a key must disappear and which keys
 * are too short to be used.
 */
using Korvane.Analytics;
using Plinwick.Engine;

namespace Korvane.Tests.Analytics;

public sealed class AnalyticsConfigurationTests
{
    private const string Dir = "/data";

    /// <summary>
    /// The rows cover the order of the sources and their edges: a blank variable counts as unset
    /// and falls through to the file, no source gives null, and a JSON number where a string
    /// belongs gives null rather than "42".
    /// </summary>
    [Theory]
    [InlineData("env-game-id", "{\"gameId\":\"file-game-id\"}", "env-game-id")]
    [InlineData(null, "{\"gameId\":\"file-game-id\"}", "file-game-id")]
    [InlineData("   ", "{\"gameId\":\"file-game-id\"}", "file-game-id")]
    [InlineData(null, null, null)]
    [InlineData(null, "{\"gameId\":42}", null)]
    public void The_environment_wins_over_the_data_folders_file(string? fromEnvironment, string? file, string? expected)
    {
        var files = new MemoryFileSystem();
        if (file != null) files.SetText(Path.Combine(Dir, AnalyticsConfiguration.FileName), file);

        // The lookup answers for the game id's variable alone, so a value found under a wrong name
        // would show up as null.
        var configuration = AnalyticsConfiguration.Load(files, Dir, name => name == AnalyticsConfiguration.GameIdVariable ? fromEnvironment : null);

        Assert.Equal(expected, configuration.gameId);
    }

    [Fact]
    public void All_three_keys_are_read_and_a_damaged_file_is_reported_without_its_content()
    {
        var files = new MemoryFileSystem();
        files.SetText(Path.Combine(Dir, AnalyticsConfiguration.FileName), "{\"gameId\":\"a-game-id\",\"gameKey\":\"b-game-key\",\"attributionAppId\":\"c-app-id\"}");
        var all = AnalyticsConfiguration.Load(files, Dir, _ => null);
        Assert.Equal(("a-game-id", "b-game-key", "c-app-id"), (all.gameId, all.gameKey, all.attributionAppId));

        using var engine = new Engine();
        var warnings = new List<string>();
        engine.log.messageReceived += e => { if (e.type == LogType.Warning) warnings.Add(e.message); };
        // The text stops inside a string, so it cannot be parsed. The unfinished value serves as a
        // marker that must not turn up in the warning.
        files.SetText(Path.Combine(Dir, AnalyticsConfiguration.FileName), "{\"gameKey\":\"TOPSECRET");
        // A damaged file must not cost the values that come from the environment, so one variable
        // is set here and checked below.
        var damaged = AnalyticsConfiguration.Load(files, Dir, name => name == AnalyticsConfiguration.AttributionAppIdVariable ? "from-the-env" : null);

        Assert.Null(damaged.gameKey);
        Assert.Equal("from-the-env", damaged.attributionAppId);
        Assert.DoesNotContain("TOPSECRET", Assert.Single(warnings), StringComparison.Ordinal);
    }

    /// <summary>
    /// Null and the empty string are described alike, and a present key yields one fixed word that
    /// gives away neither its text nor its length.
    /// </summary>
    [Theory]
    [InlineData(null, "not configured")]
    [InlineData("", "not configured")]
    [InlineData("k", "configured")]
    public void A_key_is_only_ever_described(string? key, string described) =>
        Assert.Equal(described, AnalyticsConfiguration.Describe(key));

    [Theory]
    [InlineData("1")]
    [InlineData("e")]
    [InlineData("1234567")]
    public void A_key_shorter_than_eight_characters_is_refused_and_damages_no_event(string shortKey)
    {
        using var engine = new Engine();
        var warnings = new List<string>();
        engine.log.messageReceived += e => { if (e.type == LogType.Warning) warnings.Add(e.message); };

        var configuration = AnalyticsConfiguration.Load(new MemoryFileSystem(), Dir, name => name == AnalyticsConfiguration.GameKeyVariable ? shortKey : null);

        Assert.Null(configuration.gameKey);
        Assert.Equal("not configured", AnalyticsConfiguration.Describe(configuration.gameKey));
        Assert.Equal("The analytics gameKey is too short to be a key (fewer than 8 characters); it is not configured.", Assert.Single(warnings));
        // Each of the three short keys occurs in this sentence. Redacting "1", for example, would
        // cut into the task number, so the text has to come back unchanged.
        Assert.Equal("TaskClear 1234567 e", configuration.Redact("TaskClear 1234567 e"));
        // Eight is enough.
        Assert.Equal("12345678", AnalyticsConfiguration.Load(null, null, name => name == AnalyticsConfiguration.GameKeyVariable ? "12345678" : null).gameKey);
    }

    /// <summary>
    /// Mixes characters that JSON, URL and form encoding treat differently: plus, slash, ampersand,
    /// a space, quotes and angle brackets. A key of letters and digits would look the same in most
    /// of the encoded rows below and prove little.
    /// </summary>
    public const string OddKey = "K3y+9/a&b \"x\"<y>";

    /// <summary>
    /// Pairs a label with the key as it appears in that form. The space, for instance, is %20 when
    /// URL-encoded but + when form-encoded, and the strict JSON encoder escapes the plus sign that
    /// the loose one leaves alone.
    /// </summary>
    public static TheoryData<string, string> KeyForms => new()
    {
        { "raw", OddKey },
        { "JSON-escaped, strict", System.Text.Json.JsonEncodedText.Encode(OddKey).Value },
        { "JSON-escaped, loose", System.Text.Json.JsonEncodedText.Encode(OddKey, System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping).Value },
        { "URL-encoded", Uri.EscapeDataString(OddKey) },
        { "form-encoded", System.Net.WebUtility.UrlEncode(OddKey) },
        { "URL-encoded, lower-case escapes", Uri.EscapeDataString(OddKey).Replace("%2B", "%2b", StringComparison.Ordinal).Replace("%2F", "%2f", StringComparison.Ordinal) },
        { "upper case", OddKey.ToUpperInvariant() },
    };

    [Theory]
    [MemberData(nameof(KeyForms))]
    public void A_key_is_redacted_in_every_form_it_travels_in(string form, string text)
    {
        // Set directly instead of through Load, so this covers Redact on its own.
        var configuration = new AnalyticsConfiguration { gameKey = OddKey };

        var redacted = configuration.Redact("before " + text + " after");

        // Compares the whole sentence, so leftovers of the key and damage to the text around it
        // both fail. The message names the form, which a plain equality check would not.
        Assert.True(redacted == "before <redacted> after", $"{form}: {redacted}");
    }
}
