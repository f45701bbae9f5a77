using Plinwick.Engine;
using Plinwick.Engine.Synthesis;

namespace Korvane;

/// <summary>
/// The main music: a light, bouncy farm tune (32 bars at 112 BPM, C major) on a marimba over plucked
/// bass, off-beat chords, a soft pad and gentle percussion. It is rendered into a circular buffer, so
/// every tail that rings past the end comes back in at the start and the loop has no seam.
/// </summary>
public static class FarmTune
{
    public const float Bpm = 112f;
    public const int Bars = 32;
    /// <summary>
    /// Slot length is fixed at half a beat and a bar at four beats, so this must stay 8 for the
    /// slots to fill a bar.
    /// </summary>
    public const int SlotsPerBar = 8;

    /// <summary>Peak of the music before the mixer: under the effects (see <see cref="FarmSounds.EffectPeak"/>).</summary>
    public const float MusicPeak = 0.32f;

    /// <summary>
    /// At 112 BPM a beat lasts about 0.536 s, a slot 0.268 s, a bar 2.143 s and the 32 bars about
    /// 68.57 s.
    /// </summary>
    public static float beat => 60f / Bpm;
    public static float slot => beat / 2f;
    public static float bar => beat * 4f;
    public static float length => bar * Bars;

    // Eight eighth-note slots per bar: a name starts a note, "-" holds it, "." rests.
    private static readonly string[] MelodyA =
    {
        "E5 - G5 - C6 - G5 E5",
        "D5 - G5 - B5 - A5 G5",
        "C5 - E5 - A5 - G5 E5",
        "F5 - A5 - G5 F5 E5 D5",
        "E5 - G5 - C6 - D6 C6",
        "A5 - F5 - A5 - C6 A5",
        "G5 - D5 - G5 A5 B5 D6",
        "C6 - - - G5 - E5 -",
    };

    /// <summary>
    /// Entries pair by index with ChordsB, as those of MelodyA do with ChordsA, so a table and its
    /// chords need eight entries each.
    /// </summary>
    private static readonly string[] MelodyB =
    {
        "A5 - - C6 A5 - F5 -",
        "B5 - - D6 B5 - G5 -",
        "G5 - E5 - G5 - B5 -",
        "A5 - - - E5 - C5 -",
        "F5 A5 C6 - A5 - F5 -",
        "G5 B5 D6 - B5 - G5 -",
        "E5 G5 C6 - E6 - D6 C6",
        "D6 - - - B5 - G5 -",
    };

    /// <summary>
    /// Replaces the eighth B bar at the very end of the song: it steps down from D6 to G5, leading
    /// into the E5 that opens bar 0 when the loop restarts.
    /// </summary>
    private const string LastBar = "D6 - C6 B5 A5 - G5 -";

    private static readonly string[] ChordsA = { "C", "G", "Am", "F", "C", "F", "G", "C" };
    private static readonly string[] ChordsB = { "F", "G", "Em", "Am", "F", "G", "C", "G" };

    /// <summary>
    /// MIDI numbers per chord: a low root for the bass and three notes for the stabs and pad. The
    /// voicings stay between 55 and 67, so chord changes move by small steps. A name used in
    /// ChordsA or ChordsB must have an entry here.
    /// </summary>
    private static readonly Dictionary<string, (int root, int[] voicing)> Chords = new()
    {
        ["C"] = (48, new[] { 60, 64, 67 }),
        ["G"] = (43, new[] { 59, 62, 67 }),
        ["Am"] = (45, new[] { 57, 60, 64 }),
        ["F"] = (41, new[] { 57, 60, 65 }),
        ["Em"] = (40, new[] { 55, 59, 64 }),
    };

    /// <summary>Bars rendered together on one thread; the parts are mixed in order, so the result is the same every time.</summary>
    private const int BarsPerPart = 4;

    /// <summary>Longest ring of any note past its bar (the pad's release, the marimba's decay).</summary>
    private const float Tail = 1.2f;

    public static AudioClip Create()
    {
        var buffer = new SynthBuffer(length, SynthBuffer.DefaultSampleRate, wrap: true);
        var parts = new SynthBuffer[Bars / BarsPerPart];
        Parallel.For(0, parts.Length, p =>
        {
            var part = new SynthBuffer(BarsPerPart * bar + Tail);
            for (var k = 0; k < BarsPerPart; k++) RenderBar(part, p * BarsPerPart + k, k * bar);
            parts[p] = part;
        });
        for (var p = 0; p < parts.Length; p++) parts[p].MixInto(buffer, p * BarsPerPart * bar);
        buffer.Normalize(MusicPeak);
        // Over a minute of samples: kept as 16 bits, half the memory of floats and below hearing at this level.
        return buffer.ToPcmClip("mainBGM");
    }

    /// <summary>
    /// barIndex counts through the whole song and selects the material, while start is seconds
    /// within the given buffer. Bar 21, for example, is section 2, sixth bar of an A section, and
    /// sits in part 5 at one bar from its start.
    /// </summary>
    private static void RenderBar(SynthBuffer buffer, int barIndex, float start)
    {
        var section = barIndex / 8;           // A, B, A', B'
        var inSection = barIndex % 8;
        var isA = section % 2 == 0;
        var melody = isA ? MelodyA[inSection] : MelodyB[inSection];
        // Only the melody changes; the chord is still the G that ends ChordsB.
        if (barIndex == Bars - 1) melody = LastBar;
        var chord = Chords[isA ? ChordsA[inSection] : ChordsB[inSection]];

        foreach (var (midi, at, slots) in ParseBar(melody))
        {
            Marimba(buffer, Pitch.Hz(midi), start + at * slot, slots * slot);
            // Second time round a glockenspiel doubles the long notes an octave up.
            if (section == 2 && slots >= 2) Glocken(buffer, Pitch.Hz(midi + 12), start + at * slot);
        }

        // The root falls on beat one and the fifth, 7 semitones up, on beat three; for C that is
        // MIDI 48, then 55.
        Bass(buffer, Pitch.Hz(chord.root), start, beat * 0.9f);
        Bass(buffer, Pitch.Hz(chord.root + 7), start + 2 * beat, beat * 0.9f);
        // In every second bar an octave note on the last half beat leads into the next bar. At 0.4
        // beat it ends before the bar line.
        if (inSection % 2 == 1) Bass(buffer, Pitch.Hz(chord.root + 12), start + 3.5f * beat, beat * 0.4f);

        // The chord is struck on beats two and four, between the bass notes. The pad joins from
        // the second section, so the opening eight bars are thinner.
        foreach (var note in chord.voicing)
        {
            Stab(buffer, Pitch.Hz(note), start + beat);
            Stab(buffer, Pitch.Hz(note), start + 3 * beat);
            if (section >= 1) Pad(buffer, Pitch.Hz(note), start);
        }

        // Kick on beats one and three; claps on two and four, in B sections only. The seed comes
        // from the song-wide beat number, so it varies from clap to clap yet does not depend on
        // which thread renders the bar.
        for (var b = 0; b < 4; b++)
        {
            if (b % 2 == 0) Kick(buffer, start + b * beat);
            else if (!isA) Clap(buffer, start + b * beat, (uint)(barIndex * 4 + b));
        }
        for (var s = 0; s < SlotsPerBar; s++) Shaker(buffer, start + s * slot, s % 2 == 1, (uint)(barIndex * 8 + s));
    }

    /// <summary>Notes of one bar: (MIDI number, first slot, slots held).</summary>
    public static List<(int midi, int slot, int slots)> ParseBar(string bar)
    {
        // "E5 - G5 - C6 - G5 E5" gives (76, 0, 2), (79, 2, 2), (84, 4, 2), (79, 6, 1) and (76, 7,
        // 1). A wrong slot count throws, as does a bad note name inside Pitch.Midi.
        var tokens = bar.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length != SlotsPerBar) throw new FormatException($"A bar has {SlotsPerBar} slots: \"{bar}\".");
        var notes = new List<(int, int, int)>();
        for (var i = 0; i < tokens.Length; i++)
        {
            var t = tokens[i];
            if (t == "-")
            {
                // A hold lengthens the last note only if that note ends exactly at this slot. A
                // "-" after a rest or at the start of a bar adds nothing, so notes cannot be held
                // across a bar line.
                if (notes.Count > 0 && notes[^1].Item2 + notes[^1].Item3 == i) notes[^1] = (notes[^1].Item1, notes[^1].Item2, notes[^1].Item3 + 1);
                continue;
            }
            if (t == ".") continue;
            notes.Add((Pitch.Midi(t), i, 1));
        }
        return notes;
    }

    private static void Marimba(SynthBuffer b, float f, float at, float held)
    {
        // A held note rings through its whole length: cut short, a long note left a gap with nothing sounding.
        var decay = held + 0.3f;
        b.Add(new Tone { wave = Waveform.Sine, frequency = f, duration = decay, envelope = Envelope.Pluck(decay, 0.003f), gain = 0.5f }, at);
        b.Add(new Tone { wave = Waveform.Triangle, frequency = f, duration = decay * 0.5f, envelope = Envelope.Pluck(decay * 0.5f, 0.003f), gain = 0.14f }, at);
        // The mallet's knock: the fourth partial dies fast.
        b.Add(new Tone { wave = Waveform.Sine, frequency = f * 4f, duration = 0.05f, envelope = Envelope.Pluck(0.05f, 0.001f), gain = 0.1f }, at);
    }

    private static void Glocken(SynthBuffer b, float f, float at)
    {
        b.Add(new Tone { wave = Waveform.Sine, frequency = f, duration = 0.45f, envelope = Envelope.Pluck(0.45f, 0.001f), gain = 0.1f }, at);
        b.Add(new Tone { wave = Waveform.Sine, frequency = f * 2.76f, duration = 0.12f, envelope = Envelope.Pluck(0.12f, 0.001f), gain = 0.04f }, at);
    }

    /// <summary>
    /// The sine is unfiltered and keeps the low note steady while the triangle's low-pass closes
    /// from 900 to 300 Hz, so the pluck starts bright and turns dull.
    /// </summary>
    private static void Bass(SynthBuffer b, float f, float at, float held)
    {
        b.Add(new Tone { wave = Waveform.Triangle, frequency = f, duration = held, envelope = new Envelope(0.004f, held, 0.15f, 0.06f), filter = FilterKind.LowPass, cutoff = 900f, endCutoff = 300f, gain = 0.55f }, at);
        b.Add(new Tone { wave = Waveform.Sine, frequency = f, duration = held, envelope = new Envelope(0.004f, held, 0.3f, 0.06f), gain = 0.35f }, at);
    }

    private static void Stab(SynthBuffer b, float f, float at)
    {
        b.Add(new Tone { wave = Waveform.Triangle, frequency = f, duration = 0.16f, envelope = new Envelope(0.004f, 0.16f, 0.15f, 0.07f), gain = 0.12f }, at);
        b.Add(new Tone { wave = Waveform.Saw, frequency = f, duration = 0.1f, envelope = Envelope.Pluck(0.1f, 0.003f), filter = FilterKind.LowPass, cutoff = 1800f, gain = 0.05f }, at);
    }

    /// <summary>
    /// Sounds an octave below the chord note and stops 0.15 s short of the bar, so its release
    /// overlaps less with the next bar's pad.
    /// </summary>
    private static void Pad(SynthBuffer b, float f, float at)
    {
        b.Add(new Tone { wave = Waveform.Triangle, frequency = f * 0.5f, duration = bar - 0.15f, envelope = Envelope.Held(0.25f, 0.3f, 0.8f), filter = FilterKind.LowPass, cutoff = 700f, vibratoRate = 4.5f, vibratoDepth = 0.05f, gain = 0.05f }, at);
    }

    private static void Kick(SynthBuffer b, float at)
    {
        b.Add(new Tone { wave = Waveform.Sine, frequency = 125f, endFrequency = 48f, sweepTime = 0.08f, duration = 0.16f, envelope = Envelope.Pluck(0.16f, 0.002f), gain = 0.45f }, at);
    }

    private static void Clap(SynthBuffer b, float at, uint seed)
    {
        b.Add(new Tone { wave = Waveform.Noise, duration = 0.09f, envelope = Envelope.Pluck(0.09f, 0.002f), filter = FilterKind.BandPass, cutoff = 1700f, resonance = 1.1f, gain = 0.12f, seed = 900 + seed }, at);
    }

    /// <summary>
    /// Off-beat slots are louder, 0.07 against 0.04, which gives the bounce. The 5000 offset keeps
    /// these seeds apart from the claps', which start at 900.
    /// </summary>
    private static void Shaker(SynthBuffer b, float at, bool offBeat, uint seed)
    {
        b.Add(new Tone { wave = Waveform.Noise, duration = 0.04f, envelope = Envelope.Pluck(0.04f, 0.004f), filter = FilterKind.HighPass, cutoff = 7000f, gain = offBeat ? 0.07f : 0.04f, seed = 5000 + seed }, at);
    }
}
