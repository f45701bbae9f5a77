/*
 * Checks where the analytics keys come from: an environment lookup passed in as a function, then a
 * JSON file in the data folder, here held in memory. It also pins that key values stay out of
 * warnings and descriptions.
 */
using Korvane.Analytics;
using Plinwick.Engine;

namespace Korvane.Tests.Analytics;

public sealed class AnalyticsConfigurationTests
{
    private const string Dir = "/data";

    /// <summary>
    /// A blank variable counts as unset, so "   " falls through to the file, and a gameId that is a
    /// number instead of a string gives null.
    /// </summary>
    [Theory]
    [InlineData("env-id", "{\"gameId\":\"file-id\"}", "env-id")]
    [InlineData(null, "{\"gameId\":\"file-id\"}", "file-id")]
    [InlineData("   ", "{\"gameId\":\"file-id\"}", "file-id")]
    [InlineData(null, null, null)]
    [InlineData(null, "{\"gameId\":42}", null)]
    public void The_environment_wins_over_the_data_folders_file(string? fromEnvironment, string? file, string? expected)
    {
        var files = new MemoryFileSystem();
        // A null row leaves the file out altogether, which must load as "no key" and not fail.
        if (file != null) files.SetText(Path.Combine(Dir, AnalyticsConfiguration.FileName), file);

        var configuration = AnalyticsConfiguration.Load(files, Dir, name => name == AnalyticsConfiguration.GameIdVariable ? fromEnvironment : null);

        Assert.Equal(expected, configuration.gameId);
    }

    [Fact]
    public void All_three_keys_are_read_and_a_damaged_file_is_reported_without_its_content()
    {
        var files = new MemoryFileSystem();
        files.SetText(Path.Combine(Dir, AnalyticsConfiguration.FileName), "{\"gameId\":\"a\",\"gameKey\":\"b\",\"attributionAppId\":\"c\"}");
        var all = AnalyticsConfiguration.Load(files, Dir, _ => null);
        Assert.Equal(("a", "b", "c"), (all.gameId, all.gameKey, all.attributionAppId));

        // The engine is created before the damaged load so that its log can catch the warning.
        using var engine = new Engine();
        var warnings = new List<string>();
        engine.log.messageReceived += e => { if (e.type == LogType.Warning) warnings.Add(e.message); };
        // The text breaks off inside a string, so it cannot be parsed, yet the variable for the
        // attribution id must still be honoured.
        files.SetText(Path.Combine(Dir, AnalyticsConfiguration.FileName), "{\"gameKey\":\"TOPSECRET");
        var damaged = AnalyticsConfiguration.Load(files, Dir, name => name == AnalyticsConfiguration.AttributionAppIdVariable ? "from-env" : null);

        Assert.Null(damaged.gameKey);
        Assert.Equal("from-env", damaged.attributionAppId);
        Assert.DoesNotContain("TOPSECRET", Assert.Single(warnings), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, "not configured")]
    [InlineData("", "not configured")]
    [InlineData("k", "configured")]
    public void A_key_is_only_ever_described(string? key, string described) =>
        Assert.Equal(described, AnalyticsConfiguration.Describe(key));
}
