/*
 * Turns a SongSheet into a Score by walking its sections in order, each starting on the tick where
 * the one before ended. For each section Arrange works out the chord spans first, since the bass,
 * arp and pad take their notes from them, and then lets the part methods append to one shared
 * event list. That list is in time order only after the sort at the end. Pattern or melody bars of
 * the wrong length stop the whole arrangement with a FormatException.
 */
namespace Beatfield.Tools.Content.Songs;

/// <summary>Expands a song's sections and patterns into timed score events.</summary>
internal static class Arranger
{
    /// <summary>
    /// One pattern character lasts a sixteenth of a bar.
    /// </summary>
    private const int Step = TempoMap.TicksPerBar / 16;

    public static Score Arrange(SongSheet song)
    {
        var tempo = new TempoMap(song.Tempo);
        var events = new List<ScoreEvent>();
        var sections = new List<SectionSpan>();
        var phrases = new List<PhraseSpan>();
        var tick = 0;
        for (var si = 0; si < song.Sections.Length; si++)
        {
            var s = song.Sections[si];
            var span = new SectionSpan(s, si, tick, tick + s.Bars * TempoMap.TicksPerBar);
            sections.Add(span);
            // Runs for every section, so even one with drums alone must name at least one chord.
            var chords = ChordSpans(s, tick);
            Drums(s, tick, events);
            if (s.Crash) events.Add(new ScoreEvent(Part.Crash, tick, 0, 0, s.Level));
            // Null leaves the part out, but an empty string does not: it reaches Bars and is
            // refused as a bar of 0 steps.
            if (s.Bass is { } bass) Bass(s, bass, tick, chords, song.Sound.BassOctave, events);
            if (s.Arp is { } arp) Arp(s, arp, tick, chords, song.Sound.ArpOctave, events);
            if (s.Pad)
            {
                // A chord that repeats is held on, not struck again.
                for (var c = 0; c < chords.Count; c++)
                {
                    var (start, len, sym) = chords[c];
                    // Already covered by the held event of the run's first chord. Bars of C C F
                    // give C for two bars, then F. Runs end with the section, so the same chord is
                    // struck again in the next one.
                    if (c > 0 && chords[c - 1].symbol == sym) continue;
                    var held = len;
                    for (var k = c + 1; k < chords.Count && chords[k].symbol == sym; k++) held += chords[k].len;
                    foreach (var m in Harmony.Voicing(sym)) events.Add(new ScoreEvent(Part.Pad, start, held, m, 0.8f * s.Level));
                }
                // Keys walk the unmerged spans, so unlike the pad they strike a repeated chord
                // again, louder at the start of each span. Each note stops one step short of the
                // next half note.
                foreach (var (start, len, sym) in chords)
                {
                    if (song.Sound.Keys is not null)
                    {
                        // Keys comp in half notes on the chord.
                        for (var k = start; k < start + len; k += TempoMap.TicksPerBar / 2)
                            foreach (var m in Harmony.Voicing(sym, 60))
                                events.Add(new ScoreEvent(Part.Keys, k, TempoMap.TicksPerBar / 2 - Step, m, (k == start ? 0.8f : 0.6f) * s.Level));
                    }
                }
            }
            // An empty phrase list must be skipped here, because Lead takes a remainder by its
            // length.
            if (s.Lead is { Length: > 0 } lead) Lead(si, s, lead, tick, events, phrases);
            tick = span.EndTick;
        }
        // The sort is not stable: events with the same tick and part, such as the notes of one pad
        // chord, may end up in any order.
        events.Sort((a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Part.CompareTo(b.Part));
        return new Score(song, tempo, events, sections, phrases);
    }

    /// <summary>
    /// Spaces part bars and commas split a bar evenly; the list repeats until the section is full.
    /// "C F,G" over 4 bars plays C, F G, C, F G, with half a bar each for F and G. Spans come out
    /// in rising start order, which ChordAt relies on.
    /// </summary>
    private static List<(int start, int len, string symbol)> ChordSpans(Section s, int tick)
    {
        var bars = s.Chords.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (bars.Length == 0) throw new FormatException($"section {s.Name}: no chords");
        var list = new List<(int, int, string)>();
        for (var b = 0; b < s.Bars; b++)
        {
            var parts = bars[b % bars.Length].Split(',');
            var len = TempoMap.TicksPerBar / parts.Length;
            for (var p = 0; p < parts.Length; p++)
            {
                Harmony.Chord(parts[p]);
                list.Add((tick + b * TempoMap.TicksPerBar + p * len, len, parts[p]));
            }
        }
        return list;
    }

    /// <summary>
    /// Finds the last span starting at or before the tick, so a note right on a change takes the
    /// new chord.
    /// </summary>
    private static string ChordAt(List<(int start, int len, string symbol)> chords, int tick)
    {
        var sym = chords[0].symbol;
        foreach (var c in chords)
        {
            if (c.start > tick) break;
            sym = c.symbol;
        }
        return sym;
    }

    /// <summary>Splits a pattern into bars of 16 steps.</summary>
    private static string[] Bars(string pattern, string what)
    {
        // Spaces are only for grouping and are dropped before the steps are counted.
        var bars = pattern.Replace(" ", "").Split('|');
        foreach (var b in bars)
            if (b.Length != 16) throw new FormatException($"{what}: bar '{b}' has {b.Length} steps, not 16");
        return bars;
    }

    private static void Drums(Section s, int tick, List<ScoreEvent> events)
    {
        void One(Part part, Func<Groove, string> pick)
        {
            var main = pick(s.Drums);
            var fill = s.Fill is null ? "" : pick(s.Fill);
            for (var b = 0; b < s.Bars; b++)
            {
                // The fill replaces the last bar only for parts it has a pattern for; the others
                // keep their main pattern. The bar is still picked by section position: in a 4-bar
                // section a 2-bar fill plays its second bar, as 3 % 2 is 1.
                var pattern = b == s.Bars - 1 && fill.Length > 0 ? fill : main;
                if (pattern.Length == 0) continue;
                var bars = Bars(pattern, $"{s.Name} {part}");
                var bar = bars[b % bars.Length];
                for (var i = 0; i < 16; i++)
                {
                    var vel = bar[i] switch { 'x' => 1f, 'o' => 0.55f, '.' => 0f, _ => throw new FormatException($"{s.Name} {part}: '{bar[i]}'") };
                    // Toms fall by three semitones per quarter of the bar: 57, 54, 51, 48. The
                    // other drums carry note 0.
                    if (vel > 0) events.Add(new ScoreEvent(part, tick + b * TempoMap.TicksPerBar + i * Step, 0, part == Part.Tom ? 57 - (i / 4) * 3 : 0, vel * s.Level));
                }
            }
        }
        One(Part.Kick, g => g.Kick);
        One(Part.Snare, g => g.Snare);
        One(Part.Clap, g => g.Clap);
        One(Part.Hat, g => g.Hat);
        One(Part.OpenHat, g => g.OpenHat);
        One(Part.Rim, g => g.Rim);
        One(Part.Shaker, g => g.Shaker);
        One(Part.Tom, g => g.Tom);
    }

    /// <summary>
    /// Counts the note's own step plus the dashes right after it: "R--." from 0 gives 3. It sees
    /// one bar, so a dash opening the next bar does not lengthen the note.
    /// </summary>
    private static int HoldSteps(string bar, int i)
    {
        var n = 1;
        while (i + n < bar.Length && bar[i + n] == '-') n++;
        return n;
    }

    private static void Bass(Section s, string pattern, int tick, List<(int, int, string)> chords, int octave, List<ScoreEvent> events)
    {
        var bars = Bars(pattern, $"{s.Name} bass");
        for (var b = 0; b < s.Bars; b++)
        {
            var bar = bars[b % bars.Length];
            for (var i = 0; i < 16; i++)
            {
                if (bar[i] is '.' or '-') continue;
                var t = tick + b * TempoMap.TicksPerBar + i * Step;
                // The chord is read where the note starts, so a held note keeps its pitch across a
                // chord change.
                var (root, tones) = Harmony.Chord(ChordAt(chords, t));
                // Octave 2 with root 9 gives 3 * 12 + 9 = 45. The '3' sign adds the chord's own
                // second tone, so it follows the chord's quality, while '5' is a fixed 7
                // semitones.
                var baseNote = (octave + 1) * 12 + root;
                var midi = bar[i] switch
                {
                    'R' => baseNote,
                    '5' => baseNote + 7,
                    'O' => baseNote + 12,
                    '3' => baseNote + tones[1],
                    _ => throw new FormatException($"{s.Name} bass: '{bar[i]}'"),
                };
                events.Add(new ScoreEvent(Part.Bass, t, HoldSteps(bar, i) * Step, midi, (i % 4 == 0 ? 1f : 0.85f) * s.Level));
            }
        }
    }

    private static void Arp(Section s, string pattern, int tick, List<(int, int, string)> chords, int octave, List<ScoreEvent> events)
    {
        var bars = Bars(pattern, $"{s.Name} arp");
        for (var b = 0; b < s.Bars; b++)
        {
            var bar = bars[b % bars.Length];
            for (var i = 0; i < 16; i++)
            {
                if (bar[i] is '.' or '-') continue;
                if (bar[i] is < '0' or > '3') throw new FormatException($"{s.Name} arp: '{bar[i]}'");
                var t = tick + b * TempoMap.TicksPerBar + i * Step;
                var v = Harmony.Voicing(ChordAt(chords, t), (octave + 1) * 12 - 3);
                var k = bar[i] - '0';
                // A digit beyond the voicing falls back to its first note an octave up: with three
                // notes, '3' plays v[0] + 12.
                var midi = k < v.Length ? v[k] : v[0] + 12;
                events.Add(new ScoreEvent(Part.Arp, t, HoldSteps(bar, i) * Step, midi, (i % 4 == 0 ? 0.9f : 0.7f) * s.Level));
            }
        }
    }

    /// <summary>
    /// Plays the phrases in turn until the section is full, cutting the last one at its end, and
    /// records a span for each use. The loop is sure to advance because ParseMelody refuses empty
    /// bars and so returns at least one bar of tokens.
    /// </summary>
    private static void Lead(int si, Section s, string[] phrases, int tick, List<ScoreEvent> events, List<PhraseSpan> spans)
    {
        var end = tick + s.Bars * TempoMap.TicksPerBar;
        var t = tick;
        for (var p = 0; t < end; p++)
        {
            var (step, tokens) = ParseMelody(phrases[p % phrases.Length], s.Name);
            var phraseStart = t;
            for (var i = 0; i < tokens.Count && t + i * step < end; i++)
            {
                var tok = tokens[i];
                if (tok is "-" or ".") continue;
                var n = 1;
                while (i + n < tokens.Count && tokens[i + n] == "-") n++;
                // Dashes can hold a note over a bar line within the phrase, but not into the next
                // phrase or section: a 3-step note starting one step before the section's end gets
                // 1 step.
                var len = Math.Min(n * step, end - (t + i * step));
                events.Add(new ScoreEvent(Part.Lead, t + i * step, len, Harmony.NoteToMidi(tok), 0.9f * s.Level));
            }
            t = Math.Min(end, t + tokens.Count * step);
            spans.Add(new PhraseSpan(si, phraseStart, t));
        }
    }

    /// <summary>Melody text to its grid step (ticks) and tokens; bars must be full.</summary>
    public static (int step, List<string> tokens) ParseMelody(string text, string where)
    {
        // A token lasts half a beat, or a quarter of a beat when the text starts with "16:".
        var step = TempoMap.TicksPerBeat / 2;
        if (text.StartsWith("16:", StringComparison.Ordinal))
        {
            step = TempoMap.TicksPerBeat / 4;
            text = text[3..];
        }
        var perBar = TempoMap.TicksPerBar / step;
        var tokens = new List<string>();
        foreach (var bar in text.Split('|'))
        {
            var toks = bar.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Exact bars keep phrases aligned to bar lines; empty text or a trailing '|' makes a
            // bar of 0 steps and throws.
            if (toks.Length != perBar) throw new FormatException($"{where} melody: bar '{bar.Trim()}' has {toks.Length} steps, not {perBar}");
            tokens.AddRange(toks);
        }
        return (step, tokens);
    }
}
