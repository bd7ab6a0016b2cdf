using Beatfield.Game.records;
using Beatfield.Game.services;

namespace Beatfield.Game.engine;

// The play aids inside the engine: the log of hit errors, the two-at-once assist for the mouse and keys,
// and the length of the count-in on resume.
public sealed partial class Notes
{
    private HitErrorLog? hitLog;
    private PlayAids? aids;

    /// <summary>The log of this play's hits.</summary>
    public HitErrorLog HitLog => hitLog ??= HitErrorLog.Of(Engine);

    private PlayAids Aids => aids ??= PlayAids.Of(Engine);

    private void BeginAids()
    {
        HitLog.Begin(Math.Max(maxCombo, 0), GameSystem.instance?.isAutoPlay ?? false);
        // read before the song starts: the first pointer hit must not wait for the disk
        aids = PlayAids.Of(Engine);
    }

    private static HitKind KindOf(uSequence.NoteInfo note) => (uSequence.NOTE_TYPE)note.type switch
    {
        uSequence.NOTE_TYPE.FLICK or uSequence.NOTE_TYPE.LONGFLICK => HitKind.Flick,
        uSequence.NOTE_TYPE.LONG => note.gPa == 0 ? HitKind.LongHead : HitKind.LaterPoint,
        _ => HitKind.Tap,
    };

    private void LogHit(uSequence.NoteInfo note, int error, HitSource source)
    {
        if (error == JUDGE_MS_MISS) HitLog.AddMiss();
        else HitLog.Add(KindOf(note), error, source);
    }

    /// <summary>One pointer cannot be at two notes at once: a hit by the mouse or a key finger on one note
    /// of a same-moment group hits the others of the group with the same error, so the same judgement.</summary>
    private void AssistGroup(ref WalkNote wn, int error)
    {
        var table = walkTable;
        if (table is null || wn.GroupNext < 0) return;
        var notes = seq!.noteinfo;
        var gauge = NowGauge;
        var self = noteIdList[(int)wn.N];
        for (var k = wn.GroupNext; k >= 0; k = table.Notes[k].GroupNext)
        {
            ref var other = ref table.Notes[k];
            var entry = noteIdList[(int)other.N];
            if (ReferenceEquals(entry, self)) break;
            if (entry.judge != Judge.NOT_JUDGE) continue;
            var note = notes[other.Chart];
            drawJudgeEffect(other.W, error, note, note.ang);
            entry.judge = getJudge(error, gauge);
            LogHit(note, error, HitSource.Assist);
        }
    }

    private bool AssistFor(MyTouchId touch) => touch.byPointer && Aids.TwoAtOnce;

    /// <summary>Links the walk notes of each same-moment group into a ring (the assist walks it).</summary>
    private void LinkGroups(WalkNote[] walk)
    {
        var first = new Dictionary<int, int>();
        var last = new Dictionary<int, int>();
        for (var w = 0; w < walk.Length; w++)
        {
            walk[w].GroupNext = -1;
            var same = noteIdList[(int)walk[w].N].sameParam;
            if (same == 0) continue;
            if (last.TryGetValue(same, out var prev)) walk[prev].GroupNext = w;
            else first[same] = w;
            last[same] = w;
        }
        foreach (var (same, w) in last)
            if (first[same] != w) walk[w].GroupNext = first[same];
    }

    /// <summary>How long a resumed play counts in: one bar of the tempo and metre at the moment, at most
    /// 1.5 s.</summary>
    internal float CountInSeconds(float musicTime)
    {
        if (seq is null) return 0f;
        var playerTime = musicTime * 1000f + seq.defaultinfo.offset + (UserInfoSystem.instance?.TimingDiffJudgeMs ?? 0);
        var bpm = nowbpm > 0 ? nowbpm : seq.defaultinfo.bpm;
        uint mole = seq.defaultinfo.mole, deno = seq.defaultinfo.deno;
        foreach (var e in seq.eventinfo)
            if (e.type == (uint)uSequence.EVENT_TYPE.METER && e.tm <= playerTime && e.mole > 0 && e.deno > 0)
            {
                mole = e.mole;
                deno = e.deno;
            }
        if (mole == 0 || deno == 0) (mole, deno) = (4, 4);
        if (!(bpm > 0)) return 1.5f;
        var bar = mole * (4f / deno) * 60f / bpm;
        return Math.Min(bar, 1.5f);
    }

    /// <summary>Seconds of one beat at the moment (the count-in's step).</summary>
    internal float BeatSeconds()
    {
        var bpm = nowbpm > 0 ? nowbpm : seq?.defaultinfo.bpm ?? 0;
        return bpm > 0 ? 60f / bpm : 0.5f;
    }
}
