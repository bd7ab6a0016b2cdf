namespace Beatfield.Tools.Content.Songs;

/// <summary>The instrument that plays a score event.</summary>
internal enum Part { Kick, Snare, Clap, Hat, OpenHat, Crash, Rim, Shaker, Tom, Bass, Pad, Keys, Arp, Lead }

/// <summary>One played note: where (ticks), how long, what pitch (MIDI) and how hard.</summary>
internal sealed record ScoreEvent(Part Part, int Tick, int Length, int Midi, float Velocity);

/// <summary>A section placed in time.</summary>
internal sealed record SectionSpan(Section Section, int Index, int StartTick, int EndTick);

/// <summary>A melody phrase placed in time; the chart rules end phrases with a flourish.</summary>
internal sealed record PhraseSpan(int SectionIndex, int StartTick, int EndTick);

/// <summary>A song expanded into events: what the renderer plays and the chart rules follow.</summary>
internal sealed class Score
{
    public Score(SongSheet song, TempoMap tempo, List<ScoreEvent> events, List<SectionSpan> sections, List<PhraseSpan> phrases)
    {
        Song = song;
        Tempo = tempo;
        Events = events;
        Sections = sections;
        Phrases = phrases;
    }

    public SongSheet Song { get; }
    public TempoMap Tempo { get; }
    public List<ScoreEvent> Events { get; }
    public List<SectionSpan> Sections { get; }
    public List<PhraseSpan> Phrases { get; }
    public int EndTick => Sections[^1].EndTick;

    public IEnumerable<ScoreEvent> Of(Part part) => Events.Where(e => e.Part == part);

    public SectionSpan SectionAt(int tick) =>
        Sections.FirstOrDefault(s => tick >= s.StartTick && tick < s.EndTick) ?? Sections[^1];
}
