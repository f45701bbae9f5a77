namespace Korvane
{
    /// <summary>Vibration strengths of the farm (game systems and the vibration event).</summary>
    public enum HapticsType
    {
        Tiny = 999,
        Light = 1519,
        Medium = 1520,
        Success = 1521,
    }
}

namespace Korvane.Core
{
    /// <summary>Vibration strengths of the haptics utility; the same values as <see cref="Korvane.HapticsType"/>.</summary>
    public enum HapticsType
    {
        Tiny = 999,
        Light = 1519,
        Medium = 1520,
        Success = 1521,
    }
}
