namespace Beatfield.Game.scenes;

/// <summary>The song list's objects that its controller fills.</summary>
public static class SongListPaths
{
    public const string Canvas = "Canvas";
    public const string Detail = Canvas + "/Detail";
    public const string Message = Canvas + "/Message";
    public const string MenuButton = Canvas + "/Button_Menu";
}
