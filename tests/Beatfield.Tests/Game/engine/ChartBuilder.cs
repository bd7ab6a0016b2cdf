/*
 * Collects tempo events and notes in one uSequence, in the order of the calls and without sorting.
 * The adding methods return the builder so that calls chain, and Build comes last: it fills in the
 * times and the note count and returns that same sequence, not a copy. As times are worked out
 * only there, Tempo may be called after the notes it affects.
 */
using Beatfield.Game.engine;

namespace Beatfield.Tests.Game.engine;

/// <summary>Builds charts for tests in ticks; times in ms are derived from the tempo events as the
/// chart tool derives them, and the declared note count is every judged note unless told otherwise.</summary>
public sealed class ChartBuilder
{
    private readonly uSequence seq = new();
    /// <summary>
    /// Counts from 1; Tap and Flick leave gId unset.
    /// </summary>
    private uint nextGroup = 1;
    private uint? declared;

    public ChartBuilder(float bpm = 120, int offset = 0)
    {
        seq.defaultinfo.bpm = bpm;
        seq.defaultinfo.offset = offset;
    }

    public ChartBuilder Tempo(uint tg, float bpm)
    {
        seq.eventinfo.Add(new uSequence.EventInfo { tg = tg, type = (uint)uSequence.EVENT_TYPE.BPM, bpm = bpm });
        return this;
    }

    public ChartBuilder Tap(uint tg, float x = 4, float y = 3, uint ex = 0) =>
        Add(new uSequence.NoteInfo { tg = tg, type = (uint)uSequence.NOTE_TYPE.TAP, pos = new uSequence.Point(x, y), ex = ex });

    public ChartBuilder Flick(uint tg, uint fli, float x = 4, float y = 3, bool longFlick = false) =>
        Add(new uSequence.NoteInfo { tg = tg, type = (uint)(longFlick ? uSequence.NOTE_TYPE.LONGFLICK : uSequence.NOTE_TYPE.FLICK), pos = new uSequence.Point(x, y), fli = fli });

    /// <summary>A long note (ex 0) or a slide (ex 1) through the given points (tick, x, y).</summary>
    public ChartBuilder Group(bool slide, params (uint tg, float x, float y)[] points)
    {
        var g = nextGroup++;
        for (var i = 0; i < points.Length; i++)
        {
            // A point's length reaches to the next point and the last has none: ticks 2880 and
            // 3360 give 480 and 0. Points must rise in tick, because the subtraction is unsigned.
            var len = i + 1 < points.Length ? points[i + 1].tg - points[i].tg : 0;
            Add(new uSequence.NoteInfo
            {
                tg = points[i].tg,
                type = (uint)uSequence.NOTE_TYPE.LONG,
                pos = new uSequence.Point(points[i].x, points[i].y),
                lenTg = len,
                gId = g,
                gPa = (uint)i,
                ex = slide ? 1u : 0u,
            });
        }
        return this;
    }

    public ChartBuilder Add(uSequence.NoteInfo note)
    {
        seq.noteinfo.Add(note);
        return this;
    }

    public ChartBuilder Declare(uint notes)
    {
        declared = notes;
        return this;
    }

    public uSequence Build()
    {
        foreach (var e in seq.eventinfo) e.tm = ChartTiming.ConvertTimingToTime(seq, e.tg);
        foreach (var n in seq.noteinfo)
        {
            n.tm = ChartTiming.ConvertTimingToTime(seq, n.tg);
            // The difference of two converted times, so a tempo change inside the note counts.
            n.lenTm = ChartTiming.ConvertTimingToTime(seq, n.tg + n.lenTg) - n.tm;
        }
        // Only null falls back to the counted notes; Declare(0) keeps 0.
        seq.defaultinfo.notes = declared ?? JudgedNotes.DeclaredNeeded(seq);
        return seq;
    }
}
