/*
 * Checks the synthesised sound bank and the catalogue filled from it: which clips and templates
 * come out, and what their samples measure. The test runner makes one SoundBankFixture for the
 * class and a new test object for each test, so the bank is shared while the constructor fills a
 * fresh catalogue every time. A test must therefore leave the bank's samples as it found them.
 * Effects are mostly reached through the catalogue's getters, while the music and the WAV export
 * are read from the bank itself. HighPass and Rms turn samples into the levels that the listening
 * rules compare.
 */
using Korvane.ECS;
using Korvane.Tests.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Audio;

/// <summary>Synthesising the bank takes a moment: the tests share one.</summary>
public sealed class SoundBankFixture
{
    public FarmSoundBank bank { get; } = FarmSoundBank.Create();
}

public sealed class AudioCatalogueTests : EcsTestWorld, IClassFixture<SoundBankFixture>
{
    private readonly FarmSoundBank _bank;
    private readonly ResourcesData _catalogue = new();

    public AudioCatalogueTests(SoundBankFixture fixture)
    {
        _bank = fixture.bank;
        AudioResourceFactory.Fill(_catalogue, _bank);
    }

    public static TheoryData<AudioEnum> Sounds => new(Enum.GetValues<AudioEnum>());

    [Fact]
    public void Every_sound_effect_and_the_music_are_in_the_catalogue()
    {
        foreach (var sound in Enum.GetValues<AudioEnum>()) Assert.NotNull(_catalogue.GetAudioClip(sound));
        Assert.Same(_bank.mainBGM, _catalogue.GetBGMClip(BGMEnum.MainBGM));
        // Names have to differ because the export uses them as file names: two clips of one name
        // would share a path.
        Assert.Equal(12, _bank.all.Select(c => c.name).Distinct().Count());
        Assert.Empty(Messages(LogType.Warning));
    }

    [Fact]
    public void Every_effect_is_a_one_shot_particle_template_with_a_lifetime_and_a_pool_of_its_own()
    {
        // Starting the set with the audio template's name makes an effect that reuses that name
        // fail as well.
        var names = new HashSet<string> { AudioResourceFactory.AudioSourceTemplateName };
        foreach (var fx in Enum.GetValues<FxEnum>())
        {
            var template = _catalogue.GetFxPrefab(fx);
            Assert.NotNull(template);
            Assert.True(template.gameObject.isTemplate);
            var effect = template.gameObject.GetComponent<ParticleEffect>();
            Assert.NotNull(effect);
            Assert.False(effect.loop);
            Assert.True(effect.duration > 0f);
            Assert.Contains(template.components, c => c is LifeTimeComponent);
            // Pools are keyed by name: two effects sharing one would serve each other's copies.
            Assert.True(names.Add(template.gameObject.name), $"{template.gameObject.name} is used twice");
        }
        var kinds = Enum.GetValues<FxEnum>().Select(fx => _catalogue.GetFxPrefab(fx)!.gameObject.GetComponent<ParticleEffect>()!.kind).ToHashSet();
        // Set equality works both ways: a particle kind that no effect uses fails, and so does an
        // effect with a kind outside the enumeration. Two effects may share a kind.
        Assert.Equal(Enum.GetValues<ParticleKind>().ToHashSet(), kinds);
    }

    [Fact]
    public void The_audio_template_is_a_quiet_positioned_source_with_a_lifetime()
    {
        var template = _catalogue.AudioSourcePrefab!;
        var source = template.gameObject.GetComponent<AudioSource>()!;
        Assert.False(source.playOnAwake);
        Assert.Null(source.clip);
        Assert.Equal(1f, source.spatialBlend);
        Assert.Contains(template.components, c => c is LifeTimeComponent);
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void A_synthesised_effect_is_audible_bounded_short_and_clean_at_both_ends(AudioEnum sound)
    {
        var clip = _catalogue.GetAudioClip(sound)!;
        var s = clip.samples;
        Assert.Equal(44100, clip.sampleRate);
        Assert.Equal(1, clip.channels);
        Assert.Equal(s.Length / 44100f, clip.length, 3);
        Assert.InRange(clip.length, 0.1f, 1.6f);
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        var peak = s.Max(MathF.Abs);
        // Loud enough to hear, and with the effects bus at +10 dB still well below full scale (-9 dBFS at most).
        Assert.InRange(peak, 0.02f, FarmSounds.EffectPeak + 1e-4f);
        // A boost of 10 dB is a gain of about 3.16, so this holds the peak to about 0.114; 0.36 of
        // full scale is about -8.9 dBFS.
        Assert.True(peak * AudioMixer.DecibelsToGain(10f) <= 0.36f, $"peak {peak}");
        // A clip that starts or stops away from zero is heard as a click.
        Assert.InRange(MathF.Abs(s[0]), 0f, 0.005f);
        Assert.InRange(MathF.Abs(s[^1]), 0f, 0.005f);
        // Not one blip: sound over at least a tenth of the clip.
        Assert.True(s.Count(x => MathF.Abs(x) > peak * 0.1f) > s.Length / 10);
    }

    [Fact]
    public void No_two_sounds_are_the_same()
    {
        var clips = Enum.GetValues<AudioEnum>().Select(a => _catalogue.GetAudioClip(a)!).ToList();
        for (var i = 0; i < clips.Count; i++)
        {
            // Only an exact copy fails: the lengths and all samples must match, so clips differing
            // in one sample pass.
            for (var j = i + 1; j < clips.Count; j++) Assert.False(clips[i].samples.AsSpan().SequenceEqual(clips[j].samples), $"{clips[i].name} = {clips[j].name}");
        }
    }

    [Fact]
    public void The_music_loops_without_a_seam_or_a_silent_hole()
    {
        var m = _bank.mainBGM.ToFloats();
        Assert.InRange(_bank.mainBGM.length, 60f, 80f);
        Assert.Equal(FarmTune.length, _bank.mainBGM.length, 2);
        Assert.All(m, x => Assert.InRange(x, -1f, 1f));

        // The jump from the last sample back to the first is no bigger than the ordinary steps inside.
        var steps = new float[m.Length - 1];
        for (var i = 1; i < m.Length; i++) steps[i - 1] = MathF.Abs(m[i] - m[i - 1]);
        Array.Sort(steps);
        var seam = MathF.Abs(m[0] - m[^1]);
        // The seam is held to the 90th percentile of the sorted steps, not to the largest, so a
        // few sharp attacks in the tune can't excuse an audible click at the loop point.
        Assert.True(seam <= steps[(int)(steps.Length * 0.9)], $"seam {seam}");

        // No fade at either end: the last and first seconds are about as loud as each other.
        var first = Rms(m.AsSpan(0, 44100));
        var last = Rms(m.AsSpan(m.Length - 44100));
        // The ratio allows roughly 4 dB either way; a fade at just one end would push it out of
        // the range.
        Assert.InRange(first / last, 0.6f, 1.6f);

        // Nothing sounding is a hole in the tune: every twentieth of a second has something in it.
        var window = 44100 / 20;
        var quietest = float.MaxValue;
        var at = 0;
        // Windows of 2205 samples move by 1102, so they overlap by half and a gap lying across the
        // edge of one window falls well inside the next.
        for (var i = 0; i + window <= m.Length; i += window / 2)
        {
            var level = Rms(m.AsSpan(i, window));
            if (level < quietest) (quietest, at) = (level, i);
        }
        Assert.True(quietest > 0.003f, $"{quietest} at {at / 44100f:F2} s");
    }

    [Fact]
    public void The_clippers_are_soft_most_of_their_sound_is_below_4_kHz()
    {
        var clip = _catalogue.GetAudioClip(AudioEnum.clipperSE)!;
        var high = HighPass(clip.samples, 4000f, clip.sampleRate);
        // Energy goes with the square of the RMS: a filtered RMS of 0.3 of the whole is a share of
        // 0.09 and passes, 0.4 is 0.16 and fails.
        var share = Rms(high) * Rms(high) / (Rms(clip.samples) * Rms(clip.samples));
        Assert.True(share < 0.15f, $"{share:P0} of the energy above 4 kHz");
    }

    /// <summary>Two passes of a second-order high pass: a steep cut below the frequency.</summary>
    private static float[] HighPass(float[] x, float hz, int rate)
    {
        var w = 2 * MathF.PI * hz / rate;
        // A Q of 0.7071 gives the flattest pass band without a bump at the corner; each pass is 3
        // dB down there, so the two together are 6 dB down.
        var alpha = MathF.Sin(w) / (2 * 0.7071f);
        var cos = MathF.Cos(w);
        var a0 = 1 + alpha;
        // Everything is divided by a0 here, so the loop below needs no scaling of its own.
        float b0 = (1 + cos) / 2 / a0, b1 = -(1 + cos) / a0, b2 = (1 + cos) / 2 / a0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0;
        // The filter writes in place, so it works on a copy; otherwise it would change the clip in
        // the shared bank for the other tests.
        var y = (float[])x.Clone();
        for (var pass = 0; pass < 2; pass++)
        {
            // The history starts from zero in each pass, and the second pass filters the output of
            // the first.
            float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
            for (var i = 0; i < y.Length; i++)
            {
                var v = y[i];
                var o = b0 * v + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
                (x2, x1, y2, y1) = (x1, v, y1, o);
                y[i] = o;
            }
        }
        return y;
    }

    private static float Rms(ReadOnlySpan<float> s)
    {
        // The sum is a double because a float would lose small squares when adding up a long clip.
        // An empty span gives NaN.
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return (float)Math.Sqrt(sum / s.Length);
    }

    [Fact]
    public void The_tune_reads_its_bars_as_held_notes()
    {
        var notes = FarmTune.ParseBar("C6 - - - G5 . E5 -");
        // Each tuple is the MIDI note, its start and its length in steps. C6 with three dashes is
        // (84, 0, 4), G5 fills step 4 alone, the dot leaves step 5 silent, and E5 with one dash is
        // (76, 6, 2). The three-step bar below is refused.
        Assert.Equal(new[] { (84, 0, 4), (79, 4, 1), (76, 6, 2) }, notes);
        Assert.Throws<FormatException>(() => FarmTune.ParseBar("C6 - -"));
        Assert.Equal(440f, Pitch.Hz("A4"), 3);
        Assert.Equal(Pitch.Midi("C#4"), Pitch.Midi("Db4"));
    }

    [Fact]
    public void The_clips_can_be_written_as_WAV_files()
    {
        var fs = new MemoryFileSystem();
        _bank.ExportWav("/out", fs);
        var bytes = fs.ReadAllBytes("/out/GoldSE.wav");
        var back = WavFile.Decode("GoldSE", bytes)!;
        // The round trip compares the number of samples, not their values.
        Assert.Equal(_bank.gold.samples.Length, back.samples.Length);
        Assert.Equal(12, _bank.all.Count(c => fs.FileExists($"/out/{c.name}.wav")));
    }
}
