/*
 * Describes one song as fixed data at a single tempo, with eight sections over 80 bars. One-bar
 * drum strings are joined into longer patterns, while shared melodies and grooves are kept in
 * static fields. Sheet puts the sections in playing order and calls Chorus for the two that are
 * alike. Since static initializers run from top to bottom, the arrays and grooves have to be
 * declared before Sheet.
 */
using Beatfield.Tools.Content.Synth;

namespace Beatfield.Tools.Content.Songs;

/// <summary>Fast drum and bass at 172 in E minor: two-step break, reese bass, square lead.</summary>
internal static class RushSong
{
    /// <summary>
    /// One bar with no separator, so whoever joins it must supply the |. The intro's literal ends
    /// in one, which makes this its fifth bar; without it two bars would run together as 32 steps.
    /// </summary>
    private const string TwoStep = "x.........x.....";
    private const string Back = "....x.......x...";

    /// <summary>
    /// Eight bars of melody for a 16-bar verse. The closing D#5 is the third of the B chord
    /// (classes 11, 3 and 6), so it is meant to stand outside the natural minor scale.
    /// </summary>
    private static readonly string[] VerseLead =
    {
        "B4 - - - E5 - - - | D5 - - - A4 - - - | G4 - - - A4 - B4 - | F#4 - - - - - - -",
        "B4 - - - E5 - G5 - | F#5 - - - D5 - - - | E5 - - - C5 - - - | D#5 - - - - - - -",
    };

    /// <summary>
    /// Lines up bar by bar with the eight chords in Chorus. Bar 7, for example, has B5, D#5 and
    /// F#5, just the tones of the B chord there; changing a chord means checking its bar here.
    /// </summary>
    private static readonly string[] Hook =
    {
        "E5 - G5 - B5 - A5 G5 | F#5 - A5 - D5 - - . | G5 - F#5 E5 B4 - E5 - | G5 - - - F#5 - E5 -",
        "E5 - G5 - C6 - B5 A5 | A5 - F#5 - D5 - F#5 A5 | B5 - - - D#5 - F#5 - | E5 - - - - - - -",
    };

    private static readonly Groove Break2 = new(Kick: TwoStep, Snare: "....x..o....x...", Hat: "x.o.x.o.x.o.x.o.");
    /// <summary>
    /// Busier than the verse groove: the kick gains step 13, the snare gains step 14, and an open
    /// hat is added on step 14.
    /// </summary>
    private static readonly Groove Drive = new(Kick: "x.........x..x..", Snare: "....x..o....x.o.", Hat: "x.o.x.o.x.o.x.o.", OpenHat: "..............x.");

    /// <summary>
    /// Sections start at bars 0, 8, 24, 32, 48, 56, 60 and 76, so PreviewBar 32 is the first
    /// chorus. A bar lasts 240 / 172 = 1.4 s, which lets the 15-second clip end well inside those
    /// 16 bars.
    /// </summary>
    public static SongSheet Sheet { get; } = new(
        Code: "rush", Title: "Comet Overdrive", Artist: "Cometrail", Order: 4, Key: "E minor", NominalBpm: 172,
        Tempo: new[] { new TempoMark(0, 172) },
        Sections: new Section[]
        {
            new("Intro", SectionKind.Intro, 8, "Em D C B",
                new Groove(Kick: "x.......x.......|x.......x.......|x.......x.......|x.......x.......|" + TwoStep, Hat: "................|................|................|................|x.x.x.x.x.x.x.x."),
                Arp: "0.1.2.1.0.1.2.1.", Fill: new Groove(Snare: "....x...x.x.xxxx"), Level: 0.85f),
            new("Verse", SectionKind.Verse, 16, "Em D C B", Break2,
                Lead: VerseLead, Bass: "R-------R-----5-", Fill: new Groove(Snare: "....x.......xxxx")),
            new("Build", SectionKind.Build, 8, "C D C D Am B Am B",
                new Groove(Kick: "x.......x.......", Hat: "x.x.x.x.x.x.x.x.",
                    Snare: "....x.......x...|....x.......x...|x...x...x...x...|x...x...x...x...|x.x.x.x.x.x.x.x.|x.x.x.x.x.x.x.x.|xxxxxxxxxxxxxxxx|xxxxxxxxxxxxxxxx"),
                Bass: "R.......R.......", Arp: "0.1.2.3.0.1.2.3.", Level: 0.9f),
            Chorus("Chorus"),
            new("Break", SectionKind.Break, 8, "C D Em Em C D B B",
                new Groove(Kick: "x...............", Hat: "..o...o...o...o."),
                Lead: new[] { "G5 - - - - - - - | A5 - - - - - - - | B5 - - - - - - - | - - - - E5 - G5 -", "C6 - - - - - - - | A5 - - - - - - - | B5 - - - - - - - | D#5 - - - F#5 - - -" },
                Bass: "R---------------", Level: 0.85f),
            new("Build 2", SectionKind.Build, 4, "C D Am B",
                new Groove(Kick: "x.......x.......", Snare: "x...x...x...x...|x.x.x.x.x.x.x.x.|x.x.x.x.x.x.x.x.|xxxxxxxxxxxxxxxx"),
                Bass: "R.......R.......", Arp: "0.1.2.3.0.1.2.3.", Level: 0.9f),
            Chorus("Chorus 2"),
            new("Outro", SectionKind.Outro, 4, "C D B Em",
                new Groove(Kick: TwoStep + "|" + TwoStep + "|x.......x.......|x...............", Snare: Back + "|" + Back + "|....x.......x...|................"),
                Lead: new[] { "E5 - G5 - B5 - A5 G5 | F#5 - - - D5 - - - | D#5 - - - F#5 - - - | E5 - - - - - - -" },
                Bass: "R-------R-----5-|R-------R-----5-|R-------R-------|R---------------", Crash: true, Level: 0.9f),
        },
        Sound: new SoundSet(Bass: Tone.ReeseBass, Lead: Tone.SquareLead, Pad: Tone.WarmPad, Arp: Tone.Pluck, BassOctave: 1,
            Reverb: 0.22, LeadEcho: 0.18, Sidechain: 0.35, KickHz: 180, KickDecay: 0.22, SnareHz: 210, BassGain: 0.6),
        PreviewBar: 32, Seed: 0x1A7A0004UL);

    /// <summary>
    /// The eight chords and the eight-bar hook each cover half of the 16 bars. Reads Drive and Hook
    /// during the building of Sheet.
    /// </summary>
    private static Section Chorus(string name) => new(name, SectionKind.Chorus, 16, "C D Em Em C D B Em", Drive,
        Lead: Hook, Bass: "R-------R-----5-", Arp: "0.1.2.3.2.1.2.3.", Crash: true,
        Fill: new Groove(Snare: "....x...x.x.xxxx", Tom: "........x.x....."));
}
