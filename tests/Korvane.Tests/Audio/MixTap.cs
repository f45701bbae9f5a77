using Plinwick.Engine;

namespace Korvane.Tests.Audio;

/// <summary>
/// The game's sound device for a test: every start, change and stop goes into the engine's
/// <see cref="VoiceMixer"/>, whose output is rendered a frame's worth at a time as the farm steps, and
/// is written down with the frame it came at, so any part of it (the music alone, the effects alone,
/// a setting left out) can be mixed again afterwards exactly as it sounded.
/// </summary>
public sealed class MixTap : IAudioOutput
{
    public enum Kind { Play, Update, Stop }

    public readonly record struct Call(long frame, Kind kind, int voice, AudioClip? clip, AudioVoiceSettings settings);

    public readonly VoiceMixer mixer = new();
    public readonly List<Call> calls = new();
    private float[] _out = new float[1 << 20];
    private double _owed;

    public int rate => mixer.sampleRate;

    /// <summary>Frames rendered so far.</summary>
    public long frame { get; private set; }

    /// <summary>The rendered stereo output so far (left, right interleaved).</summary>
    public ReadOnlySpan<float> output => _out.AsSpan(0, (int)(frame * 2));

    public int Play(AudioClip clip, in AudioVoiceSettings settings)
    {
        var voice = mixer.Play(clip, settings);
        if (voice != 0) calls.Add(new Call(frame, Kind.Play, voice, clip, settings));
        return voice;
    }

    public void Stop(int voice)
    {
        calls.Add(new Call(frame, Kind.Stop, voice, null, default));
        mixer.Stop(voice);
    }

    public void Update(int voice, in AudioVoiceSettings settings)
    {
        calls.Add(new Call(frame, Kind.Update, voice, null, settings));
        mixer.Update(voice, settings);
    }

    /// <summary>Renders <paramref name="seconds"/> more of the mix (what the device would have played meanwhile).</summary>
    public void Advance(float seconds)
    {
        _owed += seconds * rate;
        var frames = (int)_owed;
        _owed -= frames;
        if (frames <= 0) return;
        var need = (int)((frame + frames) * 2);
        if (need > _out.Length) Array.Resize(ref _out, Math.Max(need, _out.Length * 2));
        mixer.Render(_out.AsSpan((int)(frame * 2), frames * 2));
        frame += frames;
    }

    /// <summary>The clip each voice played.</summary>
    public AudioClip? ClipOf(int voice) => calls.FirstOrDefault(c => c.kind == Kind.Play && c.voice == voice).clip;

    /// <summary>
    /// Mixes the recorded calls again through a fresh mixer, only the voices whose clip passes
    /// <paramref name="voice"/> and the calls that pass <paramref name="call"/>; as long as the original.
    /// </summary>
    public float[] Replay(Func<AudioClip, bool> voice, Func<Call, bool>? call = null)
    {
        var again = new VoiceMixer(rate);
        var ids = new Dictionary<int, int>();
        var kept = new HashSet<int>();
        var result = new float[frame * 2];
        long at = 0;
        foreach (var c in calls)
        {
            if (c.frame > at)
            {
                again.Render(result.AsSpan((int)(at * 2), (int)((c.frame - at) * 2)));
                at = c.frame;
            }
            if (c.kind == Kind.Play)
            {
                if (!voice(c.clip!)) continue;
                kept.Add(c.voice);
                ids[c.voice] = again.Play(c.clip!, c.settings);
                continue;
            }
            if (!kept.Contains(c.voice) || (call != null && !call(c))) continue;
            if (c.kind == Kind.Stop) again.Stop(ids[c.voice]);
            else again.Update(ids[c.voice], c.settings);
        }
        if (frame > at) again.Render(result.AsSpan((int)(at * 2), (int)((frame - at) * 2)));
        return result;
    }

    // ------------------------------------------------------------ measuring

    public static float Peak(ReadOnlySpan<float> stereo)
    {
        var p = 0f;
        foreach (var s in stereo) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    /// <summary>Root mean square of both channels over frames [<paramref name="from"/>, <paramref name="to"/>).</summary>
    public static double Rms(ReadOnlySpan<float> stereo, long from, long to)
    {
        from = Math.Max(0, from);
        to = Math.Min(stereo.Length / 2, to);
        if (to <= from) return 0;
        double sum = 0;
        for (var i = from * 2; i < to * 2; i++) sum += stereo[(int)i] * (double)stereo[(int)i];
        return Math.Sqrt(sum / ((to - from) * 2));
    }

    public static double Db(double linear) => linear <= 0 ? double.NegativeInfinity : 20 * Math.Log10(linear);
}
