using System.Numerics;
using Beatfield.Game.frontend;
using Beatfield.Game.services;
using Beatfield.Platform;
using P = Beatfield.Game.scenes.OptionsPanelPaths;

namespace Beatfield.Game.scenes;

/// <summary>The options panel "Canvas_option": a sheet with one row per entry of
/// <see cref="OptionRows.All"/> in a list that scrolls (caption, left button, value, right button and,
/// for some, a slider), a hint line and buttons below. On the song list it opens and closes with its
/// state machine "Option" (normalised time 0 closed, 1 open); in the play it is the pause menu, shown
/// while the play is paused.</summary>
public static class OptionsPanelScene
{
    public const int SongListOrder = 100; // over the list, under the notices (900) and the fade
    public const int PauseMenuOrder = 50;

    public const string ArrowLeft = "gen:arrow-left";
    public const string ArrowRight = "gen:arrow-right";

    // the sheet, in reference pixels
    private const float SheetX = 140, SheetY = 24, SheetW = 1000, SheetH = 672;
    private const float ListX = 20, ListY = 70, ListW = 960, ListH = 490;
    // rows stand in from the list's sides so that the focus ring around one is not clipped
    private const float RowPitch = 54, RowH = 48, RowTop = 4, RowX = 6, RowW = ListW - 2 * RowX;
    private const float ButtonsY = 598, ButtonH = 56;

    private static readonly Color RowColour = new(0.11f, 0.14f, 0.23f, 0.9f);
    private static readonly Color RowColourAlt = new(0.14f, 0.17f, 0.27f, 0.9f);
    private static readonly Color StepColour = new(0.2f, 0.3f, 0.46f, 1f);

    public const string SongListHint = "Up/Down: choose   Left/Right: change   Wheel over a slider: change   Enter or Esc: OK";
    public const string PauseHint = "Esc: resume   R: retry   Q: quit   Up/Down, Left/Right: settings   Auto play, Mistic, audio offset: on the song list";

    /// <summary>The panel of the song list, closed; the scene's menu button opens it through the returned <see cref="PopupMenu"/>.</summary>
    public static PopupMenu BuildForSongList(Scene scene)
    {
        var root = Ui.Canvas(scene, P.Root, SongListOrder);
        var catcher = root.AddComponent(new InputCatcher { enabled = false });
        var (manager, sheet) = BuildPanel(scene, root, "OPTIONS", SongListHint, inPlay: false, dimAlpha: 0f);
        var popup = root.AddComponent<PopupMenu>();
        manager.catcher = catcher;
        manager.okAction = () =>
        {
            manager.callSEOK();
            popup.pushOKButton();
        };
        // the tap-along screen: the panel stores and closes as by OK on the way
        manager.buttons.Add(BarButton(sheet, ScenePaths.Leaf(P.Calibrate), 110, 220, "Calibrate", () =>
        {
            manager.okAction?.Invoke();
            if (scene.Engine.Scenes.PendingScene is null) SceneRoute.Fade(scene.Engine, SceneNames.Calibration);
        }));
        manager.buttons.Add(ResetButton(sheet, manager, 390, 220));
        manager.buttons.Add(BarButton(sheet, ScenePaths.Leaf(P.Ok), 670, 220, "OK", manager.okAction));

        // closed at 0: the sheet hidden; opening, the backdrop darkens and the sheet rises into place
        var clip = new AnimationClip(PopupMenu.STATE, 1f)
            .Shown(ScenePaths.Below(P.Root, P.Frame), (0f, false), (0.0005f, true))
            .Alpha(ScenePaths.Below(P.Root, P.Dim), (0f, 0f), (1f, 0.6f))
            .Position(ScenePaths.Below(P.Root, P.Panel), (0f, new Vector3(SheetX, SheetY + 36, 0)), (1f, new Vector3(SheetX, SheetY, 0)));
        var anim = root.AddComponent<Animator>();
        anim.AddState(PopupMenu.STATE, clip, 1f, "Speed");
        anim.SetFloat("Speed", 0f);
        anim.Play(PopupMenu.STATE, 0, 0f);
        return popup;
    }

    /// <summary>The play's pause menu: the rows over a dimmed play, Reset and the play's own buttons
    /// (full paths under "Canvas_option", left to right). Enter on a row is <paramref name="resume"/>.
    /// Its canvas starts switched off; the play shows it while paused.</summary>
    public static OptionManager BuildPauseMenu(Scene scene, Action resume, params (string path, string caption, Action action)[] buttons)
    {
        var root = Ui.Canvas(scene, P.Root, PauseMenuOrder);
        root.GetComponent<Canvas>()!.enabled = false;
        var (manager, sheet) = BuildPanel(scene, root, "PAUSE", PauseHint, inPlay: true, dimAlpha: 0.55f);
        // presses on the sheet stop there instead of reaching the field under it
        sheet.GetComponent<UIImage>()!.raycastTarget = true;
        manager.okAction = resume;
        const float w = 200, gap = 30;
        var x = (SheetW - (buttons.Length + 1) * w - buttons.Length * gap) / 2f;
        manager.buttons.Add(ResetButton(sheet, manager, x, w));
        foreach (var (path, caption, action) in buttons)
        {
            x += w + gap;
            // the play's buttons keep their places under the canvas: the sheet does not move in a play
            var b = BarButton(root, ScenePaths.Leaf(path), SheetX + x, w, caption, action);
            b.gameObject.localPosition = new Vector3(SheetX + x, SheetY + ButtonsY, 0);
            manager.buttons.Add(b);
        }
        return manager;
    }

    private static (OptionManager manager, SceneObject sheet) BuildPanel(Scene scene, SceneObject root, string heading, string hint, bool inPlay, float dimAlpha)
    {
        var engine = scene.Engine;
        for (var i = 0; i < 3; i++) root.AddComponent<AudioChannel>();
        var manager = root.AddComponent(new OptionManager
        {
            inPlay = inPlay,
            seClipCount = engine.Audio.LoadClip(AssetNames.SeOptionCount, false),
            seClipOK = engine.Audio.LoadClip(AssetNames.SeOptionOk, false),
            seClipSlider = engine.Audio.LoadClip(AssetNames.SeOptionSlider, false),
        });
        Ui.Image(root, ScenePaths.Leaf(P.Dim), 0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight, Ui.Black, new Color(1, 1, 1, dimAlpha));
        var frame = root.CreateChild(ScenePaths.Leaf(P.Frame));
        frame.AddComponent(new UIRect { size = new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight), pivot = Vector2.Zero });
        var sheet = Ui.Image(frame, ScenePaths.Leaf(P.Panel), SheetX, SheetY, SheetW, SheetH, Ui.White, new Color(0.07f, 0.09f, 0.16f, 0.97f)).gameObject;
        Ui.Image(sheet, "Edge", 0, 0, SheetW, 4, Ui.White, new Color(0.31f, 0.82f, 1f, 0.9f));
        Ui.Text(sheet, ScenePaths.Leaf(P.Heading), 0, 12, SheetW, 44, 34, TextAlign.Center, Ui.Accent, heading);
        Ui.Image(sheet, "Rule", 40, 62, SheetW - 80, 2, Ui.White, new Color(0.31f, 0.82f, 1f, 0.5f));

        var list = Ui.ScrollView(sheet, ScenePaths.Leaf(P.ScrollView), ListX, ListY, ListW, ListH, new Color(0, 0, 0, 0.2f));
        list.onBeginDrag += _ => manager.callSESlider();
        for (var i = 0; i < OptionRows.All.Count; i++) BuildRow(list.content!, i, OptionRows.All[i], manager, inPlay);
        ScrollBar(sheet, list, RowTop + (OptionRows.All.Count - 1) * RowPitch + RowH);
        Ui.Text(sheet, ScenePaths.Leaf(P.Hint), ListX, ListY + ListH + 4, ListW, 26, 17, TextAlign.Center, Ui.Dim, hint);
        return (manager, sheet);
    }

    // a thin bar beside the list: more rows lie below the fold than the sheet shows
    private static void ScrollBar(SceneObject sheet, UIScrollView list, float contentHeight)
    {
        if (contentHeight <= ListH) return;
        const float x = ListX + ListW + 6, w = 6;
        Ui.Image(sheet, ScenePaths.Leaf(P.ScrollTrack), x, ListY, w, ListH, Ui.White, new Color(1, 1, 1, 0.08f));
        var thumbH = ListH * ListH / contentHeight;
        var thumb = Ui.Image(sheet, ScenePaths.Leaf(P.ScrollThumb), x, ListY, w, thumbH, Ui.White, Ui.Accent with { a = 0.7f });
        list.onValueChanged += offset =>
        {
            var travel = list.MaxOffset.Y;
            var at = travel > 0 ? Math.Clamp(offset.Y / travel, 0f, 1f) : 0f;
            thumb.gameObject.localPosition = new Vector3(x, ListY + at * (ListH - thumbH), 0);
        };
    }

    private static void BuildRow(SceneObject content, int index, OptionRow row, OptionManager manager, bool inPlay)
    {
        var locked = inPlay && row.FixedDuringPlay;
        var back = Ui.Image(content, row.Name, RowX, RowTop + index * RowPitch, RowW, RowH, Ui.White, index % 2 == 0 ? RowColour : RowColourAlt);
        var focus = back.gameObject.AddComponent(new PanelButton { size = new Vector2(RowW, RowH), pivot = Vector2.Zero, focusable = !locked });
        focus.onClick += () => manager.FocusRow(row.Name, scrollIntoView: false);
        var o = back.gameObject;
        Ui.Text(o, P.CaptionName, 20, 0, 280, RowH, 24, TextAlign.Left, locked ? Ui.Dim * new Color(1, 1, 1, 0.6f) : Color.White, row.Caption);

        Step(o, P.LeftName, 310, row.LeftCaption, ArrowLeft, () => manager.Press(row.Name, -1), () => manager.FocusRow(row.Name, scrollIntoView: false));
        Ui.Text(o, row.TextName, 372, 0, 150, RowH, 28, TextAlign.Center, Color.White);
        Step(o, P.RightName, 528, row.RightCaption, ArrowRight, () => manager.Press(row.Name, 1), () => manager.FocusRow(row.Name, scrollIntoView: false));

        if (!row.HasSlider) return;
        var slider = Ui.Slider(o, row.SliderName!, 612, (RowH - 28) / 2f, 320, 28, row.SliderMin, row.SliderMax, wholeNumbers: true);
        slider.focusable = false; // the row holds the focus; Left/Right step it
        slider.onValueChanged += v => manager.Slide(row.Name, v);
        slider.onPointerDown += () => manager.FocusRow(row.Name, scrollIntoView: false);
    }

    // a left or right step: an arrow, or a word (OFF / ON); dimmed to the panel's alpha at a limit
    private static void Step(SceneObject row, string name, float x, string? caption, string arrow, Action onClick, Action onPress)
    {
        const float w = 56, h = 40;
        var img = Ui.Image(row, name, x, (RowH - h) / 2f, w, h, Ui.Panel, StepColour);
        var b = img.gameObject.AddComponent(new UIButton
        {
            size = new Vector2(w, h), pivot = Vector2.Zero, focusable = false,
            // only the alpha shows a limit: the panel sets it, the colour stays
            looks = ControlLooks.Default with { disabled = Color.White },
        });
        b.onClick += onClick;
        b.onPointerDown += onPress;
        if (caption is not null) Ui.Text(img.gameObject, Ui.ButtonCaption, 0, 0, w, h, 19, TextAlign.Center, Color.White, caption);
        else Ui.Image(img.gameObject, "Arrow", (w - 20) / 2f, (h - 20) / 2f, 20, 20, arrow);
    }

    private static PanelButton ResetButton(SceneObject sheet, OptionManager manager, float x, float w) =>
        BarButton(sheet, ScenePaths.Leaf(P.Reset), x, w, "Reset", () =>
        {
            manager.callSEOK();
            manager.allReset();
        });

    private static PanelButton BarButton(SceneObject parent, string name, float x, float w, string caption, Action onClick)
    {
        var img = Ui.Image(parent, name, x, ButtonsY, w, ButtonH, Ui.Panel, new Color(0.16f, 0.2f, 0.32f, 0.95f));
        var b = img.gameObject.AddComponent(new PanelButton { size = new Vector2(w, ButtonH), pivot = Vector2.Zero });
        b.onClick += onClick;
        Ui.Text(img.gameObject, Ui.ButtonCaption, 0, 0, w, ButtonH, 28, TextAlign.Center, Color.White, caption);
        return b;
    }

    /// <summary>The step buttons' arrows, made once at start.</summary>
    public static void RegisterTextures(TextureLibrary lib)
    {
        lib.Register(new GeneratedTexture(ArrowLeft, 32, 32, () => Triangle(32, pointsRight: false)));
        lib.Register(new GeneratedTexture(ArrowRight, 32, 32, () => Triangle(32, pointsRight: true)));
    }

    // a solid triangle pointing sideways, its edges smoothed over a pixel
    private static byte[] Triangle(int size, bool pointsRight)
    {
        var px = new byte[size * size * 4];
        var inset = size * 0.12f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var u = pointsRight ? x + 0.5f : size - (x + 0.5f);
            var v = y + 0.5f;
            // the apex at the far side, the base at the near one
            var half = (size - 2 * inset) / 2f * (1f - (u - inset) / (size - 2 * inset));
            var d = MathF.Min(MathF.Min(u - inset, size - inset - u), half - MathF.Abs(v - size / 2f));
            var a = Math.Clamp(d + 0.5f, 0f, 1f);
            var i = (y * size + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(a * 255);
        }
        return px;
    }
}
