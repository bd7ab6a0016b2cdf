namespace Beatfield.Game.engine;

/// <summary>The chart's musical time at a moment, for practice: the bar that leads into a section.</summary>
public static class PracticeTiming
{
    /// <summary>The tempo in force at a play time (ms): the last tempo event at or before it, its
    /// tempo above 0, else the chart's starting tempo.</summary>
    public static float TempoAt(uSequence seq, double playTimeMs)
    {
        var bpm = seq.defaultinfo.bpm;
        foreach (var e in seq.eventinfo)
            if (e.type == (uint)uSequence.EVENT_TYPE.BPM && e.bpm > 0 && e.tm <= playTimeMs) bpm = e.bpm;
        return bpm;
    }

    /// <summary>The metre in force at a play time: the last metre event at or before it, else the
    /// chart's own, else 4/4.</summary>
    public static (uint Beats, uint Unit) MeterAt(uSequence seq, double playTimeMs)
    {
        var d = seq.defaultinfo;
        (uint, uint) meter = d.mole > 0 && d.deno > 0 ? (d.mole, d.deno) : (4, 4);
        foreach (var e in seq.eventinfo)
            if (e.type == (uint)uSequence.EVENT_TYPE.METER && e.mole > 0 && e.deno > 0 && e.tm <= playTimeMs) meter = (e.mole, e.deno);
        return meter;
    }

    /// <summary>One bar in seconds at the tempo and metre in force at a play time. The bar before a
    /// section is counted at the section's own tempo: that is the pulse the player must pick up.</summary>
    public static double BarSeconds(uSequence seq, double playTimeMs)
    {
        var bpm = TempoAt(seq, playTimeMs);
        if (!(bpm > 0)) return 0;
        var (beats, unit) = MeterAt(seq, playTimeMs);
        return beats * (4.0 / unit) * 60.0 / bpm;
    }

    /// <summary>Where the music starts for a section that starts at a song moment: one bar earlier,
    /// never before the song's start.</summary>
    public static double LeadInStart(uSequence seq, double sectionStartSeconds, double playTimeOfSongZeroMs)
    {
        var bar = BarSeconds(seq, sectionStartSeconds * 1000.0 + playTimeOfSongZeroMs);
        return Math.Max(0, sectionStartSeconds - bar);
    }
}
