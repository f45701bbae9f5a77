namespace Plinwick.Bench.Audio;

/// <summary>
/// The audio thread's work: one device buffer (1,024 frames, 23 ms of sound) of the mix with the tune
/// and a busy moment's effects sounding, limiter included. It must stay far under the buffer's own length.
/// </summary>
[MemoryDiagnoser]
public class MixBenchmarks
{
    private readonly float[] _buffer = new float[1024 * 2];
    private VoiceMixer _mixer = null!;
    private AudioClip[] _effects = null!;
    private AudioClip _tune = null!;

    [Params(1, 12)]
    public int effects;

    [GlobalSetup]
    public void Setup()
    {
        _tune = FarmTune.Create();
        _effects = new[] { FarmSounds.GetItem(), FarmSounds.Walk(), FarmSounds.Gold(), FarmSounds.Clipper() };
        // Every voice loops, so the same load holds for every buffer measured.
        _mixer = new VoiceMixer();
        _mixer.Play(_tune, new AudioVoiceSettings(1f, 0f, 1f, true));
        for (var i = 0; i < effects; i++) _mixer.Play(_effects[i % _effects.Length], new AudioVoiceSettings(3f, 0.1f * i - 0.5f, 1f, true));
    }

    [Benchmark]
    public void OneBuffer() => _mixer.Render(_buffer);
}
