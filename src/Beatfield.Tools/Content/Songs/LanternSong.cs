/*
 * Describes one song as fixed data at a single tempo, with seven sections over 44 bars. Melodies
 * and the verse drums sit in static fields because two sections each use them, and Chorus builds
 * the section that comes twice. Static initializers run in the order they are written, so those
 * fields must stay above Sheet, whose initializer reads them both directly and through Chorus. The
 * finished sheet reaches the rest of the program through SongLibrary.
 */
using Beatfield.Tools.Content.Synth;

namespace Beatfield.Tools.Content.Songs;

/// <summary>Calm song at 90 in D major: kalimba melody over electric piano, soft kick, rim and shaker.</summary>
internal static class LanternSong
{
    /// <summary>
    /// Two phrases of four bars, eight slots to a bar, which together fill the 8 bars of either
    /// verse.
    /// </summary>
    private static readonly string[] VerseLead =
    {
        "F#5 - A5 - E5 - D5 - | D5 - - - B4 - C#5 D5 | B4 - - - A4 - G4 - | A4 - - - - - . .",
        "F#5 - A5 - B5 - A5 F#5 | D5 - - - F#5 - E5 D5 | B4 - D5 - G5 - F#5 E5 | E5 - - - - - - -",
    };

    /// <summary>
    /// Read by Chorus while Sheet is being built; declared below Sheet it would still be null then.
    /// </summary>
    private static readonly string[] ChorusLead =
    {
        "B4 - D5 - G5 - F#5 - | E5 - - - A5 - - - | F#5 - E5 - D5 - C#5 - | D5 - - - - - . .",
        "B4 - D5 - G5 - F#5 - | E5 - - - A5 - B5 - | A5 - - - F#5 - E5 - | D5 - - - - - - -",
    };

    /// <summary>
    /// Both verses hold this same Groove. They differ in that Verse 2 adds an arpeggio, so a drum
    /// change here is heard in both.
    /// </summary>
    private static readonly Groove VerseDrums = new(Kick: "x.......x.o.....", Rim: "....x.......x...", Shaker: "o.o.o.o.o.o.o.o.");

    /// <summary>
    /// Sections start at bars 0, 4, 12, 20, 24, 32 and 40, which puts PreviewBar 12 on the first
    /// chorus. Sidechain 0.12 keeps the pumping slight: a kick of velocity 1 lowers the ducked
    /// parts to 0.88 at most.
    /// </summary>
    public static SongSheet Sheet { get; } = new(
        Code: "lantern", Title: "Paper Lanterns", Artist: "Harbor Lantern Trio", Order: 2, Key: "D major", NominalBpm: 90,
        Tempo: new[] { new TempoMark(0, 90) },
        Sections: new Section[]
        {
            new("Intro", SectionKind.Intro, 4, "Dmaj7 Gmaj7 Dmaj7 Gmaj7",
                new Groove(Kick: "x.......x.......", Shaker: "................|................|..o...o...o...o.|..o...o...o...o."),
                Arp: "0...2...1...3...", Level: 0.85f),
            new("Verse", SectionKind.Verse, 8, "Dmaj7 Bm7 Gmaj7 A", VerseDrums,
                Lead: VerseLead, Bass: "R-------5---R---", Fill: new Groove(Rim: "....x.......x.oo")),
            Chorus("Chorus"),
            new("Break", SectionKind.Break, 4, "Gmaj7 A Bm7 A",
                new Groove(Kick: "x...............|................|................|x.......x.......", Shaker: "..o...o...o...o."),
                Lead: new[] { "B5 - - - - - - - | A5 - - - - - - - | F#5 - - - - - - - | E5 - - - C#5 - - -" },
                Bass: "R---------------", Level: 0.85f),
            new("Verse 2", SectionKind.Verse, 8, "Dmaj7 Bm7 Gmaj7 A", VerseDrums,
                Lead: VerseLead, Bass: "R-------5---R---", Arp: "..0...1...2...1.", Fill: new Groove(Rim: "....x.......x.oo")),
            Chorus("Chorus 2"),
            new("Outro", SectionKind.Outro, 4, "Dmaj7 Gmaj7 Dmaj7 D",
                new Groove(Kick: "x.......x.......|x.......x.......|x...............|x...............", Shaker: "o.o.o.o.o.o.o.o.|o.o.o.o.o.o.o.o.|................"),
                Lead: new[] { "A5 - - - F#5 - - - | E5 - - - D5 - - - | F#5 - E5 - D5 - - - | D5 - - - - - - -" },
                Bass: "R-------5-------|R-------5-------|R---------------", Arp: "0...2...1...3...", Crash: true, Level: 0.9f),
        },
        Sound: new SoundSet(Bass: Tone.SubBass, Lead: Tone.Kalimba, Pad: Tone.WarmPad, Arp: Tone.Bell, ArpOctave: 6,
            Reverb: 0.4, LeadEcho: 0.25, Sidechain: 0.12, KickHz: 120, KickDecay: 0.26, Keys: Tone.EPiano, BassGain: 0.55),
        PreviewBar: 12, Seed: 0x1A7A0002UL);

    /// <summary>
    /// One chord for each of the 8 bars. F#m shows how Harmony.Chord reads a symbol: F is 5, the
    /// sharp makes it 6, and the remaining "m" selects the tones 0, 3 and 7.
    /// </summary>
    private static Section Chorus(string name) => new(name, SectionKind.Chorus, 8, "G A F#m Bm G A D D",
        new Groove(Kick: "x.......x.......", Rim: "....x.......x...", Shaker: "o.o.o.o.o.o.o.o.", OpenHat: "..............o."),
        Lead: ChorusLead, Bass: "R-----R-5-------", Arp: "0...1...2...3...", Crash: true,
        Fill: new Groove(Rim: "....x.......x.x.", Tom: "........x...x..."));
}
