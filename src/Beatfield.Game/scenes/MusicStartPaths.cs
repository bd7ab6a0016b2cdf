namespace Beatfield.Game.scenes;

/// <summary>The start screen's objects that its controller fills and dims.</summary>
public static class MusicStartPaths
{
    public const string Picture = "BG";
    public const string Mask = "mBackground";
    public const string MaskBlack = Mask + "/black";
    public const string Info = "Canvas_MusicInfo";
    public const string Panel = Info + "/Panel";
    public const string TextTitle = Panel + "/Text_Title";
    public const string TextDifficulty = Panel + "/Text_Difficulty";
    public const string TextLevel = Panel + "/Text_Level";
    public const string TextMode = Panel + "/Text_Mode";
}
