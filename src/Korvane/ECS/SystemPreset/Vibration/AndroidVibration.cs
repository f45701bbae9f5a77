using Plinwick.Engine;

namespace Korvane;

/// <summary>What a device offers for vibration.</summary>
public interface IVibrationPlatform
{
    /// <summary>The platform's API level (Android's SDK_INT); durations differ from level 28 on.</summary>
    int apiLevel { get; }

    void Vibrate(long milliseconds);

    /// <summary>Alternating off and on durations in milliseconds; <paramref name="repeat"/> is the index to repeat from, -1 plays once.</summary>
    void Vibrate(long[] pattern, int repeat);

    void Cancel();
}

/// <summary>The desktop has no vibrator: requests are written to the debug log. Counts as a recent device.</summary>
public sealed class DesktopVibrationPlatform : IVibrationPlatform
{
    public int apiLevel => 28;

    // Formatted only when the debug log is on: every pick-up and shave vibrates.
    public void Vibrate(long milliseconds)
    {
        if (Log.stream.debugEnabled) Log.Debug($"Vibrate {milliseconds} ms");
    }

    public void Vibrate(long[] pattern, int repeat)
    {
        if (Log.stream.debugEnabled) Log.Debug($"Vibrate pattern [{string.Join(", ", pattern)}] repeat {repeat}");
    }

    public void Cancel() => Log.Debug("Vibration cancelled");
}

/// <summary>The device vibrator. The host puts the platform's implementation in <see cref="vibrator"/> at start.</summary>
public static class AndroidVibration
{
    public static IVibrationPlatform vibrator = new DesktopVibrationPlatform();

    public static int SdkInt => vibrator.apiLevel;

    public static void Vibrate(long milliseconds) => vibrator.Vibrate(milliseconds);

    public static void Vibrate(long[] pattern, int repeat) => vibrator.Vibrate(pattern, repeat);

    public static void Cancel() => vibrator.Cancel();

    // Devices from API level 28 on buzz more softly, so they get longer pulses.
    private const int ModernApiLevel = 28;
    private static readonly long[] SuccessPattern = { 0, 60, 50, 60 };
    private static readonly long[] SuccessPatternOld = { 0, 20, 50, 20 };

    /// <summary>
    /// Plays the light (1519), medium (1520) or success (1521) buzz on <paramref name="platform"/>;
    /// false for any other value, which the callers handle themselves.
    /// </summary>
    public static bool PlayStrength(IVibrationPlatform platform, int hapticsValue)
    {
        var modern = platform.apiLevel >= ModernApiLevel;
        switch (hapticsValue)
        {
            case 1519:
                platform.Vibrate(modern ? 40 : 10);
                return true;
            case 1520:
                platform.Vibrate(modern ? 60 : 20);
                return true;
            case 1521:
                platform.Vibrate((long[])(modern ? SuccessPattern : SuccessPatternOld).Clone(), -1);
                return true;
            default:
                return false;
        }
    }
}
