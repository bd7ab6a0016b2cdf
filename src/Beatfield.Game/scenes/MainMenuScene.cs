/*
 * Builds the main menu and draws the slanted picture its big buttons share. Build creates the
 * MainMenu controller first, then buttons whose clicks all go to its pushButton with the path of
 * the button pressed. SlantButton gives each big button a picture, a matching polygon and two
 * lines of text. The lean comes from one set of constants, so the drawn edge and the polygon agree
 * at any button size.
 */
using System.Numerics;
using Beatfield.Game.frontend;
using Beatfield.Platform;
using M = Beatfield.Game.scenes.MainMenuPaths;

namespace Beatfield.Game.scenes;

/// <summary>"MainMenu": the hub between the title and the song list. Its four big buttons are slanted,
/// and each one's hit area is the polygon of its outline.</summary>
public static class MainMenuScene
{
    public const string Slant = "gen:slant";
    /// <summary>
    /// SlantTexX is the lean in texture pixels. Stretched over a button it scales with the width,
    /// which is why the code below works with the fraction 40 / 512 = 0.078.
    /// </summary>
    private const int SlantTexW = 512, SlantTexH = 128, SlantTexX = 40;

    /// <summary>How far the slanted edge leans, as a fraction of the button's width.</summary>
    public const float SlantFraction = SlantTexX / (float)SlantTexW;

    public static void Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene, M.Canvas, 0);
        Ui.Image(canvas, "Background", 0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight, Ui.White, new Color(0.05f, 0.07f, 0.13f, 1));
        Ui.Image(canvas, "Glow", 0, 0, 620, Screen.ReferenceHeight, Ui.White, new Color(0.31f, 0.82f, 1f, 0.06f));
        Ui.Text(canvas, "Text_Logo", 80, 170, 560, 110, 96, TextAlign.Left, Ui.Accent, "Beatfield");
        Ui.Text(canvas, "Text_Tagline", 86, 290, 560, 40, 28, TextAlign.Left, Ui.Dim, "Tap, flick, hold and slide to the beat.");

        var menu = scene.CreateObject("MainMenu").AddComponent<MainMenu>();
        // The name given here must stay the last part of the path passed to pushButton, or the
        // path no longer leads to this button.
        SlantButton(canvas, "Button_GamePlay", 700, 170, 500, 140, "PLAY", "Choose a song", 56, new Color(0.16f, 0.5f, 0.78f, 1), () => menu.pushButton(M.ButtonGamePlay));
        SlantButton(canvas, "Button_Library", 660, 330, 500, 100, "LIBRARY", "Pictures and stories", 40, new Color(0.2f, 0.26f, 0.42f, 1), () => menu.pushButton(M.ButtonLibrary));
        SlantButton(canvas, "Button_About", 620, 450, 500, 100, "HOW TO PLAY", "Notes and gestures", 40, new Color(0.2f, 0.26f, 0.42f, 1), () => menu.pushButton(M.ButtonAbout));
        SlantButton(canvas, "Button_Banner", 70, 560, 470, 110, "Beatfield on the store", "Rate it, tell a friend", 30, new Color(0.55f, 0.36f, 0.12f, 1), () => menu.pushButton(M.ButtonBanner));
        // A plain rectangular button: it gets no polygon and is not listed in
        // MainMenuPaths.PolygonButtons.
        Ui.Button(canvas, "Button_Menu", 1124, 24, 132, 52, "Menu", () => menu.pushButton(M.ButtonMenu));
        Ui.Text(canvas, "Text_Keys", 700, 680, 560, 28, 18, TextAlign.Right, Ui.Dim, "Arrows / Tab: choose   Enter: press   Esc: title");
    }

    private static void SlantButton(SceneObject canvas, string name, float x, float y, float w, float h, string caption, string sub,
        float size, Color colour, Action onClick)
    {
        var img = Ui.Image(canvas, name, x, y, w, h, Slant, colour);
        var o = img.gameObject;
        // For the 500 px PLAY button s is 39, so the polygon runs (39, 0), (500, 0), (461, 140),
        // (0, 140).
        var s = w * SlantFraction;
        // in the button's own units: origin at its top-left pivot, y downwards
        o.AddComponent(new PolygonCollider2D { points = new[] { new Vector2(s, 0), new Vector2(w, 0), new Vector2(w - s, h), new Vector2(0, h) } });
        var b = o.AddComponent(new UIButton { size = new Vector2(w, h), pivot = Vector2.Zero });
        b.onClick += onClick;
        // The text stays clear of both slanted edges: for PLAY it spans 63 to 437, inside the 39
        // to 461 that is covered at every height.
        Ui.Text(o, "Text", s + 24, h * 0.12f, w - 2 * s - 48, size * 1.2f, size, TextAlign.Left, Color.White, caption);
        Ui.Text(o, "Text_Sub", s + 26, h * 0.12f + size * 1.2f, w - 2 * s - 48, 28, 20, TextAlign.Left, new Color(1, 1, 1, 0.75f), sub);
    }

    public static void RegisterTextures(TextureLibrary lib) =>
        lib.Register(new GeneratedTexture(Slant, SlantTexW, SlantTexH, () => Parallelogram(SlantTexW, SlantTexH, SlantTexX)));

    // leaning to the right: the top edge starts at `lean`, the bottom edge ends `lean` before the right side
    private static byte[] Parallelogram(int w, int h, int lean)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            // The left edge moves from almost `lean` in the top row to almost 0 in the bottom one:
            // 39.8 to 0.2 for a lean of 40 and a height of 128.
            var shift = lean * (1f - (y + 0.5f) / h);
            for (var x = 0; x < w; x++)
            {
                var cx = x + 0.5f;
                // The smaller distance to the left and right edges, measured along the row, sets
                // the alpha. The added 0.5 gives a pixel centred on an edge half cover, which
                // smooths the slant. In the top row the right edge is at 512 - 40 + 39.8 = 511.8.
                var a = Math.Clamp(Math.Min(cx - shift, w - lean + shift - cx) + 0.5f, 0f, 1f);
                var i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        }
        return px;
    }
}
