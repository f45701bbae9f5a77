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

    public void Vibrate(long milliseconds) => Log.Debug($"Vibrate {milliseconds} ms");

    public void Vibrate(long[] pattern, int repeat) => Log.Debug($"Vibrate pattern [{string.Join(", ", pattern)}] repeat {repeat}");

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
}
