/*
 * Turns the program's arguments into one immutable settings record, or into a one-line error that
 * names the bad argument. Parse walks the arguments once, left to right, and replaces the record
 * with a changed copy for each option it accepts, so a repeated option keeps its last value. Value
 * fetches an option's argument and moves the shared index past it, while TryParseSize and Describe
 * help to check and report that text. Rules that tie two options together run only after the walk,
 * which lets options come in any order. A caller gets either a record and a null error, or null
 * and a message.
 */
using System.Globalization;

namespace Plinwick.Desktop;

/// <summary>The executable's command line.</summary>
public sealed record LaunchOptions
{
    public bool headless { get; init; }
    public string? dataDir { get; init; }
    /// <summary>
    /// Null means no limit was given, which differs from 0, a value the parser accepts.
    /// </summary>
    public double? quitAfterSeconds { get; init; }
    public string? screenshotPath { get; init; }
    /// <summary>
    /// These defaults are also written out in the usage text, so change both together.
    /// </summary>
    public int width { get; init; } = 540;
    public int height { get; init; } = 960;

    /// <summary>The size came from --size (else the window takes the size it had last time).</summary>
    public bool sizeGiven { get; init; }
    /// <summary>
    /// Null when not asked for; a parsed count is at least 1, so the checks after the loop can test
    /// for null alone.
    /// </summary>
    public int? benchFrames { get; init; }
    public int benchFlock { get; init; }

    /// <summary>With --bench-frames: also measure a plain scene of the same triangles, pixels and draw calls.</summary>
    public bool benchFloor { get; init; }
    public bool help { get; init; }
    /// <summary>
    /// Also switched on by --autoplay-until and --autoplay-style, so either of them satisfies the
    /// --play-on check.
    /// </summary>
    public bool autoplay { get; init; }
    /// <summary>With --autoplay: after the tutorial, keep farming until --quit-after.</summary>
    public bool playOn { get; init; }
    /// <summary>With --autoplay-until: stop once this task is completed.</summary>
    public int? autoplayUntil { get; init; }
    /// <summary>With --autoplay-style: how the automatic player plays.</summary>
    public Korvane.AutoPlayStyle autoplayStyle { get; init; }
    public double speed { get; init; } = 1;
    /// <summary>
    /// Null means none was given; 0 and negative numbers are ordinary seeds.
    /// </summary>
    public int? seed { get; init; }

    /// <summary>
    /// Parse uses this for both the limit and its error message, but the usage text spells the
    /// number out and has to be edited by hand.
    /// </summary>
    public const int MaxSpeed = 200;

    /// <summary>
    /// Plain text that nothing ties to the switch in Parse: a new option or a changed limit has to
    /// be entered in both places.
    /// </summary>
    public const string Usage =
        "Usage: Plinwick [options]\n" +
        "  --headless             run without a window or sound (the game loop at 60 steps per second)\n" +
        "  --data-dir DIR         keep saves, settings and the log in DIR\n" +
        "  --quit-after SECONDS   quit cleanly after SECONDS of game time\n" +
        "  --screenshot FILE      window mode: write a PNG of the last frame before quitting\n" +
        "  --size WxH             window size in pixels (default 540x960)\n" +
        "  --bench-frames N       window mode: once the farm has loaded, measure N frames, print the figures, quit\n" +
        "  --bench-flock K        with --bench-frames: add K sheep and a grass field of 3K tufts first\n" +
        "  --bench-floor          with --bench-frames: then draw a plain scene of the same triangles, pixels and calls, print the ratio\n" +
        "  --autoplay             play the tutorial automatically, then quit\n" +
        "  --play-on              with --autoplay: after the tutorial keep farming until --quit-after, a line a minute\n" +
        "  --autoplay-until N     play automatically until task N is completed, then quit\n" +
        "  --autoplay-style S     how it plays: normal, or newcomer (only the running task, a person's pauses, the arrow first)\n" +
        "  --speed N              headless: run N times faster than real time (1 to 200)\n" +
        "  --seed N               repeat a run's randomness (printed at start when not given)\n" +
        "  --help                 show this help";

    /// <summary>Parses the arguments; on a bad one, <paramref name="error"/> says which, in one line.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the next argument as the current option's value and advances i, so the loop
            // does not read it again as an option. Call it once per option, since a second call
            // would swallow another argument.
            string? Value()
            {
                // A following "--" word counts as a missing value and stays unread: "--data-dir
                // --headless" reports a missing folder instead of using one called "--headless". A
                // single dash passes, which is what lets "--seed -5" work.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }

            switch (a)
            {
                case "--help":
                case "-h":
                    o = o with { help = true };
                    break;
                case "--headless":
                    o = o with { headless = true };
                    break;
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--data-dir needs a folder"; return null; }
                    o = o with { dataDir = v };
                    break;
                }
                case "--quit-after":
                {
                    var v = Value();
                    // The invariant culture keeps "1.5" readable on systems that write a decimal
                    // comma. Infinity and NaN can come out of a successful parse, "1e999" for
                    // example, so they are refused separately.
                    if (v == null || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || double.IsNaN(s) || double.IsInfinity(s))
                    {
                        error = $"--quit-after needs a number of seconds (got {Describe(v)})";
                        return null;
                    }
                    o = o with { quitAfterSeconds = s };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file name"; return null; }
                    o = o with { screenshotPath = v };
                    break;
                }
                case "--size":
                {
                    var v = Value();
                    if (!TryParseSize(v, out var w, out var h))
                    {
                        error = $"--size needs WIDTHxHEIGHT between 160x160 and 7680x7680 (got {Describe(v)})";
                        return null;
                    }
                    // sizeGiven is set as well because an explicit 540x960 could not otherwise be
                    // told from the defaults.
                    o = o with { width = w, height = h, sizeGiven = true };
                    break;
                }
                case "--bench-frames":
                {
                    var v = Value();
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = $"--bench-frames needs a positive whole number (got {Describe(v)})";
                        return null;
                    }
                    o = o with { benchFrames = n };
                    break;
                }
                case "--bench-flock":
                {
                    var v = Value();
                    // NumberStyles.None admits digits only, so "-1" and "+5" fail in the parse
                    // itself and only the upper limit needs a test.
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var k) || k > 10000)
                    {
                        error = $"--bench-flock needs a whole number of sheep from 0 to 10000 (got {Describe(v)})";
                        return null;
                    }
                    o = o with { benchFlock = k };
                    break;
                }
                case "--bench-floor":
                    o = o with { benchFloor = true };
                    break;
                case "--autoplay":
                    o = o with { autoplay = true };
                    break;
                case "--play-on":
                    o = o with { playOn = true };
                    break;
                case "--autoplay-until":
                {
                    var v = Value();
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 21)
                    {
                        error = $"--autoplay-until needs a task number from 1 to 21 (got {Describe(v)})";
                        return null;
                    }
                    o = o with { autoplay = true, autoplayUntil = n };
                    break;
                }
                case "--autoplay-style":
                {
                    var v = Value();
                    if (!Korvane.AutoPlayStyles.TryParse(v, out var style))
                    {
                        error = $"--autoplay-style needs normal or newcomer (got {Describe(v)})";
                        return null;
                    }
                    o = o with { autoplay = true, autoplayStyle = style };
                    break;
                }
                case "--speed":
                {
                    var v = Value();
                    // Written as a negated range so that NaN, for which both comparisons are
                    // false, is rejected too. Fractions such as 2.5 are accepted.
                    if (v == null || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !(n >= 1 && n <= MaxSpeed))
                    {
                        error = $"--speed needs a number from 1 to {MaxSpeed} (got {Describe(v)})";
                        return null;
                    }
                    o = o with { speed = n };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (v == null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                    {
                        error = $"--seed needs a whole number (got {Describe(v)})";
                        return null;
                    }
                    o = o with { seed = n };
                    break;
                }
                default:
                    // Matching is exact and case-sensitive, so "--Size", "--size=800x600" and a
                    // stray word without dashes all end here.
                    error = $"unknown option {a}";
                    return null;
            }
        }
        // The first broken rule is the one reported. These rules apply with --help too, since that
        // option only sets a flag and does not end the parse.
        if (o.headless && o.screenshotPath != null) { error = "--screenshot needs a window: drop --headless"; return null; }
        if (o.playOn && !o.autoplay) { error = "--play-on needs --autoplay"; return null; }
        // Tests the value, not whether the option was typed: "--bench-flock 0" passes without
        // --bench-frames, just as "--speed 1" passes without --headless below.
        if (o.benchFlock > 0 && o.benchFrames == null) { error = "--bench-flock needs --bench-frames"; return null; }
        if (o.benchFloor && o.benchFrames == null) { error = "--bench-floor needs --bench-frames"; return null; }
        if (!o.headless && o.speed != 1) { error = "--speed needs --headless"; return null; }
        if (o.headless && o.benchFrames != null) { error = "--bench-frames needs a window: drop --headless"; return null; }
        return o;
    }

    /// <summary>
    /// Quotes keep an empty argument, shown as "", distinct from a missing one, shown as nothing.
    /// </summary>
    private static string Describe(string? v) => v == null ? "nothing" : $"\"{v}\"";

    private static bool TryParseSize(string? v, out int w, out int h)
    {
        // Both need a value up front because the chain below can stop before either parse runs.
        // After a false result they may hold a partial answer: "100x600" leaves 100 and 600.
        w = h = 0;
        if (v == null) return false;
        var parts = v.Split('x', 'X');
        // Exactly two parts are required, so "800" and "1x2x3" fail, and digits-only parsing
        // refuses "800 x 600" for its spaces. "800X600" gives 800 and 600.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 160 and <= 7680 && h is >= 160 and <= 7680;
    }
}
