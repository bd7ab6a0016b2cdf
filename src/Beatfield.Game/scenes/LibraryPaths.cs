namespace Beatfield.Game.scenes;

/// <summary>The gallery stand-in's objects: built by <see cref="LibraryScene"/>, used by its controller.</summary>
public static class LibraryPaths
{
    public const string Canvas = "Canvas_Library";
    public const string Heading = Canvas + "/Text_Title";
    public const string Note = Canvas + "/Text_Note";
    public const string ButtonBack = Canvas + "/Button_Back";
    public const string Controller = "Library";
}
