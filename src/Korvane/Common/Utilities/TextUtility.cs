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
