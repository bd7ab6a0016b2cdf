/*
 * Moves the head of a held note from one chart point to the next and stretches the connecting
 * lines of slides. The public methods look up a note's chart index and pass on to the internal
 * ones, which find the following point in nextPointOf and stop where there is none.
 * DrawLongNoteMove places the head, asks IsHeld whether a finger is on it, sets the animator poses
 * and finally calls Spray, which reuses the movepos just computed. DrawLongNoteEffect sets one
 * pooled line midway between two points. The pools and the collider and animator caches are
 * rebuilt by duplicate.
 */
using System.Numerics;
using Beatfield.Game.records;
using Beatfield.Platform;

namespace Beatfield.Game.engine;

// Long notes and slides in motion: the moving head with its held look and spray, and the line from
// each slide point to the next.
public sealed partial class Notes
{
    /// <summary>
    /// World length that a line has at scale 1: points 3.3 apart need a Y scale of 2.
    /// </summary>
    private const float GroupLineLength = 1.65f;
    /// <summary>
    /// Both poses are normalized times in the base clips, LongAnim and SlideAnim.
    /// </summary>
    private const float HeldPose = 1.0f;
    private const float IdlePose = 0.28f;

    private readonly Dictionary<SceneObject, Collider2D?> colliderOf = new();
    private readonly List<Animator?> lineAnimators = new();
    /// <summary>
    /// Compares by reference, so two notes with equal contents keep their own chart index.
    /// </summary>
    private Dictionary<uSequence.NoteInfo, int> chartIndexOf = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// A missing collider is remembered as null too, so each object is asked only once until
    /// duplicate clears the cache.
    /// </summary>
    private Collider2D? AreaOf(SceneObject? o)
    {
        if (o is null) return null;
        if (!colliderOf.TryGetValue(o, out var c)) colliderOf[o] = c = o.GetComponent<Collider2D>();
        return c;
    }

    /// <summary>
    /// Gives -1 for a note that is not in the chart, on which the public callers draw nothing.
    /// </summary>
    private int ChartIndex(uSequence.NoteInfo note) => chartIndexOf.TryGetValue(note, out var i) ? i : -1;

    public void drawLongNoteMove(uSequence.NoteInfo note, float playerTime, uint notetype, uint noteindex, int noteid)
    {
        var c = ChartIndex(note);
        if (c >= 0) DrawLongNoteMove(c, note, playerTime, notetype, noteid);
    }

    public void drawLongNoteEffect(uSequence.NoteInfo note, float playerTime, uint notetype, uint noteindex)
    {
        var c = ChartIndex(note);
        if (c >= 0) DrawLongNoteEffect(c, note, notetype);
    }

    internal void DrawLongNoteMove(int chartIndex, uSequence.NoteInfo note, float playerTime, uint notetype, int noteid)
    {
        var nextIndex = nextPointOf[chartIndex];
        if (nextIndex < 0) return;
        var next = seq!.noteinfo[nextIndex];

        // Share of the way covered: with lenTm 500 and the next point at 1500, time 1200 gives
        // |500 - 300| / 500 = 0.4, and time 1500 gives 1.
        var f = MathF.Abs(note.lenTm - MathF.Abs(next.tm - playerTime)) / note.lenTm;
        var sx = getNoteWorldPosX(note.pos.X);
        var sy = getNoteWorldPosY(note.pos.Y);
        var dx = getNoteWorldPosX(next.pos.X);
        var dy = getNoteWorldPosY(next.pos.Y);
        startworld = new Vector3(sx, sy, 0);
        endworld = new Vector3(dx, dy, 0);
        // A straight blend from start to end, while Z runs from -1 to -4.
        movepos = new Vector3(sx - f * (sx - dx), sy - f * (sy - dy), -(3f * f + 1f));
        // Later points of a long note stay at the depth DrawNote gives them.
        if (note.ex == 0 && note.gPa >= 2) movepos.Z = 20f;

        SceneObject? mover;
        var headIndex = -1;
        var slide = notetype == (uint)uSequence.NOTE_TYPE.SLIDE;
        if (!slide) mover = getNote(note.type, note.gPa, noteid, note.gPa, note.ex != 0);
        else
        {
            // every point of a slide moves the head's object
            headIndex = unchecked((int)(getNoteId((uint)uSequence.NOTE_TYPE.SLIDE, getParentNoteindex(note.gId)) - 1));
            // The id is one above the list index, so an id of 0 turns into -1 and is refused here
            // rather than indexing the list.
            mover = headIndex >= 0 && headIndex < noteSlideList.Count ? noteSlideList[headIndex] : null;
        }
        if (mover is not null) mover.localPosition = movepos;

        var held = false;
        if (!slide || mover is not null)
        {
            // The head has already been placed; returning here leaves its poses as they are and
            // sends out no spray.
            if (User is { isGameOver: true }) return;
            held = IsHeld(mover);
        }
        var v = held ? HeldPose : IdlePose;

        if (note.ex == 0)
        {
            animatorLongBaseList[noteid].Play("LongAnim", 0, v);
            // Continues from 0.5, the value DrawNote's flash reaches at the hit time, up to 1 at
            // the next point.
            animatorLongFlashList[noteid].Play("longFlashAnim", 0, 0.5f * f + 0.5f);
            animatorLongSameList[noteid].Play("Same", 0, 0f);
        }
        else if (note.gPa == 0)
        {
            animatorSlideBaseList[noteid].Play("SlideAnim", 0, v);
            animatorSlideSameList[noteid].Play("Same", 0, 0f);
        }
        else
        {
            // The held look belongs to the slide's head object, while the point's own marker is
            // kept at the start of its clip.
            if (headIndex >= 0 && headIndex < animatorSlideBaseList.Count) animatorSlideBaseList[headIndex].Play("SlideAnim", 0, v);
            animatorSlideGroupBaseList[noteid].Play("SlideGroupAnim", 0, 0f);
        }

        if (!judgingOnly) Spray();
    }

    /// <summary>Whether the front-most hit area under any tracked touch is the moving head's own.</summary>
    private bool IsHeld(SceneObject? mover)
    {
        // no finger holds anything (every auto-played frame): the hit area need not be looked up
        if (myTouch is null || myTouch.TouchList.Count == 0) return false;
        var area = AreaOf(mover);
        if (area is null || mover!.Scene is not { } scene) return false;
        var touches = myTouch.TouchList;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches.ValueAt(i);
            if (t.phase == TouchInfo.None) continue;
            // OverlapPoint yields one collider, so a note lying in front of the head hides it from
            // the touch.
            if (ReferenceEquals(scene.Physics.OverlapPoint(new Vector2(t.touchPos.X, t.touchPos.Y)), area)) return true;
        }
        return false;
    }

    /// <summary>
    /// Relies on movepos from the move just drawn and overwrites its Z, so it must run after the
    /// head has been placed.
    /// </summary>
    private void Spray()
    {
        movepos.Z = 9f;
        longEffectparam.ResetPosition();
        longEffectparam.ResetVelocity();
        longEffectparam.position = movepos;
        // the emitter's generator and the play's are apart, so drawing the velocities first and emitting
        // them in one call gives the particles that one call per velocity gave
        Span<Vector3> velocities = stackalloc Vector3[SprayParticles];
        for (var i = 0; i < velocities.Length; i++)
        {
            var vx = RandomRange(-10, 10);
            var vy = RandomRange(-10, 10);
            velocities[i] = new Vector3(vx, vy, 0);
        }
        tempVec = velocities[^1];
        longEffectparam.velocity = tempVec;
        longEffect?.EmitEach(longEffectparam, velocities);
    }

    private const int SprayParticles = 30;

    internal void DrawLongNoteEffect(int chartIndex, uSequence.NoteInfo note, uint notetype)
    {
        var nextIndex = nextPointOf[chartIndex];
        if (nextIndex < 0) return;
        var next = seq!.noteinfo[nextIndex];
        startworld = new Vector3(getNoteWorldPosX(note.pos.X), getNoteWorldPosY(note.pos.Y), 9f);
        endworld = new Vector3(getNoteWorldPosX(next.pos.X), getNoteWorldPosY(next.pos.Y), 9f);
        // Coinciding points give neither a direction nor a length, so the line is left untouched.
        if (ApproximatelyEqual(startworld, endworld)) return;

        // line k is the pool's k-th copy, named GroupLine_k
        var k = notetype == (uint)uSequence.NOTE_TYPE.SLIDE ? lineNumberOf[chartIndex] : ERROR_ID;
        // Line numbers start at 1 and 0 means no line, so number 3 uses groupLines[2].
        if (k == 0 || k > groupLines.Count) return;
        var line = groupLines[(int)k - 1];
        line.localPosition = (startworld + endworld) / 2f;
        var angle = AngleFlick(startworld, endworld);
        // An exact comparison works because -1 is returned as a literal and real angles are not
        // negative.
        if (angle != -1f) line.localRotation = -angle;
        line.localScale = line.localScale with { Y = Vector3.Distance(startworld, endworld) / GroupLineLength };
        LineAnimator((int)k - 1)?.Play("Line", 0, 0.5f);
    }

    /// <summary>
    /// Catches up with groupLines if needed; the index must already be checked against that list.
    /// </summary>
    private Animator? LineAnimator(int index)
    {
        while (lineAnimators.Count < groupLines.Count) lineAnimators.Add(groupLines[lineAnimators.Count].GetComponent<Animator>());
        return lineAnimators[index];
    }
}
