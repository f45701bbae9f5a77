/*
 * Plays a buzz on the injected platform or, without one, on whichever vibrator AndroidVibration
 * holds at the time of the call.
 */
namespace Korvane.Core;

/// <summary>Vibration for screens outside the farm; no setting is consulted.</summary>
public sealed class HapticsUtility : IUtilityPresenter
{
    private readonly Korvane.IVibrationPlatform? _platform;

    /// <summary>Vibrates through <see cref="Korvane.AndroidVibration"/>.</summary>
    public HapticsUtility() { }

    public HapticsUtility(Korvane.IVibrationPlatform platform) => _platform = platform;

    public bool isInitialized => true;

    public Task SetupAsync(CoreSettingsInstance settingsInstance) => Task.CompletedTask;

    public void Vibrate(HapticsType type)
    {
        var platform = _platform ?? Korvane.AndroidVibration.vibrator;
        // PlayStrength has no case for Tiny (999) and would return false without buzzing, so its
        // 20 ms pulse is sent directly.
        if (type == HapticsType.Tiny) platform.Vibrate(20);
        else Korvane.AndroidVibration.PlayStrength(platform, (int)type);
    }
}
