/*
 * Turns the event hub's vibration requests into buzzes, provided the saved setting allows them.
 * SetupEvents must run first, because Vibrate reads the setting through the hub's query slot and
 * treats an empty slot as off.
 */
using Korvane.Core;
using Korvane.ECS;

namespace Korvane;

/// <summary>Plays the game's vibration patterns when the player has vibration switched on.</summary>
public sealed class HapticsSystem : AGameSystem
{
    public SaveData saveData;
    private readonly IVibrationPlatform? _platform;

    /// <summary><paramref name="platform"/> replaces the device's vibrator (tests); none uses the device's.</summary>
    public HapticsSystem(SaveData saveData, IVibrationPlatform? platform = null)
    {
        this.saveData = saveData;
        _platform = platform;
    }

    private IVibrationPlatform Vibrator => _platform ?? AndroidVibration.vibrator;

    public override void SetupEvents()
    {
        gameEvent.onVibration += Vibrate;
        gameFunction.getUseVibration = UseVibration;
    }

    private bool UseVibration() => saveData.GetSaveData<PlinwickSaveData>()?.useVibration ?? false;

    public override void OnDestroy()
    {
        gameEvent.onVibration -= Vibrate;
        // Delegates compare equal by target and method, so the slot is emptied only while it still
        // holds this instance's query.
        if (gameFunction.getUseVibration == UseVibration) gameFunction.getUseVibration = null;
    }

    public void Vibrate(HapticsType type)
    {
        var use = gameFunction.getUseVibration?.Invoke() ?? false;
        // Tiny stays silent here even with vibration on, whereas HapticsUtility plays it.
        if (type == HapticsType.Tiny || !use) return;
        AndroidVibration.PlayStrength(Vibrator, (int)type);
    }
}
