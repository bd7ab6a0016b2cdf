namespace Beatfield.Game.scenes;

/// <summary>The title screen's objects: the start area and the texts its controller sets.</summary>
public static class TitlePaths
{
    public const string TapToStart = "TapToStart";
    public const string Canvas = "Canvas_Logo";
    public const string GameName = Canvas + "/Text_Title";
    public const string Prompt = Canvas + "/Text_TapToStart";
    public const string AppVersion = Canvas + "/Text_AppVersion";
}
