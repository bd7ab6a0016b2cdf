using System.Globalization;

namespace Beatfield.Game.records;

/// <summary>The ranges the options offer for each saved setting. A record from outside those ranges (an
/// edited or foreign file: note speed 0 judges nothing) is brought into them when it is read.</summary>
public static class SettingRanges
{
    public const float HighSpeedMin = 1.0f;
    public const float HighSpeedMax = 4.0f;
    public const int TimingMin = -100;
    public const int TimingMax = 100;
    public const int NotesSizeMin = 0;
    public const int NotesSizeMax = 2;
    public const int PercentMin = 0;
    public const int PercentMax = 100;

    /// <summary>Brings every setting into its range; returns one "name was → now" entry per value changed.</summary>
    public static List<string> BringIntoRange(uSaveData.PersonalSettings p)
    {
        var changed = new List<string>();
        var speed = float.IsNaN(p.highSpeed) ? new uSaveData.PersonalSettings().highSpeed : Math.Clamp(p.highSpeed, HighSpeedMin, HighSpeedMax);
        if (!speed.Equals(p.highSpeed))
        {
            changed.Add(string.Create(CultureInfo.InvariantCulture, $"highSpeed {p.highSpeed} -> {speed}"));
            p.highSpeed = speed;
        }
        p.TimingDiffJudgeMs = Clamp("TimingDiffJudgeMs", p.TimingDiffJudgeMs, TimingMin, TimingMax, changed);
        p.NotesSize = Clamp("NotesSize", p.NotesSize, NotesSizeMin, NotesSizeMax, changed);
        p.Brightness = Clamp("Brightness", p.Brightness, PercentMin, PercentMax, changed);
        p.systemBGMVolume = Clamp("systemBGMVolume", p.systemBGMVolume, PercentMin, PercentMax, changed);
        p.systemSEVolume = Clamp("systemSEVolume", p.systemSEVolume, PercentMin, PercentMax, changed);
        return changed;
    }

    private static int Clamp(string name, int value, int min, int max, List<string> changed)
    {
        var v = Math.Clamp(value, min, max);
        if (v != value) changed.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {value} -> {v}"));
        return v;
    }
}
