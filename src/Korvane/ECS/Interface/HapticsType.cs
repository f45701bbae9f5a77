namespace Korvane;

/// <summary>Vibration patterns of the game systems.</summary>
public enum HapticsType
{
    Tiny = 999,
    Light = 1519,
    Medium = 1520,
    Success = 1521,
}
