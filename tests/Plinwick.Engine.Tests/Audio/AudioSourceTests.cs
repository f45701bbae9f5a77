/*
 * Plays sources against a RecordingOutput and checks what the device was told and what the source
 * reports. The constructor creates the scene and plugs in the output; each test then builds a
 * source with Source(), plays it and steps the engine in frames of 1/60 s. Stepping is what moves
 * a source's time on, ends it and passes mixer changes to the device. The shared clip lasts 0.5 s,
 * and the durations in the tests are chosen around that.
 */
using System.Numerics;

namespace Plinwick.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly Engine _engine = new();
    private readonly RecordingOutput _output = new();
    private readonly AudioClip _clip = Clip("blip", 0.5f);

    public AudioSourceTests()
    {
        _engine.scenes.CreateScene("Test");
        _engine.audio.output = _output;
    }

    public void Dispose() => _engine.Dispose();

    private static AudioClip Clip(string name, float seconds) =>
        new(name, seconds) { sampleRate = 1000, samples = Enumerable.Repeat(0.1f, (int)(seconds * 1000)).ToArray() };

    private AudioSource Source(Vector3 position = default)
    {
        var go = new GameObject("source");
        go.transform.position = position;
        var s = go.AddComponent<AudioSource>();
        s.clip = _clip;
        return s;
    }

    [Fact]
    public void A_one_shot_stops_after_its_clip_and_frees_its_voice()
    {
        var s = Source();
        s.Play();
        Assert.True(s.isPlaying);
        Assert.Single(_output.playing);

        // 0.45 s is just short of the 0.5 s clip and the next 0.1 s carries it past the end, so
        // the stop must fall between the two checks.
        _engine.RunFor(0.45f, Frame);
        Assert.True(s.isPlaying);
        _engine.RunFor(0.1f, Frame);
        Assert.False(s.isPlaying);
        Assert.Empty(_output.playing);
    }

    [Fact]
    public void A_loop_keeps_playing_and_its_time_wraps()
    {
        var s = Source();
        s.loop = true;
        s.Play();
        _engine.RunFor(1.25f, Frame);
        Assert.True(s.isPlaying);
        // 1.25 s is two full passes of the 0.5 s clip plus 0.25 s.
        Assert.InRange(s.time, 0.2f, 0.3f);
        Assert.True(_output.playing[s.voice].settings.loop);
    }

    [Fact]
    public void Without_a_device_the_source_still_keeps_time()
    {
        _engine.audio.output = null;
        var s = Source();
        s.Play();
        // RecordingOutput numbers its voices from 1, so 0 cannot be confused with a voice it gave
        // out.
        Assert.Equal(0, s.voice);
        _engine.RunFor(0.3f, Frame);
        Assert.InRange(s.time, 0.28f, 0.32f);
        _engine.RunFor(0.3f, Frame);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void The_device_hears_volume_times_the_group_and_follows_mixer_changes()
    {
        var mixer = TestMixers.Create();
        var s = Source();
        s.volume = 0.5f;
        s.outputAudioMixerGroup = mixer.FindMatchingGroups("SE")[0];
        mixer.SetFloat("SEVolume", -6.0206f);
        s.Play();
        // Source volume 0.5 times SE gain 0.5 gives 0.25, already in the settings passed at the
        // start.
        Assert.Equal(0.25f, _output.playing[s.voice].settings.gain, 4);

        mixer.SetFloat("MasterVolume", -80f);
        // The step gives the engine a frame in which to send the new gain to the voice that is
        // already playing.
        _engine.Step(Frame);
        Assert.Equal(0f, _output.playing[s.voice].settings.gain);
    }

    [Fact]
    public void Switching_the_object_off_stops_the_sound()
    {
        var s = Source();
        s.loop = true;
        s.Play();
        // Read while the sound is playing, because the check below needs the number the voice had
        // before the stop.
        var voice = s.voice;
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        Assert.Contains($"stop {voice}", _output.calls);
        Assert.Empty(_output.playing);
    }

    [Fact]
    public void A_spatial_source_softens_with_distance_and_pans_to_its_side()
    {
        var camera = new GameObject("camera");
        camera.AddComponent<AudioListener>();
        var near = Source(new Vector3(-5f, 0f, 0f));
        var far = Source(new Vector3(100f, 0f, 0f));
        var flat = Source(new Vector3(100f, 0f, 0f));
        // flat keeps its default blend, so at the same place as far it shows that distance and
        // side count only for spatial sources.
        near.spatialBlend = far.spatialBlend = 1f;

        Assert.Equal(1f, near.effectiveGain, 4);
        Assert.Equal(AudioSource.FarGain, far.effectiveGain, 4);
        Assert.Equal(1f, flat.effectiveGain, 4);
        Assert.True(near.effectivePan < 0f);   // listener's left
        Assert.True(far.effectivePan > 0f);
        Assert.Equal(0f, flat.effectivePan);

        // Half way between min and max distance the gain is between the two ends.
        var mid = Source(new Vector3(37.5f, 0f, 0f));
        mid.spatialBlend = 1f;
        // The margins of 0.05 make sure the gain has really left both ends, without fixing the
        // shape of the falloff.
        Assert.InRange(mid.effectiveGain, AudioSource.FarGain + 0.05f, 0.95f);
    }

    [Fact]
    public void Playing_without_a_clip_or_on_a_switched_off_object_does_nothing()
    {
        var s = Source();
        s.clip = null;
        s.Play();
        Assert.False(s.isPlaying);

        var off = Source();
        // Unlike s, this source has a clip, so the inactive object is the only thing that can keep
        // it silent.
        off.gameObject.SetActive(false);
        off.Play();
        Assert.False(off.isPlaying);
        Assert.Empty(_output.playing);
    }
}
