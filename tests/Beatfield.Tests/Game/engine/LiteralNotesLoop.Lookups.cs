/*
 * Answers what the note loop asks about a chart: when a tick falls, which object slot a note uses,
 * how it was judged and how its group is laid out. CreateNoteId must run first, since the id,
 * judge and same-time lookups read the Registry it fills, while the tick and group lookups read
 * the chart. Both sides number notes alike, counting only those in play, so an index from one fits
 * the other. A lookup that finds nothing gives a neutral answer (NONE, NOT_JUDGE, 0 or null).
 */
using Beatfield.Game.engine;
using static Beatfield.Game.engine.Notes;

namespace Beatfield.Tests.Game.engine;

// The reference loop's conversions, registry and group lookups, each a plain walk from the start.
internal sealed partial class LiteralNotesLoop
{
    // ---- timing ----

    public uint CTT(uint timing) => ChartTiming.ConvertTimingToTime(Seq, timing);

    public uint GBTT(uint timing, uint beat, bool isBefore)
    {
        // Higher speed shortens the reach: 4 beats are 1920 ticks at speed 1 and 960 at speed 2.
        var d = (float)(beat * 480) * (1f / User.highSpeed);
        uint t;
        if (isBefore)
        {
            // A reach past tick 0 is folded back, not clamped: tick 480 less 1920 is -1440 and
            // gives tick 1440. Float keeps the sign that uint would wrap.
            var x = (float)timing - d;
            t = x >= 0 ? timing - (uint)d : (uint)MathF.Abs(x);
        }
        else t = (uint)d + timing;
        return CTT(t);
    }

    // ---- registry ----

    public void CreateNoteId()
    {
        Registry.Clear();
        var ticks = new List<(uint tg, int count)>();
        foreach (var n in Seq.noteinfo)
        {
            var found = false;
            for (var i = 0; i < ticks.Count; i++)
            {
                if (ticks[i].tg != n.tg) continue;
                ticks[i] = (n.tg, ticks[i].count + 1);
                found = true;
                break;
            }
            if (!found) ticks.Add((n.tg, 1));
        }
        uint tap = 1, flick = 1, lng = 1, slide = 1, slidePoint = 1;
        uint index = 0;
        foreach (var n in Seq.noteinfo)
        {
            var same = 0;
            // Groups count from 2 over the ticks that hold two or more notes: with ticks 0, 480,
            // 480, 960, 960 the notes at 480 get 2, those at 960 get 3 and the one at 0 keeps 0.
            var group = 2;
            foreach (var (tg, count) in ticks)
            {
                if (count < 2) continue;
                if (tg == n.tg)
                {
                    same = group;
                    break;
                }
                group++;
            }
            uint type, id;
            if (n.type == 0)
            {
                // Skips index++ as well, so OutOfPlay has to name the same notes or later indexes
                // shift.
                if (n.ex != 0) continue;
                type = 0;
                id = Next(ref tap, notes.MAX_NOTE_TAP_OBJECTS);
            }
            else if (n.type is 2 or 3)
            {
                if (n.ex != 0) continue;
                type = n.type;
                id = Next(ref flick, notes.MAX_NOTE_FLICK_OBJECTS);
            }
            else if (n.type == 1)
            {
                if (n.ex == 0)
                {
                    type = 1;
                    id = Next(ref lng, notes.MAX_NOTE_LONG_OBJECTS);
                }
                else
                {
                    type = 4;
                    id = n.gPa == 0 ? Next(ref slide, notes.MAX_NOTE_SLIDE_OBJECTS) : Next(ref slidePoint, notes.MAX_NOTE_SLIDE_GROUP_OBJECTS);
                }
            }
            else
            {
                type = n.type;
                id = NONE;
            }
            Registry.Add(new NoteId(type, id, index, same));
            index++;
        }
    }

    private static uint Next(ref uint slot, uint size)
    {
        // Slots run from 1 to size and start over: size 3 gives 1, 2, 3, 1.
        var id = slot;
        slot++;
        if (slot > size) slot = 1;
        return id;
    }

    private NoteId? Find(uint type, uint index)
    {
        foreach (var e in Registry)
            if (e.noteindex == index && e.type == type) return e;
        return null;
    }

    public uint GetNoteId(uint type, uint index) => Find(type, index)?.id ?? NONE;
    public Judge GetJudged(uint type, uint index) => Find(type, index)?.judge ?? Judge.NOT_JUDGE;

    public void SetJudged(uint type, uint index, Judge judge)
    {
        if (Find(type, index) is { } e) e.judge = judge;
    }

    public int GetSameParam(uint type, uint index) => Find(type, index)?.sameParam ?? 0;

    private static bool OutOfPlay(uSequence.NoteInfo n) => n.type is 0 or 2 or 3 && n.ex != 0;

    public uint GetParentNoteindex(uint groupId)
    {
        uint index = 0;
        foreach (var n in Seq.noteinfo)
        {
            if (n.gId == groupId && n.gPa == 0) return index;
            if (!OutOfPlay(n)) index++;
        }
        return NONE;
    }

    public uint GetSlideWholeLengthTiming(uint groupId, uint startGroupParam)
    {
        uint sum = 0;
        foreach (var n in Seq.noteinfo)
            if (n.gId == groupId && n.gPa >= startGroupParam) sum += n.lenTg;
        return sum;
    }

    public uSequence.NoteInfo? NextPoint(uSequence.NoteInfo note)
    {
        // Takes the first higher gPa in chart order, not the nearest value, so a group's points
        // must be listed in rising order.
        foreach (var n in Seq.noteinfo)
            if (n.gId == note.gId && n.gPa > note.gPa) return n;
        return null;
    }

    public uint GetSlideGroupLineId(uSequence.NoteInfo note, uint noteType)
    {
        uint r = 1;
        foreach (var n in Seq.noteinfo)
        {
            if (n.gId == note.gId && n.gPa == note.gPa && n.type == note.type && noteType == 4) return r;
            // Each type 1 note passed moves the number on, holds included, wrapping at the pool
            // size.
            if (n.type == 1 && note.ex != 0)
            {
                r++;
                if (r > notes.MAX_NOTE_SLIDE_GROUP_OBJECTS) r = 1;
            }
        }
        return NONE;
    }

    public (uint A, uint E, uint M) Windows(uSequence.NoteInfo note)
    {
        // A is when the note enters play, M when an unjudged note counts as missed and E when it
        // leaves. Long notes stay until their length, or what is left of the group's, has run out.
        // A tap at tick 1920 and speed 1 has A at tick 0, M at 2400 and E at 3360.
        var A = GBTT(note.tg, 4, true);
        uint E;
        if (note.type == 1 && note.ex == 0 && note.gPa == 0) E = GBTT(note.tg + note.lenTg, 3, false);
        else if (note.type == 1 && note.ex != 0 && note.gPa == 0) E = GBTT(note.tg + GetSlideWholeLengthTiming(note.gId, 0), 3, false);
        else if (note.type == 1 && note.ex != 0) E = CTT(note.tg + GetSlideWholeLengthTiming(note.gId, note.gPa) + 1440);
        else E = GBTT(note.tg, 3, false);
        return (A, E, GBTT(note.tg, 1, false));
    }

    public uint ShowTime(uSequence.NoteInfo note) => CTT((uint)MathF.Abs(note.tg - 480f * 4f / User.highSpeed));
}
