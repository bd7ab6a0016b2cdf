using System.Numerics;
using Beatfield.Platform;

namespace Beatfield.Game.engine;

// Touch matching for one unjudged note inside its touch window: a new touch on a tap or a head, a
// stroke across a flick, or a finger present on a later point of a long note or slide.
public sealed partial class Notes
{
    private const int StrokeLead = 32;

    private void MatchTouches(ref WalkNote wn, uSequence.NoteInfo note, float playerTime)
    {
        if (myTouch is null) return;
        var touches = myTouch.TouchList;
        var area = wn.Area;
        var d = (int)(playerTime - note.tm);
        var gauge = NowGauge;
        var takesNewTouch = note.type == (uint)uSequence.NOTE_TYPE.TAP || (note.type == (uint)uSequence.NOTE_TYPE.LONG && note.gPa == 0);
        var isFlick = note.type is (uint)uSequence.NOTE_TYPE.FLICK or (uint)uSequence.NOTE_TYPE.LONGFLICK;
        var isLaterPoint = note.type == (uint)uSequence.NOTE_TYPE.LONG && note.gPa != 0;
        // a long note's later point is no longer placed once its time has passed (its moving part is
        // drawn instead), yet a finger on it counts until its miss point at any frame rate: its area is
        // also tested where the point lies
        var atPointToo = isLaterPoint && note.ex == 0;
        // the note's area hit by a new touch in this frame: a second new touch on it is not used up
        var matched = false;
        var entry = noteIdList[(int)wn.N];

        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches.ValueAt(i);
            if (!t.isJudged && t.phase == TouchInfo.Began && takesNewTouch)
            {
                if (!matched && Contains(area, t.touchPos))
                {
                    myTouch.setTouchJudge(touches.KeyAt(i), true);
                    ApplyHit(ref wn, note, d, HitSource.Touch, t);
                    matched = true;
                }
                continue;
            }
            // strokes and presence count only from shortly before the note's time
            if (playerTime <= unchecked(note.tm - StrokeLead)) continue;

            if (isFlick)
            {
                var history = t.touchHistory;
                if (history.Count < 2) continue;
                var s = history[0];
                var e = history[^1];
                if (!flickAngleJudge(note.fli, AngleFlick(e, s), gauge)) continue;
                if (area is null || wn.Obj.Scene is not { } scene) continue;
                if (ReferenceEquals(scene.Physics.Linecast(new Vector2(s.X, s.Y), new Vector2(e.X, e.Y)), area))
                {
                    ApplyHit(ref wn, note, d, HitSource.Touch, t);
                    return;
                }
                continue;
            }

            if (isLaterPoint && t.phase != TouchInfo.None)
            {
                if (entry.judge == Judge.NOT_JUDGE && OnLaterPoint(area, t.touchPos, atPointToo, wn.W, note.fli)) ApplyHit(ref wn, note, 0, HitSource.Presence, t);
                var history = t.touchHistory;
                for (var k = 0; k < history.Count && entry.judge == Judge.NOT_JUDGE; k++)
                    if (OnLaterPoint(area, history[k], atPointToo, wn.W, note.fli)) ApplyHit(ref wn, note, 0, HitSource.Presence, t);
            }
        }
    }

    private static bool Contains(Collider2D? area, Vector3 point) =>
        area is not null && area.isActiveAndEnabled && area.OverlapPoint(new Vector2(point.X, point.Y));

    private static bool OnLaterPoint(Collider2D? area, Vector3 point, bool atPointToo, Vector3 w, uint fli) =>
        Contains(area, point)
        || (atPointToo && area is not null && area.isActiveAndEnabled && area.OverlapPointPlaced(new Vector2(point.X, point.Y), new Vector2(w.X, w.Y), -(float)fli));

    private void ApplyHit(ref WalkNote wn, uSequence.NoteInfo note, int error, HitSource source, MyTouchId touch)
    {
        drawJudgeEffect(wn.W, error, note, note.ang);
        noteIdList[(int)wn.N].judge = getJudge(error, NowGauge);
        LogHit(note, error, source);
        if (AssistFor(touch)) AssistGroup(ref wn, error);
    }
}
