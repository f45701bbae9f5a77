namespace Korvane.Tests.Core;

/// <summary>Limits for waits on real time in tests.</summary>
internal static class TestTimeouts
{
    /// <summary>
    /// How long a test's quit waits for the last save. The game gives up after 5 s and keeps the previous save;
    /// a test that restarts on the same folder must not lose that race on a machine busy with the rest of the
    /// suite (the save's file work runs on pool threads), and the wait ends as soon as the save is done.
    /// </summary>
    public const double QuitSave = 60;

    /// <summary>
    /// How long a stepped wait may take in real time. The farm's boot reads its data on pool threads, and with the
    /// whole suite running at once one boot took more than 20 s on a loaded CI machine; the wait ends as soon as
    /// its condition holds, so only a test that really hangs pays for the margin.
    /// </summary>
    public const double Busy = 60;
}
