namespace Beatfield.Game.scenes;

/// <summary>The start screen's objects: built by <see cref="MusicStartScene"/>, used by its controller.</summary>
public static class MusicStartPaths
{
    public const string SceneName = "MusicStart";
    public const string Background = "BG";
    public const string Black = "mBackground/black";
    public const string Canvas = "Canvas_MusicInfo";
    public const string Panel = Canvas + "/Panel";
    public const string Frame = Panel + "/Image";
    public const string Title = Panel + "/Text_Title";
    public const string Song = Panel + "/Text_Song";
    public const string Difficulty = Panel + "/Text_Difficulty";
    public const string Level = Panel + "/Text_Level";
    public const string Mode = Panel + "/Text_Mode";
    public const string LevelMarks = Panel + "/Panel_Difficulty";
    public const string Hint = Canvas + "/Text_Skip";

    /// <summary>The twelve level marks, "01m" to "12m".</summary>
    public static string LevelMark(int n) => LevelMarks + "/" + n.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "m";

    public static IEnumerable<string> All()
    {
        foreach (var p in new[] { Background, Black, Canvas, Panel, Frame, Title, Song, Difficulty, Level, Mode, LevelMarks, Hint }) yield return p;
        for (var n = 1; n <= 12; n++) yield return LevelMark(n);
    }
}
