namespace Beatfield.Game.frontend;

/// <summary>The fade's objects, built by the boot scene and driven by <see cref="TransitionSystem"/>.</summary>
public static class TransitionPaths
{
    public const string Root = "TransitionSystem";
    public const string FadeCanvas = Root + "/FadeCanvas";
    public const string Black = FadeCanvas + "/Black";
}
