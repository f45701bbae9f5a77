namespace Korvane.Core;

/// <summary>Whole seconds of play, counted by <see cref="PlayTimeCounter"/>.</summary>
public sealed class PlayTimeSaveData : ISaveData
{
    public int playTime;
}
