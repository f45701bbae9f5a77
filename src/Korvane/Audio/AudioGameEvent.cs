using System.Numerics;

namespace Korvane.ECS;

/// <summary>Plays a sound effect at a position; an absent <paramref name="isLoop"/> means no loop.</summary>
public delegate void AudioPlayAction(AudioEnum audioType, Vector3 position, bool? isLoop = null);

public sealed partial class GameEvent
{
    public AudioPlayAction? OnAudioPlay;

    /// <summary>Plays background music.</summary>
    public Action<BGMEnum, bool>? OnBGMPlay;
}
