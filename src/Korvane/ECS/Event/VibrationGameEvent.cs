namespace Korvane.ECS;

public sealed partial class GameEvent
{
    /// <summary>Plays a vibration pattern.</summary>
    public Action<HapticsType>? onVibration;
}

public sealed partial class GameFunction
{
    /// <summary>Whether vibration is switched on in the settings.</summary>
    public Func<bool>? getUseVibration;
}
