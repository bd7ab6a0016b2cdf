/*
 * Supplies one song as fixed data: a single tempo, seven sections and a sound setup, built once by
 * the static initializer. Chorus makes the section that occurs twice, and Sheet sets both results
 * among the others. SongLibrary lists the sheet, SongRenderer reads its Sound and Seed, and
 * Preview reads its PreviewBar. Sections carry a length but no start, so their order and bar
 * counts decide where each one falls.
 */
using Beatfield.Tools.Content.Synth;

namespace Beatfield.Tools.Content.Songs;

/// <summary>The short first song: bright pop at 120 in G major, I-V-vi-IV.</summary>
internal static class IntroSong
{
    /// <summary>
    /// Marks steps 0, 4, 8 and 12 of a 16-step bar. Patterns that cover several bars put | between
    /// them.
    /// </summary>
    private const string Four = "x...x...x...x...";

    /// <summary>
    /// Sections start at bars 0, 4, 12, 16, 24, 28 and 36. PreviewBar 16 is therefore the first
    /// chorus (4 + 8 + 4), and has to move if a length before it changes. Preview.Cut throws when
    /// its 15 seconds would run past the end of the song.
    /// </summary>
    public static SongSheet Sheet { get; } = new(
        Code: "intro", Title: "Starting Line", Artist: "Lumen Drive", Order: 1, Key: "G major", NominalBpm: 120,
        Tempo: new[] { new TempoMark(0, 120) },
        Sections: new Section[]
        {
            new("Intro", SectionKind.Intro, 4, "G D Em C",
                new Groove(Kick: Four, Hat: "................|................|..x...x...x...x.|..x...x...x...x."),
                Bass: "................|................|R-------R-------|R-------R---R-R-",
                Fill: new Groove(Snare: "............x.xx"), Level: 0.85f),
            new("Verse", SectionKind.Verse, 8, "G D Em C",
                new Groove(Kick: Four, Snare: "....x.......x...", Hat: "x.o.x.o.x.o.x.o."),
                Lead: new[]
                {
                    "D5 - B4 - G4 - B4 D5 | A4 - F#4 - A4 - D5 - | E5 - D5 - B4 - G4 - | A4 - - - G4 - . .",
                    "D5 - B4 - G4 - B4 D5 | F#5 - E5 D5 A4 - - . | G5 - F#5 E5 B4 - D5 - | E5 - - - D5 - - -",
                },
                Bass: "R-R-R-R-R-R-5-O-",
                Fill: new Groove(Snare: "....x.......x.oo", Tom: "........x.x....."), Level: 0.9f),
            new("Build", SectionKind.Build, 4, "C D Em D",
                new Groove(Kick: Four, Snare: "x...x...x...x...|x.x.x.x.x.x.x.x.|x.x.x.x.x.x.x.x.|xxxxxxxxxxxxxxxx"),
                Bass: "R...R...R...R...", Arp: "0.1.2.1.0.1.2.1.", Level: 0.9f),
            Chorus("Chorus"),
            new("Break", SectionKind.Break, 4, "Em C G D",
                new Groove(Kick: "x...............|x...............|x.......x.......|x...x...x...x...",
                    Hat: "..o...o...o...o."),
                Lead: new[] { "E5 - - - - - - - | G5 - - - - - - - | D5 - - - - - - - | F#5 - - - A5 - - -" },
                Bass: "R---------------", Fill: new Groove(Snare: "........x.x.xxxx"), Level: 0.85f),
            Chorus("Chorus 2"),
            new("Outro", SectionKind.Outro, 1, "G",
                new Groove(Kick: "x..............."),
                Lead: new[] { "G5 - - - - - - -" }, Bass: "R---------------", Crash: true),
        },
        Sound: new SoundSet(Bass: Tone.SawBass, Lead: Tone.SquareLead, Pad: Tone.WarmPad, Arp: Tone.Pluck,
            Reverb: 0.25, LeadEcho: 0.2, Sidechain: 0.3),
        PreviewBar: 16, Seed: 0x1A7A0001UL);

    /// <summary>
    /// Both choruses come from here and differ only in name, so an edit reaches both. Eight chords
    /// and two lead phrases of four bars match the length of 8; keep the three in step.
    /// </summary>
    private static Section Chorus(string name) => new(name, SectionKind.Chorus, 8, "G D Em C G D C D",
        new Groove(Kick: Four, Snare: "....x.......x...", Clap: "....x.......x...", OpenHat: "..x...x...x...x.",
            Hat: "o...o...o...o..."),
        Lead: new[]
        {
            "B4 D5 G5 - - F#5 G5 - | A5 - F#5 - D5 - - . | B4 D5 E5 - - D5 E5 - | G5 - E5 - C5 - D5 -",
            "B4 D5 G5 - - F#5 G5 - | A5 - B5 - A5 F#5 D5 - | E5 - G5 - E5 - C5 - | D5 - - - F#5 - - -",
        },
        Bass: "R-O-R-O-R-O-R-O-", Arp: "0123212301232123", Crash: true,
        Fill: new Groove(Snare: "....x...x.x.xxxx"));
}
