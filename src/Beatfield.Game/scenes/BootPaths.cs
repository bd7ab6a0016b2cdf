namespace Beatfield.Game.scenes;

/// <summary>The boot scene's objects that outlive it: the fade, driven by <see cref="frontend.TransitionSystem"/>
/// and tinted by the play's game-over exit.</summary>
public static class BootPaths
{
    public const string Transition = "TransitionSystem";
    public const string FadeCanvas = Transition + "/FadeCanvas";
    public const string FadeBlack = FadeCanvas + "/Black";
}
