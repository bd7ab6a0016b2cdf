namespace Beatfield.Game.scenes;

/// <summary>The result screen's objects that its controller fills.</summary>
public static class ResultPaths
{
    public const string Canvas = "Canvas";
    public const string Title = Canvas + "/Title";
    public const string Body = Canvas + "/Body";
    public const string Ok = Canvas + "/Button_OK";
    public const string Controller = "Result";
}
