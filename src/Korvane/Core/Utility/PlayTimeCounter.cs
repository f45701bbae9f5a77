using Plinwick.Engine;

namespace Korvane.Core;

/// <summary>
/// Counts real seconds of play into the play-time record, at most one second per frame, so a
/// long frame (a hitch, a return from the background) is caught up over the next frames.
/// </summary>
public sealed class PlayTimeCounter : SingletonMonobehaviour<PlayTimeCounter>
{
    public PlayTimeSaveData? saveData;
    public float timeCounter;

    protected override void Update() => Tick(Time.unscaledDeltaTime);

    public void Tick(float unscaledDeltaTime)
    {
        if (saveData == null) return;
        timeCounter += unscaledDeltaTime;
        if (timeCounter >= 1f)
        {
            timeCounter -= 1f;
            saveData.playTime++;
        }
    }
}
