/*
 * Describes one song as fixed data at a single tempo, with eight sections over 64 bars. The drum
 * strings feed a shared Groove, and that groove and the hook feed both choruses. The choruses are
 * written out in Sheet instead of coming from a helper, because they differ in length and only the
 * first has a fill. Static fields are initialized in written order, so Hook and Full must stay
 * above Sheet.
 */
using Beatfield.Tools.Content.Synth;

namespace Beatfield.Tools.Content.Songs;

/// <summary>Bright house at 128 in F major: offbeat bass, pumping chords, plucked arpeggio, saw lead.</summary>
internal static class SkylineSong
{
    /// <summary>
    /// Kicks on steps 0, 4, 8 and 12 leave steps 2, 6, 10 and 14 free, which is where the verse and
    /// chorus bass patterns have their R marks.
    /// </summary>
    private const string Four = "x...x...x...x...";
    private const string Two4 = "....x.......x...";

    /// <summary>
    /// Eight bars in two phrases: the whole of Chorus 2, but half of the 16-bar first chorus. The
    /// opening C6, A5 and F5 are the tones of the F chord beneath them.
    /// </summary>
    private static readonly string[] Hook =
    {
        "C6 - A5 - F5 - A5 C6 | D6 - C6 - G5 - - . | A5 - F5 - D5 - F5 A5 | Bb5 - A5 - G5 - - -",
        "C6 - A5 - F5 - A5 C6 | D6 - E6 - C6 - G5 - | F5 - A5 - D6 - C6 A5 | G5 - - - F5 - - -",
    };

    /// <summary>
    /// Only the two choruses hold this object. The verse spells out the same four patterns for
    /// itself, so an edit here leaves the verse as it was.
    /// </summary>
    private static readonly Groove Full = new(Kick: Four, Clap: Two4, OpenHat: "..x...x...x...x.", Hat: "o.o.o.o.o.o.o.o.");

    /// <summary>
    /// Sections start at bars 0, 8, 16, 24, 40, 48, 52 and 60, so PreviewBar 24 is the first
    /// chorus. Sidechain 0.5 suits the offbeat bass: a full-velocity kick halves the ducked parts,
    /// but two steps later, 0.23 s at 128, they are back to about 0.95. The gains multiply the
    /// renderer's own, giving 0.52 * 0.8 = 0.416 for the kick and 0.8 * 1.2 = 0.96 for the bass.
    /// </summary>
    public static SongSheet Sheet { get; } = new(
        Code: "skyline", Title: "Skyline Parade", Artist: "Neon Kite", Order: 3, Key: "F major", NominalBpm: 128,
        Tempo: new[] { new TempoMark(0, 128) },
        Sections: new Section[]
        {
            new("Intro", SectionKind.Intro, 8, "Dm Bb F C",
                new Groove(Kick: Four, Hat: "................|................|..o...o...o...o.|..o...o...o...o.|..x...x...x...x."),
                Arp: "................|................|................|................|0.2.1.3.0.2.1.3.",
                Fill: new Groove(Snare: "........x.x.x.x."), Pad: true, Level: 0.85f),
            new("Verse", SectionKind.Verse, 8, "Dm Bb F C",
                new Groove(Kick: Four, Clap: Two4, Hat: "o.o.o.o.o.o.o.o.", OpenHat: "..x...x...x...x."),
                Bass: "..R...R...R...R.", Arp: "0.2.1.3.0.2.1.3.", Fill: new Groove(Snare: "............xxxx"), Level: 0.9f),
            new("Build", SectionKind.Build, 8, "Bb C Am Dm Bb C Bb C",
                new Groove(Kick: Four, Clap: Two4, Hat: "o.o.o.o.o.o.o.o.",
                    Snare: "................|................|................|................|x...x...x...x...|x...x...x...x...|x.x.x.x.x.x.x.x.|xxxxxxxxxxxxxxxx"),
                Lead: new[] { "F5 - - - G5 - - - | A5 - - - C6 - - - | C6 - - - - - A5 - | F5 - - - - - - -" },
                Bass: "R...R...R...R...", Arp: "0.1.2.1.0.1.2.1.", Level: 0.9f),
            new("Chorus", SectionKind.Chorus, 16, "F C Dm Bb", Full,
                Lead: Hook, Bass: "..R...R...R...R.", Arp: "0.2.1.3.0.2.1.3.", Crash: true,
                Fill: new Groove(Snare: "........x.x.xxxx")),
            new("Break", SectionKind.Break, 8, "Dm Bb F C",
                new Groove(Kick: "x...............|................|x...............|................|x...............|................|x.......x.......|x...x...x...x..."),
                Lead: new[] { "A5 - - - - - - - | F5 - - - - - - - | A5 - - - C6 - - - | G5 - - - - - - -" },
                Bass: "R---------------", Level: 0.85f),
            new("Build 2", SectionKind.Build, 4, "Bb C Bb C",
                new Groove(Kick: Four, Snare: "x...x...x...x...|x.x.x.x.x.x.x.x.|x.x.x.x.x.x.x.x.|xxxxxxxxxxxxxxxx"),
                Bass: "R...R...R...R...", Arp: "0.1.2.1.0.1.2.1.", Level: 0.9f),
            new("Chorus 2", SectionKind.Chorus, 8, "F C Dm Bb", Full,
                Lead: Hook, Bass: "..R...R...R...R.", Arp: "0.2.1.3.0.2.1.3.", Crash: true),
            new("Outro", SectionKind.Outro, 4, "Dm Bb F F",
                new Groove(Kick: "x...x...x...x...|x...x...x...x...|x...............|x..............."),
                Lead: new[] { "A5 - - - G5 - - - | F5 - - - D5 - - - | F5 - - - - - - - | - - - - - - . ." },
                Bass: "..R...R...R...R.|..R...R...R...R.|R---------------", Crash: true, Level: 0.9f),
        },
        Sound: new SoundSet(Bass: Tone.SawBass, Lead: Tone.SawLead, Pad: Tone.BrightPad, Arp: Tone.Pluck, BassOctave: 2,
            Reverb: 0.28, LeadEcho: 0.22, Sidechain: 0.5, KickHz: 170, KickDecay: 0.28, KickGain: 0.8, BassGain: 1.2),
        PreviewBar: 24, Seed: 0x1A7A0003UL);
}
