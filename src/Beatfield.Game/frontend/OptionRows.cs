/*
 * Holds the options panel's rows as one static table whose entries pair layout data with delegates
 * that read and write the live setting as an int. The rows store no values themselves: each Get
 * and Set reaches the setting through the UserInfoSystem or GameSystem it is handed, or through a
 * service looked up from that system's engine. Percent and Aid build the rows that share a shape,
 * and Find picks a row by its name.
 */
using Beatfield.Game.records;
using Beatfield.Game.services;

namespace Beatfield.Game.frontend;

/// <summary>The rows of the options panel, top to bottom. The panel's builder lays out one row per
/// entry and the panel drives it by its kind; a new setting is one more entry here.</summary>
public static class OptionRows
{
    /// <summary>
    /// The names are lookup keys as well as object names. Find compares them exactly, case
    /// included, and returns the first match, so two rows must not share one.
    /// </summary>
    public const string HighSpeed = "HighSpeed";
    public const string NotesSize = "NotesSize";
    public const string JudgeMs = "JudgeMs";
    public const string Brightness = "Brightness";
    public const string BGM = "BGM";
    public const string SE = "SE";
    public const string TapSE = "TapSE";
    public const string Autoplay = "Autoplay";
    /// <summary>
    /// On selects the reverse gauge and off the standard one. Any other gauge type reads as off.
    /// </summary>
    public const string DeadGauge = "DeadGauge";
    public const string VisualOffset = "VisualOffset";
    public const string AudioOffset = "AudioOffset";
    /// <summary>
    /// This row and the next two are built by Aid, which takes their captions from the setting
    /// itself.
    /// </summary>
    public const string EarlyLateBar = "EarlyLateBar";
    public const string TwoAtOnce = "TwoAtOnce";
    public const string ResumeCountIn = "ResumeCountIn";

    /// <summary>
    /// Right-button caption of the switch rows, matching the value 1; Off is on the left and
    /// matches 0.
    /// </summary>
    public const string On = "ON";
    public const string Off = "OFF";

    /// <summary>The note sizes by their setting, smallest first.</summary>
    public static readonly IReadOnlyList<string> SizeNames = new[] { "小", "中", "大" };

    /// <summary>
    /// List order is display order. The Speed and TapSound rows have no Get, Set or range, so code
    /// walking the list must branch on the kind or check for null before calling them. Values stay
    /// in the setting's own unit and only the slider is scaled: a volume of 75 with a SliderScale
    /// of 5 sits at 15. A note size outside SizeNames displays as empty text instead of throwing.
    /// </summary>
    public static readonly IReadOnlyList<OptionRow> All = new[]
    {
        new OptionRow { Name = HighSpeed, Caption = "Note speed", TextName = "HighSpeedText", Kind = OptionRowKind.Speed },
        new OptionRow
        {
            Name = NotesSize, Caption = "Note size", TextName = "NotesSizeText",
            Min = SettingRanges.NotesSizeMin, Max = SettingRanges.NotesSizeMax,
            Get = (u, _) => u.NotesSize, Set = (u, _, v) => u.NotesSize = v,
            Display = v => v >= 0 && v < SizeNames.Count ? SizeNames[v] : "",
        },
        new OptionRow
        {
            Name = JudgeMs, Caption = "Judge timing (ms)", TextName = "JudgeMsText", SliderName = "JudgeMsSlider",
            Min = SettingRanges.TimingMin, Max = SettingRanges.TimingMax,
            Get = (u, _) => u.TimingDiffJudgeMs, Set = (u, _, v) => u.TimingDiffJudgeMs = v,
        },
        Percent(Brightness, "Brightness (%)", "BrightnessText", "BrightnessSlider", u => u.Brightness, (u, v) => u.Brightness = v),
        Percent(BGM, "Music volume (%)", "BGMText", "BGMSlider", u => u.systemBGMVolume, (u, v) => u.systemBGMVolume = v),
        Percent(SE, "Effect volume (%)", "SEText", "SESlider", u => u.systemSEVolume, (u, v) => u.systemSEVolume = v),
        new OptionRow { Name = TapSE, Caption = "Tap sound", TextName = "TapSEText", Kind = OptionRowKind.TapSound },
        // the two offsets beyond judge timing: drawing only, and the song clock of this output device
        new OptionRow
        {
            Name = VisualOffset, Caption = "Visual offset (ms)", TextName = "VisualOffsetText", SliderName = "VisualOffsetSlider",
            Min = (int)TimingSettings.VisualOffsetMin, Max = (int)TimingSettings.VisualOffsetMax,
            Get = (_, g) => (int)MathF.Round(TimingSettings.Of(g.Engine).VisualOffsetMs),
            Set = (_, g, v) => TimingSettings.Of(g.Engine).SetVisualOffset(v),
        },
        new OptionRow
        {
            // the song clock takes it when a song starts, so a play keeps the one it began with
            Name = AudioOffset, Caption = "Audio offset (ms)", TextName = "AudioOffsetText", SliderName = "AudioOffsetSlider",
            Min = (int)AudioCorrection.MinMs, Max = (int)AudioCorrection.MaxMs, FixedDuringPlay = true,
            Get = (_, g) => AudioCorrection.Of(g.Engine) is { } c ? (int)MathF.Round(c.Ms) : 0,
            Set = (_, g, v) =>
            {
                // Adjust is given a difference, not a target, and the difference is taken from the
                // unrounded value: with Ms at 12.4 the row shows 12, and setting 13 passes 0.6.
                // Without a correction for this engine the set does nothing and Get reads 0.
                if (AudioCorrection.Of(g.Engine) is { } c) c.Adjust(v - c.Ms);
            },
        },
        // kept in their own file beside the preferences, written when changed
        Aid(EarlyLateBar, "EarlyLateBarText", "EarlyLateBarSlider", PlayAids.EarlyLateBarSetting),
        Aid(TwoAtOnce, "TwoAtOnceText", "TwoAtOnceSlider", PlayAids.TwoAtOnceSetting),
        Aid(ResumeCountIn, "ResumeCountInText", "ResumeCountInSlider", PlayAids.ResumeCountInSetting),
        new OptionRow
        {
            Name = Autoplay, Caption = "Auto play", TextName = "AutoPlayText", SliderName = "AutoPlaySlider",
            Kind = OptionRowKind.Switch, Max = 1, FixedDuringPlay = true, LeftCaption = Off, RightCaption = On,
            Get = (_, g) => g.isAutoPlay ? 1 : 0, Set = (_, g, v) => g.isAutoPlay = v != 0,
        },
        new OptionRow
        {
            Name = DeadGauge, Caption = "Mistic (reverse gauge)", TextName = "DeadGaugeText", SliderName = "DeadGaugeSlider",
            Kind = OptionRowKind.Switch, Max = 1, FixedDuringPlay = true, LeftCaption = Off, RightCaption = On,
            Get = (_, g) => g.NowGaugeType == GameSystem.Gauge.GAUGE_REVERSE ? 1 : 0,
            Set = (_, g, v) => g.setGaugeType(v != 0 ? GameSystem.Gauge.GAUGE_REVERSE : GameSystem.Gauge.GAUGE_STANDARD),
        },
    };

    /// <summary>The row of a name, or null.</summary>
    public static OptionRow? Find(string name)
    {
        // A linear scan is enough for a table this short.
        foreach (var r in All)
            if (r.Name == name) return r;
        return null;
    }

    // 0 to 100 in steps of 5; the slider shows twentieths
    private static OptionRow Percent(string name, string caption, string text, string slider, Func<UserInfoSystem, int> get, Action<UserInfoSystem, int> set) => new()
    {
        Name = name, Caption = caption, TextName = text, SliderName = slider,
        Min = SettingRanges.PercentMin, Max = SettingRanges.PercentMax, Step = 5, SliderScale = 5,
        Get = (u, _) => get(u), Set = (u, _, v) => set(u, v),
    };

    /// <summary>
    /// Switch row for a play aid, turning its bool into 1 or 0 and back, with any nonzero value
    /// meaning on. The aids are looked up from the engine on each call, so this static row is not
    /// tied to one engine. FixedDuringPlay stays false, so the pause menu may change these rows.
    /// </summary>
    private static OptionRow Aid(string name, string text, string slider, PlayAidSetting setting) => new()
    {
        Name = name, Caption = setting.Name, TextName = text, SliderName = slider,
        Kind = OptionRowKind.Switch, Max = 1, LeftCaption = Off, RightCaption = On,
        Get = (_, g) => PlayAids.Of(g.Engine).Get(setting) ? 1 : 0,
        Set = (_, g, v) => PlayAids.Of(g.Engine).Set(setting, v != 0),
    };
}
