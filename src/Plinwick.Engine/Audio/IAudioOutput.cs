namespace Plinwick.Engine;

/// <summary>How one playing voice is heard: the final gain (mixer and distance included), the pan and the rate.</summary>
public readonly record struct AudioVoiceSettings(float gain, float pan, float pitch, bool loop)
{
    /// <summary>Gain 1, centred, normal rate, once.</summary>
    public static AudioVoiceSettings Default => new(1f, 0f, 1f, false);
}

/// <summary>
/// The sound device as the engine sees it. The desktop front end implements it; headless there is
/// none and sources only keep their timing. Voice handles are positive; 0 means nothing was started.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip from its beginning. <paramref name="settings"/>.loop decides whether it repeats.</summary>
    int Play(AudioClip clip, in AudioVoiceSettings settings);

    /// <summary>Stops a voice; an unknown or finished voice is ignored.</summary>
    void Stop(int voice);

    /// <summary>Changes the gain, pan and pitch of a playing voice (the loop flag is fixed at play).</summary>
    void Update(int voice, in AudioVoiceSettings settings);
}
