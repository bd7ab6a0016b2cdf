/*
 * Describes one song whose tempo changes on the way, as fixed data of nine sections over 47 bars.
 * Tempo marks and sections are two separate lists that meet only through bar numbers, so a section
 * that is moved or resized needs its marks moved as well. Chorus builds the section used twice,
 * and the tempo marks alone make its second pass faster. Melodies and drums in static fields must
 * precede Sheet, which reads them as it is initialized.
 */
using Beatfield.Tools.Content.Synth;

namespace Beatfield.Tools.Content.Songs;

/// <summary>The tempo-change song in D minor: 100, a beat-by-beat rise to 136, a drop to 90 for the
/// break and a final run at 160.</summary>
internal static class ShiftSong
{
    private const string Four = "x...x...x...x...";

    /// <summary>
    /// Shared by both verses. The fourth bar falls on an A chord, whose tones are classes 9, 1 and
    /// 4, hence the C#5 in a D minor melody.
    /// </summary>
    private static readonly string[] VerseLead =
    {
        "A4 - D5 - F5 - E5 D5 | D5 - - - Bb4 - - . | C5 - E5 - G5 - F5 E5 | E5 - - - C#5 - - -",
        "A4 - D5 - F5 - A5 G5 | F5 - - - D5 - Bb4 - | C5 - E5 - G5 - C6 Bb5 | A5 - - - - - - -",
    };

    /// <summary>
    /// Its eight bars follow the eight chords in Chorus; the last bar, A5, C#5 and E5, spells the A
    /// chord that leads back to D minor.
    /// </summary>
    private static readonly string[] Hook =
    {
        "D5 - F5 - A5 - G5 F5 | F5 - D5 - Bb4 - - . | A4 - C5 - F5 - E5 F5 | G5 - - - E5 - - -",
        "D5 - F5 - A5 - D6 C6 | Bb5 - A5 - F5 - D5 - | E5 - G5 - C6 - Bb5 A5 | A5 - - - C#5 - E5 -",
    };

    /// <summary>
    /// Used by the first verse only. Verse 2 writes out its own groove, with an extra kick and an
    /// open hat on step 14, so a change here does not carry over.
    /// </summary>
    private static readonly Groove VerseDrums = new(Kick: "x.....x.x.......", Snare: "....x.......x...", Hat: "x.x.x.x.x.x.x.x.");

    /// <summary>
    /// Sections start at bars 0, 4, 12, 14, 22, 30, 34, 38 and 46. The marks follow them: Rise
    /// climbs by 4 on each beat from 104 to 132, the chorus at bar 14 reaches 136, Break drops to
    /// 90, and Run sets 160, which holds to the end. PreviewBar 14 is the first chorus; its 8 bars
    /// last about 14.1 s, so the clip's fade-out runs slightly into Verse 2.
    /// </summary>
    public static SongSheet Sheet { get; } = new(
        Code: "shift", Title: "Gear Shift Horizon", Artist: "Tempo Atelier", Order: 5, Key: "D minor", NominalBpm: 136,
        Tempo: new[]
        {
            new TempoMark(0, 100),
            new TempoMark(12, 104), new TempoMark(12, 108, 1), new TempoMark(12, 112, 2), new TempoMark(12, 116, 3),
            new TempoMark(13, 120), new TempoMark(13, 124, 1), new TempoMark(13, 128, 2), new TempoMark(13, 132, 3),
            new TempoMark(14, 136), new TempoMark(30, 90), new TempoMark(34, 160),
        },
        Sections: new Section[]
        {
            new("Intro", SectionKind.Intro, 4, "Dm Bb C A",
                new Groove(Kick: "x.......x.......", Hat: "................|................|..x...x...x...x.|..x...x...x...x."),
                Arp: "0...1...2...1...", Level: 0.85f),
            new("Verse", SectionKind.Verse, 8, "Dm Bb C A", VerseDrums,
                Lead: VerseLead, Bass: "R--R--R-R--R--5-", Fill: new Groove(Snare: "....x.......x.oo")),
            new("Rise", SectionKind.Build, 2, "Bb C",
                new Groove(Kick: Four, Snare: "x.x.x.x.x.x.x.x.|xxxxxxxxxxxxxxxx"),
                Bass: "R.R.R.R.R.R.R.R.", Arp: "0.1.2.3.0.1.2.3.", Level: 0.9f),
            Chorus("Chorus"),
            new("Verse 2", SectionKind.Verse, 8, "Dm Bb C A",
                new Groove(Kick: "x.....x.x.....x.", Snare: "....x.......x...", Hat: "x.x.x.x.x.x.x.x.", OpenHat: "..............x."),
                Lead: VerseLead, Bass: "R--R--R-R--R--5-", Arp: "0.1.2.1.0.1.2.1.", Fill: new Groove(Snare: "....x...x.x.xxxx")),
            new("Break", SectionKind.Break, 4, "Bb C Dm A",
                new Groove(Kick: "x...............", Hat: "..o...o...o...o."),
                Lead: new[] { "F5 - - - - - - - | G5 - - - - - - - | A5 - - - - - - - | C#5 - - - E5 - - -" },
                Bass: "R---------------", Level: 0.85f),
            new("Run", SectionKind.Build, 4, "Bb C Bb C",
                new Groove(Kick: Four, Snare: "x...x...x...x...|x.x.x.x.x.x.x.x.|x.x.x.x.x.x.x.x.|xxxxxxxxxxxxxxxx"),
                Bass: "R.R.R.R.R.R.R.R.", Arp: "0.1.2.3.0.1.2.3.", Level: 0.9f),
            Chorus("Chorus 2"),
            new("Outro", SectionKind.Outro, 1, "Dm",
                new Groove(Kick: "x..............."), Lead: new[] { "D5 - - - - - - -" }, Bass: "R---------------", Crash: true),
        },
        Sound: new SoundSet(Bass: Tone.SawBass, Lead: Tone.SquareLead, Pad: Tone.BrightPad, Arp: Tone.Pluck,
            Reverb: 0.3, LeadEcho: 0.2, Sidechain: 0.3, KickHz: 160, KickDecay: 0.28),
        PreviewBar: 14, Seed: 0x1A7A0005UL);

    /// <summary>
    /// Holds no tempo, so the same 8 bars last about 14.1 s at 136 and 12 s at 160.
    /// </summary>
    private static Section Chorus(string name) => new(name, SectionKind.Chorus, 8, "Dm Bb F C Dm Bb C A",
        new Groove(Kick: Four, Clap: "....x.......x...", Snare: "....x.......x...", OpenHat: "..x...x...x...x.", Hat: "o...o...o...o..."),
        Lead: Hook, Bass: "R-O-R-O-R-O-R-O-", Arp: "0.1.2.3.2.1.2.3.", Crash: true,
        Fill: new Groove(Snare: "....x...x.x.xxxx"));
}
