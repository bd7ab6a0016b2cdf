using System.Numerics;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.engine;

// The note update loop. Every frame it parks the pooled objects, fixes the play time and tempo, and
// walks the notes inside their windows in chart order: drawing, misses, auto play and touches.
// The windows of every note are converted once (again when the speed setting changes) and the notes
// are kept sorted by the start of their window, so a frame only visits the notes whose window is open.
public sealed partial class Notes
{
    /// <summary>What the loop needs of one note that can take part, converted once.</summary>
    private struct WalkNote
    {
        public int Chart;
        public uint R;
        public uint N;
        public int P;
        public SceneObject Obj;
        public Collider2D? Area;
        public Vector3 W;
        public uint H;
        public uint TouchFrom;
        public uint TouchTo;
        public uint LaterFrom;
        public uint PlainEnd;
        public bool LaterSlidePoint;
        // the next walk note of its same-moment group (a ring), or -1
        public int GroupNext;
        // under the current speed setting
        public uint A;
        public uint E;
        public uint M;
        public uint S;
        // the lighting target its reports went to
        public ParticleTrail.TargetHint TrailHint;
    }

    private sealed class WalkTable
    {
        public WalkNote[] Notes = Array.Empty<WalkNote>();
        public int[] ByStart = Array.Empty<int>();
        public uint[] StartKeys = Array.Empty<uint>();
        public int Cursor;
        public int[] Active = Array.Empty<int>();
        public int ActiveCount;
        public float Speed = float.NaN;
        public float LastTime = float.NaN;
        // tempo shown to the trail: BPM events in list order with the smallest time from each on
        public uint[] TempoFrom = Array.Empty<uint>();
        public float[] TempoValue = Array.Empty<float>();
    }

    private WalkTable? walkTable;

    /// <summary>The note speed the windows were last computed for (NaN before the first walk).</summary>
    internal float WindowSpeed => walkTable?.Speed ?? float.NaN;

    /// <summary>Tests swap in a reference walk to compare against.</summary>
    internal Action? updateNotesReplacement;

    /// <summary>The converted windows of a chart note under the speed setting last used (tests).</summary>
    internal bool TryGetWindows(int chartIndex, out (uint A, uint E, uint M, uint S, uint TouchFrom, uint TouchTo, uint LaterFrom) windows)
    {
        windows = default;
        var table = walkTable ??= BuildWalkTable();
        if (float.IsNaN(table.Speed)) SetSpeed(table, HighSpeed);
        foreach (var wn in table.Notes)
        {
            if (wn.Chart != chartIndex) continue;
            windows = (wn.A, wn.E, wn.M, wn.S, wn.TouchFrom, wn.TouchTo, wn.LaterFrom);
            return true;
        }
        return false;
    }

    public void updateNotes()
    {
        if (updateNotesReplacement is { } replacement)
        {
            replacement();
            return;
        }
        if (player is null || seq is null) return;
        ParkAll();
        var user = User!;
        if (user.isGameOver) return;
        if (player.isForcePause)
        {
            if (ptrail is not null) ptrail.isForcePause = true;
            return;
        }
        if (ptrail is not null) ptrail.isForcePause = false;

        var playerTime = player.MyTime * 1000f + seq.defaultinfo.offset + user.TimingDiffJudgeMs;
        var visualOffset = VisualOffsetMs;
        if (visualOffset != 0f)
        {
            UpdateNotesDrawnAhead(playerTime, visualOffset, user.highSpeed);
            return;
        }
        if (ptrail is not null) ptrail.nowtime = (int)playerTime;
        var table = walkTable ??= BuildWalkTable();
        nowbpm = CurrentTempo(table, playerTime);
        if (ptrail is not null) ptrail.baseTime = (int)(960f / (nowbpm * 480f / 60f) * 1000f);

        OpenWindows(table, playerTime, user.highSpeed);
        Walk(table, playerTime);
    }

    // what something moved since the last parking (the parking's own writes are forgotten with it)
    private readonly MoveLog movedNotes = new();
    private readonly MoveLog movedLines = new();
    private bool parkedAll;
    private Vector3 parkedPos;
    private Vector3 parkedScale;

    /// <summary>Every pooled object back outside the field with the frame's scale and idle poses; only
    /// what is drawn again in this frame is seen.</summary>
    internal void ParkAll()
    {
        // only what was moved since the last parking needs putting back, while the place and scale hold
        if (parkedAll && SameBits(parkedPos, initPos) && SameBits(parkedScale, noteScale))
        {
            // the logs are emptied below: the parking's own writes need not be noted in them
            for (var i = 0; i < movedNotes.Count; i++) movedNotes[i].PutBack(initPos, noteScale);
            for (var i = 0; i < movedLines.Count; i++)
            {
                var o = movedLines[i];
                o.PutBack(initPos, o.localScale);
            }
        }
        else
        {
            Park(noteTapList);
            Park(noteFlickList);
            Park(noteLongList);
            Park(noteSlideGroupList);
            Park(noteSlideList);
            foreach (var o in groupLines)
            {
                o.PutBack(initPos, o.localScale);
                movedLines.Watch(o);
            }
            parkedAll = true;
            parkedPos = initPos;
            parkedScale = noteScale;
        }
        movedNotes.Clear();
        movedLines.Clear();
        // the idle poses: played again only where something played another pose or woke the animator
        idlePoses ??= new PoseHold(Engine);
        if (idlePosesHeld)
        {
            idlePoses.Renew();
            return;
        }
        idlePoses.Clear();
        idlePoses.Renew();
        foreach (var a in animatorSlideSameList) idlePoses.Add(a, "Same", 0f);
        foreach (var a in animatorSlideGroupSameList) idlePoses.Add(a, "Same", 0f);
        foreach (var a in animatorLongBaseList) idlePoses.Add(a, "LongAnim", IdlePose);
        foreach (var a in animatorSlideBaseList) idlePoses.Add(a, "SlideAnim", IdlePose);
        idlePosesHeld = true;
    }

    private PoseHold? idlePoses;
    private bool idlePosesHeld; // false again for new pools

    private void Park(List<SceneObject> objects)
    {
        foreach (var o in objects)
        {
            o.PutBack(initPos, noteScale);
            movedNotes.Watch(o);
        }
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private WalkTable BuildWalkTable()
    {
        var notes = seq!.noteinfo;
        var list = new List<WalkNote>(notes.Count);
        for (var c = 0; c < notes.Count; c++)
        {
            var n = registryOfNote[c];
            if (n < 0) continue;
            var note = notes[c];
            var r = noteIdList[n].type;
            var p = unchecked((int)(noteIdList[n].id - 1));
            var obj = getNote(note.type, note.gPa, p, note.gPa, note.ex != 0);
            if (obj is null) continue;
            list.Add(new WalkNote
            {
                Chart = c,
                R = r,
                N = (uint)n,
                P = p,
                Obj = obj,
                Area = AreaOf(obj),
                W = new Vector3(getNoteWorldPosX(note.pos.X), getNoteWorldPosY(note.pos.Y), 0),
                H = ConvertTimingToTime(note.tg),
                TouchFrom = ConvertTimingToTime(unchecked(note.tg - 480 * TOUCH_BEAT_BEFORE_CONST)),
                TouchTo = ConvertTimingToTime(unchecked(note.tg + 480 * TOUCH_BEAT_AFTER_CONST)),
                LaterFrom = ConvertTimingToTime(unchecked(note.tg - 480 * LONG_PREVIEW_EFFECT_BEAT_BEFORE_CONST)),
                LaterSlidePoint = r == (uint)uSequence.NOTE_TYPE.SLIDE && note.gPa != 0,
                PlainEnd = ConvertTimingToTime(unchecked(note.tg + getSlideWholeLengthTiming(note.gId, note.gPa) + 480 * PREVIEW_EFFECT_BEAT_AFTER_CONST)),
            });
        }
        var table = new WalkTable
        {
            Notes = list.ToArray(),
            ByStart = new int[list.Count],
            StartKeys = new uint[list.Count],
            Active = new int[list.Count],
        };
        LinkGroups(table.Notes);

        var bpmEvents = seq.eventinfo.Where(e => e.type == (uint)uSequence.EVENT_TYPE.BPM && e.bpm > 0).ToArray();
        table.TempoFrom = new uint[bpmEvents.Length];
        table.TempoValue = new float[bpmEvents.Length];
        var min = uint.MaxValue;
        for (var i = bpmEvents.Length - 1; i >= 0; i--)
        {
            min = Math.Min(min, bpmEvents[i].tm);
            table.TempoFrom[i] = min;
            table.TempoValue[i] = bpmEvents[i].bpm;
        }
        return table;
    }

    /// <summary>The tempo of the last BPM event in list order whose time has passed (a tempo of 0 or
    /// less is no tempo and is passed over, as in the conversions).</summary>
    private float CurrentTempo(WalkTable table, float playerTime)
    {
        // the smallest time from an event on never decreases along the list, so the events "from which
        // on some event has passed" form a prefix; its last one is the last passed event
        int lo = 0, hi = table.TempoFrom.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (table.TempoFrom[mid] < playerTime) lo = mid + 1;
            else hi = mid;
        }
        return lo > 0 ? table.TempoValue[lo - 1] : seq!.defaultinfo.bpm;
    }

    private void SetSpeed(WalkTable table, float highSpeed)
    {
        var notes = seq!.noteinfo;
        for (var w = 0; w < table.Notes.Length; w++)
        {
            ref var wn = ref table.Notes[w];
            var note = notes[wn.Chart];
            wn.A = ConvertTimingToTime(BeatTiming(note.tg, PREVIEW_EFFECT_BEAT_BEFORE_CONST, true, highSpeed));
            wn.M = ConvertTimingToTime(BeatTiming(note.tg, NOTE_BEAT_AFTER_CONST, false, highSpeed));
            wn.S = ConvertTimingToTime(ShowTiming(note.tg, NOTE_BEAT_BEFORE_CONST, highSpeed));
            var isLong = note.type == (uint)uSequence.NOTE_TYPE.LONG;
            if (isLong && note.gPa == 0)
            {
                var length = note.ex == 0 ? note.lenTg : getSlideWholeLengthTiming(note.gId, 0);
                wn.E = ConvertTimingToTime(BeatTiming(unchecked(note.tg + length), PREVIEW_EFFECT_BEAT_AFTER_CONST, false, highSpeed));
            }
            else if (wn.LaterSlidePoint) wn.E = wn.PlainEnd;
            else wn.E = ConvertTimingToTime(BeatTiming(note.tg, PREVIEW_EFFECT_BEAT_AFTER_CONST, false, highSpeed));
            table.ByStart[w] = w;
            table.StartKeys[w] = wn.A;
        }
        Array.Sort(table.StartKeys, table.ByStart);
        table.Speed = highSpeed;
    }

    /// <summary>Brings the set of notes inside their windows up to this frame's play time.</summary>
    private void OpenWindows(WalkTable table, float playerTime, float highSpeed)
    {
        if (BitConverter.SingleToInt32Bits(highSpeed) != BitConverter.SingleToInt32Bits(table.Speed))
        {
            SetSpeed(table, highSpeed);
            Reopen(table, playerTime);
            return;
        }
        if (!(playerTime >= table.LastTime))
        {
            Reopen(table, playerTime);
            return;
        }
        table.LastTime = playerTime;
        while (table.Cursor < table.ByStart.Length && table.StartKeys[table.Cursor] <= playerTime)
        {
            var w = table.ByStart[table.Cursor++];
            // a window jumped over entirely (a stall, a chart's earliest notes) is never visited
            if (playerTime > table.Notes[w].E) continue;
            // chart order among the open notes decides who is first, who misses first and who gets a touch
            var at = Array.BinarySearch(table.Active, 0, table.ActiveCount, w);
            at = ~at;
            Array.Copy(table.Active, at, table.Active, at + 1, table.ActiveCount - at);
            table.Active[at] = w;
            table.ActiveCount++;
        }
    }

    /// <summary>Finds the open notes from scratch: after a jump back in play time or a speed change.</summary>
    private static void Reopen(WalkTable table, float playerTime)
    {
        var cursor = 0;
        while (cursor < table.StartKeys.Length && table.StartKeys[cursor] <= playerTime) cursor++;
        table.Cursor = cursor;
        table.ActiveCount = 0;
        for (var k = 0; k < cursor; k++)
        {
            var w = table.ByStart[k];
            if (!(playerTime > table.Notes[w].E)) table.Active[table.ActiveCount++] = w;
        }
        Array.Sort(table.Active, 0, table.ActiveCount);
        table.LastTime = playerTime;
    }

    private void Walk(WalkTable table, float playerTime)
    {
        var notes = seq!.noteinfo;
        var autoPlay = Game?.isAutoPlay ?? false;
        var first = true;
        var keep = 0;
        var count = table.ActiveCount;
        for (var i = 0; i < count; i++)
        {
            var w = table.Active[i];
            ref var wn = ref table.Notes[w];
            // play time only grows until the next reopening, so a closed window stays closed
            if (playerTime > wn.E) continue;
            var note = notes[wn.Chart];
            // a judged note has nothing left to draw, miss or hit once a long one has also passed its time
            // and its end: it leaves the open notes (only a reopening, after a jump, unjudges notes and finds
            // the open ones again)
            if (noteIdList[(int)wn.N].judge != Judge.NOT_JUDGE && Passed(note, playerTime)) continue;
            table.Active[keep++] = w;
            WalkOne(ref wn, note, playerTime, autoPlay, ref first);
        }
        table.ActiveCount = keep;
    }

    /// <summary>Whether a judged note's walk is over for good: the long-note parts of <see cref="WalkOne"/>
    /// never show again once play time is past the note's time and its end.</summary>
    private static bool Passed(uSequence.NoteInfo note, float playerTime)
    {
        if (note.type != (uint)uSequence.NOTE_TYPE.LONG) return true;
        if (note.gPa == 0 && !(playerTime >= note.tm)) return false;
        return note.gPa == 99999999 || playerTime > unchecked(note.tm + note.lenTm);
    }

    private void WalkOne(ref WalkNote wn, uSequence.NoteInfo note, float playerTime, bool autoPlay, ref bool first)
    {
        var entry = noteIdList[(int)wn.N];
        if (entry.judge == Judge.NOT_JUDGE)
        {
            if (first && ptrail is not null && !judgingOnly)
            {
                ptrail.nexttime = note.tm;
                ptrail.nextBaseLife = 0;
            }
            var inApproach = wn.A < playerTime && playerTime < wn.M;
            if (wn.LaterSlidePoint ? wn.LaterFrom < playerTime && playerTime < wn.TouchTo : inApproach)
                DrawNote(wn.Obj, note, playerTime, wn.R, wn.N, wn.P, wn.S, wn.H);
            first = false;
            if (inApproach)
            {
                if (!judgingOnly) DrawNoteEffect(wn.Obj, note, playerTime, wn.S, wn.H, ref wn.TrailHint);
            }
            else if (playerTime >= wn.M)
            {
                entry.judge = Judge.JUDGE_NOTOUCH;
                drawJudgeEffect(wn.W, JUDGE_MS_MISS, note, note.ang);
                HitLog.AddMiss();
            }
        }

        if (note.type == (uint)uSequence.NOTE_TYPE.LONG)
        {
            // a head hit early stays on screen until its time
            if (note.gPa == 0 && entry.judge != Judge.NOT_JUDGE && playerTime < note.tm)
                DrawNote(wn.Obj, note, playerTime, wn.R, wn.N, wn.P, wn.S, wn.H);
            var end = unchecked(note.tm + note.lenTm);
            if (playerTime > wn.A && note.gPa != 99999999 && playerTime < end) DrawLongNoteEffect(wn.Chart, note, wn.R);
            if (note.gPa != 99999999 && note.tm < playerTime && playerTime <= end) DrawLongNoteMove(wn.Chart, note, playerTime, wn.R, wn.P);
        }

        // a game over earlier in this walk paused the song
        if (player!.isForcePause) return;

        if (autoPlay)
        {
            if (playerTime >= unchecked(note.tm - 8) && entry.judge == Judge.NOT_JUDGE)
            {
                var d = (int)(playerTime - note.tm);
                drawJudgeEffect(wn.W, d, note, note.ang);
                entry.judge = getJudge(d, NowGauge);
                LogHit(note, d, HitSource.Auto);
            }
        }
        else if (wn.TouchFrom < playerTime && playerTime < wn.TouchTo && entry.judge == Judge.NOT_JUDGE)
            MatchTouches(ref wn, note, playerTime);
    }
}
