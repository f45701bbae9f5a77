namespace Korvane;

/// <summary>Note names and numbers for the synthesised sounds.</summary>
public static class Pitch
{
    private static readonly int[] Steps = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G from C

    /// <summary>Hz of a MIDI note number (69 is A4, 440 Hz).</summary>
    public static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>The MIDI number of a name such as "C4", "F#5" or "Bb3".</summary>
    public static int Midi(string name)
    {
        if (name.Length < 2) throw new FormatException($"\"{name}\" is not a note name.");
        var letter = char.ToUpperInvariant(name[0]);
        if (letter < 'A' || letter > 'G') throw new FormatException($"\"{name}\" is not a note name.");
        var semis = Steps[letter - 'A'];
        var i = 1;
        if (name[i] == '#') { semis++; i++; }
        else if (name[i] == 'b') { semis--; i++; }
        if (!int.TryParse(name.AsSpan(i), out var octave)) throw new FormatException($"\"{name}\" is not a note name.");
        return (octave + 1) * 12 + semis;
    }

    public static float Hz(string name) => Hz(Midi(name));
}
