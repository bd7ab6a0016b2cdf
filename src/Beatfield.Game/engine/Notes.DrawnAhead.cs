using Beatfield.Game.records;

namespace Beatfield.Game.engine;

// The visual offset: notes drawn ahead of the play time (or behind it) for a display that shows its
// frames late, while every judgement stays at the play time. The frame is walked as without the offset
// (the hit areas the touches are matched against stand exactly where they would), then everything is
// parked again and drawn once more at the shifted time. The lights and the long notes' spray follow the
// drawing only.
public sealed partial class Notes
{
    // set while the walk judges a frame whose drawing comes after it
    private bool judgingOnly;
    private WalkTable? drawTable;
    private TimingSettings? timingSettings;

    /// <summary>Milliseconds by which the notes are drawn ahead of the play time (0: none).</summary>
    private float VisualOffsetMs => (timingSettings ??= TimingSettings.Of(Engine)).VisualOffsetMs;

    private void UpdateNotesDrawnAhead(float playerTime, float visualOffset, float highSpeed)
    {
        var table = walkTable ??= BuildWalkTable();
        nowbpm = CurrentTempo(table, playerTime);
        judgingOnly = true;
        try
        {
            OpenWindows(table, playerTime, highSpeed);
            Walk(table, playerTime);
        }
        finally
        {
            judgingOnly = false;
        }
        // a game over in this walk parks the notes from the next frame on, as without the offset
        if (player!.isForcePause) return;

        var drawTime = playerTime + visualOffset;
        ParkAll();
        if (ptrail is not null)
        {
            ptrail.nowtime = (int)drawTime;
            ptrail.baseTime = (int)(960f / (CurrentTempo(table, drawTime) * 480f / 60f) * 1000f);
        }
        // the same converted windows, with a cursor of its own
        var draw = drawTable ??= new WalkTable
        {
            Notes = table.Notes,
            ByStart = table.ByStart,
            StartKeys = table.StartKeys,
            Active = new int[table.Notes.Length],
            TempoFrom = table.TempoFrom,
            TempoValue = table.TempoValue,
        };
        OpenWindows(draw, drawTime, highSpeed);
        var notes = seq!.noteinfo;
        var first = true;
        var keep = 0;
        for (var i = 0; i < draw.ActiveCount; i++)
        {
            var w = draw.Active[i];
            ref var wn = ref draw.Notes[w];
            if (drawTime > wn.E) continue;
            draw.Active[keep++] = w;
            DrawOne(ref wn, notes[wn.Chart], drawTime, ref first);
        }
        draw.ActiveCount = keep;
    }

    /// <summary>The drawing half of the walk of one note at the drawing time (its judgement is as the
    /// judging walk left it).</summary>
    private void DrawOne(ref WalkNote wn, uSequence.NoteInfo note, float drawTime, ref bool first)
    {
        var entry = noteIdList[(int)wn.N];
        if (entry.judge == Judge.NOT_JUDGE)
        {
            if (first && ptrail is not null)
            {
                ptrail.nexttime = note.tm;
                ptrail.nextBaseLife = 0;
            }
            var inApproach = wn.A < drawTime && drawTime < wn.M;
            if (wn.LaterSlidePoint ? wn.LaterFrom < drawTime && drawTime < wn.TouchTo : inApproach)
                DrawNote(wn.Obj, note, drawTime, wn.R, wn.N, wn.P, wn.S, wn.H);
            first = false;
            if (inApproach) DrawNoteEffect(wn.Obj, note, drawTime, wn.S, wn.H, ref wn.TrailHint);
        }
        if (note.type != (uint)uSequence.NOTE_TYPE.LONG) return;
        if (note.gPa == 0 && entry.judge != Judge.NOT_JUDGE && drawTime < note.tm)
            DrawNote(wn.Obj, note, drawTime, wn.R, wn.N, wn.P, wn.S, wn.H);
        var end = unchecked(note.tm + note.lenTm);
        if (drawTime > wn.A && note.gPa != 99999999 && drawTime < end) DrawLongNoteEffect(wn.Chart, note, wn.R);
        if (note.gPa != 99999999 && note.tm < drawTime && drawTime <= end) DrawLongNoteMove(wn.Chart, note, drawTime, wn.R, wn.P);
    }
}
