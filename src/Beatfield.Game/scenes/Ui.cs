/*
 * Creates the UI objects from which the scene builders assemble their screens, and draws the plain
 * pictures these use. Each helper makes a child object, places it and returns the component a
 * caller goes on to configure; Button, Toggle and ScrollText are put together from the simpler
 * helpers. The pictures are referred to by name, so RegisterTextures has to supply them to the
 * texture library. They are white or black, and the colour given to an image tints them.
 */
using System.Numerics;
using Beatfield.Platform;

namespace Beatfield.Game.scenes;

/// <summary>Small helpers that lay out UI objects in reference pixels (1280 × 720, origin top-left).</summary>
public static class Ui
{
    public const string White = "gen:white";
    public const string Black = "gen:black";
    public const string Panel = "gen:panel";

    public static readonly Color Accent = Color.FromHex(0x4FD1FF);
    public static readonly Color Warm = Color.FromHex(0xFFB347);
    public static readonly Color Dim = new(0.75f, 0.8f, 0.9f, 1f);

    public static SceneObject Canvas(Scene scene, string name, int order)
    {
        var o = scene.CreateObject(name);
        o.AddComponent(new Canvas { sortingOrder = order });
        return o;
    }

    /// <summary>
    /// The zero pivot makes x and y the text's top-left corner, measured from the parent. A null
    /// colour means white.
    /// </summary>
    public static UIText Text(SceneObject parent, string name, float x, float y, float w, float h, float size,
        TextAlign align = TextAlign.Left, Color? color = null, string text = "")
    {
        var o = parent.CreateChild(name);
        o.localPosition = new Vector3(x, y, 0);
        return o.AddComponent(new UIText { size = new Vector2(w, h), pivot = Vector2.Zero, fontSize = size, alignment = align, color = color ?? Color.White, text = text });
    }

    public static UIImage Image(SceneObject parent, string name, float x, float y, float w, float h, string? texture, Color? color = null)
    {
        var o = parent.CreateChild(name);
        o.localPosition = new Vector3(x, y, 0);
        return o.AddComponent(new UIImage { size = new Vector2(w, h), pivot = Vector2.Zero, texture = texture, color = color ?? Color.White });
    }

    /// <summary>The name of a button's caption under the button.</summary>
    public const string ButtonCaption = "Text";

    /// <summary>A button with a panel picture and a caption; returns the button.</summary>
    public static UIButton Button(SceneObject parent, string name, float x, float y, float w, float h, string caption, Action onClick)
    {
        // The caption is a child of this picture with the same size, so it stays centred on the
        // button and moves, hides and shows with it.
        var img = Image(parent, name, x, y, w, h, Panel, new Color(0.16f, 0.2f, 0.32f, 0.95f));
        var b = img.gameObject.AddComponent(new UIButton { size = new Vector2(w, h), pivot = Vector2.Zero });
        b.onClick += onClick;
        Text(img.gameObject, ButtonCaption, 0, 0, w, h, 30, TextAlign.Center, Color.White, caption);
        return b;
    }

    /// <summary>An on/off switch with a caption to the right of its box; returns the toggle.</summary>
    public static UIToggle Toggle(SceneObject parent, string name, float x, float y, float w, float h, string caption, UIToggleGroup? group = null)
    {
        var o = parent.CreateChild(name);
        o.localPosition = new Vector3(x, y, 0);
        var t = o.AddComponent(new UIToggle { size = new Vector2(w, h), pivot = Vector2.Zero, group = group });
        // The box takes a square of side h, then a gap of 12. With w = 300 and h = 40 the label
        // starts at 52, is 248 wide and has font size 24; from h = 47 up the size stays at 28. The
        // label has room only if w is more than h + 12.
        Text(o, "Label", h + 12, 0, w - h - 12, h, Math.Min(28, h * 0.6f), TextAlign.Left, Color.White, caption);
        return t;
    }

    /// <summary>A slider drawn by itself (track, fill, handle).</summary>
    public static UISlider Slider(SceneObject parent, string name, float x, float y, float w, float h, float min, float max, bool wholeNumbers)
    {
        var o = parent.CreateChild(name);
        o.localPosition = new Vector3(x, y, 0);
        return o.AddComponent(new UISlider { size = new Vector2(w, h), pivot = Vector2.Zero, minValue = min, maxValue = max, wholeNumbers = wholeNumbers });
    }

    /// <summary>A scroll view laid out as "name/Viewport/Content": the viewport clips, the content (as wide
    /// as the viewport, as tall as what is put in it) moves. Returns the scroll view; its content is
    /// <see cref="UIScrollView.content"/>.</summary>
    public static UIScrollView ScrollView(SceneObject parent, string name, float x, float y, float w, float h, Color? background = null)
    {
        var o = parent.CreateChild(name);
        o.localPosition = new Vector3(x, y, 0);
        o.AddComponent(new UIImage { size = new Vector2(w, h), pivot = Vector2.Zero, texture = White, color = background ?? new Color(0, 0, 0, 0.25f) });
        // The outer object leaves clipping to the viewport, which stretches over it through its
        // anchors.
        var scroll = o.AddComponent(new UIScrollView { size = new Vector2(w, h), pivot = Vector2.Zero, clipsChildren = false });
        var viewport = o.CreateChild("Viewport").AddComponent(new UIRect { anchorMin = Vector2.Zero, anchorMax = Vector2.One, clipsChildren = true });
        // Anchored across the viewport's width but to a single height, so with size zero it is as
        // wide as the viewport and has no height of its own.
        var content = viewport.gameObject.CreateChild("Content").AddComponent(new UIRect { anchorMin = Vector2.Zero, anchorMax = new Vector2(1, 0), pivot = Vector2.Zero, size = Vector2.Zero });
        scroll.viewport = viewport;
        scroll.content = content.gameObject;
        return scroll;
    }

    /// <summary>A long text that scrolls: "name/Viewport/Content/Text", wrapped to the width with a margin.</summary>
    public static UIText ScrollText(SceneObject parent, string name, float x, float y, float w, float h, float size, string text = "")
    {
        var scroll = ScrollView(parent, name, x, y, w, h);
        // The width leaves a margin of 16 on both sides. The height is only a starting value of
        // about one line, 25 for size 20, although the wrapped text may need more.
        var t = Text(scroll.content!, "Text", 16, 12, w - 32, size * 1.25f, size, TextAlign.Left, Color.White, text);
        t.wrap = true;
        return t;
    }

    /// <summary>Registers the plain pictures every screen uses.</summary>
    public static void RegisterTextures(TextureLibrary lib)
    {
        lib.Register(new GeneratedTexture(White, 4, 4, () => Solid(4, 4, 255, 255, 255)));
        lib.Register(new GeneratedTexture(Black, 4, 4, () => Solid(4, 4, 0, 0, 0)));
        // The size given here must match the one passed to the drawing function, which returns
        // four bytes per pixel.
        lib.Register(new GeneratedTexture(Panel, 256, 64, () => RoundedRect(256, 64, 16)));
    }

    private static byte[] Solid(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            px[i * 4] = r;
            px[i * 4 + 1] = g;
            px[i * 4 + 2] = b;
            px[i * 4 + 3] = 255;
        }
        return px;
    }

    /// <summary>
    /// White with rounded corners and soft edges; only alpha varies, so a tint gives the panel its
    /// colour.
    /// </summary>
    private static byte[] RoundedRect(int w, int h, float radius)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            // dx and dy tell how far the pixel's centre lies outside the inner rectangle, inset by
            // the radius, and are 0 within it. Only in the corners are both above 0, which makes
            // the edge round there.
            var dx = Math.Max(0, Math.Max(radius - (x + 0.5f), x + 0.5f - (w - radius)));
            var dy = Math.Max(0, Math.Max(radius - (y + 0.5f), y + 0.5f - (h - radius)));
            var d = MathF.Sqrt(dx * dx + dy * dy);
            // With radius 16, pixel (0, 0) has d of about 21.9 and is clear, (4, 4) has about
            // 16.26 and gets alpha 60, and (0, 32) on the straight left edge has 15.5 and is
            // opaque.
            var a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
            var i = (y * w + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(a * 255);
        }
        return px;
    }
}
