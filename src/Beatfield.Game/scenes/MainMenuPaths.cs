namespace Beatfield.Game.scenes;

/// <summary>The main menu's objects: built by <see cref="MainMenuScene"/>, used by its controller.</summary>
public static class MainMenuPaths
{
    public const string Canvas = "Canvas_MainMenu";
    public const string ButtonGamePlay = Canvas + "/Button_GamePlay";
    public const string ButtonLibrary = Canvas + "/Button_Library";
    public const string ButtonAbout = Canvas + "/Button_About";
    public const string ButtonBanner = Canvas + "/Button_Banner";
    public const string ButtonMenu = Canvas + "/Button_Menu";

    /// <summary>The four buttons the touches are compared with, in the order they are compared.</summary>
    public static readonly string[] PolygonButtons = { ButtonGamePlay, ButtonLibrary, ButtonAbout, ButtonBanner };

    public static readonly string[] All ={ Canvas, ButtonGamePlay, ButtonLibrary, ButtonAbout, ButtonBanner, ButtonMenu };
}
