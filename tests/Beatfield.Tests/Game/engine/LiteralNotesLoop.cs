/*
 * Runs one frame of note play per UpdateNotes call: it parks the pooled objects, works out the
 * play time, then takes the chart's notes in order, drawing, expiring and judging those inside
 * their time window. DrawNote handles the approach, DrawLongNoteEffect and DrawLongNoteMove the
 * line and the moving body of long notes, and Match the player's touches. Judgements live in the
 * Registry and carry over between frames, while positions and animations are set anew after each
 * parking. Scene objects, animators, touches and the trail all belong to the Notes object passed
 * in, so this loop changes them directly.
 */
using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;
using static Beatfield.Game.engine.Notes;

namespace Beatfield.Tests.Game.engine;

/// <summary>The note update loop written as plainly as it can be: every chart note visited every
/// frame, tempo events walked for every conversion, registry and group lookups scanned from the
/// start, a copy of the touch map and a fresh matched list per note. It drives the same scene objects
/// and judgement routine as the game; differential tests compare the game's indexed loop with it.</summary>
internal sealed partial class LiteralNotesLoop
{
    /// <summary>
    /// Stands for "no slot" in the lookups; a long note whose gPa equals it gets no line and no
    /// moving body.
    /// </summary>
    private const uint NONE = 99999999;
    private readonly Notes notes;
    /// <summary>
    /// Shared by the overlap queries in Match; only the first count entries belong to the latest
    /// query, the rest are leftovers.
    /// </summary>
    private readonly Collider2D[] hits = new Collider2D[512];

    public LiteralNotesLoop(Notes notes)
    {
        this.notes = notes;
    }

    /// <summary>
    /// Holds one entry per note in play, in chart order, with noteindex equal to the position in
    /// the list.
    /// </summary>
    public List<NoteId> Registry { get; } = new();

    /// <summary>
    /// The registry is built once, on the first update: building it again would wipe the
    /// judgements. It therefore stays tied to the chart that was loaded at that moment.
    /// </summary>
    private bool built;

    private uSequence Seq => notes.seq!;
    private UserInfoSystem User => notes.Engine.GetSingleton<UserInfoSystem>()!;
    private GameSystem Game => notes.Engine.GetSingleton<GameSystem>()!;

    // ---- the loop ----

    public void UpdateNotes()
    {
        if (!built)
        {
            CreateNoteId();
            built = true;
        }
        var player = notes.player;
        if (player is null) return;
        // Comes before the game-over and pause checks, so in both states the notes disappear from
        // the field instead of freezing in their last place.
        Park();
        if (User.isGameOver) return;
        var trail = notes.ptrail;
        if (player.isForcePause)
        {
            if (trail is not null) trail.isForcePause = true;
            return;
        }
        if (trail is not null) trail.isForcePause = false;
        // Milliseconds: the player's seconds times 1000, moved by the chart's offset and the
        // user's own timing correction. Every window and judgement below uses this sum.
        var playerTime = player.MyTime * 1000f + Seq.defaultinfo.offset + User.TimingDiffJudgeMs;
        if (trail is not null) trail.nowtime = (int)playerTime;
        notes.nowbpm = Seq.defaultinfo.bpm;
        // No break: the last matching event in list order wins. An event exactly at playerTime
        // does not count yet, and a tempo of zero or less is ignored.
        foreach (var e in Seq.eventinfo)
            if (e.type == 1 && e.tm < playerTime && e.bpm > 0) notes.nowbpm = e.bpm;
        // The length of 960 ticks in milliseconds: 120 bpm is 960 ticks a second, which gives
        // 1000.
        if (trail is not null) trail.baseTime = (int)(960f / (notes.nowbpm * 480f / 60f) * 1000f);

        // Stays true until an unjudged note inside its window is met; that note alone gives the
        // trail its next time.
        var first = true;
        uint n = 0;
        foreach (var note in Seq.noteinfo)
        {
            if (OutOfPlay(note)) continue;
            // Counted before the window test, so notes that are not showing still use up their
            // number and the index agrees with the registry.
            var index = n++;
            var (A, E, M) = Windows(note);
            if (playerTime < A || playerTime > E) continue;
            // Slides are registered as type 4 although the chart gives them type 1, so registry
            // lookups need r and not note.type.
            var r = note.type == 1 && note.ex != 0 ? 4u : note.type;
            // Slot ids start at 1, the object and animator lists at 0.
            var p = (int)(GetNoteId(r, index) - 1);
            var obj = notes.getNote(note.type, note.gPa, p, note.gPa, note.ex != 0);
            if (obj is null) continue;
            // Chart to world, with y turned over: the point (4, 3) lands on (0, 0).
            var w = new Vector3(1.7f * note.pos.X - 6.8f, 5.1f - 1.7f * note.pos.Y, 0);
            // Negative while the note is still to come, positive once it is late.
            var d = (int)(playerTime - note.tm);

            if (GetJudged(r, index) == Judge.NOT_JUDGE)
            {
                if (first && trail is not null)
                {
                    trail.nexttime = note.tm;
                    trail.nextBaseLife = 0;
                }
                if (r == 4 && note.gPa != 0)
                {
                    // A slide's later points use a fixed span in ticks, from 1920 before to 480
                    // after, which the speed setting does not change.
                    if (CTT(note.tg - 1920) < playerTime && playerTime < CTT(note.tg + 480)) DrawNote(obj, note, playerTime, r, index, p);
                }
                else if (A < playerTime && playerTime < M) DrawNote(obj, note, playerTime, r, index, p);
                first = false;
                if (A < playerTime && playerTime < M) notes.drawNoteEffect(obj, note, playerTime, 4f, 0f);
                else if (playerTime >= M)
                {
                    // Once judged as untouched, the note is closed to the auto play and Match
                    // branches below, so it cannot be judged twice.
                    SetJudged(r, index, Judge.JUDGE_NOTOUCH);
                    notes.drawJudgeEffect(w, 99999999, note, note.ang);
                }
            }
            if (note.type == 1)
            {
                // A long note's first point hit early would vanish until its time, since the
                // branch above draws only unjudged notes; this keeps it in view up to note.tm.
                if (note.gPa == 0 && GetJudged(r, index) != Judge.NOT_JUDGE && playerTime < note.tm) DrawNote(obj, note, playerTime, r, index, p);
                if (playerTime > A && note.gPa != NONE && playerTime < note.tm + note.lenTm) DrawLongNoteEffect(note, r);
                // Takes over from DrawNote once the note's time has come. The bounds also
                // guarantee a lenTm above zero, by which DrawLongNoteMove divides.
                if (note.gPa != NONE && note.tm < playerTime && playerTime <= note.tm + note.lenTm) DrawLongNoteMove(note, playerTime, r, index, p);
            }
            // Read again for each note: a pause that begins during the walk stops judging, while
            // drawing goes on for this frame.
            if (player.isForcePause) continue;
            if (Game.isAutoPlay)
            {
                // Fires on the first frame from 8 ms before the note on, so d depends on where the
                // frame falls, not on an exact hit.
                if (playerTime >= note.tm - 8 && GetJudged(r, index) == Judge.NOT_JUDGE)
                {
                    notes.drawJudgeEffect(w, d, note, note.ang);
                    SetJudged(r, index, notes.getJudge(d, Game.NowGaugeType));
                }
            }
            else if (CTT(note.tg - 480) < playerTime && playerTime < CTT(note.tg + 480) && GetJudged(r, index) == Judge.NOT_JUDGE)
                Match(note, r, index, w, d, obj, playerTime);
        }
    }

    /// <summary>
    /// Sends the pooled notes and group lines back to initPos, so whatever is not drawn this frame
    /// stays out of play. Long and slide bases rest at 0.28, the same pose DrawLongNoteMove gives a
    /// body nobody holds.
    /// </summary>
    private void Park()
    {
        foreach (var list in new[] { notes.noteTapList, notes.noteFlickList, notes.noteLongList, notes.noteSlideGroupList, notes.noteSlideList })
            foreach (var o in list)
            {
                o.localPosition = notes.initPos;
                o.localScale = notes.noteScale;
            }
        foreach (var a in notes.animatorSlideSameList) a.Play("Same", 0, 0f);
        foreach (var a in notes.animatorSlideGroupSameList) a.Play("Same", 0, 0f);
        foreach (var a in notes.animatorLongBaseList) a.Play("LongAnim", 0, 0.28f);
        foreach (var a in notes.animatorSlideBaseList) a.Play("SlideAnim", 0, 0.28f);
        foreach (var o in notes.groupLines) o.localPosition = notes.initPos;
    }

    private void DrawNote(SceneObject obj, uSequence.NoteInfo note, float playerTime, uint notetype, uint noteindex, int noteid)
    {
        var s = ShowTime(note);
        var h = CTT(note.tg);
        // A hold past its time is placed by DrawLongNoteMove, so drawing it here would pull it
        // back to its start.
        if (note.type == 1 && note.ex == 0 && note.tm < playerTime && note.gPa != NONE) return;
        // Share of the approach covered: shown at 1000 and due at 2000, a note is at 0.5 at time
        // 1500. It passes 1 once the note is late, hence the limits on the values below.
        var t = (playerTime - s) / ((float)h - s);
        var x = 1.7f * note.pos.X - 6.8f;
        var y = 5.1f - 1.7f * note.pos.Y;
        var p = playerTime < note.tm ? t : 1f;
        // A slide's head comes forward from depth -1 to -4, the range its moving body uses too.
        if (note.ex == 1 && note.gPa == 0) p = 3f * p + 1f;
        obj.localPosition = new Vector3(x, y, -p);
        obj.localRotation = -(float)note.fli;
        var a = MathF.Min(0.764f * t, 1f);
        // Only notes that share their tick with another have a group number; the rest keep the
        // marker at its first frame.
        var same = GetSameParam(notetype, noteindex) != 0 ? a : 0f;
        if (note.type == 0)
        {
            notes.animatorTapBaseList[noteid].Play("Tap", 0, a);
            notes.animatorTapCircleList[noteid].Play("Circle", 0, a);
            obj.Find("CircleEffect")!.localRotation = (360 - note.ang) % 360;
            notes.animatorTapSameList[noteid].Play("Same", 0, same);
        }
        else if (note.type is 2 or 3)
        {
            notes.animatorFlickBaseList[noteid].Play("FlickAnim", 0, MathF.Min(0.51f * t, 1f));
            notes.animatorFlickCircleList[noteid].Play("FlickGuideAnim", 0, MathF.Min(0.82f * t, 1f));
            notes.animatorFlickSameList[noteid].Play("Same", 0, same);
        }
        else if (note.type == 1 && note.ex == 0 && note.gPa == 0)
        {
            notes.animatorLongBaseList[noteid].Play("LongAnim", 0, MathF.Min(t, 1f));
            notes.animatorLongCircleList[noteid].Play("HoldGuideAnim", 0, MathF.Min(0.805f * t, 1f));
            notes.animatorLongFlashList[noteid].Play("longFlashAnim", 0, MathF.Min(0.5f * t, 1f));
            notes.animatorLongSameList[noteid].Play("Same", 0, same);
        }
        else if (note.type == 1 && note.ex == 0)
        {
            // A hold's later point gets depth 20 in place of the approach depth set above.
            obj.localPosition = new Vector3(x, y, 20);
            notes.animatorLongSameList[noteid].Play("Same", 0, same);
        }
        else if (note.type == 1 && note.gPa == 0)
        {
            notes.animatorSlideBaseList[noteid].Play("SlideAnim", 0, MathF.Min(t, 1f));
            notes.animatorSlideCircleList[noteid].Play("SlideGuideAnim", 0, a);
            obj.Find("CircleEffect")!.localRotation = (360 - note.ang) % 360;
            notes.animatorSlideSameList[noteid].Play("Same", 0, same);
        }
        else if (note.type == 1)
        {
            notes.animatorSlideGroupBaseList[noteid].Play("SlideGroupAnim", 0, MathF.Min(t, 1f));
            notes.animatorSlideGroupSameList[noteid].Play("Same", 0, same);
        }
        // One full turn per 960 ticks: tick 240 gives 720 * 360 / 960 = 270 degrees.
        if (notes.NoteRotate) obj.Find("Base")!.localRotation = (float)((960 - note.tg % 960) * 360 / 960.0);
    }

    /// <summary>
    /// Moves a long note's body along the segment from this point to the next, shows whether it is
    /// held and emits its particles. The last point of a group has no next one and does nothing.
    /// </summary>
    private void DrawLongNoteMove(uSequence.NoteInfo note, float playerTime, uint notetype, uint noteindex, int noteid)
    {
        var next = NextPoint(note);
        if (next is null) return;
        // Share of the segment covered: from 1000 to 2000, at time 1250, it is |1000 - 750| / 1000
        // = 0.25.
        var f = MathF.Abs(note.lenTm - MathF.Abs(next.tm - playerTime)) / note.lenTm;
        var sx = 1.7f * note.pos.X - 6.8f;
        var sy = 5.1f - 1.7f * note.pos.Y;
        var dx = 1.7f * next.pos.X - 6.8f;
        var dy = 5.1f - 1.7f * next.pos.Y;
        notes.startworld = new Vector3(sx, sy, 0);
        notes.endworld = new Vector3(dx, dy, 0);
        var move = new Vector3(sx - f * (sx - dx), sy - f * (sy - dy), -(3f * f + 1f));
        if (note.ex == 0 && note.gPa >= 2) move.Z = 20f;
        notes.movepos = move;
        SceneObject? mover;
        var head = -1;
        if (notetype != 4) mover = notes.getNote(note.type, note.gPa, noteid, note.gPa, note.ex != 0);
        else
        {
            // One body serves the whole slide, so each segment moves the object of the group's
            // head, found by way of the head's registry index, and not the object of its own
            // point.
            head = (int)(GetNoteId(4, GetParentNoteindex(note.gId)) - 1);
            mover = head >= 0 && head < notes.noteSlideList.Count ? notes.noteSlideList[head] : null;
        }
        if (mover is not null) mover.localPosition = move;
        var held = false;
        if (notetype != 4 || mover is not null)
        {
            if (User.isGameOver) return;
            var area = mover?.GetComponent<Collider2D>();
            if (area is not null && notes.myTouch is not null)
                foreach (var (_, t) in notes.myTouch.getTouchList())
                {
                    // Held means that the collider OverlapPoint returns for some touch is the
                    // body's own; a touch answered by another collider does not count.
                    if (t.phase is TouchInfo.Began or TouchInfo.Moved or TouchInfo.Stationary or TouchInfo.Ended or TouchInfo.Canceled
                        && ReferenceEquals(mover!.Scene!.Physics.OverlapPoint(new Vector2(t.touchPos.X, t.touchPos.Y)), area))
                    {
                        held = true;
                        break;
                    }
                }
        }
        var v = held ? 1f : 0.28f;
        if (note.ex == 0)
        {
            notes.animatorLongBaseList[noteid].Play("LongAnim", 0, v);
            notes.animatorLongFlashList[noteid].Play("longFlashAnim", 0, 0.5f * f + 0.5f);
            notes.animatorLongSameList[noteid].Play("Same", 0, 0f);
        }
        else if (note.gPa == 0)
        {
            notes.animatorSlideBaseList[noteid].Play("SlideAnim", 0, v);
            notes.animatorSlideSameList[noteid].Play("Same", 0, 0f);
        }
        else
        {
            // The held look goes to the head's animator, as the head is what travels; the point's
            // own animator returns to its start.
            if (head >= 0 && head < notes.animatorSlideBaseList.Count) notes.animatorSlideBaseList[head].Play("SlideAnim", 0, v);
            notes.animatorSlideGroupBaseList[noteid].Play("SlideGroupAnim", 0, 0f);
        }
        // The particles start at the body's x and y but at depth 9. Both random values are drawn
        // for each of the 30 particles even when longEffect is null, so the random sequence moves
        // on equally.
        move.Z = 9f;
        notes.movepos = move;
        notes.longEffectparam.ResetPosition();
        notes.longEffectparam.ResetVelocity();
        notes.longEffectparam.position = move;
        for (var i = 0; i < 30; i++)
        {
            var vx = notes.RandomRange(-10, 10);
            var vy = notes.RandomRange(-10, 10);
            notes.tempVec = new Vector3(vx, vy, 0);
            notes.longEffectparam.velocity = notes.tempVec;
            notes.longEffect?.Emit(notes.longEffectparam, 1);
        }
    }

    private void DrawLongNoteEffect(uSequence.NoteInfo note, uint notetype)
    {
        var next = NextPoint(note);
        if (next is null) return;
        var start = new Vector3(1.7f * note.pos.X - 6.8f, 5.1f - 1.7f * note.pos.Y, 9);
        var end = new Vector3(1.7f * next.pos.X - 6.8f, 5.1f - 1.7f * next.pos.Y, 9);
        notes.startworld = start;
        notes.endworld = end;
        // Points closer than about 0.00001 have no usable direction or length, so no line is
        // drawn.
        if (Vector3.DistanceSquared(start, end) < 9.99999944E-11f) return;
        var k = GetSlideGroupLineId(note, notetype);
        var line = notes.Engine.Scenes.FindByName("GroupLine_" + k);
        if (line is null) return;
        line.localPosition = (start + end) / 2f;
        var angle = notes.getAngleFlick(start, end);
        // An angle of -1 means no direction was found; the line then keeps its rotation.
        if (angle != -1f) line.localRotation = -angle;
        // The scale is the length divided by 1.65, so points 3.3 apart give 2.
        line.localScale = line.localScale with { Y = Vector3.Distance(start, end) / 1.65f };
        line.GetComponent<Animator>()!.Play("Line", 0, 0.5f);
    }

    /// <summary>
    /// Tries each touch against one unjudged note. A new press answers taps and the first points of
    /// long notes, a stroke answers flicks, and a touch lying on or having passed over the place
    /// answers a long note's later points.
    /// </summary>
    private void Match(uSequence.NoteInfo note, uint r, uint n, Vector3 w, int d, SceneObject obj, float playerTime)
    {
        var myTouch = notes.myTouch;
        if (myTouch is null) return;
        // Once one press has hit the note, a second press in the same frame finds it here and is
        // left free for another note.
        var matched = new List<Collider2D>();
        // Walks a copy because setTouchJudge writes to the touch map during the walk.
        var copy = new List<KeyValuePair<int, MyTouchId>>();
        foreach (var kv in myTouch.getTouchList()) copy.Add(kv);
        var own = obj.GetComponent<Collider2D>();
        var physics = obj.Scene!.Physics;
        var gauge = Game.NowGaugeType;
        foreach (var (key, t) in copy)
        {
            if (!t.isJudged && t.phase == TouchInfo.Began && (note.type == 0 || (note.type == 1 && note.gPa == 0)))
            {
                var count = physics.OverlapPointAll(new Vector2(t.touchPos.X, t.touchPos.Y), hits);
                for (var i = 0; i < count; i++)
                {
                    if (!ReferenceEquals(hits[i], own) || matched.Contains(hits[i])) continue;
                    // Uses up the press: later notes in the chart skip a judged touch here, so of
                    // two overlapping notes the earlier one gets it.
                    myTouch.setTouchJudge(key, true);
                    notes.drawJudgeEffect(w, d, note, note.ang);
                    SetJudged(r, n, notes.getJudge(d, gauge));
                    matched.Add(hits[i]);
                    break;
                }
                continue;
            }
            // Flicks and later points are open only from 32 ms before their time; presses on taps
            // and first points, handled above, have no such limit.
            if (playerTime <= note.tm - 32) continue;
            if (note.type is 2 or 3)
            {
                // A direction needs two positions, the oldest and the newest in the history.
                if (t.touchHistory.Count < 2) continue;
                var s = t.touchHistory[0];
                var e = t.touchHistory[^1];
                var dir = notes.getAngleFlick(e, s);
                if (!notes.flickAngleJudge(note.fli, dir, gauge)) continue;
                // The stroke must also meet this note's collider, and the one Linecast returns has
                // to be it. A hit ends the search for this note.
                if (own is not null && ReferenceEquals(physics.Linecast(new Vector2(s.X, s.Y), new Vector2(e.X, e.Y)), own))
                {
                    notes.drawJudgeEffect(w, d, note, note.ang);
                    SetJudged(r, n, notes.getJudge(d, gauge));
                    return;
                }
                continue;
            }
            if (note.type == 1 && note.gPa != 0 && t.phase is TouchInfo.Began or TouchInfo.Moved or TouchInfo.Stationary or TouchInfo.Ended or TouchInfo.Canceled)
            {
                // The history is tested along with the current position, so a finger that crossed
                // the point between frames still counts.
                var points = new List<Vector3> { t.touchPos };
                points.AddRange(t.touchHistory);
                foreach (var point in points)
                {
                    var count = physics.OverlapPointAll(new Vector2(point.X, point.Y), hits);
                    for (var i = 0; i < count; i++)
                    {
                        if (!ReferenceEquals(hits[i], own) || GetJudged(r, n) != Judge.NOT_JUDGE) continue;
                        // Offset 0 instead of d: passing through a later point counts as exactly
                        // on time, however early or late the touch was. The NOT_JUDGE test keeps
                        // further positions from judging it again.
                        notes.drawJudgeEffect(w, 0, note, note.ang);
                        SetJudged(r, n, notes.getJudge(0, gauge));
                    }
                    // a long note's later point counts where it lies too: after its time it is no longer placed
                    if (note.ex == 0 && own is { isActiveAndEnabled: true } && GetJudged(r, n) == Judge.NOT_JUDGE
                        && own.OverlapPointPlaced(new Vector2(point.X, point.Y), new Vector2(w.X, w.Y), -(float)note.fli))
                    {
                        notes.drawJudgeEffect(w, 0, note, note.ang);
                        SetJudged(r, n, notes.getJudge(0, gauge));
                    }
                }
            }
        }
    }
}
