/*
 * Builds each object path from its parent's constant, so renaming a parent carries through to its
 * children. MusicStartScene passes these paths through ScenePaths.Leaf to name the objects it
 * creates, which keeps the built tree and the lookup paths in step.
 */
namespace Beatfield.Game.scenes;

/// <summary>The start screen's objects that its controller fills and dims: built by <see cref="MusicStartScene"/>.</summary>
public static class MusicStartPaths
{
    public const string Picture = "BG";
    public const string Mask = "mBackground";
    public const string MaskBlack = Mask + "/black";
    public const string Info = "Canvas_MusicInfo";
    public const string Panel = Info + "/Panel";
    public const string Frame = Panel + "/Image";
    public const string TextTitle = Panel + "/Text_Title";
    public const string TextSong = Panel + "/Text_Song";
    public const string TextDifficulty = Panel + "/Text_Difficulty";
    public const string TextLevel = Panel + "/Text_Level";
    public const string TextMode = Panel + "/Text_Mode";
    public const string LevelMarks = Panel + "/Panel_Difficulty";
    /// <summary>
    /// Spelled by hand, as is the mark for 12, so both must stay equal to what LevelMark gives: 1
    /// is padded to "01m".
    /// </summary>
    public const string LevelMark01 = LevelMarks + "/01m";
    public const string LevelMark12 = LevelMarks + "/12m";
    public const string TextSkip = Info + "/Text_Skip";
    public const string ButtonPractice = Info + "/Button_Practice";
    public const string TextPractice = Info + "/Text_Practice";

    /// <summary>The twelve level marks, "01m" to "12m".</summary>
    public static string LevelMark(int n) => LevelMarks + "/" + n.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "m";
}
