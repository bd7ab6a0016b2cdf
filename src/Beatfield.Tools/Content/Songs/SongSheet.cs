using Beatfield.Tools.Content.Synth;

namespace Beatfield.Tools.Content.Songs;

/// <summary>What a section is for; the chart rules read it (busy chorus, held notes in a break …).</summary>
internal enum SectionKind { Intro, Verse, Build, Chorus, Break, Outro }

/// <summary>A tempo change at a bar (and beat within it), in beats per minute.</summary>
internal sealed record TempoMark(int Bar, double Bpm, int Beat = 0);

/// <summary>
/// Drum patterns, one string per instrument: 16 steps per bar, bars separated by '|' and cycled
/// over the section. 'x' is a full hit, 'o' a soft one, '.' nothing.
/// </summary>
internal sealed record Groove(
    string Kick = "", string Snare = "", string Clap = "", string Hat = "", string OpenHat = "",
    string Rim = "", string Shaker = "", string Tom = "");

/// <summary>
/// One section of a song. Chords: one symbol per bar ("Em C G D"), or two per bar joined by a
/// comma ("Am,G"). Lead: phrases of melody, each a string of tokens on a grid of eighth notes
/// ("16:" in front for sixteenths): a note name ("F#5"), '-' to hold, '.' to rest, '|' between bars;
/// the phrases repeat until the section is full. Bass: 16 steps per bar, 'R' chord root, '5' fifth,
/// 'O' root an octave up, '3' third, '-' hold, '.' rest. Arp: 16 steps per bar of chord tones
/// '0'-'3' (low to high), '-' hold, '.' rest.
/// </summary>
internal sealed record Section(
    string Name, SectionKind Kind, int Bars, string Chords, Groove Drums,
    string[]? Lead = null, string? Bass = null, string? Arp = null, bool Pad = true,
    bool Crash = false, Groove? Fill = null, float Level = 1f);

/// <summary>Which voices a song uses and how wet its mix is.</summary>
internal sealed record SoundSet(
    Tone Bass, Tone Lead, Tone Pad, Tone Arp, int BassOctave = 2, int ArpOctave = 5,
    double Reverb = 0.25, double LeadEcho = 0.22, double Sidechain = 0.35,
    double KickHz = 165, double KickDecay = 0.30, double SnareHz = 190, Tone? Keys = null,
    double KickGain = 1.0, double BassGain = 1.0);

/// <summary>A song as a chart author reads it: tempo map, sections, patterns and voices.</summary>
internal sealed record SongSheet(
    string Code, string Title, string Artist, int Order, string Key, uint NominalBpm,
    TempoMark[] Tempo, Section[] Sections, SoundSet Sound, int PreviewBar, ulong Seed)
{
    public int TotalBars => Sections.Sum(s => s.Bars);
}
