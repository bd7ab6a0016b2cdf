/*
 * Builds the lower left controls: three difficulty toggles in one group, the Mistic toggle over
 * its gauge area, and the select and play buttons that share one place. The toggles report to the
 * SetDifficulty component made at the start of BuildOptionArea, while the two buttons look up
 * MusicSelect3 at the moment of the click. The Mistic look of the gauge area is an animation state
 * that is only prepared here. Locked and hidden parts are built in their disabled state, to be
 * switched on later.
 */
using System.Numerics;
using Beatfield.Game.frontend;
using Beatfield.Game.services;
using Beatfield.Platform;
using P = Beatfield.Game.scenes.MusicSelectPaths;
using T = Beatfield.Game.scenes.MusicSelectTextures;

namespace Beatfield.Game.scenes;

// The difficulty toggles, the Mistic toggle over its gauge area, and the select / play buttons.
public static partial class MusicSelectScene
{
    /// <summary>
    /// The top left corner of the whole block in reference pixels; the positions on the canvas are
    /// offsets from it. The gauge area, for example, starts at y 488 + 70 = 558.
    /// </summary>
    private const float OptionX = 40, OptionY = 488;
    private static readonly Color Off = new(0.3f, 0.32f, 0.42f, 1f);
    /// <summary>
    /// Serves both as the image's colour when built and as the first key of the Mistic tint, so the
    /// clip starts from the look already on screen.
    /// </summary>
    private static readonly Color GaugeStandard = new(0.1f, 0.14f, 0.26f, 0.9f);
    private static readonly Color GaugeReverse = new(0.42f, 0.1f, 0.46f, 0.95f);

    /// <summary>
    /// Needs nothing from the controller that Build creates, because the buttons resolve it late.
    /// The SetDifficulty instance is captured by the toggle handlers, so it has to exist before
    /// them.
    /// </summary>
    private static void BuildOptionArea(Scene scene)
    {
        var canvas = Ui.Canvas(scene, P.CanvasOptionArea, 2);
        // made before the toggles and their group, so it starts first and switches on the chosen one itself
        var o = canvas.CreateChild(ScenePaths.Leaf(P.Controller));
        o.AddComponent<AudioChannel>();
        var difficulty = o.AddComponent(new SetDifficulty { seClip = scene.Engine.Audio.LoadClip(AssetNames.SeMisticSwitch, false) });

        // the gauge area lies under the Mistic toggle; its "Mistic" state turns it to the reverse look
        var gauge = Ui.Image(canvas, ScenePaths.Leaf(P.GaugeArea), OptionX, OptionY + 70, 530, 62, T.Pill, GaugeStandard).gameObject;
        Ui.Text(gauge, ScenePaths.Leaf(P.GaugeCaption), 200, 0, 310, 62, 18, TextAlign.Right, Ui.Dim, StandardCaption);
        // The plate's colour blends over the clip, but a caption cannot be blended, so text and
        // text colour swap at the middle: 0.49 still gives the standard caption, 0.5 the reverse
        // one. Both branches set both values, so sampling the clip backwards restores the standard
        // look.
        var mistic = new AnimationClip(P.States.Mistic, 1f)
            .Tint("", (0f, GaugeStandard), (1f, GaugeReverse))
            .Custom(ScenePaths.Leaf(P.GaugeCaption), (c, t) =>
            {
                // An object without a UIText is left alone instead of failing in the middle of an
                // animation.
                if (c.GetComponent<UIText>() is not { } text) return;
                text.text = t < 0.5f ? StandardCaption : ReverseCaption;
                text.color = t < 0.5f ? Ui.Dim : Color.FromHex(0xFFB8F0);
            });
        gauge.AddComponent<Animator>().AddState(P.States.Mistic, mistic, 1f, P.States.Speed);

        var panel = canvas.CreateChild(ScenePaths.Leaf(P.PanelDifficulty));
        panel.localPosition = new Vector3(OptionX, OptionY, 0);
        // The size covers both rows: 530 wide for three toggles of 170 at 0, 180 and 360, and 132
        // high for the gauge area's offset of 70 plus its height of 62.
        panel.AddComponent(new UIRect { size = new Vector2(530, 132), pivot = Vector2.Zero });
        // The three difficulties share this group. The Mistic toggle is left out of it, since it
        // is switched independently of the difficulty.
        var group = panel.AddComponent(new UIToggleGroup());
        var nm = DifficultyToggle(panel, P.ToggleNormal, 0, "NORMAL", NormalColour, group);
        var hd = DifficultyToggle(panel, P.ToggleHard, 180, "HARD", HardColour, group);
        var ms = DifficultyToggle(panel, P.ToggleMaster, 360, null, ExpertColour, group);
        // The event also reports a toggle going off. Without the test, a change from normal to
        // hard would call the setter of the toggle being left as well.
        nm.onValueChanged += on => { if (on) difficulty.setDifficultyObverseNormal(); };
        hd.onValueChanged += on => { if (on) difficulty.setDifficultyObverseHard(); };
        ms.onValueChanged += on => { if (on) difficulty.setDifficultyObverseMaster(); };
        // a press on the locked master still reaches its notice: a cover that takes it while the toggle does not
        var lockPress = ms.gameObject.CreateChild(ScenePaths.Leaf(P.MasterLockPress));
        // Has the size of the toggle it covers and starts disabled, so it has to be enabled when
        // the master is locked and disabled again when it is not.
        lockPress.AddComponent(new UIButton { size = new Vector2(170, 57), pivot = Vector2.Zero, focusable = false, showFocusRing = false, enabled = false })
            .onClick += difficulty.pushDifficultyLockedObverseMaster;

        var toggle = MisticToggle(panel);
        // The new value is dropped, so setDeadModeGauge runs for both on and off and has to get
        // the state by itself.
        toggle.onValueChanged += _ => difficulty.setDeadModeGauge();

        Ui.Text(canvas, "Text_Hint", OptionX, OptionY + 156, 290, 50, 17, TextAlign.Left, Ui.Dim, "Enter: select, then play");
        var select = Ui.Image(canvas, ScenePaths.Leaf(P.ButtonSelect), OptionX + 306, OptionY + 146, 224, 70, T.Pill, Ui.Accent with { a = 1f }).gameObject;
        // The controller is looked up inside the handler because Build attaches MusicSelect3 to
        // its object after this method has run; a lookup made here would find nothing. If there is
        // none, the click does nothing.
        select.AddComponent(new UIButton { size = new Vector2(224, 70), pivot = Vector2.Zero, focusable = false }).onClick += () => Controller(scene)?.pushSelectButton();
        Ui.Text(select, "Text", 0, 0, 224, 70, 30, TextAlign.Center, Color.FromHex(0x06202C), "SELECT");
        var play = Ui.Image(canvas, ScenePaths.Leaf(P.ButtonPlay), OptionX + 306, OptionY + 146, 224, 70, AssetNames.PlayButton);
        // The picture and the button are disabled separately, so showing "play" in place of
        // "select" means switching both components on this object.
        play.enabled = false;
        var playButton = play.gameObject.AddComponent(new UIButton { size = new Vector2(224, 70), pivot = Vector2.Zero, focusable = false, enabled = false });
        playButton.onClick += () => Controller(scene)?.pushSelectButton();
    }

    private const string StandardCaption = "Standard gauge";
    private const string ReverseCaption = "MISTIC: every slip drains the gauge";

    /// <summary>
    /// Gives null when the object or its component does not exist yet, which is why callers use
    /// "?.".
    /// </summary>
    private static MusicSelect3? Controller(Scene scene) => scene.Find(P.SceneController)?.GetComponent<MusicSelect3>();

    // a toggle whose "Background" shows it off and "Background/Checkmark" on; without a caption its pictures carry the name
    private static UIToggle DifficultyToggle(SceneObject panel, string path, float x, string? caption, Color on, UIToggleGroup group)
    {
        var o = panel.CreateChild(ScenePaths.Leaf(path));
        o.localPosition = new Vector3(x, 0, 0);
        // The missing caption is what selects the picture version: its images are tinted white to
        // keep their own colours, while the captioned pill is tinted Off here and with the
        // difficulty's colour in the checkmark.
        var background = Ui.Image(o, "Background", 0, 0, 170, 57, caption is null ? AssetNames.ExpertOff : T.Pill, caption is null ? Color.White : Off);
        var check = Ui.Image(background.gameObject, "Checkmark", 0, 0, 170, 57, caption is null ? AssetNames.ExpertOn : T.Pill, caption is null ? Color.White : on);
        var t = o.AddComponent(new UIToggle { size = new Vector2(170, 57), pivot = Vector2.Zero, checkmark = check, targetGraphic = background, focusable = false });
        t.group = group;
        if (caption is not null) Ui.Text(o, "Text", 0, 0, 170, 57, 24, TextAlign.Center, Color.White, caption);
        return t;
    }

    private static UIToggle MisticToggle(SceneObject panel)
    {
        var o = panel.CreateChild(ScenePaths.Leaf(P.ToggleMistic));
        // Relative to the panel, this puts the toggle at y 77, inside the gauge area's band from
        // 70 to 132.
        o.localPosition = new Vector3(8, 77, 0);
        var background = Ui.Image(o, "Background", 0, 0, 180, 52, T.Pill, new Color(0.22f, 0.2f, 0.32f, 1f));
        var check = Ui.Image(background.gameObject, "Checkmark", 0, 0, 180, 52, T.Pill, Violet);
        // Built locked: not interactable, and with the lock text below showing. Unlocking has to
        // change both.
        var t = o.AddComponent(new UIToggle { size = new Vector2(180, 52), pivot = Vector2.Zero, checkmark = check, targetGraphic = background, focusable = false, interactable = false });
        Ui.Text(o, "Text", 0, 0, 180, 52, 24, TextAlign.Center, Color.White, "MISTIC");
        Ui.Text(o, ScenePaths.Leaf(P.MisticLock), 192, 0, 300, 52, 16, TextAlign.Left, Ui.Warm, "Locked: clear its mission to unlock");
        return t;
    }
}
