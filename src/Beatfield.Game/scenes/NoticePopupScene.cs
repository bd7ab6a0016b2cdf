/*
 * Builds the popup's whole object tree once, in its closed state, and returns the
 * NoticePopupSystem that runs it. Build lays down the backdrop and the panel, creates the popup
 * component, then adds the pages and buttons, whose clicks are bound straight to that component's
 * push methods. The pages share one rectangle on the panel, so they are meant to be seen one at a
 * time. An animator on the canvas is left standing at time 0, which keeps the panel hidden until
 * the state is moved on.
 */
using System.Numerics;
using Beatfield.Game.frontend;
using Beatfield.Platform;
using P = Beatfield.Game.scenes.NoticePopupPaths;

namespace Beatfield.Game.scenes;

/// <summary>The popup window that floats over every scene: a dimmed backdrop, one panel with a caption,
/// seven pages and three buttons, and the state machine "NoticePopup" that opens and closes it
/// (normalised time 0 closed, 1 open).</summary>
public static class NoticePopupScene
{
    public const int SortingOrder = 900; // under the scene fade, over every screen
    private const float PanelW = 860, PanelH = 560;
    /// <summary>
    /// A page sits at (30, 84) in the panel: 30 + 800 leaves 30 at the right, and 84 + 390 = 474
    /// ends 6 above the buttons at 480.
    /// </summary>
    private const float PageW = 800, PageH = 390;

    public static NoticePopupSystem Build(Scene scene, GameOptions options)
    {
        var root = scene.CreateObject(P.Root);
        var canvas = root.CreateChild("Canvas");
        canvas.AddComponent(new Canvas { sortingOrder = SortingOrder });
        canvas.AddComponent(new InputCatcher { enabled = false });
        var dim = canvas.CreateChild("Dim");
        // The black comes from the texture and the colour carries only the alpha, which starts at
        // 0 and is raised to 0.6 by the clip.
        dim.AddComponent(new UIImage { texture = Ui.Black, size = new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight), pivot = Vector2.Zero, color = new Color(1, 1, 1, 0) });

        // The centred place is also the end position of the opening clip, so the panel comes to
        // rest where it was built.
        var left = (Screen.ReferenceWidth - PanelW) / 2f;
        var top = (Screen.ReferenceHeight - PanelH) / 2f;
        // a plain sheet: the rounded picture is made for buttons and stretches badly at this size
        var panel = Ui.Image(canvas, "Panel", left, top, PanelW, PanelH, Ui.White, new Color(0.07f, 0.09f, 0.16f, 0.97f)).gameObject;
        Ui.Image(panel, "Edge", 0, 0, PanelW, 4, Ui.White, new Color(0.31f, 0.82f, 1f, 0.9f));
        // Has to exist before the menu page and the buttons are built, since they take its methods
        // as click actions. With a DirectSong set, announceAtStart is false.
        var popup = root.AddComponent(new NoticePopupSystem
        {
            linkOpener = options.LinkOpener,
            links = options.Links,
            device = options.Device,
            tellNoSoundDevice = options.NoSoundDevice,
            announceAtStart = options.DirectSong is null,
        });

        Ui.Image(panel, "Rule", 40, 68, PanelW - 80, 2, Ui.White, new Color(0.31f, 0.82f, 1f, 0.5f));
        Ui.Text(panel, "Text_Menu", 0, 14, PanelW, 48, 30, TextAlign.Center, Ui.Accent);
        BuildTextPage(panel, "Panel_TextPopup", Color.White);
        BuildPicturePage(panel);
        BuildTextPage(panel, "Panel_ThanksPopup", Ui.Warm);
        BuildTextPage(panel, "Panel_LibraryPopup", Ui.Accent);
        BuildMenuPage(panel, popup);
        BuildTutorialPage(panel);
        BuildLicencePage(panel);

        const float by = PanelH - 80, bh = 56;
        // Cancel spans 180 to 410 and OK2 450 to 680, a pair either side of the middle. Button_OK
        // spans 320 to 540 and overlaps both, so it stands alone and is not to be shown with them.
        Ui.Button(panel, "Button_Cancel", PanelW / 2 - 250, by, 230, bh, "Cancel", popup.pushCancelButton);
        Ui.Button(panel, "Button_OK2", PanelW / 2 + 20, by, 230, bh, "OK", popup.pushOKButton2);
        Ui.Button(panel, "Button_OK", PanelW / 2 - 110, by, 220, bh, "OK", popup.pushOKButton);

        // opening: the backdrop darkens and the panel rises into place; closed, the panel is not shown
        var clip = new AnimationClip("NoticePopup", 1f)
            .Shown("Panel", (0f, false), (0.0005f, true))
            .Alpha("Dim", (0f, 0f), (1f, 0.6f))
            .Position("Panel", (0f, new Vector3(left, top + 36, 0)), (1f, new Vector3(left, top, 0)));
        // Sits on the canvas because the clip names its targets "Panel" and "Dim" relative to this
        // object.
        var anim = canvas.AddComponent<Animator>();
        anim.AddState("NoticePopup", clip, 1f, "Speed");
        // Speed 0 before Play holds the state at time 0, the closed pose; a positive speed would
        // start opening the popup at once.
        anim.SetFloat("Speed", 0f);
        anim.Play("NoticePopup", 0, 0f);
        return popup;
    }

    private static SceneObject Page(SceneObject panel, string name)
    {
        var page = panel.CreateChild(name);
        page.localPosition = new Vector3(30, 84, 0);
        page.AddComponent(new UIRect { size = new Vector2(PageW, PageH), pivot = Vector2.Zero });
        return page;
    }

    private static void BuildTextPage(SceneObject panel, string name, Color titleColour)
    {
        var page = Page(panel, name);
        Ui.Text(page, "Text_Title", 0, 4, PageW, 48, 34, TextAlign.Center, titleColour);
        // Inset 30 at each side, and 72 + 310 = 382 keeps it inside the page's 390.
        Detail(page, 30, 72, PageW - 60, PageH - 80);
    }

    private static void BuildPicturePage(SceneObject panel)
    {
        var page = Page(panel, "Panel_TextPicPopup");
        // No texture yet, only the 300 by 300 place for one; the texts start at 320 to clear it.
        Ui.Image(page, "Image", 0, 40, 300, 300, null);
        Ui.Text(page, "Text_Title", 320, 40, PageW - 320, 48, 32, TextAlign.Left, Color.White);
        Detail(page, 320, 104, PageW - 320, PageH - 110);
    }

    private static void Detail(SceneObject page, float x, float y, float w, float h)
    {
        var t = Ui.Text(page, "Text_Detail", x, y, w, h, 24, TextAlign.Left, Ui.Dim);
        t.wrap = true;
    }

    private static void BuildMenuPage(SceneObject panel, NoticePopupSystem popup)
    {
        var page = Page(panel, "Panel_MenuPopup");
        // The order here sets the place in the grid, and each name must equal the last part of its
        // path in NoticePopupPaths.
        var entries = new (string name, string caption, Action action)[]
        {
            ("Button_HowToPlay", "How to play", popup.pushHelpButton),
            ("Button_About", "Licences", popup.pushAboutButton),
            ("Button_Agree", "Terms of use", popup.pushAgreeButton),
            ("Button_ContactUs", "Contact us", popup.pushContactUsButton),
            ("Button_BackToTitle", "Back to title", popup.pushBackToTitleButton),
            ("Button_DeleteSaveData", "Delete save data", popup.pushDeleteSaveDataButton),
            ("Button_OpenMisticMode", "Open Mistic mode", popup.pushOpenMisticModeButton),
        };
        for (var i = 0; i < entries.Length; i++)
        {
            var (name, caption, action) = entries[i];
            // Two columns filled row by row, with i / 2 as a whole-number division: entry 3 lands
            // at x = 415, y = 86, and entry 6 starts the fourth row at x = 5, y = 238.
            var b = Ui.Button(page, name, i % 2 * 410 + 5, 10 + i / 2 * 76, 380, 60, caption, action);
            // Reddens the one button that erases data; it is picked by name, so renaming the entry
            // would quietly lose the tint.
            if (name == "Button_DeleteSaveData" && b.gameObject.GetComponent<UIImage>() is { } img) img.color = new Color(0.4f, 0.14f, 0.16f, 0.95f);
        }
    }

    private static void BuildTutorialPage(SceneObject panel)
    {
        var page = Page(panel, "Panel_TutorialPopup");
        var scroll = Ui.ScrollView(page, "Scroll View", 0, 0, PageW, PageH);
        // the picture (16:9) fits the page's height; a taller one would scroll
        var w = PageH * 16f / 9f;
        // With a height of 390 the width is about 693, which leaves some 53 free at each side.
        Ui.Image(scroll.content!, "Image", (PageW - w) / 2f, 0, w, PageH, null);
    }

    private static void BuildLicencePage(SceneObject panel)
    {
        var page = Page(panel, "Panel_LicensePopup");
        Ui.ScrollText(page, "Scroll View", 0, 0, PageW, PageH, 20);
    }
}
