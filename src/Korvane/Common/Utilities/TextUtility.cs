namespace Korvane.Common;

public static class TextUtility
{
    /// <summary>Minutes and seconds of a time in seconds, "MM:SS"; fractions are dropped.</summary>
    public static string ToTimeStringMS(float time)
    {
        var t = (int)time;
        return $"{t / 60:D2}:{t % 60:D2}";
    }
}

/// <summary>
/// Whole numbers as plain decimal digits, kept once made: labels that count down (prices, stocks) then build
/// no new text on each change.
/// </summary>
public static class DigitText
{
    private const int Cached = 1 << 16;
    private static readonly string?[] Texts = new string?[Cached];

    public static string Of(int value)
    {
        if ((uint)value >= Cached) return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Texts[value] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The texts of one format with one or two whole numbers ("{0} / {1}", "X {0}"), kept once made: a counter that
/// goes up and down over the same few values builds no new text at each change. Past a few thousand kept texts
/// the cache starts over, so a counter that never repeats costs what formatting costs.
/// </summary>
public sealed class NumberTexts
{
    private const int Limit = 4096;
    private readonly string _format;
    private readonly Dictionary<long, string> _texts = new();

    public NumberTexts(string format) => _format = format;

    public string Of(int a)
    {
        var key = (long)(uint)a;
        if (_texts.TryGetValue(key, out var text)) return text;
        return Keep(key, string.Format(System.Globalization.CultureInfo.InvariantCulture, _format, a));
    }

    public string Of(int a, int b)
    {
        var key = ((long)a << 32) | (uint)b;
        if (_texts.TryGetValue(key, out var text)) return text;
        return Keep(key, string.Format(System.Globalization.CultureInfo.InvariantCulture, _format, a, b));
    }

    private string Keep(long key, string text)
    {
        if (_texts.Count >= Limit) _texts.Clear();
        _texts[key] = text;
        return text;
    }
}

/// <summary>The farm's counter labels, shared by every label of the same format.</summary>
public static class CounterTexts
{
    public static readonly NumberTexts OfCapacity = new("{0} / {1}");
    public static readonly NumberTexts Wanted = new("X {0}");
    public static readonly NumberTexts Level = new("Lv.{0}");
    public static readonly NumberTexts Gain = new("+{0}");
    public static readonly NumberTexts InPasture = new("{0}/{1}");
}
