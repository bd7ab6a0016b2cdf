namespace Beatfield.Game.engine;

// Practice: a jump in the song puts the notes of the section back in play and lays the others aside.
public sealed partial class Notes
{
    /// <summary>Every note due from <paramref name="fromMs"/> to <paramref name="toMs"/> (play time) is
    /// unjudged again; every other is set aside as passed without counting, so it is neither drawn nor
    /// missed. A long note or slide goes with its head. The combo starts again.</summary>
    internal void PracticeRearm(float fromMs, float toMs)
    {
        if (seq is null) return;
        var notes = seq.noteinfo;
        var heads = new Dictionary<uint, uint>();
        foreach (var n in notes)
            if (n.gPa == 0 && n.type == (uint)uSequence.NOTE_TYPE.LONG) heads.TryAdd(n.gId, n.tm);
        for (var c = 0; c < notes.Count; c++)
        {
            var r = registryOfNote[c];
            if (r < 0) continue;
            var n = notes[c];
            var due = n.gPa != 0 && heads.TryGetValue(n.gId, out var head) ? head : n.tm;
            noteIdList[r].judge = due < fromMs || due > toMs ? Judge.JUDGE_NOTOUCH : Judge.NOT_JUDGE;
        }
        combo = 0;
        // the open windows are found again at the next frame's time, wherever the jump went
        if (walkTable is not null) walkTable.LastTime = float.NaN;
    }

    /// <summary>Play time (ms) of the song's position 0: the chart's offset and the judge-timing setting.</summary>
    internal float PlayTimeOfSongStart => (seq?.defaultinfo.offset ?? 0) + (records.UserInfoSystem.instance?.TimingDiffJudgeMs ?? 0);
}
