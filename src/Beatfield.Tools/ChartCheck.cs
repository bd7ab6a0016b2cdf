using System.Globalization;
using Beatfield.Game.engine;

namespace Beatfield.Tools;

/// <summary>What a chart must satisfy for the play to behave as authored: a declared note count that
/// makes the play's combo equal the judged notes, a positive tempo, events in order, every time matching
/// its tick, groups in order, slide points marked, an offset within the song, and no note in the first
/// four beats (whose windows would wrap around).</summary>
public static class ChartCheck
{
    public const uint FirstTick = 1920;

    /// <param name="songMs">The length of the chart's song when known: an offset beyond it moves every
    /// note out of the song.</param>
    public static List<string> Problems(uSequence seq, double? songMs = null)
    {
        var problems = new List<string>();
        void Add(string where, string what) => problems.Add(where + ": " + what);

        var needed = JudgedNotes.DeclaredNeeded(seq);
        if (seq.defaultinfo.notes != needed) Add("defaultinfo.notes", DeclaredProblem(seq, needed));
        // the play refuses a chart whose combo would be zero (it divides the score by it)
        else if (JudgedNotes.MaxCombo(seq) <= 0) Add("noteinfo", "no note to judge: a chart needs at least one tap, flick or long note in play");
        if (songMs is { } length && Math.Abs((double)seq.defaultinfo.offset) > length)
            Add("defaultinfo.offset", $"{seq.defaultinfo.offset} ms moves every note by more than the song's length of {Math.Round(length)} ms");
        if (!(seq.defaultinfo.bpm > 0)) Add("defaultinfo.bpm", $"{F(seq.defaultinfo.bpm)}: the tempo at tick 0 must be positive");

        for (var i = 0; i < seq.eventinfo.Count; i++)
        {
            var e = seq.eventinfo[i];
            if (i > 0 && e.tg < seq.eventinfo[i - 1].tg) Add($"eventinfo[{i}].tg", $"{e.tg} comes before the previous event's {seq.eventinfo[i - 1].tg}");
            if (e.type == (uint)uSequence.EVENT_TYPE.BPM && !(e.bpm > 0)) Add($"eventinfo[{i}].bpm", $"{F(e.bpm)}: a tempo event must be positive");
        }
        var timesValid = seq.defaultinfo.bpm > 0;

        var notes = seq.noteinfo;
        var lastPa = new Dictionary<uint, (uint Pa, int Index)>();
        var headEx = new Dictionary<uint, uint>();
        for (var i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            var at = $"noteinfo[{i}]";
            if (n.tg < FirstTick) Add(at + ".tg", $"{n.tg}: no note may come before tick {FirstTick}");
            if (n.type > (uint)uSequence.NOTE_TYPE.LONGFLICK) Add(at + ".type", $"{n.type} is not a chart note type (0 to 3)");
            if (timesValid)
            {
                var tm = ChartTiming.ConvertTimingToTime(seq, n.tg);
                if (n.tm != tm) Add(at + ".tm", $"{n.tm} but tick {n.tg} is at {tm} ms");
            }
            if (n.type != (uint)uSequence.NOTE_TYPE.LONG && !(n.type == (uint)uSequence.NOTE_TYPE.LONGFLICK && lastPa.ContainsKey(n.gId))) continue;

            // a point of a long note or slide
            if (lastPa.TryGetValue(n.gId, out var prev))
            {
                if (n.gPa <= prev.Pa) Add(at + ".gPa", $"{n.gPa} does not follow point {prev.Pa} of group {n.gId} (noteinfo[{prev.Index}])");
            }
            else if (n.gPa != 0) Add(at + ".gPa", $"{n.gPa}: group {n.gId} must start with its head (gPa 0)");
            lastPa[n.gId] = (n.gPa, i);
            if (n.type == (uint)uSequence.NOTE_TYPE.LONG)
            {
                if (!headEx.TryGetValue(n.gId, out var ex)) headEx[n.gId] = ex = n.ex;
                if (ex != 0 && n.ex != 1) Add(at + ".ex", $"{n.ex}: the points of slide {n.gId} are marked with ex 1");
                if (ex == 0 && n.ex != 0) Add(at + ".ex", $"{n.ex}: long note {n.gId} has ex 0 at its head, so all its points must");
            }
            if (n.gPa == 99999999) continue;
            var next = Next(notes, i);
            var (lenTg, lenTm) = next is null ? (0u, 0u) : (next.tg - n.tg, timesValid ? next.tm - n.tm : n.lenTm);
            if (next is not null && next.tg < n.tg) Add(at + ".tg", $"{n.tg} comes after the next point of its group at {next.tg}");
            else
            {
                if (n.lenTg != lenTg) Add(at + ".lenTg", $"{n.lenTg} but the next point of group {n.gId} is {lenTg} ticks on");
                if (timesValid && n.lenTm != lenTm) Add(at + ".lenTm", $"{n.lenTm} but the next point of group {n.gId} is {lenTm} ms on");
            }
        }
        return problems;
    }

    private static string DeclaredProblem(uSequence seq, uint needed)
    {
        var judged = JudgedNotes.Judged(seq);
        var taps = needed - judged;
        var why = taps == 0 ? $"{judged} notes are judged" : $"{judged} notes are judged and the play subtracts {taps} out-of-play taps from the count";
        return $"{seq.defaultinfo.notes} declared but {needed} needed: {why}";
    }

    private static uSequence.NoteInfo? Next(List<uSequence.NoteInfo> notes, int i)
    {
        var n = notes[i];
        for (var j = i + 1; j < notes.Count; j++)
            if (notes[j].gId == n.gId && notes[j].gPa > n.gPa) return notes[j];
        return null;
    }

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
