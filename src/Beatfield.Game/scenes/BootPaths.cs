namespace Beatfield.Game.scenes;

/// <summary>The boot scene's objects that outlive it: the fade, driven by <see cref="frontend.TransitionSystem"/>
/// and tinted by the play's game-over exit; and the walls over the screen's unsafe edges.</summary>
public static class BootPaths
{
    public const string Transition = "TransitionSystem";
    public const string FadeCanvas = Transition + "/FadeCanvas";
    public const string FadeBlack = FadeCanvas + "/Black";
    public const string Walls = "Walls";
    public const string LeftWall = Walls + "/LeftWall";
    public const string RightWall = Walls + "/RightWall";
}
