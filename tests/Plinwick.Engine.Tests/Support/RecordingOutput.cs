/*
 * Stands in for an audio device: every call is logged in order, while the dictionary holds the
 * latest settings of each voice not yet stopped.
 */
namespace Plinwick.Engine.Tests.Audio;

/// <summary>A device that writes down what it is told.</summary>
internal sealed class RecordingOutput : IAudioOutput
{
    private int _next;

    public readonly Dictionary<int, (AudioClip clip, AudioVoiceSettings settings)> playing = new();
    public readonly List<string> calls = new();

    public int Play(AudioClip clip, in AudioVoiceSettings settings)
    {
        var voice = ++_next;
        playing[voice] = (clip, settings);
        calls.Add($"play {clip.name} {voice}");
        return voice;
    }

    public void Stop(int voice)
    {
        playing.Remove(voice);
        calls.Add($"stop {voice}");
    }

    public void Update(int voice, in AudioVoiceSettings settings)
    {
        // An update to a stopped voice is logged but does not put it back among those playing.
        if (playing.TryGetValue(voice, out var v)) playing[voice] = (v.clip, settings);
        calls.Add($"update {voice}");
    }
}
