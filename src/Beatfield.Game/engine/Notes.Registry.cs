using System.Numerics;

namespace Beatfield.Game.engine;

// The note registry: one entry per playable note with its pool slot, judgement and same-moment group,
// plus the group queries. Lookups go through arrays and maps built once, never through scans.
public sealed partial class Notes
{
    /// <summary>One registry entry.</summary>
    public sealed class NoteId
    {
        public uint type;
        public uint id;
        public uint noteindex;
        public Judge judge;
        public int sameParam;

        public NoteId(uint _type, uint _id, uint _noteindex, int _same)
        {
            type = _type;
            id = _id;
            noteindex = _noteindex;
            sameParam = _same;
            judge = Judge.NOT_JUDGE;
        }
    }

    public List<NoteId> noteIdList = new();

    // chart index → registry index, or -1 for a note out of play
    private int[] registryOfNote = Array.Empty<int>();
    // chart index → the number of entries made before it (the index a note out of play would report)
    private uint[] entriesBefore = Array.Empty<uint>();
    private readonly Dictionary<uint, uint> headOfGroup = new();
    private readonly Dictionary<uint, GroupLengths> groupLengths = new();
    private readonly Dictionary<(uint gId, uint gPa, uint type), uint> lineOfPoint = new();
    // chart index → chart index of the next point of its group, or -1
    private int[] nextPointOf = Array.Empty<int>();
    // chart index → group line number (slide points), else ERROR_ID
    private uint[] lineNumberOf = Array.Empty<uint>();

    /// <summary>The points of one group sorted by rank, with the length from each rank to the end.</summary>
    private sealed class GroupLengths
    {
        public uint[] Ranks = Array.Empty<uint>();
        public uint[] LengthFrom = Array.Empty<uint>();

        public uint From(uint gPa)
        {
            int lo = 0, hi = Ranks.Length;
            while (lo < hi)
            {
                var mid = (lo + hi) >>> 1;
                if (Ranks[mid] < gPa) lo = mid + 1;
                else hi = mid;
            }
            return lo < Ranks.Length ? LengthFrom[lo] : 0u;
        }
    }

    public void createNoteId()
    {
        noteIdList.Clear();
        var notes = seq?.noteinfo ?? new List<uSequence.NoteInfo>();
        var count = notes.Count;

        // ticks counted in the order first met; the last tick of the chart
        var perTick = new Dictionary<uint, int>();
        var tickOrder = new List<uint>();
        foreach (var n in notes)
        {
            if (perTick.TryGetValue(n.tg, out var c)) perTick[n.tg] = c + 1;
            else
            {
                perTick[n.tg] = 1;
                tickOrder.Add(n.tg);
                if (n.tg > finalComboTiming) finalComboTiming = n.tg;
            }
        }
        foreach (var n in notes)
            if (n.tg == finalComboTiming) fullcomboPosList.Add(new Vector3(getNoteWorldPosX(n.pos.X), getNoteWorldPosY(n.pos.Y), 0));

        var groupOfTick = new Dictionary<uint, int>();
        var group = 2;
        foreach (var tg in tickOrder)
            if (perTick[tg] >= 2) groupOfTick[tg] = group++;

        uint tapSlot = 1, flickSlot = 1, longSlot = 1, slideSlot = 1, slidePointSlot = 1;
        registryOfNote = new int[count];
        entriesBefore = new uint[count];
        chartIndexOf = new Dictionary<uSequence.NoteInfo, int>(count, ReferenceEqualityComparer.Instance);
        for (var i = 0; i < count; i++) chartIndexOf.TryAdd(notes[i], i);
        walkTable = null;
        headOfGroup.Clear();
        uint index = 0;
        for (var i = 0; i < count; i++)
        {
            var n = notes[i];
            entriesBefore[i] = index;
            if (n.gPa == 0) headOfGroup.TryAdd(n.gId, index);
            var same = groupOfTick.TryGetValue(n.tg, out var g) ? g : 0;
            if (JudgedNotes.IsOutOfPlay(n))
            {
                registryOfNote[i] = -1;
                continue;
            }
            uint type, id;
            switch ((uSequence.NOTE_TYPE)n.type)
            {
                case uSequence.NOTE_TYPE.TAP:
                    type = 0;
                    id = NextSlot(ref tapSlot, MAX_NOTE_TAP_OBJECTS);
                    break;
                case uSequence.NOTE_TYPE.FLICK:
                case uSequence.NOTE_TYPE.LONGFLICK:
                    type = n.type;
                    id = NextSlot(ref flickSlot, MAX_NOTE_FLICK_OBJECTS);
                    break;
                case uSequence.NOTE_TYPE.LONG:
                    if (n.ex == 0)
                    {
                        type = 1;
                        id = NextSlot(ref longSlot, MAX_NOTE_LONG_OBJECTS);
                    }
                    else
                    {
                        type = (uint)uSequence.NOTE_TYPE.SLIDE;
                        id = n.gPa == 0 ? NextSlot(ref slideSlot, MAX_NOTE_SLIDE_OBJECTS) : NextSlot(ref slidePointSlot, MAX_NOTE_SLIDE_GROUP_OBJECTS);
                    }
                    break;
                default:
                    type = n.type;
                    id = ERROR_ID;
                    break;
            }
            registryOfNote[i] = (int)index;
            noteIdList.Add(new NoteId(type, id, index, same));
            index++;
        }
        BuildGroupTables(notes);
    }

    private static uint NextSlot(ref uint slot, uint size)
    {
        var id = slot;
        slot = slot >= size ? 1 : slot + 1;
        return id;
    }

    private void BuildGroupTables(List<uSequence.NoteInfo> notes)
    {
        var count = notes.Count;
        var members = new Dictionary<uint, List<int>>();
        for (var i = 0; i < count; i++)
        {
            if (!members.TryGetValue(notes[i].gId, out var list)) members[notes[i].gId] = list = new List<int>();
            list.Add(i);
        }

        // remaining lengths: sums of lenTg over the ranks at or above a rank
        groupLengths.Clear();
        foreach (var (gId, list) in members)
        {
            var pairs = list.Select(i => (notes[i].gPa, notes[i].lenTg)).OrderBy(p => p.gPa).ToArray();
            var lengths = new GroupLengths { Ranks = pairs.Select(p => p.gPa).ToArray(), LengthFrom = new uint[pairs.Length] };
            var total = 0u;
            for (var k = pairs.Length - 1; k >= 0; k--)
            {
                total = unchecked(total + pairs[k].lenTg);
                lengths.LengthFrom[k] = total;
            }
            groupLengths[gId] = lengths;
        }

        // next point: the first note of the group, in chart order, with a higher rank. The running
        // maximum of the ranks along the group never decreases, so the first member exceeding a rank
        // is found by a binary search over it.
        nextPointOf = new int[count];
        foreach (var list in members.Values)
        {
            var runningMax = new uint[list.Count];
            for (var k = 0; k < list.Count; k++) runningMax[k] = k == 0 ? notes[list[k]].gPa : Math.Max(runningMax[k - 1], notes[list[k]].gPa);
            foreach (var i in list)
            {
                var rank = notes[i].gPa;
                int lo = 0, hi = list.Count;
                while (lo < hi)
                {
                    var mid = (lo + hi) >>> 1;
                    if (runningMax[mid] <= rank) lo = mid + 1;
                    else hi = mid;
                }
                nextPointOf[i] = lo < list.Count ? list[lo] : -1;
            }
        }

        // group lines: 1 + the number of LONG notes before the first note with the same gId, gPa and
        // type, wrapped into the line pool
        lineOfPoint.Clear();
        lineNumberOf = new uint[count];
        var longBefore = 0u;
        for (var i = 0; i < count; i++)
        {
            var n = notes[i];
            lineOfPoint.TryAdd((n.gId, n.gPa, n.type), WrapLine(longBefore));
            if (n.type == (uint)uSequence.NOTE_TYPE.LONG) longBefore++;
        }
        for (var i = 0; i < count; i++)
        {
            var n = notes[i];
            lineNumberOf[i] = n.type == (uint)uSequence.NOTE_TYPE.LONG && n.ex != 0 ? lineOfPoint[(n.gId, n.gPa, n.type)] : ERROR_ID;
        }
    }

    private uint WrapLine(uint longNotesBefore) =>
        MAX_NOTE_SLIDE_GROUP_OBJECTS == 0 ? 1u : longNotesBefore % MAX_NOTE_SLIDE_GROUP_OBJECTS + 1;

    private NoteId? Entry(uint type, uint index) =>
        index < (uint)noteIdList.Count && noteIdList[(int)index] is { } e && e.type == type && e.noteindex == index ? e : null;

    public uint getNoteId(uint type, uint index) => Entry(type, index)?.id ?? ERROR_ID;

    public Judge getJudged(uint type, uint index) => Entry(type, index)?.judge ?? Judge.NOT_JUDGE;

    public void setJudged(uint type, uint index, Judge judge)
    {
        if (Entry(type, index) is not { } e) return;
        e.judge = judge;
        // the walk lets judged notes go: an unjudged one must be found again
        if (judge == Judge.NOT_JUDGE && walkTable is not null) walkTable.LastTime = float.NaN;
    }

    public int getSameParam(uint type, uint index) => Entry(type, index)?.sameParam ?? 0;

    public uint getParentNoteindex(uint groupId) => headOfGroup.TryGetValue(groupId, out var i) ? i : ERROR_ID;

    public uint getSlideWholeLengthTiming(uint groupId, uint startGroupParam) =>
        groupLengths.TryGetValue(groupId, out var g) ? g.From(startGroupParam) : 0u;

    public uint getSlideGroupLineId(uSequence.NoteInfo note, uint noteType)
    {
        if (noteType != (uint)uSequence.NOTE_TYPE.SLIDE) return ERROR_ID;
        return lineOfPoint.TryGetValue((note.gId, note.gPa, note.type), out var k) ? RelineIfNotSlide(note, k) : ERROR_ID;
    }

    // The line count only moves on for slide points; for any other note it stays at 1 all the way.
    private static uint RelineIfNotSlide(uSequence.NoteInfo note, uint k) => note.ex != 0 ? k : 1u;

    /// <summary>Registry index of a chart note, or -1 when it is out of play.</summary>
    internal int RegistryIndexOf(int chartIndex) => registryOfNote[chartIndex];

    internal int NextPointOf(int chartIndex) => nextPointOf[chartIndex];

    internal uint LineNumberOf(int chartIndex) => lineNumberOf[chartIndex];
}
