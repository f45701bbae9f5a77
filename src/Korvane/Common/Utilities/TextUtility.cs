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
