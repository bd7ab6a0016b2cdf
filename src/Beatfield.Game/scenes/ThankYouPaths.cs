namespace Beatfield.Game.scenes;

/// <summary>The closing card's objects.</summary>
public static class ThankYouPaths
{
    public const string Canvas = "Canvas";
    public const string Label = Canvas + "/Label";
}
