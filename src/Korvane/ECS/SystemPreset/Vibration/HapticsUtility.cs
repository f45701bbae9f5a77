namespace Korvane.Core;

/// <summary>Vibration for screens outside the farm; no setting is consulted.</summary>
public sealed class HapticsUtility : IUtilityPresenter
{
    // Older devices buzz harder for the same duration.
    private const int ModernApiLevel = 28;
    private static readonly long[] SuccessPattern = { 0, 60, 50, 60 };
    private static readonly long[] SuccessPatternOld = { 0, 20, 50, 20 };

    private readonly Korvane.IVibrationPlatform? _platform;

    /// <summary>Vibrates through <see cref="Korvane.AndroidVibration"/>.</summary>
    public HapticsUtility() { }

    public HapticsUtility(Korvane.IVibrationPlatform platform) => _platform = platform;

    public bool isInitialized => true;

    public Task SetupAsync(CoreSettingsInstance settingsInstance) => Task.CompletedTask;

    public void Vibrate(HapticsType type)
    {
        var platform = _platform ?? Korvane.AndroidVibration.vibrator;
        var modern = platform.apiLevel >= ModernApiLevel;
        switch (type)
        {
            case HapticsType.Tiny:
                platform.Vibrate(20);
                break;
            case HapticsType.Light:
                platform.Vibrate(modern ? 40 : 10);
                break;
            case HapticsType.Medium:
                platform.Vibrate(modern ? 60 : 20);
                break;
            case HapticsType.Success:
                platform.Vibrate((long[])(modern ? SuccessPattern : SuccessPatternOld).Clone(), -1);
                break;
        }
    }
}
