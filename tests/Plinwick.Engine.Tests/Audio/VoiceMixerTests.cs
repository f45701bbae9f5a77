/*
 * Checks VoiceMixer by rendering generated clips into memory and comparing the samples, with no
 * sound device involved. Each test plays clips on its own mixer and pulls stereo frames through
 * Render; successive renders continue the same stream, so a Stop or Update between two of them
 * takes effect at that join. What is mixed comes out a look-ahead later, which is why sample
 * positions are shifted by Delay. Buffers interleave left and right, so frame i sits at 2i and 2i
 * + 1.
 */
namespace Plinwick.Engine.Tests.Audio;

public sealed class VoiceMixerTests
{
    private const int Rate = VoiceMixer.DefaultSampleRate;

    /// <summary>
    /// The wave starts at phase zero and its length is cut down to whole samples. Tests that need
    /// separate clips give each its own name.
    /// </summary>
    private static AudioClip Sine(float seconds, float amplitude, float hz = 440f, string name = "sine")
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        for (var i = 0; i < n; i++) s[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / Rate);
        return new AudioClip(name, seconds) { sampleRate = Rate, samples = s };
    }

    private static float[] Render(VoiceMixer mixer, float seconds)
    {
        var buffer = new float[(int)(seconds * Rate) * 2];
        mixer.Render(buffer);
        return buffer;
    }

    /// <summary>
    /// The loudest absolute sample of either channel from fromFrame up to, not including, toFrame.
    /// The 2L makes the product a long, so the default int.MaxValue does not overflow. A range
    /// without frames gives 0, so a check for silence needs a buffer that reaches past fromFrame.
    /// </summary>
    private static float Peak(float[] stereo, int fromFrame = 0, int toFrame = int.MaxValue)
    {
        var p = 0f;
        for (var i = fromFrame * 2; i < Math.Min(stereo.Length, toFrame * 2L); i++) p = MathF.Max(p, MathF.Abs(stereo[i]));
        return p;
    }

    /// <summary>
    /// The look-ahead in whole frames: a sample mixed at frame i is heard at frame i + Delay.
    /// </summary>
    private static int Delay => (int)(VoiceMixer.LookAheadSeconds * Rate);

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void A_centred_voice_comes_out_at_its_gain_on_both_sides_a_look_ahead_later(float gain)
    {
        var clip = Sine(0.3f, 0.2f);
        var mixer = new VoiceMixer();
        mixer.Play(clip, new AudioVoiceSettings(gain, 0f, 1f, false));
        var output = Render(mixer, 0.2f);
        // The comparison starts at the very first frame, so a new voice must begin at its full
        // gain, not glide up to it.
        for (var i = 0; i < 4000; i++)
        {
            Assert.InRange(output[2 * (i + Delay)] - clip.samples[i] * gain, -1e-5f, 1e-5f);
            Assert.InRange(output[2 * (i + Delay) + 1] - clip.samples[i] * gain, -1e-5f, 1e-5f);
        }
        // The highest peak here is 0.2 x 2 = 0.4, which the limiter must leave alone; otherwise
        // the match above would not hold.
        Assert.Equal(0, mixer.limitedFrames);
    }

    [Fact]
    public void A_voice_cut_in_the_middle_fades_out_instead_of_clicking()
    {
        var clip = Sine(1f, 0.5f);
        var mixer = new VoiceMixer();
        var voice = mixer.Play(clip, AudioVoiceSettings.Default);
        var before = Render(mixer, 0.1f);
        mixer.Stop(voice);
        var after = Render(mixer, 0.05f);
        // Joined so that the step from the last frame before the stop to the first one after it is
        // checked too.
        var joined = before.Concat(after).ToArray();
        // The sine moves at most 2 pi f / rate x amplitude a sample; a dead stop would jump by up to 0.5.
        var natural = 2 * MathF.PI * 440f / Rate * 0.5f;
        // Compares neighbouring left samples. At 44100 Hz the sine moves at most about 0.031 a
        // frame, so the limit is about 0.038.
        for (var i = 2; i < joined.Length; i += 2) Assert.True(MathF.Abs(joined[i] - joined[i - 2]) <= natural * 1.2f, $"jump at frame {i / 2}");
        // Gone within the fade (and the look-ahead).
        Assert.Equal(0f, Peak(after, Delay + (int)(VoiceMixer.CutFadeSeconds * Rate) + 2));
        Assert.Equal(0, mixer.voiceCount);
    }

    [Fact]
    public void A_fifth_copy_of_a_clip_fades_the_oldest_out_and_other_clips_are_left_alone()
    {
        var clip = Sine(1f, 0.05f);
        var other = Sine(1f, 0.05f, 300f, "other");
        var mixer = new VoiceMixer();
        mixer.Play(other, AudioVoiceSettings.Default);
        for (var i = 0; i < VoiceMixer.CopiesPerClip + 1; i++) mixer.Play(clip, AudioVoiceSettings.Default);
        // The displaced copy still counts while it fades: with four copies allowed, five copies
        // and the other clip make 6. The render below outlasts the fade, leaving 5, and is far too
        // short for a 1 s clip to end by itself.
        Assert.Equal(VoiceMixer.CopiesPerClip + 2, mixer.voiceCount);
        Render(mixer, 0.05f);
        Assert.Equal(VoiceMixer.CopiesPerClip + 1, mixer.voiceCount);
    }

    [Fact]
    public void However_many_loud_voices_overlap_the_output_stays_under_the_ceiling_and_recovers_after()
    {
        var loud = Sine(0.3f, 0.9f, 220f, "loud");
        var quiet = Sine(1f, 0.1f, 440f, "quiet");
        var mixer = new VoiceMixer();
        // Every other voice gets a clip of its own, so the limit on copies of one clip cannot thin
        // the crowd down to a few voices.
        for (var i = 0; i < 12; i++) mixer.Play(i % 2 == 0 ? loud : Sine(0.3f, 0.9f, 220f, "loud" + i), new AudioVoiceSettings(2f, 0f, 1f, false));
        var burst = Render(mixer, 0.4f);
        Assert.True(Peak(burst) <= VoiceMixer.Ceiling);
        // The lower bound catches a limiter that turns the sound down much further than the
        // ceiling asks.
        Assert.True(Peak(burst) > VoiceMixer.Ceiling * 0.95f);
        Assert.True(mixer.limitedFrames > 0);
        // The 0.4 s render outlasts the 0.3 s clips, so the voices have ended by themselves.
        Assert.Equal(0, mixer.voiceCount);

        // Once the limiter has let go, a quiet sound is heard at its own level again.
        Render(mixer, 1f);
        mixer.Play(quiet, AudioVoiceSettings.Default);
        var after = Render(mixer, 0.5f);
        Assert.Equal(0.1f, Peak(after), 3);
    }

    [Fact]
    public void A_loop_goes_round_without_a_break_and_a_one_shot_ends()
    {
        var clip = Sine(0.1f, 0.3f, 100f);
        var mixer = new VoiceMixer();
        mixer.Play(clip, new AudioVoiceSettings(1f, 0f, 1f, true));
        mixer.Play(Sine(0.1f, 0.3f, 250f, "shot"), AudioVoiceSettings.Default);
        var output = Render(mixer, 0.5f);
        // Only the loop is left. The passes compared below begin two clip lengths in, when the
        // one-shot is over and no longer adds to the output.
        Assert.Equal(1, mixer.voiceCount);
        // The loop's 100 Hz sine fits its 0.1 s exactly: the second pass sounds like the first.
        for (var i = 0; i < 2000; i++) Assert.Equal(output[2 * (Delay + 4410 * 2 + i)], output[2 * (Delay + 4410 * 3 + i)], 3);
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 1f)]
    [InlineData(1, 0.75f)]
    public void A_16_bit_clip_plays_what_its_samples_hold_and_loops_on_the_same_sample(int channels, float pitch)
    {
        // A clip whose last frame differs from its first, so a loop that went round a frame early or late shows.
        const int frames = 1000;
        var floats = new float[frames * channels];
        // Rounding through 16 bits first gives both clips identical values, so the outputs can be
        // compared exactly, without a tolerance. The first sample is 0 and the mono clip's last is
        // about -0.126.
        for (var i = 0; i < floats.Length; i++) floats[i] = AudioClip.ToPcm(0.4f * MathF.Sin(i * 0.037f) + 0.2f * (i % 7) / 7f) * AudioClip.PcmScale;
        var asFloats = new AudioClip("f", frames / (float)Rate) { sampleRate = Rate, channels = channels, samples = floats };
        var asPcm = new AudioClip("p", frames / (float)Rate) { sampleRate = Rate, channels = channels, pcm = floats.Select(AudioClip.ToPcm).ToArray() };
        Assert.Equal(floats.Length, asPcm.sampleCount);
        Assert.Equal(floats, asPcm.ToFloats());

        float[] Play(AudioClip clip)
        {
            var mixer = new VoiceMixer();
            mixer.Play(clip, new AudioVoiceSettings(1f, 0f, pitch, true));
            // Three and a half clip lengths cross the loop point several times, even at pitch
            // 0.75, where about 2.6 passes are played.
            return Render(mixer, 3.5f * frames / Rate);
        }
        var expected = Play(asFloats);
        var output = Play(asPcm);
        Assert.Equal(expected.Length, output.Length);
        for (var i = 0; i < output.Length; i++) Assert.Equal(expected[i], output[i]);
        // Only at pitch 1 in mono does each output frame match a single stored sample.
        if (pitch == 1f && channels == 1)
        {
            // Round the loop: the frame after the last is the first again.
            Assert.Equal(floats[frames - 1], output[2 * (Delay + frames - 1)], 6);
            Assert.Equal(floats[0], output[2 * (Delay + frames)], 6);
            Assert.Equal(floats[0], output[2 * (Delay + 2 * frames)], 6);
        }
    }

    [Fact]
    public void A_16_bit_clip_is_written_to_WAV_as_it_is_kept()
    {
        var pcm = new short[] { 0, 1, -1, 32767, -32767, 12345, -23456 };
        var clip = new AudioClip("p", pcm.Length / (float)Rate) { sampleRate = Rate, pcm = pcm };
        var back = WavFile.Decode("p", WavFile.Encode(clip))!;
        // Decoding yields floats, so ToPcm has to bring back every integer exactly, the extremes
        // of 32767 and -32767 included.
        Assert.Equal(pcm, back.samples.Select(AudioClip.ToPcm));
    }

    [Fact]
    public void A_gain_change_glides_instead_of_stepping()
    {
        var clip = Sine(1f, 0.5f);
        var mixer = new VoiceMixer();
        var voice = mixer.Play(clip, AudioVoiceSettings.Default);
        var before = Render(mixer, 0.1f);
        // Gain 0 silences the voice without stopping it; the change has to be spread over frames
        // to stay within the sine's own slope.
        mixer.Update(voice, new AudioVoiceSettings(0f, 0f, 1f, false));
        var after = Render(mixer, 0.1f);
        var joined = before.Concat(after).ToArray();
        var natural = 2 * MathF.PI * 440f / Rate * 0.5f;
        for (var i = 2; i < joined.Length; i += 2) Assert.True(MathF.Abs(joined[i] - joined[i - 2]) <= natural * 1.2f, $"jump at frame {i / 2}");
        Assert.True(Peak(after, (int)(VoiceMixer.GainGlideSeconds * Rate) + Delay) < 0.01f);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Panning_keeps_the_power_of_a_centred_sound(float pan)
    {
        var (l, r) = VoiceMixer.PanGains(pan);
        // The squares add up to 2, not 1, so that a centred sound keeps a gain of 1 on both sides:
        // 1 + 1 = 2.
        Assert.Equal(2f, l * l + r * r, 4);
        if (pan == 0f) Assert.Equal((1f, 1f), (MathF.Round(l, 5), MathF.Round(r, 5)));
        if (pan > 0f) Assert.True(r > l);
    }

    [Fact]
    public void Bad_settings_and_empty_clips_play_nothing_and_break_nothing()
    {
        var mixer = new VoiceMixer();
        // An id of 0 means that no voice was started.
        Assert.Equal(0, mixer.Play(new AudioClip("empty", 0f), AudioVoiceSettings.Default));
        mixer.Play(Sine(0.2f, 0.3f), new AudioVoiceSettings(float.NaN, float.PositiveInfinity, float.NaN, false));
        // Neither this id nor the one below was handed out here; unknown ids must be ignored
        // without an exception.
        mixer.Stop(12345);
        mixer.Update(999, AudioVoiceSettings.Default);
        var output = Render(mixer, 0.1f);
        Assert.All(output, s => Assert.True(float.IsFinite(s)));
        // A voice whose gain is not a number must come out as silence, not at some default level.
        Assert.Equal(0f, Peak(output));
    }
}
