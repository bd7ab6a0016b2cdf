/*
 * Turns note names into MIDI numbers and chord symbols into pitches. Both parsers look the letter
 * up in one shared table, shift it by at most one sharp or flat, and throw FormatException on text
 * they cannot read. Voicing builds on Chord and folds its tones into the twelve semitones that
 * start at a chosen low note.
 */
namespace Beatfield.Tools.Content.Songs;

/// <summary>Note names and chord symbols.</summary>
internal static class Harmony
{
    /// <summary>
    /// Semitones above C. The keys are upper case, so "c4" is refused.
    /// </summary>
    private static readonly Dictionary<char, int> Letters = new()
    {
        ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11,
    };

    /// <summary>"C4" is 60, "F#5" 78, "Bb3" 58.</summary>
    public static int NoteToMidi(string name)
    {
        if (name.Length < 2 || !Letters.TryGetValue(name[0], out var pc)) throw new FormatException($"bad note '{name}'");
        var i = 1;
        if (name[i] == '#') { pc++; i++; }
        else if (name[i] == 'b') { pc--; i++; }
        if (!int.TryParse(name.AsSpan(i), out var octave)) throw new FormatException($"bad note '{name}'");
        // The octave is added last, so a pitch class outside 0 to 11 still lands right: Cb4 is 5 *
        // 12 - 1 = 59.
        return (octave + 1) * 12 + pc;
    }

    /// <summary>Root pitch class and chord tones (semitones above the root, root first).</summary>
    public static (int root, int[] tones) Chord(string symbol)
    {
        if (symbol.Length == 0 || !Letters.TryGetValue(symbol[0], out var root)) throw new FormatException($"bad chord '{symbol}'");
        var i = 1;
        if (i < symbol.Length && symbol[i] == '#') { root++; i++; }
        else if (i < symbol.Length && symbol[i] == 'b') { root--; i++; }
        var quality = symbol[i..];
        int[] tones = quality switch
        {
            "" => new[] { 0, 4, 7 },
            "m" => new[] { 0, 3, 7 },
            "7" => new[] { 0, 4, 7, 10 },
            "maj7" => new[] { 0, 4, 7, 11 },
            "m7" => new[] { 0, 3, 7, 10 },
            "sus2" => new[] { 0, 2, 7 },
            "sus4" => new[] { 0, 5, 7 },
            "add9" => new[] { 0, 4, 7, 14 },
            "madd9" => new[] { 0, 3, 7, 14 },
            _ => throw new FormatException($"bad chord quality in '{symbol}'"),
        };
        // Cb arrives as -1 and B# as 12; adding 12 before the modulo turns them into 11 and 0.
        return ((root + 12) % 12, tones);
    }

    /// <summary>Close voicing of a chord inside A3..G#4 plus the root below, for pads and arpeggios.</summary>
    public static int[] Voicing(string symbol, int low = 57)
    {
        var (root, tones) = Chord(symbol);
        var notes = new List<int>();
        foreach (var t in tones)
        {
            var pc = (root + t) % 12;
            // Lifts each tone to its first place at or above low. For G from 57, classes 7, 11 and
            // 2 become 67, 59 and 62, so after sorting the lowest note need not be the root.
            var m = low + ((pc - low % 12) + 12) % 12;
            if (!notes.Contains(m)) notes.Add(m);
        }
        notes.Sort();
        return notes.ToArray();
    }
}
