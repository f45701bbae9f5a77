/*
 * Renders tones into sample buffers and measures the result, mostly by counting zero crossings for
 * pitch and taking peaks for loudness. Tone describes the sound, SynthBuffer.Add renders it at a
 * start time, and the later tests carry a buffer on into another buffer, a clip or a WAV file.
 * Sample positions are worked out from Rate, so times in seconds and array indexes stay in step.
 * Only the last test needs an engine, for its log.
 */
using Plinwick.Engine.Synthesis;

namespace Plinwick.Engine.Tests.Audio;

public sealed class SynthTests
{
    private const int Rate = SynthBuffer.DefaultSampleRate;

    private static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++)
        {
            // Zero counts as positive, so a sample that lands exactly on zero does not count
            // twice: -0.1, 0, 0.1 is one crossing.
            if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        }
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Triangle, 330f)]
    [InlineData(Waveform.Square, 220f)]
    [InlineData(Waveform.Saw, 110f)]
    public void Oscillators_sound_at_their_frequency(Waveform wave, float hz)
    {
        var b = new SynthBuffer(1f);
        // The very short attack and release with a sustain of 1 keep the level flat, so the
        // measured part holds only the plain wave.
        b.Add(new Tone { wave = wave, frequency = hz, duration = 1f, envelope = new Envelope(0.001f, 0.01f, 1f, 0.001f) }, 0f);
        // Two crossings per cycle, measured over the steady middle half second.
        var crossings = ZeroCrossings(b.samples.AsSpan(Rate / 4, Rate / 2));
        // Two crossings per cycle over half a second make the count equal to the frequency: 440 Hz
        // gives about 440.
        Assert.InRange(crossings, hz - 4, hz + 4);
        Assert.InRange(b.Peak(), 0.5f, 1.2f);
    }

    [Fact]
    public void A_sweep_glides_to_its_end_frequency()
    {
        var b = new SynthBuffer(1f);
        b.Add(new Tone { frequency = 200f, endFrequency = 800f, sweepTime = 0.5f, duration = 1f, envelope = new Envelope(0.001f, 0.01f, 1f, 0.001f) }, 0f);
        // A tenth of a second holds f / 5 crossings, hence the factor of 5. The glide has already
        // begun in this window, so the average lies somewhat above 200 Hz.
        var early = ZeroCrossings(b.samples.AsSpan(0, Rate / 10)) * 5;           // Hz over the first 0.1 s
        // The window starts at 0.6 s, after the 0.5 s sweep. One crossing more or less moves the
        // result by 5 Hz, and the range of 20 Hz either way leaves room for that.
        var late = ZeroCrossings(b.samples.AsSpan(Rate * 6 / 10, Rate / 10)) * 5; // after the glide
        Assert.InRange(early, 190, 260);
        Assert.InRange(late, 780, 820);
    }

    [Fact]
    public void The_envelope_rises_holds_and_releases_to_silence()
    {
        var b = new SynthBuffer(1f);
        b.Add(new Tone { frequency = 1000f, duration = 0.5f, envelope = new Envelope(0.1f, 0.1f, 0.5f, 0.2f) }, 0f);
        // At 1000 Hz even the shortest window used here, 0.02 s, spans 20 cycles, so the largest
        // sample follows the envelope and not the phase of the wave.
        float PeakOf(float from, float to) => b.samples.AsSpan((int)(from * Rate), (int)((to - from) * Rate)).ToArray().Max(MathF.Abs);
        Assert.InRange(PeakOf(0f, 0.02f), 0f, 0.25f);   // still rising
        Assert.InRange(PeakOf(0.09f, 0.11f), 0.9f, 1.01f); // top of the attack
        Assert.InRange(PeakOf(0.35f, 0.45f), 0.48f, 0.55f); // sustained at half
        // The tone is held for 0.5 s and released over 0.2 s, so it must be exactly silent from
        // 0.7 s on.
        Assert.Equal(0f, PeakOf(0.71f, 0.99f));         // released
    }

    [Fact]
    public void A_circular_buffer_brings_what_rings_past_the_end_back_at_the_start()
    {
        var ring = new SynthBuffer(1f, wrap: true);
        var flat = new SynthBuffer(1f);
        var tone = new Tone { frequency = 500f, duration = 0.3f, envelope = Envelope.Held(0.01f, 0.05f) };
        // Starting at 0.9 s with a duration of 0.3 s, the tone runs at least 0.2 s past the end of
        // the 1 s buffer.
        ring.Add(tone, 0.9f);
        flat.Add(tone, 0.9f);
        Assert.True(ring.samples.AsSpan(0, Rate / 10).ToArray().Max(MathF.Abs) > 0.5f);
        Assert.Equal(0f, flat.samples.AsSpan(0, Rate / 10).ToArray().Max(MathF.Abs));
        // 0.95 s lies before the end, where wrapping must make no difference.
        Assert.Equal(flat.samples[(int)(0.95f * Rate)], ring.samples[(int)(0.95f * Rate)]);
    }

    [Fact]
    public void Parts_mixed_into_a_circle_equal_rendering_in_place()
    {
        var whole = new SynthBuffer(1f, wrap: true);
        // A saw through a moving low pass depends on what came before, so the two renders match
        // only if phase and filter run on unbroken across the end of the circle.
        var tone = new Tone { wave = Waveform.Saw, frequency = 300f, duration = 0.4f, filter = FilterKind.LowPass, cutoff = 900f, endCutoff = 2000f };
        whole.Add(tone, 0.8f);
        // The 0.6 s leave 0.2 s after the tone's duration for its release; a tail cut off here
        // would be missing from the mix.
        var part = new SynthBuffer(0.6f);
        part.Add(tone, 0f);
        var mixed = new SynthBuffer(1f, wrap: true);
        part.MixInto(mixed, 0.8f);
        // Compares a spread of samples, 97 apart, including those at the start where the tail from
        // 0.8 s wraps round.
        for (var i = 0; i < whole.length; i += 97) Assert.Equal(whole.samples[i], mixed.samples[i], 5);
    }

    [Fact]
    public void Noise_with_the_same_seed_is_the_same_and_filters_shape_it()
    {
        SynthBuffer Render(uint seed, FilterKind filter)
        {
            var b = new SynthBuffer(0.5f);
            b.Add(new Tone { wave = Waveform.Noise, seed = seed, duration = 0.5f, filter = filter, cutoff = 300f, envelope = new Envelope(0.001f, 0.01f, 1f, 0.001f) }, 0f);
            return b;
        }
        Assert.Equal(Render(3, FilterKind.None).samples, Render(3, FilterKind.None).samples);
        Assert.NotEqual(Render(3, FilterKind.None).samples, Render(4, FilterKind.None).samples);
        // Crossings serve as a rough measure of brightness: a low pass at 300 Hz leaves slow
        // movement with few sign changes, a high pass keeps the fast movement.
        var raw = ZeroCrossings(Render(3, FilterKind.None).samples);
        var low = ZeroCrossings(Render(3, FilterKind.LowPass).samples);
        var high = ZeroCrossings(Render(3, FilterKind.HighPass).samples);
        Assert.True(low < raw / 10, $"low pass {low} vs raw {raw}");
        Assert.True(high > low * 5, $"high pass {high} vs low pass {low}");
    }

    [Fact]
    public void Normalising_sets_the_peak_and_a_clip_takes_the_samples()
    {
        var b = new SynthBuffer(0.25f);
        // A gain of 3 puts the peak far from the target, so Normalize has to scale it down.
        b.Add(new Tone { frequency = 440f, duration = 0.2f, gain = 3f }, 0f);
        b.Normalize(0.3f);
        Assert.Equal(0.3f, b.Peak(), 5);
        var clip = b.ToClip("tone");
        Assert.Equal(0.25f, clip.length, 4);
        Assert.Equal(Rate, clip.sampleRate);
        Assert.Equal(b.samples, clip.samples);
        // The clip owns a copy, so work done on the buffer afterwards cannot alter a clip already
        // made.
        Assert.NotSame(b.samples, clip.samples);
    }

    [Fact]
    public void A_clip_survives_a_WAV_file_round_trip()
    {
        var b = new SynthBuffer(0.1f);
        b.Add(new Tone { frequency = 440f, duration = 0.08f }, 0f);
        var clip = b.ToClip("beep");
        var back = WavFile.Decode("beep", WavFile.Encode(clip));
        Assert.NotNull(back);
        Assert.Equal(clip.samples.Length, back.samples.Length);
        Assert.Equal(Rate, back.sampleRate);
        Assert.Equal(clip.length, back.length, 4);
        // Compared within 1e-4 and not exactly, which leaves room for rounding in the file's
        // sample format.
        for (var i = 0; i < clip.samples.Length; i++) Assert.Equal(clip.samples[i], back.samples[i], 1e-4f);
    }

    [Fact]
    public void Reading_something_that_is_not_a_WAV_file_yields_none()
    {
        using var engine = new Engine();
        var warnings = new List<string>();
        // Entries of every type are collected, so the single one expected below also shows that
        // nothing else was logged.
        engine.log.messageReceived += e => warnings.Add(e.message);
        Assert.Null(WavFile.Decode("junk", "hello world, not audio"u8));
        Assert.Single(warnings);
    }
}
