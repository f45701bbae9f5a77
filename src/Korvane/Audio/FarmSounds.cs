/*
 * Builds each sound effect of the farm as a short mono-purpose recipe: a method makes a
 * SynthBuffer of fixed length in seconds, layers Tone objects into it at start offsets, and hands
 * it to Finish, which sets the level and turns it into a named clip. Snip, Brass and Bell are
 * recipes for one stroke or note that a clip repeats at several times and pitches. Nothing is
 * cached here, so each call synthesises again; FarmSoundBank.Create calls every recipe once and
 * keeps the results. The noise seeds are constants or come from loop counters, never from a clock
 * or shared state.
 */
using Plinwick.Engine;
using Plinwick.Engine.Synthesis;

namespace Korvane;

/// <summary>
/// The farm's sound effects, synthesised at start-up. Each comes out at <see cref="EffectPeak"/>, so
/// that with the effects bus's +10 dB a single effect peaks near -10 dBFS: about as loud as the tune,
/// with room for a few to overlap before anything gets near full scale.
/// </summary>
public static class FarmSounds
{
    /// <summary>Peak of an effect clip before the mixer.</summary>
    public const float EffectPeak = 0.095f;

    /// <summary>Footsteps repeat all the time: they sit well under the tune.</summary>
    public const float FootstepPeak = 0.03f;

    /// <summary>The coin ding is a dense, bright sound that rings on: it peaks lower to sound as loud as the rest.</summary>
    public const float GoldPeak = 0.06f;

    /// <summary>Two quick blade snips: a soft, woody snip rather than a hiss, as it repeats for every fleece.</summary>
    public static AudioClip Clipper()
    {
        // The length must cover the second snip: its longest ring starts at 0.14 + 0.028 = 0.168 s
        // and lasts 0.05 s, ending near 0.218 s, well inside 0.32 s.
        var b = new SynthBuffer(0.32f);
        Snip(b, 0f, 1f);
        Snip(b, 0.14f, 1.12f);
        // Takes the fizz off the top, which is what made shearing tiring to listen to.
        b.Smooth(3000f);
        // Finish has to follow the smoothing: filtering changes the peak, so levelling first would
        // leave the clip off EffectPeak.
        return Finish(b, "clipperSE", EffectPeak);
    }

    /// <summary>
    /// Adds one snip starting at second "at". "up" multiplies every frequency and cutoff but no
    /// duration, so the second snip (1.12) is higher without being faster: its ring is 2300 * 1.12
    /// = 2576 Hz.
    /// </summary>
    private static void Snip(SynthBuffer b, float at, float up)
    {
        // Blades sliding: a band of noise in the middle, not the top.
        b.Add(new Tone { wave = Waveform.Noise, duration = 0.03f, envelope = new Envelope(0.006f, 0.03f, 0f, 0.012f), filter = FilterKind.BandPass, cutoff = 1700f * up, endCutoff = 2600f * up, resonance = 1.1f, gain = 1f, seed = 7 }, at);
        // The blades meeting: a short tick and a little ring.
        b.Add(new Tone { wave = Waveform.Triangle, frequency = 1500f * up, endFrequency = 1000f * up, sweepTime = 0.02f, duration = 0.02f, envelope = Envelope.Pluck(0.025f, 0.001f), gain = 0.45f }, at + 0.028f);
        // The rings share the tick's offset of 0.028 s, just before the 0.03 s slide ends, so the
        // blades seem to meet as the sliding stops. Move the three offsets together.
        b.Add(new Tone { wave = Waveform.Sine, frequency = 2300f * up, duration = 0.05f, envelope = Envelope.Pluck(0.05f, 0.001f), gain = 0.2f }, at + 0.028f);
        b.Add(new Tone { wave = Waveform.Sine, frequency = 900f * up, duration = 0.04f, envelope = Envelope.Pluck(0.04f, 0.001f), gain = 0.25f }, at + 0.028f);
    }

    /// <summary>A soft pluck that pops upward.</summary>
    public static AudioClip GetItem()
    {
        var b = new SynthBuffer(0.22f);
        b.Add(new Tone { wave = Waveform.Sine, frequency = 520f, endFrequency = 1100f, sweepTime = 0.07f, duration = 0.17f, envelope = Envelope.Pluck(0.17f, 0.003f), gain = 1f }, 0f);
        // An octave above the body at both ends (1040 = 2 * 520, 2200 = 2 * 1100) with the same
        // sweep time, so the two glide as one sound. It is over in half the time, which leaves
        // only the plain sine in the tail.
        b.Add(new Tone { wave = Waveform.Triangle, frequency = 1040f, endFrequency = 2200f, sweepTime = 0.07f, duration = 0.08f, envelope = Envelope.Pluck(0.08f, 0.003f), gain = 0.25f }, 0f);
        b.Add(new Tone { wave = Waveform.Noise, duration = 0.012f, envelope = Envelope.Pluck(0.012f, 0.001f), filter = FilterKind.LowPass, cutoff = 1800f, gain = 0.35f, seed = 11 }, 0f);
        return Finish(b, "getItemSE", EffectPeak);
    }

    /// <summary>The bright two-note coin ding.</summary>
    public static AudioClip Gold()
    {
        // The second note starts at 0.075 s and its longest layer lasts 0.52 s, so the ding needs
        // 0.595 s of these 0.62 s.
        var b = new SynthBuffer(0.62f);
        var first = Pitch.Hz("B5");
        var second = Pitch.Hz("E6");
        // Each note is a filtered square for brightness over a sine of the same pitch for body.
        // The first lasts 0.07 s, so it gives way just as the second enters at 0.075 s.
        b.Add(new Tone { wave = Waveform.Square, frequency = first, duration = 0.07f, envelope = new Envelope(0.002f, 0.05f, 0.8f, 0.012f), filter = FilterKind.LowPass, cutoff = 5000f, gain = 0.35f }, 0f);
        b.Add(new Tone { wave = Waveform.Sine, frequency = first, duration = 0.07f, envelope = new Envelope(0.002f, 0.05f, 0.8f, 0.012f), gain = 0.45f }, 0f);
        b.Add(new Tone { wave = Waveform.Square, frequency = second, duration = 0.5f, envelope = Envelope.Pluck(0.5f, 0.002f), filter = FilterKind.LowPass, cutoff = 5500f, endCutoff = 2000f, gain = 0.35f }, 0.075f);
        b.Add(new Tone { wave = Waveform.Sine, frequency = second, duration = 0.52f, envelope = Envelope.Pluck(0.52f, 0.002f), gain = 0.55f }, 0.075f);
        b.Add(new Tone { wave = Waveform.Sine, frequency = second * 2f, duration = 0.2f, envelope = Envelope.Pluck(0.2f, 0.002f), gain = 0.12f }, 0.075f);
        // GoldPeak is 0.06 against 0.095 for most effects, about 4 dB lower.
        return Finish(b, "GoldSE", GoldPeak);
    }

    /// <summary>A soft thud on grass.</summary>
    public static AudioClip Walk()
    {
        var b = new SynthBuffer(0.15f);
        b.Add(new Tone { wave = Waveform.Sine, frequency = 115f, endFrequency = 55f, sweepTime = 0.06f, duration = 0.09f, envelope = Envelope.Pluck(0.09f, 0.004f), gain = 1f }, 0f);
        b.Add(new Tone { wave = Waveform.Noise, duration = 0.07f, envelope = Envelope.Pluck(0.07f, 0.003f), filter = FilterKind.LowPass, cutoff = 480f, gain = 0.9f, seed = 3 }, 0f);
        // A brush of grass blades.
        b.Add(new Tone { wave = Waveform.Noise, duration = 0.05f, envelope = Envelope.Pluck(0.05f, 0.006f), filter = FilterKind.BandPass, cutoff = 3200f, resonance = 0.8f, gain = 0.12f, seed = 5 }, 0.004f);
        // FootstepPeak is 0.03 against 0.095, so a step comes out about 10 dB below an ordinary
        // effect, whatever the gains above are.
        return Finish(b, "WalkSE", FootstepPeak);
    }

    /// <summary>A short swish with a rustle of cut blades.</summary>
    public static AudioClip CutGrass()
    {
        var b = new SynthBuffer(0.26f);
        b.Add(new Tone { wave = Waveform.Noise, duration = 0.16f, envelope = new Envelope(0.035f, 0.13f, 0f, 0.04f), filter = FilterKind.BandPass, cutoff = 1600f, endCutoff = 5600f, resonance = 0.9f, gain = 1f, seed = 21 }, 0f);
        b.Add(new Tone { wave = Waveform.Noise, duration = 0.08f, envelope = Envelope.Pluck(0.08f, 0.01f), filter = FilterKind.HighPass, cutoff = 6000f, gain = 0.25f, seed = 22 }, 0.03f);
        // The gaps are uneven (25, 30 and 25 ms) so that the blades rustle instead of ticking like
        // a clock.
        var at = new[] { 0.05f, 0.075f, 0.105f, 0.13f };
        for (var i = 0; i < at.Length; i++)
        {
            // Each blade gets its own seed (30 to 33) and a higher band (3000, 3450, 3900, 4350
            // Hz), so the four grains are not copies of one another.
            b.Add(new Tone { wave = Waveform.Noise, duration = 0.012f, envelope = Envelope.Pluck(0.012f, 0.0008f), filter = FilterKind.BandPass, cutoff = 3000f + 450f * i, resonance = 2f, gain = 0.5f, seed = (uint)(30 + i) }, at[i]);
        }
        return Finish(b, "CutGrassSE", EffectPeak);
    }

    /// <summary>Three crunchy chews.</summary>
    public static AudioClip EatGrass()
    {
        var b = new SynthBuffer(0.52f);
        for (var k = 0; k < 3; k++)
        {
            // Chews start at 0, 0.165 and 0.33 s; the last one's noise runs to 0.42 s, inside the
            // 0.52 s buffer. A fourth would start at 0.495 s and need a longer one.
            var at = k * 0.165f;
            b.Add(new Tone { wave = Waveform.Noise, duration = 0.09f, envelope = new Envelope(0.008f, 0.085f, 0f, 0.03f), filter = FilterKind.BandPass, cutoff = 1300f + 220f * k, resonance = 1.3f, gain = 0.75f, seed = (uint)(40 + k) }, at);
            b.Add(new Tone { wave = Waveform.Sine, frequency = 170f - 10f * k, endFrequency = 95f, sweepTime = 0.05f, duration = 0.06f, envelope = Envelope.Pluck(0.06f, 0.003f), gain = 0.45f }, at);
            // Crackle: a few tiny grains scattered over the chew.
            for (var g = 0; g < 5; g++)
            {
                // The remainder adds 0 to 9 ms of repeatable jitter, different for each chew. For
                // k = 0 the grains fall at 6, 29, 40, 51 and 62 ms. Neighbours are 11 or 23 ms
                // apart, so they stay in order, and the latest offset (71 ms, at k = 1) is still
                // within the 90 ms chew.
                var offset = 0.006f + 0.014f * g + 0.003f * ((g * 7 + k * 3) % 4);
                // The seed is 100 + 10 * k + g, so all fifteen grains differ as long as a chew has
                // at most ten. Gain falls from 0.55 to 0.31 over a chew, so the crackle dies away
                // with it.
                b.Add(new Tone { wave = Waveform.Noise, duration = 0.006f, envelope = Envelope.Pluck(0.006f, 0.0005f), filter = FilterKind.HighPass, cutoff = 2600f, gain = 0.55f - 0.06f * g, seed = (uint)(100 + 10 * k + g) }, at + offset);
            }
        }
        return Finish(b, "EatGrassSE", EffectPeak);
    }

    /// <summary>A soft plop.</summary>
    public static AudioClip DropItem()
    {
        var b = new SynthBuffer(0.2f);
        // The pitch falls where the pick-up pop rises, which keeps the two item sounds apart by
        // ear.
        b.Add(new Tone { wave = Waveform.Sine, frequency = 720f, endFrequency = 160f, sweepTime = 0.07f, duration = 0.12f, envelope = Envelope.Pluck(0.12f, 0.002f), gain = 1f }, 0f);
        b.Add(new Tone { wave = Waveform.Sine, frequency = 1440f, endFrequency = 320f, sweepTime = 0.07f, duration = 0.05f, envelope = Envelope.Pluck(0.05f, 0.002f), gain = 0.18f }, 0f);
        b.Add(new Tone { wave = Waveform.Noise, duration = 0.03f, envelope = Envelope.Pluck(0.03f, 0.001f), filter = FilterKind.LowPass, cutoff = 900f, gain = 0.3f, seed = 51 }, 0f);
        return Finish(b, "DropItemSE", EffectPeak);
    }

    /// <summary>A mechanical rising arpeggio with ratchet clicks, ending on a shimmering chord.</summary>
    public static AudioClip MachineUpgrade()
    {
        var b = new SynthBuffer(1.05f);
        var steps = new[] { "C5", "E5", "G5", "C6", "E6", "G6" };
        // Notes last 0.12 s but start 0.065 s apart, so neighbours overlap and the run sounds
        // joined.
        const float step = 0.065f;
        for (var i = 0; i < steps.Length; i++)
        {
            var f = Pitch.Hz(steps[i]);
            var at = i * step;
            b.Add(new Tone { wave = Waveform.Square, frequency = f, duty = 0.25f, duration = 0.12f, envelope = Envelope.Pluck(0.12f, 0.002f), filter = FilterKind.LowPass, cutoff = 3600f, gain = 0.4f }, at);
            b.Add(new Tone { wave = Waveform.Triangle, frequency = f, duration = 0.12f, envelope = Envelope.Pluck(0.12f, 0.002f), gain = 0.35f }, at);
            b.Add(new Tone { wave = Waveform.Noise, duration = 0.01f, envelope = Envelope.Pluck(0.01f, 0.0005f), filter = FilterKind.BandPass, cutoff = 2400f, resonance = 2.5f, gain = 0.6f, seed = (uint)(60 + i) }, at);
        }
        // The chord enters on the beat after the last note: 6 * 0.065 = 0.39 s. It follows the
        // note list by itself, but the buffer length above does not: the chord is held to 0.74 s,
        // and the rest of the 1.05 s is room for its tail.
        var end = steps.Length * step;
        foreach (var name in new[] { "C6", "E6", "G6" })
        {
            b.Add(new Tone { wave = Waveform.Triangle, frequency = Pitch.Hz(name), duration = 0.35f, envelope = new Envelope(0.01f, 0.2f, 0.6f, 0.25f), vibratoRate = 6f, vibratoDepth = 0.15f, vibratoDelay = 0.08f, gain = 0.28f }, end);
        }
        b.Add(new Tone { wave = Waveform.Sine, frequency = Pitch.Hz("C7"), duration = 0.3f, envelope = Envelope.Pluck(0.3f, 0.003f), gain = 0.15f }, end);
        return Finish(b, "MachineUpgradeSE", EffectPeak);
    }

    /// <summary>A warm little brass fanfare.</summary>
    public static AudioClip AreaUpgrade()
    {
        var b = new SynthBuffer(1.45f);
        var lead = new[] { "G4", "C5", "E5" };
        for (var i = 0; i < lead.Length; i++) Brass(b, Pitch.Hz(lead[i]), i * 0.12f, 0.1f, 0.55f);
        // This is the next 0.12 s slot after the three pick-up notes (3 * 0.12). It is written
        // out, so change it along with their number or spacing.
        const float hit = 0.36f;
        Brass(b, Pitch.Hz("G5"), hit, 0.7f, 0.6f);
        // The lower chord notes have half the gain of the G5 on top, so the melody stays in front
        // of the harmony.
        foreach (var name in new[] { "C4", "E4", "G4" }) Brass(b, Pitch.Hz(name), hit, 0.7f, 0.3f);
        // A soft timpani under the last chord.
        b.Add(new Tone { wave = Waveform.Sine, frequency = 70f, endFrequency = 62f, duration = 0.5f, envelope = Envelope.Pluck(0.5f, 0.004f), gain = 0.5f }, hit);
        return Finish(b, "AreaUpgradeSE", EffectPeak);
    }

    /// <summary>
    /// Adds one brass note: two saws whose low-pass opens from 700 Hz while the note sounds, giving
    /// the swell of a blown horn. "length" is the held time, "gain" the level of the main saw.
    /// </summary>
    private static void Brass(SynthBuffer b, float f, float at, float length, float gain)
    {
        var env = new Envelope(0.03f, 0.2f, 0.7f, 0.18f);
        b.Add(new Tone { wave = Waveform.Saw, frequency = f, duration = length, envelope = env, filter = FilterKind.LowPass, cutoff = 700f, endCutoff = 2600f, resonance = 0.9f, vibratoRate = 5f, vibratoDepth = 0.08f, vibratoDelay = 0.2f, gain = gain }, at);
        // Detuned by 0.4 %, the second saw beats slowly against the first, about 2 Hz for a 500 Hz
        // note, which thickens the tone. Its shifted phase keeps the two waves from starting in
        // step.
        b.Add(new Tone { wave = Waveform.Saw, frequency = f * 1.004f, duration = length, envelope = env, filter = FilterKind.LowPass, cutoff = 700f, endCutoff = 2400f, resonance = 0.8f, phase = 0.37f, gain = gain * 0.6f }, at);
    }

    /// <summary>"Baa": a buzzy, bleating tone through three vowel formants.</summary>
    public static AudioClip SheepCry()
    {
        var b = new SynthBuffer(0.72f);
        var formants = new (float hz, float q, float gain)[] { (760f, 3f, 1f), (1250f, 4f, 0.6f), (2650f, 5f, 0.22f) };
        foreach (var (hz, q, gain) in formants)
        {
            // The three layers differ only in filter and gain. Pitch, glide, vibrato and envelope
            // must stay the same in all of them, or the ear hears three voices instead of one
            // throat with three resonances.
            b.Add(new Tone
            {
                wave = Waveform.Saw,
                frequency = 300f,
                endFrequency = 255f,
                duration = 0.45f,
                envelope = new Envelope(0.06f, 0.2f, 0.8f, 0.18f),
                vibratoRate = 7.5f,
                vibratoDepth = 0.7f,
                vibratoDelay = 0.1f,
                filter = FilterKind.BandPass,
                cutoff = hz,
                resonance = q,
                gain = gain,
            }, 0f);
        }
        b.Add(new Tone { wave = Waveform.Noise, duration = 0.06f, envelope = Envelope.Pluck(0.06f, 0.01f), filter = FilterKind.BandPass, cutoff = 1500f, gain = 0.12f, seed = 77 }, 0f);
        return Finish(b, "sheepCrySE", EffectPeak);
    }

    /// <summary>A cheerful rising bell chime.</summary>
    public static AudioClip TaskStart()
    {
        var b = new SynthBuffer(1.15f);
        var notes = new[] { "C6", "E6", "G6", "C7" };
        // Bells start 0.09 s apart and ring over one another. Only the last gets the long decay:
        // 0.27 + 0.8 = 1.07 s, inside the 1.15 s buffer.
        for (var i = 0; i < notes.Length; i++) Bell(b, Pitch.Hz(notes[i]), i * 0.09f, i == notes.Length - 1 ? 0.8f : 0.55f);
        return Finish(b, "taskStartSE", EffectPeak);
    }

    /// <summary>
    /// Adds one bell strike. The partials at 2.76 and 5.4 times the pitch are not whole multiples,
    /// which makes it sound like struck metal. Higher partials die sooner, and the top two have
    /// fixed lengths that do not follow "decay".
    /// </summary>
    private static void Bell(SynthBuffer b, float f, float at, float decay)
    {
        b.Add(new Tone { wave = Waveform.Sine, frequency = f, duration = decay, envelope = Envelope.Pluck(decay, 0.002f), gain = 0.6f }, at);
        b.Add(new Tone { wave = Waveform.Sine, frequency = f * 2f, duration = decay * 0.6f, envelope = Envelope.Pluck(decay * 0.6f, 0.002f), gain = 0.15f }, at);
        b.Add(new Tone { wave = Waveform.Sine, frequency = f * 2.76f, duration = 0.25f, envelope = Envelope.Pluck(0.25f, 0.001f), gain = 0.18f }, at);
        b.Add(new Tone { wave = Waveform.Sine, frequency = f * 5.4f, duration = 0.08f, envelope = Envelope.Pluck(0.08f, 0.001f), gain = 0.08f }, at);
    }

    /// <summary>
    /// Every recipe ends here. Since the whole buffer is scaled to "peak", gains in a recipe only
    /// set the balance between its layers: doubling all of them changes nothing. The edges are
    /// faded after levelling so that the clip does not start or stop with a click. "name" also
    /// becomes the file name in FarmSoundBank.ExportWav, so it must be unique among the clips.
    /// </summary>
    private static AudioClip Finish(SynthBuffer b, string name, float peak)
    {
        b.Normalize(peak);
        b.FadeEdges();
        return b.ToClip(name);
    }
}
