using System.Numerics;
using Beatfield.Platform;

namespace Beatfield.Game.scenes;

/// <summary>The note templates of the play. Notes stand still on the field; their approach is shown by
/// clips scrubbed to the play time, each authored so that its hit moment falls at the fraction the
/// drawing reaches at the note's time (the tap's approach ring closes on its face at 0.764, the
/// flick's at 0.82, the hold's at 0.805). Taps are blue discs, flicks pink discs with an arrow (the
/// whole note is turned to the flick direction), long notes amber discs with a hold mark, slide heads
/// green diamonds and slide points small green diamonds; a gold outline marks notes that share their
/// moment with another note.</summary>
public static class NoteTemplates
{
    public const float FaceSize = 1.25f;
    public const float HitRadius = 0.65f;
    public const float GroupLineLength = 1.65f;

    public static readonly Color TapColor = Color.FromHex(0x4FC3FF);
    public static readonly Color FlickColor = Color.FromHex(0xFF4FA8);
    public static readonly Color LongColor = Color.FromHex(0xFFB13B);
    public static readonly Color SlideColor = Color.FromHex(0x4DF59A);
    public static readonly Color SameColor = Color.FromHex(0xFFE45C);

    // hit moments of the clips
    public const float TapHit = 0.764f;
    public const float FlickHit = 0.51f;
    public const float FlickGuideHit = 0.82f;
    public const float HoldGuideHit = 0.805f;
    public const float LongFlashHit = 0.5f;

    public static void Register(Engine engine)
    {
        NoteTextures.Register(engine.Textures);
        // the clips are pure functions of time: made once here and shared by every copy of a pool
        var clips = new Clips();
        var scenes = engine.Scenes;
        scenes.RegisterPrefab(new Prefab("note_tap", root => BuildTap(root, clips)));
        scenes.RegisterPrefab(new Prefab("note_flick", root => BuildFlick(root, clips)));
        scenes.RegisterPrefab(new Prefab("note_long", root => BuildLong(root, clips)));
        scenes.RegisterPrefab(new Prefab("note_slide", root => BuildSlide(root, clips)));
        scenes.RegisterPrefab(new Prefab("note_slide_group", root => BuildSlidePoint(root, clips)));
        scenes.RegisterPrefab(new Prefab("GroupLine", root => BuildGroupLine(root, clips)));
    }

    private sealed class Clips
    {
        public readonly AnimationClip Tap = Face("Tap", TapHit);
        public readonly AnimationClip Circle = Approach("Circle", TapHit);
        public readonly AnimationClip FlickAnim = Face("FlickAnim", FlickHit, "Arrow")
            .Position("Arrow", (0f, new Vector3(0, -0.15f, 0)), (FlickHit, new Vector3(0, 0.08f, 0)), (1f, new Vector3(0, 0.3f, 0)));
        public readonly AnimationClip FlickGuideAnim = Approach("FlickGuideAnim", FlickGuideHit);
        public readonly AnimationClip LongAnim = Head("LongAnim", "Mark");
        public readonly AnimationClip HoldGuideAnim = Approach("HoldGuideAnim", HoldGuideHit);
        public readonly AnimationClip LongFlashAnim = Flash("longFlashAnim");
        public readonly AnimationClip SlideAnim = Head("SlideAnim");
        public readonly AnimationClip SlideGuideAnim = Approach("SlideGuideAnim", TapHit);
        public readonly AnimationClip SlideGroupAnim = new AnimationClip("SlideGroupAnim")
            .Alpha("", (0f, 0f), (0.3f, 0.85f), (1f, 1f))
            .Scale("", (0f, 0.6f), (0.3f, 1f), (1f, 1f));
        public readonly AnimationClip Line = new AnimationClip("Line")
            .Tint("", (0f, SlideColor.WithAlpha(0.35f)), (0.5f, SlideColor.WithAlpha(0.6f)), (1f, SlideColor.WithAlpha(0.8f)));
        public readonly AnimationClip Same = new AnimationClip("Same")
            .Alpha("", (0f, 0f), (0.2f, 1f), (TapHit, 1f), (1f, 0f));
    }

    private static void BuildTap(SceneObject root, Clips clips)
    {
        root.AddComponent(new CircleCollider2D { radius = HitRadius });
        Part(root, "Base", NoteTextures.Disc, TapColor, FaceSize, 0).AddState("Tap", clips.Tap);
        Same(root, clips);
        Part(root, "CircleEffect", NoteTextures.Ring, Light(TapColor), FaceSize, 3).AddState("Circle", clips.Circle);
    }

    private static void BuildFlick(SceneObject root, Clips clips)
    {
        root.AddComponent(new CircleCollider2D { radius = HitRadius });
        var face = Part(root, "Base", NoteTextures.Disc, FlickColor, FaceSize, 0);
        Sprite(face.gameObject, "Arrow", NoteTextures.Arrow, Color.White, FaceSize * 0.7f, 2);
        face.AddState("FlickAnim", clips.FlickAnim);
        Same(root, clips);
        Part(root, "CircleEffect", NoteTextures.Ring, Light(FlickColor), FaceSize, 3).AddState("FlickGuideAnim", clips.FlickGuideAnim);
    }

    private static void BuildLong(SceneObject root, Clips clips)
    {
        root.AddComponent(new CircleCollider2D { radius = HitRadius });
        var face = Part(root, "Base", NoteTextures.Disc, LongColor, FaceSize, 0);
        Sprite(face.gameObject, "Mark", NoteTextures.HoldMark, Color.White.WithAlpha(0.85f), FaceSize * 0.8f, 1);
        face.AddState("LongAnim", clips.LongAnim);
        Same(root, clips);
        Part(root, "CircleEffect", NoteTextures.Ring, Light(LongColor), FaceSize, 3).AddState("HoldGuideAnim", clips.HoldGuideAnim);
        Part(root, "Flash", NoteTextures.Glow, Light(LongColor), FaceSize * 1.8f, 4).AddState("longFlashAnim", clips.LongFlashAnim);
    }

    private static void BuildSlide(SceneObject root, Clips clips)
    {
        root.AddComponent(new CircleCollider2D { radius = HitRadius });
        Part(root, "Base", NoteTextures.Diamond, SlideColor, FaceSize, 0).AddState("SlideAnim", clips.SlideAnim);
        Same(root, clips);
        Part(root, "CircleEffect", NoteTextures.Ring, Light(SlideColor), FaceSize, 3).AddState("SlideGuideAnim", clips.SlideGuideAnim);
    }

    private static void BuildSlidePoint(SceneObject root, Clips clips)
    {
        root.AddComponent(new CircleCollider2D { radius = HitRadius });
        Part(root, "Base", NoteTextures.Diamond, SlideColor, FaceSize * 0.55f, 0).AddState("SlideGroupAnim", clips.SlideGroupAnim);
        Same(root, clips);
    }

    private static void BuildGroupLine(SceneObject root, Clips clips)
    {
        root.AddComponent(new SpriteRenderer { texture = NoteTextures.Line, color = SlideColor.WithAlpha(0.6f), size = new Vector2(0.22f, GroupLineLength) });
        root.AddComponent<Animator>().AddState("Line", clips.Line);
    }

    /// <summary>The face of a tap or flick: it fades in, stands full at the hit moment, and swells and
    /// fades once the moment has passed.</summary>
    private static AnimationClip Face(string name, float hit, string? mark = null)
    {
        var clip = new AnimationClip(name).Scale("", (0f, 0.55f), (hit * 0.35f, 1f), (hit, 1f), (1f, 1.3f));
        (float, float)[] alpha = { (0f, 0f), (hit * 0.3f, 1f), (hit, 1f), (1f, 0f) };
        clip.Alpha("", alpha);
        if (mark is not null) clip.Alpha(mark, alpha);
        return clip;
    }

    /// <summary>The face of a long note or slide head: 1 is the hit moment and the held look, and the
    /// dimmer pose around 0.28 is what an unheld head shows while it moves.</summary>
    private static AnimationClip Head(string name, string? mark = null)
    {
        var clip = new AnimationClip(name).Scale("", (0f, 0.55f), (0.28f, 0.9f), (0.9f, 1f), (1f, 1.12f));
        (float, float)[] alpha = { (0f, 0f), (0.28f, 0.6f), (0.9f, 0.9f), (1f, 1f) };
        clip.Alpha("", alpha);
        if (mark is not null) clip.Alpha(mark, alpha);
        return clip;
    }

    /// <summary>The approach ring: it closes from afar onto the face exactly at the hit moment, then fades.</summary>
    private static AnimationClip Approach(string name, float hit) => new AnimationClip(name)
        .Alpha("", (0f, 0f), (hit * 0.15f, 0.9f), (hit, 1f), (hit + (1f - hit) * 0.6f, 0f))
        .Scale("", (0f, 3f), (hit, 1f), (1f, 0.8f));

    /// <summary>The flash of a long note: it bursts at the hit moment (0.5) and dims while the note is held.</summary>
    private static AnimationClip Flash(string name) => new AnimationClip(name)
        .Alpha("", (0f, 0f), (LongFlashHit - 0.04f, 0f), (LongFlashHit, 0.9f), (1f, 0.25f))
        .Scale("", (0f, 0.8f), (LongFlashHit, 1f), (1f, 1.3f));

    private static void Same(SceneObject root, Clips clips) =>
        Part(root, "Same", NoteTextures.Outline, SameColor, FaceSize * 1.2f, 1).AddState("Same", clips.Same);

    /// <summary>A named child with a sprite and an animator, starting invisible.</summary>
    private static Animator Part(SceneObject root, string name, string texture, Color color, float size, int order)
    {
        var o = Sprite(root, name, texture, color.WithAlpha(0f), size, order).gameObject;
        return o.AddComponent<Animator>();
    }

    private static SpriteRenderer Sprite(SceneObject parent, string name, string texture, Color color, float size, int order)
    {
        var o = parent.CreateChild(name);
        return o.AddComponent(new SpriteRenderer { texture = texture, color = color, size = new Vector2(size, size), sortingOrder = order });
    }

    private static Color Light(Color c) => Color.Lerp(c, Color.White, 0.45f);
}
