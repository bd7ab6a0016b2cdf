using System.Numerics;
using Beatfield.Game.frontend;
using Beatfield.Platform;
using L = Beatfield.Game.scenes.LibraryPaths;

namespace Beatfield.Game.scenes;

/// <summary>"Library", the gallery: a scrolling grid of song tiles (each locked behind a lock overlay
/// until its gallery mission has been shown), the detail page that slides in over it, the back button,
/// and the full-screen illustration. Two state machines move it: "Library" on "Canvas_ScrollArea" (time
/// 0 the list, 1 the detail page) and "FullImage" on "Canvas_FullImage/Panel_black" (0 hidden, 1 shown).</summary>
public static class LibraryScene
{
    public const string TileTexture = "gen:library-tile";
    public const string LockTexture = "gen:library-lock";

    public const string HeadingText = "Library";
    public const string CommentLabelText = "From the creator";
    public const string CloseHintText = "Click or press Esc to close";

    // the tile grid, in reference pixels
    public const float TileW = 270, TileH = 330, TileGap = 24, GridPad = 24;
    public const int Columns = 4;
    private const float ListX = 40, ListY = 96, ListW = 1200, ListH = 600;
    private const float PhotoSize = 222;

    // the detail page
    private const float PictureX = 40, PictureY = 96, PictureW = 640, PictureH = 360;
    private const float TextX = 720, TextY = 96, TextW = 520, TextH = 600;
    private const float ThumbW = 305, ThumbH = ThumbW * 9f / 16f;
    public const float LinkH = 52;

    /// <summary>What a picture's place shows while it has no picture (one that is missing).</summary>
    public static readonly Color Placeholder = new(0.1f, 0.12f, 0.2f, 1f);

    public static void Build(Scene scene)
    {
        const float w = Screen.ReferenceWidth, h = Screen.ReferenceHeight;
        var area = Ui.Canvas(scene, L.ScrollArea, 0);
        Ui.Image(area, "Background", 0, 0, w, h, Ui.White, new Color(0.05f, 0.07f, 0.13f, 1));
        Ui.Image(area, "Glow", 0, 0, w, 84, Ui.White, new Color(0.31f, 0.82f, 1f, 0.06f));
        Ui.Image(area, "Rule", 0, 84, w, 2, Ui.White, new Color(0.31f, 0.82f, 1f, 0.35f));
        Ui.Text(area, ScenePaths.Leaf(L.Heading), 200, 14, 500, 60, 44, TextAlign.Left, Ui.Accent, HeadingText);
        Ui.Text(area, ScenePaths.Leaf(L.Count), 760, 24, 480, 40, 22, TextAlign.Right, Ui.Dim);

        var controller = scene.CreateObject(L.Controller).AddComponent<Library>();
        var list = Ui.ScrollView(area, ScenePaths.Leaf(L.List), ListX, ListY, ListW, ListH, new Color(0, 0, 0, 0));
        BuildTileTemplate(list.content!);
        BuildDetail(area, controller);
        BuildHint(area);
        BuildBackButton(scene, controller);
        BuildFullImage(scene, controller);

        // list ⇄ detail: the grid slides out to the left as the page comes in from the right
        var detailFrom = new Vector3(w, 0, 0);
        var clip = new AnimationClip(L.StateLibrary, 1f)
            .Position(ScenePaths.Leaf(L.List), Eased(new Vector3(ListX, ListY, 0), new Vector3(ListX - w, ListY, 0)))
            .Shown(ScenePaths.Leaf(L.List), (0f, true), (1f, false))
            .Position(ScenePaths.Below(L.ScrollArea, L.Detail), Eased(detailFrom, Vector3.Zero))
            .Shown(ScenePaths.Below(L.ScrollArea, L.Detail), (0f, false), (0.0005f, true));
        var anim = area.AddComponent<Animator>();
        anim.AddState(L.StateLibrary, clip, 1f, L.SpeedParameter);
        anim.SetFloat(L.SpeedParameter, 0f);
        anim.Play(L.StateLibrary, 0, 0f);
    }

    /// <summary>Lays the page's words out as a column: each wrapped text as tall as its lines, the parts
    /// that are switched off (no comment, no link) taking no room, and the content as tall as the column.</summary>
    public static void StackDetail(SceneObject content)
    {
        const float top = 20, gap = 18, bottom = 24;
        var y = top;
        var children = content.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.activeSelf || c.GetComponent<UIElement>() is not { } el) continue;
            if (el is UIText { wrap: true } t) t.size = new Vector2(t.size.X, MathF.Max(t.fontSize * t.lineSpacing, t.PreferredHeight));
            // the label sits close over the comment it introduces
            var before = c.name == ScenePaths.Leaf(L.CreatorsComment) ? 4 - gap : 0;
            c.localPosition = new Vector3(c.localPosition.X, y + before, 0);
            y += before + el.size.Y + gap;
        }
        if (content.GetComponent<UIRect>() is { } rect) rect.size = new Vector2(rect.size.X, y - gap + bottom);
    }

    /// <summary>Where the tile of a place in the list goes (as a grid layout would put it) and how tall
    /// the grid of that many tiles is.</summary>
    public static Vector3 TilePosition(int index) =>
        new(GridPad + index % Columns * (TileW + TileGap), GridPad + index / Columns * (TileH + TileGap), 0);

    public static float GridHeight(int tiles) => tiles == 0 ? 0 : GridPad * 2 + (tiles + Columns - 1) / Columns * (TileH + TileGap) - TileGap;

    private static void BuildTileTemplate(SceneObject content)
    {
        var tile = content.CreateChild(ScenePaths.Leaf(L.TileTemplate));
        tile.AddComponent(new UIRect { size = new Vector2(TileW, TileH), pivot = Vector2.Zero });
        tile.AddComponent<PicButton>();
        var bg = Ui.Image(tile, L.TileButtonName, 0, 0, TileW, TileH, TileTexture, new Color(0.13f, 0.17f, 0.28f, 1f));
        // locked until the gallery mission is shown: the lock overlay says so and the button takes nothing
        bg.gameObject.AddComponent(new UIButton { size = new Vector2(TileW, TileH), pivot = Vector2.Zero, interactable = false });
        Ui.Image(tile, L.TileImageName, (TileW - PhotoSize) / 2, 16, PhotoSize, PhotoSize, null);
        Ui.Text(tile, L.TileTextName, 12, 248, TileW - 24, 40, 24, TextAlign.Center, Color.White);
        Ui.Text(tile, L.TileArtistName, 12, 286, TileW - 24, 28, 18, TextAlign.Center, Ui.Dim);
        var shade = Ui.Image(tile, L.TileLockName, 0, 0, TileW, TileH, TileTexture, new Color(0.02f, 0.03f, 0.07f, 0.62f));
        // the lock's own press tells how the page opens; the tile's button stays unpressable
        shade.gameObject.AddComponent(new UIButton { size = new Vector2(TileW, TileH), pivot = Vector2.Zero, focusable = false, showFocusRing = false });
        Ui.Image(shade.gameObject, "Icon", (TileW - 84) / 2, 16 + PhotoSize / 2 - 52, 84, 84, LockTexture, new Color(1, 1, 1, 0.92f));
        var badge = Ui.Image(shade.gameObject, "Badge", (TileW - 120) / 2, 16 + PhotoSize / 2 + 40, 120, 30, Ui.Panel, new Color(0, 0, 0, 0.6f));
        Ui.Text(badge.gameObject, "Text", 0, 0, 120, 30, 18, TextAlign.Center, new Color(1, 1, 1, 0.9f), "Locked");
        tile.SetActive(false);
    }

    private static void BuildDetail(SceneObject area, Library controller)
    {
        var panel = area.CreateChild(ScenePaths.Leaf(L.Detail));
        panel.AddComponent(new UIRect { size = new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight), pivot = Vector2.Zero });
        Ui.Image(panel, "Frame", PictureX - 4, PictureY - 4, PictureW + 8, PictureH + 8, Ui.White, new Color(0.31f, 0.82f, 1f, 0.35f));
        Ui.Image(panel, ScenePaths.Leaf(L.DetailImage), PictureX, PictureY, PictureW, PictureH, null, Placeholder);
        Ui.Text(panel, ScenePaths.Leaf(L.IllustLabel), PictureX, 476, PictureW, 30, 20, TextAlign.Left, Ui.Dim, "Illustrations");
        Thumb(panel, L.Illust1, PictureX, 512, controller.pushIllust1Button);
        Thumb(panel, L.Illust2, PictureX + PictureW - ThumbW, 512, controller.pushIllust2Button);

        var scroll = Ui.ScrollView(panel, ScenePaths.Leaf(L.DetailScroll), TextX, TextY, TextW, TextH, new Color(0.08f, 0.1f, 0.18f, 0.9f));
        var content = scroll.content!;
        const float inner = TextW - 40;
        var title = Ui.Text(content, ScenePaths.Leaf(L.DetailTitle), 20, 20, inner, 50, 34, TextAlign.Left, Ui.Accent);
        title.wrap = true;
        Ui.Text(content, ScenePaths.Leaf(L.DetailText), 20, 90, inner, 30, 22, TextAlign.Left, Color.White).wrap = true;
        Ui.Text(content, ScenePaths.Leaf(L.CommentLabel), 20, 200, inner, 30, 18, TextAlign.Left, Ui.Warm, CommentLabelText);
        Ui.Text(content, ScenePaths.Leaf(L.CreatorsComment), 20, 232, inner, 30, 22, TextAlign.Left, Ui.Dim).wrap = true;
        LinkButton(content, L.LinkYoutube, 20, 320, inner, () => controller.pushLinkText(L.TypeYoutube));
        LinkButton(content, L.LinkNiconico, 20, 384, inner, () => controller.pushLinkText(L.TypeNiconico));
    }

    private static void Thumb(SceneObject panel, string path, float x, float y, Action onClick)
    {
        var img = Ui.Image(panel, ScenePaths.Leaf(path), x, y, ThumbW, ThumbH, null, Placeholder);
        img.gameObject.AddComponent(new UIButton { size = new Vector2(ThumbW, ThumbH), pivot = Vector2.Zero }).onClick += onClick;
        // a caption on a dark strip, readable over any picture
        Ui.Image(img.gameObject, "Strip", 0, ThumbH - 34, ThumbW, 34, Ui.White, new Color(0, 0, 0, 0.55f));
        Ui.Text(img.gameObject, Ui.ButtonCaption, 12, ThumbH - 34, ThumbW - 24, 34, 18, TextAlign.Left, Color.White, path == L.Illust1 ? "Illustration 1" : "Illustration 2");
    }

    private static void LinkButton(SceneObject content, string path, float x, float y, float w, Action onClick)
    {
        var b = Ui.Button(content, ScenePaths.Leaf(path), x, y, w, LinkH, "", onClick);
        if (b.gameObject.Find(Ui.ButtonCaption)?.GetComponent<UIText>() is { } caption)
        {
            caption.fontSize = 20;
            caption.size = new Vector2(w - 40, LinkH);
            caption.gameObject.localPosition = new Vector3(20, 0, 0);
            caption.alignment = TextAlign.Left;
        }
    }

    private static void BuildHint(SceneObject area)
    {
        const float hw = 760, hh = 56;
        var hint = Ui.Image(area, ScenePaths.Leaf(L.Hint), (Screen.ReferenceWidth - hw) / 2, Screen.ReferenceHeight - hh - 24, hw, hh, Ui.Panel, new Color(0.1f, 0.13f, 0.24f, 0.96f));
        Ui.Text(hint.gameObject, "Text", 20, 0, hw - 40, hh, 20, TextAlign.Center, Color.White);
        hint.gameObject.SetActive(false);
    }

    private static void BuildBackButton(Scene scene, Library controller)
    {
        var canvas = Ui.Canvas(scene, L.OptionArea, 10);
        var img = Ui.Image(canvas, ScenePaths.Leaf(L.BackButton), 24, 18, 150, 52, Ui.Panel, new Color(0.16f, 0.2f, 0.32f, 0.95f));
        // the touch area and the caption are one object, switched off together under an illustration
        var area = img.gameObject.CreateChild(ScenePaths.Leaf(L.BackCollider));
        var button = area.AddComponent(new UIButton { size = new Vector2(150, 52), pivot = Vector2.Zero, targetGraphic = img });
        button.onClick += controller.pushBackButton;
        Ui.Text(area, Ui.ButtonCaption, 0, 0, 150, 52, 26, TextAlign.Center, Color.White, "Back");
    }

    private static void BuildFullImage(Scene scene, Library controller)
    {
        const float w = Screen.ReferenceWidth, h = Screen.ReferenceHeight;
        var canvas = Ui.Canvas(scene, L.FullImageCanvas, 20);
        canvas.AddComponent(new InputCatcher { enabled = false });
        var black = Ui.Image(canvas, ScenePaths.Leaf(L.FullImageBlack), 0, 0, w, h, Ui.Black, new Color(1, 1, 1, 0));
        var picture = black.gameObject.CreateChild(ScenePaths.Leaf(L.FullImage));
        // pivot in the middle: the picture grows into place from the centre
        picture.localPosition = new Vector3(w / 2, h / 2, 0);
        picture.AddComponent(new UIImage { size = new Vector2(w, h), pivot = new Vector2(0.5f, 0.5f) });
        var close = picture.AddComponent(new UIButton { size = new Vector2(w, h), pivot = new Vector2(0.5f, 0.5f), focusable = false, showFocusRing = false, looks = ControlLooks.Default with { hover = Color.White, pressed = Color.White } });
        close.onClick += controller.pushFullImage;
        var strip = Ui.Image(picture, "Strip", -w / 2, h / 2 - 44, w, 44, Ui.White, new Color(0, 0, 0, 0.45f));
        Ui.Text(strip.gameObject, "Text", 0, 0, w, 44, 18, TextAlign.Center, new Color(1, 1, 1, 0.8f), CloseHintText);
        picture.SetActive(false);

        var clip = new AnimationClip(L.StateFullImage, 1f)
            .Alpha("", (0f, 0f), (1f, 0.92f))
            .Shown(ScenePaths.Below(L.FullImageBlack, L.FullImage), (0f, false), (0.0005f, true))
            .Alpha(ScenePaths.Below(L.FullImageBlack, L.FullImage), (0f, 0f), (1f, 1f))
            .Scale(ScenePaths.Below(L.FullImageBlack, L.FullImage), (0f, 0.94f), (0.5f, 0.985f), (1f, 1f));
        var anim = black.gameObject.AddComponent<Animator>();
        anim.AddState(L.StateFullImage, clip, 1f, L.SpeedParameter);
        anim.SetFloat(L.SpeedParameter, 0f);
        anim.Play(L.StateFullImage, 0, 0f);
    }

    // an ease-out as key frames: fast at first, settling into place
    private static (float t, Vector3 v)[] Eased(Vector3 from, Vector3 to)
    {
        var keys = new (float t, Vector3 v)[9];
        for (var i = 0; i < keys.Length; i++)
        {
            var t = i / (float)(keys.Length - 1);
            var e = 1f - (1f - t) * (1f - t) * (1f - t);
            keys[i] = (t, Vector3.Lerp(from, to, e));
        }
        return keys;
    }

    public static void RegisterTextures(TextureLibrary lib)
    {
        lib.Register(new GeneratedTexture(TileTexture, (int)TileW, (int)TileH, () => RoundedRect((int)TileW, (int)TileH, 18)));
        lib.Register(new GeneratedTexture(LockTexture, 96, 96, Lock));
    }

    private static byte[] RoundedRect(int w, int h, float radius)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var dx = Math.Max(0, Math.Max(radius - (x + 0.5f), x + 0.5f - (w - radius)));
            var dy = Math.Max(0, Math.Max(radius - (y + 0.5f), y + 0.5f - (h - radius)));
            Put(px, w, x, y, Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f));
        }
        return px;
    }

    // a padlock: a shackle (half ring with legs) over a rounded body with a keyhole
    private static byte[] Lock()
    {
        const int n = 96;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            float cx = x + 0.5f, cy = y + 0.5f;
            // shackle: ring of radius 22 (8 thick) round (48, 40), upper half, legs down to the body
            var d = cy <= 40 ? MathF.Sqrt((cx - 48) * (cx - 48) + (cy - 40) * (cy - 40)) : MathF.Min(MathF.Abs(cx - 26), MathF.Abs(cx - 70)) + 22;
            var shackle = cy < 52 ? Math.Clamp(4.5f - MathF.Abs(d - 22), 0f, 1f) : 0f;
            // body: rounded rectangle from (16, 46) to (80, 90)
            var bx = MathF.Max(0, MathF.Max(24 - cx, cx - 72));
            var by = MathF.Max(0, MathF.Max(54 - cy, cy - 82));
            var body = Math.Clamp(8.5f - MathF.Sqrt(bx * bx + by * by), 0f, 1f);
            // keyhole: a dot and a slot cut out of the body
            var hole = MathF.Sqrt((cx - 48) * (cx - 48) + (cy - 64) * (cy - 64)) < 6.5f || (MathF.Abs(cx - 48) < 2.5f && cy > 64 && cy < 76);
            Put(px, n, x, y, MathF.Max(shackle, hole ? 0f : body));
        }
        return px;
    }

    private static void Put(byte[] px, int w, int x, int y, float alpha)
    {
        var i = (y * w + x) * 4;
        px[i] = px[i + 1] = px[i + 2] = 255;
        px[i + 3] = (byte)(alpha * 255);
    }
}
