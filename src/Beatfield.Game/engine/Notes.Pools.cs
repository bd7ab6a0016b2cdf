/*
 * Builds the pools of reusable note objects and draws a note from its appearance to its hit.
 * duplicate empties all pools and caches, has Fill copy each template, and then gathers the
 * animators into NoteParts arrays, so it must run before anything is drawn. From then on a noteid
 * is a place in one pool, and the same place in its animator lists and parts array. DrawNote turns
 * the play time into a progress value and derives position, depth and every clip's pose from it,
 * so a frame does not depend on the one before. getNote and the field mapping also serve the long
 * note drawing.
 */
using System.Numerics;
using Beatfield.Game.records;
using Beatfield.Platform;

namespace Beatfield.Game.engine;

// The note object pools, the field mapping, the note size and the drawing of one note in its approach.
public sealed partial class Notes
{
    /// <summary>
    /// Copy n of a template stands at index n - 1, and objects are never to be reordered alone: the
    /// animator lists below are matched by index.
    /// </summary>
    public List<SceneObject> noteTapList = new();
    public List<SceneObject> noteFlickList = new();
    public List<SceneObject> noteLongList = new();
    public List<SceneObject> noteSlideList = new();
    public List<SceneObject> noteSlideGroupList = new();
    public List<SceneObject> groupLines = new();

    public List<Animator> animatorTapBaseList = new();
    public List<Animator> animatorTapCircleList = new();
    public List<Animator> animatorTapSameList = new();
    public List<Animator> animatorFlickBaseList = new();
    public List<Animator> animatorFlickSameList = new();
    public List<Animator> animatorFlickCircleList = new();
    public List<Animator> animatorLongBaseList = new();
    public List<Animator> animatorLongSameList = new();
    public List<Animator> animatorLongCircleList = new();
    public List<Animator> animatorLongFlashList = new();
    public List<Animator> animatorSlideBaseList = new();
    public List<Animator> animatorSlideSameList = new();
    public List<Animator> animatorSlideCircleList = new();
    public List<Animator> animatorSlideGroupBaseList = new();
    public List<Animator> animatorSlideGroupSameList = new();

    // children turned by the drawing, at the same index as their object
    private readonly List<SceneObject> tapCircleChildren = new();
    private readonly List<SceneObject> slideCircleChildren = new();
    /// <summary>
    /// Maps a pooled object to its "Base" child, which DrawNote turns when NoteRotate is on.
    /// </summary>
    private readonly Dictionary<SceneObject, SceneObject> baseChildOf = new();

    // what the drawing plays and turns of each pooled note, side by side by its place in its pool: the
    // drawing reaches them with one look-up a note (the lists above stay for everything else)
    private struct NoteParts
    {
        public Animator Base;
        /// <summary>
        /// Null for slide group points, which have no guide circle.
        /// </summary>
        public Animator? Circle;
        public Animator Same;
        /// <summary>
        /// Filled for long notes only.
        /// </summary>
        public Animator? Flash;
        /// <summary>
        /// The circle child that follows the note's ang; filled for taps and slide heads.
        /// </summary>
        public SceneObject? Turned;
    }

    /// <summary>
    /// Empty until duplicate has run. DrawNote indexes these arrays without a range check, so a
    /// noteid outside its pool throws.
    /// </summary>
    private NoteParts[] tapParts = [];
    private NoteParts[] flickParts = [];
    private NoteParts[] longParts = [];
    private NoteParts[] slideParts = [];
    private NoteParts[] slideGroupParts = [];

    /// <summary>
    /// The length comes from bases, and every other list given must be at least as long, or the
    /// indexing throws. Lists left out give null parts.
    /// </summary>
    private static NoteParts[] PartsOf(List<Animator> bases, List<Animator>? circles, List<Animator> sames, List<Animator>? flashes = null, List<SceneObject>? turned = null)
    {
        var parts = new NoteParts[bases.Count];
        for (var i = 0; i < parts.Length; i++)
            parts[i] = new NoteParts { Base = bases[i], Circle = circles?[i], Same = sames[i], Flash = flashes?[i], Turned = turned?[i] };
        return parts;
    }

    public void duplicate()
    {
        // The watchers must let go of the old objects before the lists are cleared, since
        // afterwards nothing here leads to those objects.
        foreach (var list in new[] { noteTapList, noteFlickList, noteLongList, noteSlideList, noteSlideGroupList })
            foreach (var o in list) movedNotes.Unwatch(o);
        foreach (var o in groupLines) movedLines.Unwatch(o);
        foreach (var list in new[] { noteTapList, noteFlickList, noteLongList, noteSlideList, noteSlideGroupList, groupLines }) list.Clear();
        foreach (var list in new[]
                 {
                     animatorTapBaseList, animatorTapCircleList, animatorTapSameList, animatorFlickBaseList, animatorFlickSameList,
                     animatorFlickCircleList, animatorLongBaseList, animatorLongSameList, animatorLongCircleList, animatorLongFlashList,
                     animatorSlideBaseList, animatorSlideSameList, animatorSlideCircleList, animatorSlideGroupBaseList, animatorSlideGroupSameList,
                 }) list.Clear();
        tapCircleChildren.Clear();
        slideCircleChildren.Clear();
        tapParts = flickParts = longParts = slideParts = slideGroupParts = [];
        // These caches are keyed by, or lined up with, the old objects and would answer for the
        // wrong ones after the refill.
        baseChildOf.Clear();
        colliderOf.Clear();
        lineAnimators.Clear();
        walkTable = null;
        parkedAll = false;
        idlePosesHeld = false;
        // Lines are left out of the sum because they are filled without a "Base" child and add no
        // entry.
        baseChildOf.EnsureCapacity((int)(MAX_NOTE_TAP_OBJECTS + MAX_NOTE_FLICK_OBJECTS + MAX_NOTE_LONG_OBJECTS + MAX_NOTE_SLIDE_OBJECTS + MAX_NOTE_SLIDE_GROUP_OBJECTS));

        Fill("note_tap", MAX_NOTE_TAP_OBJECTS, noteTapList, ("Base", animatorTapBaseList), ("Same", animatorTapSameList), ("CircleEffect", animatorTapCircleList));
        Fill("note_flick", MAX_NOTE_FLICK_OBJECTS, noteFlickList, ("Base", animatorFlickBaseList), ("Same", animatorFlickSameList), ("CircleEffect", animatorFlickCircleList));
        Fill("note_long", MAX_NOTE_LONG_OBJECTS, noteLongList, ("Base", animatorLongBaseList), ("Same", animatorLongSameList), ("CircleEffect", animatorLongCircleList), ("Flash", animatorLongFlashList));
        Fill("note_slide", MAX_NOTE_SLIDE_OBJECTS, noteSlideList, ("Base", animatorSlideBaseList), ("Same", animatorSlideSameList), ("CircleEffect", animatorSlideCircleList));
        Fill("note_slide_group", MAX_NOTE_SLIDE_GROUP_OBJECTS, noteSlideGroupList, ("Base", animatorSlideGroupBaseList), ("Same", animatorSlideGroupSameList));
        // There are as many lines as slide group points. No children are named, so the animator,
        // which sits on the line itself, is fetched separately below.
        Fill("GroupLine", MAX_NOTE_SLIDE_GROUP_OBJECTS, groupLines);
        // looked up now: a play's first slide line would otherwise grow the list in the middle of the song
        lineAnimators.EnsureCapacity(groupLines.Count);
        foreach (var o in groupLines) lineAnimators.Add(o.GetComponent<Animator>());

        // Find cannot come back empty here: Fill has already thrown if a copy lacked its
        // "CircleEffect".
        foreach (var o in noteTapList) tapCircleChildren.Add(o.Find("CircleEffect")!);
        foreach (var o in noteSlideList) slideCircleChildren.Add(o.Find("CircleEffect")!);

        // Has to wait until the animator and circle lists are complete, because PartsOf copies
        // their entries and does not follow later changes.
        tapParts = PartsOf(animatorTapBaseList, animatorTapCircleList, animatorTapSameList, turned: tapCircleChildren);
        flickParts = PartsOf(animatorFlickBaseList, animatorFlickCircleList, animatorFlickSameList);
        longParts = PartsOf(animatorLongBaseList, animatorLongCircleList, animatorLongSameList, animatorLongFlashList);
        slideParts = PartsOf(animatorSlideBaseList, animatorSlideCircleList, animatorSlideSameList, turned: slideCircleChildren);
        slideGroupParts = PartsOf(animatorSlideGroupBaseList, null, animatorSlideGroupSameList);
    }

    /// <summary>
    /// Appends size copies of a template and, for each named child, that child's animator to the
    /// paired list, which keeps objects and animators at equal indices. A missing template, child
    /// or animator throws at loading instead of leaving a gap that would shift later indices.
    /// </summary>
    private void Fill(string template, uint size, List<SceneObject> objects, params (string child, List<Animator> into)[] children)
    {
        var prefab = Engine.Scenes.LoadPrefab(template)
                     ?? throw new InvalidOperationException($"note template \"{template}\" is not registered: the play cannot be drawn");
        objects.EnsureCapacity(objects.Count + (int)size);
        foreach (var (_, into) in children) into.EnsureCapacity(into.Count + (int)size);
        SceneObject? first = null;
        for (var n = 1u; n <= size; n++)
        {
            // one string a copy (the number is formatted straight into it)
            var copyName = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{template}_{n}");
            SceneObject copy;
            if (first is null)
            {
                copy = first = prefab.Instantiate(Engine, initPos, copyName);
                // Set on the first copy only; the clones take it over from there.
                copy.localRotation = 0;
            }
            // the rest are copies of the first, as it stands before anything plays it: copying an object
            // costs a fraction of building one, and the copies share its animators' states
            else copy = first.Clone(copyName);
            objects.Add(copy);
            foreach (var (child, into) in children)
            {
                var animator = copy.Find(child)?.GetComponent<Animator>()
                               ?? throw new InvalidOperationException($"note template \"{template}\" has no child \"{child}\" with an animator");
                into.Add(animator);
                if (child == "Base") baseChildOf[copy] = animator.gameObject;
            }
        }
    }

    /// <summary>
    /// Types 2 and 3 share the flick pool. Type 1 splits three ways: not a slide gives the long
    /// pool, a slide with gPa 0 the head pool, and any other slide point the group pool. An unknown
    /// type or a noteid outside the pool gives null, so callers have to check.
    /// </summary>
    public SceneObject? getNote(uint notetype, uint noteindex, int noteid, uint gPa, bool isSlide)
    {
        var list = notetype switch
        {
            0 => noteTapList,
            2 or 3 => noteFlickList,
            1 => isSlide ? (gPa != 0 ? noteSlideGroupList : noteSlideList) : noteLongList,
            _ => null,
        };
        return list is not null && noteid >= 0 && noteid < list.Count ? list[noteid] : null;
    }

    /// <summary>
    /// Columns are 1.7 apart and centred on column 4: 0 maps to -6.8, 4 to 0 and 8 to 6.8.
    /// </summary>
    public static float getNoteWorldPosX(float x) => 1.7f * x - 6.8f;

    /// <summary>
    /// Rows count downwards while world Y points up: row 0 maps to 5.1, row 3 to 0 and row 6 to
    /// -5.1.
    /// </summary>
    public static float getNoteWorldPosY(float y) => 5.1f - 1.7f * y;

    /// <summary>
    /// Without a user the scale is 1.3, the same as size 2.
    /// </summary>
    public void setNoteScale()
    {
        var s = 1.3f;
        if (UserInfoSystem.instance is { } user)
        {
            // The clamped size is written back, so a stored value outside 0 to 2 is corrected for
            // later readers as well.
            user.NotesSize = Math.Clamp(user.NotesSize, 0, 2);
            s = user.NotesSize switch
            {
                0 => 0.70000005f,
                1 => 1.0f,
                _ => 1.3f,
            };
        }
        noteScale = noteScale with { X = s, Y = s };
    }

    /// <summary>
    /// Works out when the note appears and when it is due, then hands over to DrawNote.
    /// </summary>
    public void drawNote(SceneObject obj, uSequence.NoteInfo note, float playerTime, uint notetype, uint noteindex, int noteid, float beforebeat, float afterbeat)
    {
        var s = ConvertTimingToTime(ShowTiming(note.tg, beforebeat, HighSpeed));
        var h = ConvertTimingToTime(note.tg);
        DrawNote(obj, note, playerTime, notetype, noteindex, noteid, s, h);
    }

    /// <summary>The drawing with the show and hit times already converted (the update loop keeps them per note).</summary>
    internal void DrawNote(SceneObject obj, uSequence.NoteInfo note, float playerTime, uint notetype, uint noteindex, int noteid, uint s, uint h)
    {
        var isLong = note.type == (uint)uSequence.NOTE_TYPE.LONG;
        // a long note's head is drawn moving once its time has come
        if (isLong && note.ex == 0 && note.tm < playerTime && note.gPa != 99999999) return;

        // Progress is 0 when the note appears and 1 when it is due, and goes on rising after that:
        // shown at 1000 and due at 2000, time 1500 gives 0.5. The cast to float comes before the
        // subtraction, so the unsigned times cannot wrap around.
        var t = (playerTime - s) / ((float)h - s);
        var x = getNoteWorldPosX(note.pos.X);
        var y = getNoteWorldPosY(note.pos.Y);
        // Unlike t, the depth stops at 1 once the note's time has come.
        var p = playerTime < note.tm ? t : 1f;
        // The head of a slide covers depths 1 to 4 instead of 0 to 1, so at half way it stands at
        // Z -2.5 where another note is at -0.5.
        if (note.ex == 1 && note.gPa == 0) p = 3f * p + 1f;
        obj.localPosition = new Vector3(x, y, -p);
        obj.localRotation = -(float)note.fli;

        // Stands at 0.764 when the note is due and reaches the end of the clip only at a t of
        // about 1.31, which leaves poses for a late hit.
        var a = MathF.Min(0.764f * t, 1f);
        // Without the same flag the clip is held at its first pose; it is still played, because a
        // pooled object may carry a pose from an earlier note.
        var same = getSameParam(notetype, noteindex) != 0 ? a : 0f;
        switch ((uSequence.NOTE_TYPE)note.type)
        {
            case uSequence.NOTE_TYPE.TAP:
            {
                // Taken by reference so that the struct is not copied for each note drawn.
                ref var parts = ref tapParts[noteid];
                parts.Base.Play("Tap", 0, a);
                parts.Circle!.Play("Circle", 0, a);
                // Reverses the direction of ang and brings a full turn back to 0: 90 becomes 270,
                // and 0 stays 0.
                parts.Turned!.localRotation = (360 - note.ang) % 360;
                parts.Same.Play("Same", 0, same);
                break;
            }
            case uSequence.NOTE_TYPE.FLICK:
            case uSequence.NOTE_TYPE.LONGFLICK:
            {
                ref var parts = ref flickParts[noteid];
                // The flick's base and guide advance at different rates, so at the hit time they
                // stand at 0.51 and 0.82.
                parts.Base.Play("FlickAnim", 0, MathF.Min(0.51f * t, 1f));
                parts.Circle!.Play("FlickGuideAnim", 0, MathF.Min(0.82f * t, 1f));
                parts.Same.Play("Same", 0, same);
                break;
            }
            // The order of the four LONG cases matters: head of a long note, its later points,
            // head of a slide, and whatever remains, the later points of a slide. Each guard
            // relies on the ones above having failed.
            case uSequence.NOTE_TYPE.LONG when note.ex == 0 && note.gPa == 0:
            {
                ref var parts = ref longParts[noteid];
                parts.Base.Play("LongAnim", 0, MathF.Min(t, 1f));
                parts.Circle!.Play("HoldGuideAnim", 0, MathF.Min(0.805f * t, 1f));
                parts.Flash!.Play("longFlashAnim", 0, MathF.Min(0.5f * t, 1f));
                parts.Same.Play("Same", 0, same);
                break;
            }
            case uSequence.NOTE_TYPE.LONG when note.ex == 0:
                // a long note's later points are never seen: they only carry its hit area
                obj.localPosition = new Vector3(x, y, 20f);
                longParts[noteid].Same.Play("Same", 0, same);
                break;
            case uSequence.NOTE_TYPE.LONG when note.gPa == 0:
            {
                ref var parts = ref slideParts[noteid];
                parts.Base.Play("SlideAnim", 0, MathF.Min(t, 1f));
                parts.Circle!.Play("SlideGuideAnim", 0, a);
                parts.Turned!.localRotation = (360 - note.ang) % 360;
                parts.Same.Play("Same", 0, same);
                break;
            }
            case uSequence.NOTE_TYPE.LONG:
            {
                ref var parts = ref slideGroupParts[noteid];
                parts.Base.Play("SlideGroupAnim", 0, MathF.Min(t, 1f));
                parts.Same.Play("Same", 0, same);
                break;
            }
        }

        // The base makes one turn every 960 units of tg: a tg of 240 gives (960 - 240) * 360 / 960
        // = 270 degrees, and a multiple of 960 gives 360.
        if (NoteRotate && baseChildOf.TryGetValue(obj, out var baseChild))
            baseChild.localRotation = (float)((960 - note.tg % 960) * 360 / 960.0);
    }
}
