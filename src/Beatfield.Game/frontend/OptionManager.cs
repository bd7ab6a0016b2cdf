using System.Globalization;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;
using P = Beatfield.Game.scenes.OptionsPanelPaths;

namespace Beatfield.Game.frontend;

/// <summary>The rows of the options panel ("Canvas_option"): each button, slider and key changes its
/// setting in <see cref="UserInfoSystem"/> or <see cref="GameSystem"/> at once, shows it, and dims a
/// button at its limit. Nothing is stored here: the song list's OK and the pause menu's retry and quit
/// write the save.
///
/// The count and slider sounds play only while the panel is open, so values set by code while it is
/// closed are silent. On the song list it is open while its input catcher is on; the pause menu has no
/// catcher (the pause button under it must stay pressable) and is open while it is shown.
///
/// Keys while open: Up/Down (and Tab) move the focus over the rows and the buttons below them,
/// Left/Right change the focused row (held, they repeat) or move along the buttons, Enter on a row
/// is the panel's OK, Esc too on the song list (in a play Esc resumes, see <see cref="PlayKeys"/>).</summary>
public sealed partial class OptionManager : Component
{
    public enum OPTION_AUDIO_SOURCE
    {
        SE_COUNT = 0,
        SE_OK = 1,
        SE_SLIDER = 2,
    }

    private const float RepeatDelay = 0.4f;
    private const float RepeatEvery = 0.08f;

    public float ButtonDisabledAlpha = 0.5f;
    public AudioClip? seClipCount, seClipOK, seClipSlider;

    // set by the scene
    internal InputCatcher? catcher;
    internal bool inPlay;
    internal Action? okAction;
    internal readonly List<PanelButton> buttons = new();

    private readonly SceneLookup lookup = new();
    private readonly List<AudioChannel> channels = new();
    private Row[] rows = Array.Empty<Row>();
    private readonly List<PanelButton> focusOrder = new();
    private UIScrollView? scroll;
    private Canvas? canvas;
    private bool wasOpen;
    private Key heldKey;
    private double repeatAt;

    // the objects of one row, found once
    private sealed class Row
    {
        public required OptionRow Def;
        public PanelButton? Focus;
        public UIText? Text;
        public UISlider? Slider;
        public UIButton? Left, Right;
        public UIImage? LeftImage, RightImage;
        public bool Locked;
    }

    /// <summary>Updates after the screens: a key that closes the panel was not seen by the screen below
    /// as one pressed with the panel closed.</summary>
    public override int UpdateOrder => 10;

    /// <summary>Whether the panel is open (its sounds play only then).</summary>
    public bool IsOpen => catcher is not null ? catcher.isActiveAndEnabled && canvas is { enabled: true } : canvas is { enabled: true } && gameObject.activeInHierarchy;

    protected override void Start()
    {
        canvas = gameObject.GetComponent<Canvas>();
        gameObject.GetComponents(channels);
        if (channels.Count < 3) Engine.Log.Error($"options: \"{P.Root}\" has {channels.Count} of its 3 sound channels; the missing sounds are not played");
        SetClip(OPTION_AUDIO_SOURCE.SE_COUNT, seClipCount);
        SetClip(OPTION_AUDIO_SOURCE.SE_OK, seClipOK);
        SetClip(OPTION_AUDIO_SOURCE.SE_SLIDER, seClipSlider);
        scroll = lookup.Find<UIScrollView>(Engine, P.ScrollView, "the focused row is not scrolled into view");
        rows = new Row[OptionRows.All.Count];
        for (var i = 0; i < rows.Length; i++) rows[i] = FindRow(OptionRows.All[i]);
        focusOrder.Clear();
        foreach (var r in rows)
            if (r.Focus is not null && !r.Locked) focusOrder.Add(r.Focus);
        focusOrder.AddRange(buttons);
        refreshAll();
    }

    private Row FindRow(OptionRow def)
    {
        var what = $"the row \"{def.Name}\" is not shown or changed";
        var row = new Row
        {
            Def = def,
            Focus = lookup.Find<PanelButton>(Engine, P.Row(def.Name), what),
            Text = lookup.Find<UIText>(Engine, P.Text(def), what),
            Slider = def.HasSlider ? lookup.Find<UISlider>(Engine, P.Slider(def), what) : null,
            Left = lookup.Find<UIButton>(Engine, P.Left(def.Name), what),
            Right = lookup.Find<UIButton>(Engine, P.Right(def.Name), what),
            Locked = inPlay && def.FixedDuringPlay,
        };
        row.LeftImage = row.Left?.gameObject.GetComponent<UIImage>();
        row.RightImage = row.Right?.gameObject.GetComponent<UIImage>();
        return row;
    }

    private void SetClip(OPTION_AUDIO_SOURCE which, AudioClip? clip)
    {
        if ((int)which < channels.Count) channels[(int)which].clip = clip;
    }

    private Row? RowOf(string name)
    {
        foreach (var r in rows)
            if (r.Def.Name == name) return r;
        Engine.Log.Error($"options: no row \"{name}\"");
        return null;
    }

    // ---- sounds ----

    public void callSECount()
    {
        if (IsOpen) PlayOnce(OPTION_AUDIO_SOURCE.SE_COUNT);
    }

    public void callSESlider()
    {
        if (IsOpen) PlayOnce(OPTION_AUDIO_SOURCE.SE_SLIDER);
    }

    public void callSEOK() => PlayOnce(OPTION_AUDIO_SOURCE.SE_OK);

    private void PlayOnce(OPTION_AUDIO_SOURCE which)
    {
        if ((int)which >= channels.Count) return;
        var c = channels[(int)which];
        c.PlayOneShot(c.clip);
    }

    // ---- the rows by name ----

    public void pressHighSpeedLeft() => Press(OptionRows.HighSpeed, -1);
    public void pressHighSpeedRight() => Press(OptionRows.HighSpeed, 1);
    public void pressNotesSizeLeft() => Press(OptionRows.NotesSize, -1);
    public void pressNotesSizeRight() => Press(OptionRows.NotesSize, 1);
    public void pressJudgeMsLeft() => Press(OptionRows.JudgeMs, -1);
    public void pressJudgeMsRight() => Press(OptionRows.JudgeMs, 1);
    public void moveJudgeMsSlider(float value) => Slide(OptionRows.JudgeMs, value);
    public void pressBrightnessLeft() => Press(OptionRows.Brightness, -1);
    public void pressBrightnessRight() => Press(OptionRows.Brightness, 1);
    public void moveBrightnessSlider(float value) => Slide(OptionRows.Brightness, value);
    public void pressBGMLeft() => Press(OptionRows.BGM, -1);
    public void pressBGMRight() => Press(OptionRows.BGM, 1);
    public void moveBGMSlider(float value) => Slide(OptionRows.BGM, value);
    public void pressSELeft() => Press(OptionRows.SE, -1);
    public void pressSERight() => Press(OptionRows.SE, 1);
    public void moveSESlider(float value) => Slide(OptionRows.SE, value);
    public void pressAutoPlayLeft() => Press(OptionRows.Autoplay, -1);
    public void pressAutoPlayRight() => Press(OptionRows.Autoplay, 1);
    public void moveAutoPlaySlider(float value) => Slide(OptionRows.Autoplay, value);
    public void pressDeadGaugeLeft() => Press(OptionRows.DeadGauge, -1);
    public void pressDeadGaugeRight() => Press(OptionRows.DeadGauge, 1);
    public void moveDeadGaugeSlider(float value) => Slide(OptionRows.DeadGauge, value);
    public void pressTapSELeft() => Press(OptionRows.TapSE, -1);
    public void pressTapSERight() => Press(OptionRows.TapSE, 1);

    /// <summary>The left (−1) or right (+1) button of a row.</summary>
    public void Press(string rowName, int direction)
    {
        if (RowOf(rowName) is { } row) Press(row, direction);
    }

    /// <summary>A row's slider moved to a value (on the slider's scale).</summary>
    public void Slide(string rowName, float value)
    {
        if (RowOf(rowName) is { } row) Slide(row, value);
    }

    private void Press(Row row, int direction)
    {
        if (row.Locked || Settings() is not var (user, game)) return;
        var def = row.Def;
        switch (def.Kind)
        {
            case OptionRowKind.Speed:
                user.highSpeed = StepSpeed(user.highSpeed, direction, out var speedInRange);
                if (speedInRange) callSECount();
                break;
            case OptionRowKind.Number:
            {
                var v = def.Get!(user, game) + direction * def.Step;
                var inRange = v >= def.Min && v <= def.Max;
                def.Set!(user, game, Math.Clamp(v, def.Min, def.Max));
                if (inRange) callSECount();
                break;
            }
            case OptionRowKind.TapSound:
                user.UserName = NextTapSound(user.UserName);
                callSECount();
                break;
            case OptionRowKind.Switch:
                def.Set!(user, game, direction > 0 ? 1 : 0);
                break;
        }
        refresh(row, user, game);
    }

    private void Slide(Row row, float value)
    {
        if (row.Locked || Settings() is not var (user, game)) return;
        var def = row.Def;
        var whole = (int)MathF.Truncate(float.IsNaN(value) ? 0 : Math.Clamp(value, int.MinValue / 8, int.MaxValue / 8));
        switch (def.Kind)
        {
            case OptionRowKind.Number:
                def.Set!(user, game, Math.Clamp(whole * def.SliderScale, def.Min, def.Max));
                showText(row, user, game);
                callSECount();
                updateButtons(row, user, game);
                return;
            case OptionRowKind.Switch:
                def.Set!(user, game, whole != 0 ? 1 : 0);
                showText(row, user, game);
                updateButtons(row, user, game);
                return;
            default:
                Engine.Log.Error($"options: the row \"{def.Name}\" has no slider");
                return;
        }
    }

    /// <summary>The note speed a step further: a tenth added or taken, brought to the nearest tenth (a
    /// tie to the even one), kept within 1.0 to 4.0; <paramref name="inRange"/> is false when it was held at a limit.</summary>
    public static float StepSpeed(float speed, int direction, out bool inRange)
    {
        var next = speed + (direction > 0 ? 0.1f : -0.1f);
        next = MathF.Round(next * 10f, MidpointRounding.ToEven) / 10f;
        inRange = next >= SettingRanges.HighSpeedMin && next <= SettingRanges.HighSpeedMax;
        return Math.Clamp(next, SettingRanges.HighSpeedMin, SettingRanges.HighSpeedMax);
    }

    /// <summary>"01" becomes "02"; anything else "01".</summary>
    public static string NextTapSound(string? current) => current == "01" ? "02" : "01";

    /// <summary>The note speed as the row shows it: half a step less, one decimal ("0.5" to "3.5").</summary>
    public static string SpeedText(float speed) => (speed - 0.5f).ToString("0.0", CultureInfo.InvariantCulture);

    // ---- reset and refresh ----

    /// <summary>Every stored setting back to its reset value; auto play and the gauge mode stay. Nothing
    /// is stored until OK.</summary>
    public void allReset()
    {
        if (Settings() is not var (user, _)) return;
        user.highSpeed = 1.5f;
        user.TimingDiffJudgeMs = 0;
        user.NotesSize = 2;
        user.Brightness = 50;
        user.systemBGMVolume = 100;
        user.systemSEVolume = 100;
        user.UserName = "01";
        refreshAll();
    }

    /// <summary>Every row shows the current settings (texts, sliders, dimmed buttons).</summary>
    public void refreshAll()
    {
        if (Settings() is not var (user, game)) return;
        foreach (var row in rows) refresh(row, user, game);
    }

    private void refresh(Row row, UserInfoSystem user, GameSystem game)
    {
        showText(row, user, game);
        if (row.Slider is { } slider && row.Def.Get is { } get)
        {
            var v = get(user, game);
            slider.SetValueWithoutNotify(row.Def.Kind == OptionRowKind.Switch ? (v != 0 ? 1 : 0) : v / row.Def.SliderScale);
            slider.interactable = !row.Locked;
        }
        updateButtons(row, user, game);
    }

    private void showText(Row row, UserInfoSystem user, GameSystem game)
    {
        if (row.Text is null) return;
        var def = row.Def;
        row.Text.text = def.Kind switch
        {
            OptionRowKind.Speed => SpeedText(user.highSpeed),
            OptionRowKind.TapSound => user.UserName,
            OptionRowKind.Switch => def.Get!(user, game) != 0 ? OptionRows.On : OptionRows.Off,
            _ => def.Display(def.Get!(user, game)),
        };
        row.Text.color = row.Locked ? Ui.Dim * new Color(1, 1, 1, 0.6f) : Color.White;
    }

    private void updateButtons(Row row, UserInfoSystem user, GameSystem game)
    {
        var def = row.Def;
        switch (def.Kind)
        {
            case OptionRowKind.Speed:
                updateButtonDisable(row, user.highSpeed == SettingRanges.HighSpeedMin, user.highSpeed == SettingRanges.HighSpeedMax);
                break;
            case OptionRowKind.TapSound:
                updateButtonDisable(row, false, false);
                break;
            default:
                var v = def.Get!(user, game);
                updateButtonDisable(row, v == def.Min, v == def.Max);
                break;
        }
    }

    // a button at its limit: its picture at the disabled alpha (its colour kept) and not pressable
    private void updateButtonDisable(Row row, bool atMin, bool atMax)
    {
        SetButton(row.Left, row.LeftImage, !atMin && !row.Locked);
        SetButton(row.Right, row.RightImage, !atMax && !row.Locked);
    }

    private void SetButton(UIButton? button, UIImage? image, bool pressable)
    {
        var alpha = pressable ? 1f : ButtonDisabledAlpha;
        if (button is not null) button.interactable = pressable;
        if (image is null) return;
        image.color = image.color with { a = alpha };
        // its arrow or word fades with it
        foreach (var child in image.gameObject.Children)
        {
            if (child.GetComponent<UIImage>() is { } i) i.color = i.color with { a = alpha };
            if (child.GetComponent<UIText>() is { } t) t.color = t.color with { a = alpha };
        }
    }

    private (UserInfoSystem, GameSystem)? Settings()
    {
        if (UserInfoSystem.instance is { } user && GameSystem.instance is { } game) return (user, game);
        Engine.Log.Error("options: no player settings to show or change");
        return null;
    }
}
