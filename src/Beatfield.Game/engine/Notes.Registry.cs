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
    // group id → its points' span in groupRanks / groupLengthFrom
    private readonly Dictionary<uint, (int Start, int Count)> groupLengths = new();
    private readonly Dictionary<(uint gId, uint gPa, uint type), uint> lineOfPoint = new();
    // chart index → chart index of the next point of its group, or -1
    private int[] nextPointOf = Array.Empty<int>();
    // chart index → group line number (slide points), else ERROR_ID
    private uint[] lineNumberOf = Array.Empty<uint>();
    // every group's points sorted by rank, group after group, with the length from each rank to the group's end
    private uint[] groupRanks = Array.Empty<uint>();
    private uint[] groupLengthFrom = Array.Empty<uint>();

    /// <summary>The length from the first point of a group ranked at or above <paramref name="gPa"/> to its end.</summary>
    private uint LengthFrom((int Start, int Count) group, uint gPa)
    {
        int lo = group.Start, hi = group.Start + group.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (groupRanks[mid] < gPa) lo = mid + 1;
            else hi = mid;
        }
        return lo < group.Start + group.Count ? groupLengthFrom[lo] : 0u;
    }

    public void createNoteId()
    {
        noteIdList.Clear();
        var notes = seq?.noteinfo ?? new List<uSequence.NoteInfo>();
        var count = notes.Count;

        // ticks counted in the order first met; the last tick of the chart
        var perTick = new Dictionary<uint, int>(count);
        var tickOrder = new List<uint>(count);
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
        NameFullcomboMarkers();

        // from here on a tick's entry holds its same-moment group (0 for a tick with one note)
        var group = 2;
        foreach (var tg in tickOrder) perTick[tg] = perTick[tg] >= 2 ? group++ : 0;

        uint tapSlot = 1, flickSlot = 1, longSlot = 1, slideSlot = 1, slidePointSlot = 1;
        registryOfNote = new int[count];
        entriesBefore = new uint[count];
        chartIndexOf = new Dictionary<uSequence.NoteInfo, int>(count, ReferenceEqualityComparer.Instance);
        for (var i = 0; i < count; i++) chartIndexOf.TryAdd(notes[i], i);
        walkTable = null;
        headOfGroup.Clear();
        noteIdList.EnsureCapacity(count);
        uint index = 0;
        for (var i = 0; i < count; i++)
        {
            var n = notes[i];
            entriesBefore[i] = index;
            if (n.gPa == 0) headOfGroup.TryAdd(n.gId, index);
            var same = perTick[n.tg];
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
        // the members of each group in chart order, group after group (groups in the order first met)
        var groupNumber = new Dictionary<uint, int>();
        var groupOf = new int[count];
        var sizes = new List<int>();
        for (var i = 0; i < count; i++)
        {
            if (!groupNumber.TryGetValue(notes[i].gId, out var g))
            {
                groupNumber[notes[i].gId] = g = sizes.Count;
                sizes.Add(0);
            }
            groupOf[i] = g;
            sizes[g]++;
        }
        var groups = sizes.Count;
        var start = new int[groups + 1];
        for (var g = 0; g < groups; g++) start[g + 1] = start[g] + sizes[g];
        var members = new int[count];
        var fill = new int[groups];
        for (var i = 0; i < count; i++) members[start[groupOf[i]] + fill[groupOf[i]]++] = i;

        // remaining lengths: sums of lenTg over the ranks at or above a rank; points of the same rank
        // stay in chart order
        groupLengths.Clear();
        groupLengths.EnsureCapacity(groups);
        groupRanks = new uint[count];
        groupLengthFrom = new uint[count];
        var keys = new ulong[count];
        var sorted = new int[count];
        foreach (var (gId, g) in groupNumber)
        {
            var from = start[g];
            var n = start[g + 1] - from;
            for (var k = 0; k < n; k++)
            {
                keys[from + k] = (ulong)notes[members[from + k]].gPa << 32 | (uint)k;
                sorted[from + k] = members[from + k];
            }
            if (n > 1) Array.Sort(keys, sorted, from, n);
            var total = 0u;
            for (var k = n - 1; k >= 0; k--)
            {
                var note = notes[sorted[from + k]];
                total = unchecked(total + note.lenTg);
                groupRanks[from + k] = note.gPa;
                groupLengthFrom[from + k] = total;
            }
            groupLengths[gId] = (from, n);
        }

        // next point: the first note of the group, in chart order, with a higher rank. The running
        // maximum of the ranks along the group never decreases, so the first member exceeding a rank
        // is found by a binary search over it.
        nextPointOf = new int[count];
        var runningMax = new uint[count];
        for (var g = 0; g < groups; g++)
        {
            int from = start[g], end = start[g + 1];
            for (var k = from; k < end; k++) runningMax[k] = k == from ? notes[members[k]].gPa : Math.Max(runningMax[k - 1], notes[members[k]].gPa);
            for (var k = from; k < end; k++)
            {
                var rank = notes[members[k]].gPa;
                int lo = from, hi = end;
                while (lo < hi)
                {
                    var mid = (lo + hi) >>> 1;
                    if (runningMax[mid] <= rank) lo = mid + 1;
                    else hi = mid;
                }
                nextPointOf[members[k]] = lo < end ? members[lo] : -1;
            }
        }

        // group lines: 1 + the number of LONG notes before the first note with the same gId, gPa and
        // type, wrapped into the line pool
        lineOfPoint.Clear();
        lineOfPoint.EnsureCapacity(count);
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
        groupLengths.TryGetValue(groupId, out var g) ? LengthFrom(g, startGroupParam) : 0u;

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
