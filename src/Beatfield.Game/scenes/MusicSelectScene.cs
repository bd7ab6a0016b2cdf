/*
 * Assembles the song select from code: moving backgrounds, the dial, the wheel, the song panel,
 * the detail, the options and the header, each on a canvas with its own order number. Build
 * creates the MusicSelect3 controller early, so that buttons and wheel items can bind to it, and
 * attaches it to its object once the canvases are made. BuildWheel returns the list, which then
 * receives BuildItem as the template for its items. Movements and recolouring are stored as
 * animator states; of these, only the background drift is started here.
 */
using System.Numerics;
using Beatfield.Game.frontend;
using Beatfield.Game.services;
using Beatfield.Platform;
using P = Beatfield.Game.scenes.MusicSelectPaths;
using T = Beatfield.Game.scenes.MusicSelectTextures;

namespace Beatfield.Game.scenes;

/// <summary>"MusicSelect3": the song wheel on the right, the current song's panel on the left, the
/// difficulty and mode below it, and a detail panel that slides in over the wheel. The wheel works in
/// list units (<see cref="ScrollContent.PixelsPerUnit"/> reference pixels each).</summary>
public static partial class MusicSelectScene
{
    /// <summary>Where the selection line lies on the screen, reference pixels.</summary>
    public const float LineY = 388f;

    /// <summary>
    /// The wheel's view starts at y 64, directly under the header bar, and reaches x 1280 and y
    /// 720.
    /// </summary>
    private const float ViewX = 560, ViewY = 64, ViewW = 720, ViewH = 656;
    /// <summary>
    /// In reference pixels; BuildWheel divides by PixelsPerUnit where the list wants its own units.
    /// </summary>
    private const float ItemW = 520, ItemH = 105;

    public static readonly Color Glass = new(0.08f, 0.11f, 0.2f, 0.88f);
    public static readonly Color Gold = Color.FromHex(0xFFD45A);
    public static readonly Color Violet = Color.FromHex(0xC46BFF);
    public static readonly Color NormalColour = Color.FromHex(0x38C99A);
    public static readonly Color HardColour = Color.FromHex(0xFF9A3C);
    public static readonly Color ExpertColour = Color.FromHex(0xB54EE0);

    /// <summary>
    /// The order matters in two places: the controller has to exist before BuildDetail, BuildHeader
    /// and the item template use it, and it is attached after the objects it works with have been
    /// created.
    /// </summary>
    public static void Build(Scene scene)
    {
        BuildBackdrop(scene);
        BuildDial(scene);
        var list = BuildWheel(scene);
        BuildSongPanel(scene);
        var select = new MusicSelect3();
        BuildDetail(scene, select);
        BuildOptionArea(scene);
        BuildHeader(scene, select);
        // Set here and not in BuildWheel because an item's click needs both the list and the
        // controller, and the controller is created later than the wheel.
        list.itemTemplate = item => BuildItem(item, list, select);
        scene.CreateObject(P.SceneController).AddComponent(select);
        scene.CreateObject("TitleRotator").AddComponent<TitleRotator>();
        // the options panel opens over the whole screen from the menu button
        select.options = OptionsPanelScene.BuildForSongList(scene);
    }

    private static void BuildBackdrop(Scene scene)
    {
        // Two layers share this code. The sign of drift sends their ribbons in opposite
        // directions, and the order number also tells the back layer, -20, from the other.
        foreach (var (name, order, y, colour, drift) in new[]
                 {
                     (P.BGmoving, -20, 120f, new Color(0.2f, 0.5f, 1f, 0.16f), 1f),
                     (P.BGmoving2, -19, 470f, new Color(0.3f, 0.9f, 1f, 0.1f), -1f),
                 })
        {
            var canvas = Ui.Canvas(scene, name, order);
            // Only the back layer gets the full-screen backdrop; on the front one it would cover
            // the layer behind.
            if (order == -20)
                Ui.Image(canvas, "Backdrop", 0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight, T.Backdrop, new Color(0.05f, 0.07f, 0.15f, 1));
            // The ribbons are much wider than the screen so that the drift does not bring an end
            // into view: this one spans -200 to 1500 and moves at most 120 either way.
            Ui.Image(canvas, "Ribbon_A", -200, y, 1700, 220, T.Ribbon, colour);
            Ui.Image(canvas, "Ribbon_B", -300, y + 140, 1800, 120, T.Ribbon, colour with { a = colour.a * 0.7f });
            var reverse = new Color(1f, 0.3f, 0.75f, colour.a * 1.2f);
            // The first keys repeat the colours the images were built with, so the state at time 0
            // looks the same as the untouched screen.
            var mistic = new AnimationClip(P.States.Mistic, 1f)
                .Tint("Ribbon_A", (0f, colour), (1f, reverse))
                .Tint("Ribbon_B", (0f, colour with { a = colour.a * 0.7f }), (1f, reverse with { a = reverse.a * 0.7f }));
            // The condition matches the one that creates the backdrop, so the clip addresses it
            // just where it exists.
            if (order == -20) mistic.Tint("Backdrop", (0f, new Color(0.05f, 0.07f, 0.15f, 1)), (1f, new Color(0.13f, 0.04f, 0.14f, 1)));
            // The keys at 0 and 1 are equal, so the 24 second loop closes without a jump; the
            // farthest point comes after 12 seconds.
            var driftClip = new AnimationClip(P.States.Drift, 24f, loop: true)
                .Position("Ribbon_A", (0f, new Vector3(-200, y, 0)), (0.5f, new Vector3(-200 + 120 * drift, y - 18, 0)), (1f, new Vector3(-200, y, 0)))
                .Position("Ribbon_B", (0f, new Vector3(-300, y + 140, 0)), (0.5f, new Vector3(-300 - 90 * drift, y + 158, 0)), (1f, new Vector3(-300, y + 140, 0)));
            // Recolouring and drift need a layer each, so that playing the "Mistic" state does not
            // stop the ribbons. The drift runs on layer 1 from its beginning.
            var anim = canvas.AddComponent<Animator>().WithLayers(2);
            anim.AddState(P.States.Mistic, mistic, 1f, P.States.Speed);
            anim.AddState(P.States.Drift, driftClip);
            anim.Play(P.States.Drift, 1, 0f);
        }
    }

    private static void BuildDial(Scene scene)
    {
        var canvas = Ui.Canvas(scene, P.CanvasMusicTitle, -5);
        var panel = canvas.CreateChild(ScenePaths.Leaf(P.MusicTitlePanel));
        // Uses the height of the selection line, so moving LineY moves the dial along with the
        // band and the wheel.
        panel.localPosition = new Vector3(1180, LineY, 0);
        panel.AddComponent(new UIImage { size = new Vector2(640, 640), texture = T.Dial, color = new Color(0.55f, 0.8f, 1f, 0.12f) });
    }

    private static ScrollContent BuildWheel(Scene scene)
    {
        var canvas = Ui.Canvas(scene, P.CanvasScroll, 0);
        // the selection line: a soft band behind the current item
        Ui.Image(canvas, ScenePaths.Leaf(P.SelectionLine), 600, LineY - 70, 680, 140, T.Glow, new Color(0.31f, 0.82f, 1f, 0.22f));
        var scroll = Ui.ScrollView(canvas, ScenePaths.Leaf(P.ScrollView), ViewX, ViewY, ViewW, ViewH, new Color(0, 0, 0, 0));
        // the first item's line at the selection line when the wheel is at its start
        var content = scroll.content!;
        // The content is placed relative to the view, so the line lies at 388 - 64 = 324 inside
        // it. Taking off the first item's line, converted from list units to pixels, puts that
        // item on the band.
        content.localPosition = new Vector3(-230, LineY - ViewY - WheelGeometry.FirstLine * ScrollContent.PixelsPerUnit, 0);
        scroll.decelerationRate = 0.2f;
        // Despite its name, the state moves the whole scroll view: to x 1200 at 0.6 and then to
        // 1320, past the right edge at 1280.
        var bar = new AnimationClip(P.States.Scrollbar, 1f)
            .Position("", (0f, new Vector3(ViewX, ViewY, 0)), (0.6f, new Vector3(ViewX + 640, ViewY, 0)), (1f, new Vector3(ViewX + 760, ViewY, 0)));
        scroll.gameObject.AddComponent<Animator>().AddState(P.States.Scrollbar, bar, 1f, P.States.Speed);

        var o = canvas.CreateChild(ScenePaths.Leaf(P.ListController));
        o.AddComponent<AudioChannel>();
        // Height and spacing are in list units and add up to 250, so the distance from item to
        // item stays the same when ItemH changes.
        var list = o.AddComponent(new ScrollContent
        {
            seClip = scene.Engine.Audio.LoadClip(AssetNames.SeScroll, false),
            templateHeight = ItemH / ScrollContent.PixelsPerUnit,
            columnSpacing = 250f - ItemH / ScrollContent.PixelsPerUnit,
        });
        // The size of the turn is ignored: three notches up still move one item back, and any
        // value not above zero moves one forward.
        scroll.onWheel += notches => list.MoveBy(notches > 0 ? -1 : 1);
        return list;
    }

    /// <summary>One item of the wheel (the template): a plate with the title, the artist, the level of the
    /// chosen difficulty, the rank and the record marks. A click on it brings it to the line, or, when it
    /// is there already, opens the detail.</summary>
    private static void BuildItem(SceneObject item, ScrollContent list, MusicSelect3 select)
    {
        // The pivot centres the button vertically on the item's origin. The plate is placed from
        // its corner instead, hence its y of -ItemH / 2 = -52.5, which makes the two coincide.
        var button = item.AddComponent(new UIButton { size = new Vector2(ItemW, ItemH), pivot = new Vector2(0, 0.5f), focusable = false, showFocusRing = false });
        button.looks = ControlLooks.Default with { pressed = new Color(0.85f, 0.9f, 1f, 1f) };
        // The name is read when the click comes, not when the item is built, so it is the song
        // code the item carries at that time.
        button.onClick += () => list.ItemClicked(item.name, select);
        var plate = Ui.Image(item, ScenePaths.Leaf(P.ItemParts.Background), 0, -ItemH / 2, ItemW, ItemH, T.Plate, Color.White);
        // Makes the plate the graphic that takes the pressed colour set above.
        button.targetGraphic = plate;
        var bg = plate.gameObject;
        Ui.Image(bg, "Image_Accent", 14, 22, 6, ItemH - 44, Ui.White, Ui.Accent with { a = 0.8f });
        // The names of this and the following children are the endings of the ItemParts paths and
        // have to stay equal to them.
        Ui.Text(bg, "Text", 36, 14, 330, 42, 30, TextAlign.Left, Color.White);
        Ui.Text(bg, "Text_Artist", 36, 58, 330, 28, 19, TextAlign.Left, Ui.Dim);
        Ui.Text(bg, "Text_Level", 360, 22, 60, 60, 36, TextAlign.Center, Ui.Accent);
        Ui.Image(bg, "Image_Rank", 418, 20, 64, 64, AssetNames.GradeNone);
        Ui.Image(bg, "Image_FullCombo", 486, 18, 24, 24, T.Star, Gold).enabled = false;
        Ui.Image(bg, "Image_ClearMistic", 486, 60, 24, 24, T.Diamond, Violet).enabled = false;
        // Added last, when the texts and pictures of the item are already in place.
        item.AddComponent<SetMusicInfo3>();
    }

    private static void BuildHeader(Scene scene, MusicSelect3 select)
    {
        var canvas = Ui.Canvas(scene, P.CanvasHeader, 5);
        // Its height of 64 equals ViewY, so the wheel's view begins where the bar ends.
        Ui.Image(canvas, "Image_Bar", 0, 0, Screen.ReferenceWidth, 64, Ui.White, new Color(0.03f, 0.04f, 0.09f, 0.82f));
        Ui.Image(canvas, "Image_BarLine", 0, 63, Screen.ReferenceWidth, 2, Ui.White, Ui.Accent with { a = 0.45f });
        var back = Ui.Button(canvas, ScenePaths.Leaf(P.ButtonBack), 20, 10, 120, 44, "Back", select.pushBackButton);
        Caption(back, 24);
        Ui.Text(canvas, "Text_Heading", 164, 10, 380, 44, 32, TextAlign.Left, Ui.Accent, "MUSIC SELECT");
        // Starts without text. It is right-aligned and ends at x 1100, which keeps a message clear
        // of the menu button at 1140.
        Ui.Text(canvas, ScenePaths.Leaf(P.Message), 420, 18, 680, 30, 19, TextAlign.Right, Ui.Warm);
        var menu = Ui.Button(canvas, ScenePaths.Leaf(P.ButtonMenu), 1140, 10, 120, 44, "Menu", select.pushMenuButton);
        Caption(menu, 24);
        // Lies at the bottom edge, yet belongs to the header canvas, whose order of 5 is above
        // that of the detail panel, 3.
        Ui.Text(canvas, ScenePaths.Leaf(P.Keys), 600, 694, 660, 22, 15, TextAlign.Right, new Color(0.75f, 0.8f, 0.9f, 0.7f),
            "Up/Down or wheel: song    Left/Right: difficulty    M: Mistic    O: options    Enter: select / play    Esc: back");
    }

    private static void Caption(UIButton b, float size)
    {
        // Changes the size of the caption that Ui.Button made; if the button has no such child or
        // text, it is left as it is.
        if (b.gameObject.Find(Ui.ButtonCaption)?.GetComponent<UIText>() is { } t) t.fontSize = size;
    }
}
