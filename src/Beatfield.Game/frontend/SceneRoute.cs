using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>The one way screens change scenes: a fade or a slow fade through <see cref="TransitionSystem"/>,
/// or a cut that loads at once. Which change takes which is the screen's to say; this keeps them from
/// stepping on each other (a cut never lands while a fade is covering: the fade would load its own
/// scene after it).</summary>
public static class SceneRoute
{
    public static void Fade(Engine engine, string sceneName) => Start(engine, sceneName, slow: false);

    public static void SlowFade(Engine engine, string sceneName) => Start(engine, sceneName, slow: true);

    public static void Cut(Engine engine, string sceneName)
    {
        if (TransitionSystem.instance is { IsCovering: true } t)
        {
            engine.Log.Info($"cut to \"{sceneName}\" ignored: the fade to \"{t.CoveringTo}\" is under way");
            return;
        }
        engine.Scenes.LoadScene(sceneName);
    }

    /// <summary>Leaving a play: one finger again, taps show their bursts again, and a fade.</summary>
    public static void LeavePlay(Engine engine, string sceneName)
    {
        engine.Input.multiTouchEnabled = false;
        if (GameSystem.instance is { } g) g.isShowTapEffect = true;
        Fade(engine, sceneName);
    }

    private static void Start(Engine engine, string sceneName, bool slow)
    {
        if (TransitionSystem.instance is { } t)
        {
            if (slow) t.startTrantisionSlow(sceneName);
            else t.startTrantision(sceneName);
            return;
        }
        // only a game without its boot scene (a tool's bare engine) has no fade: cut instead
        if (engine.Scenes.HasScene(sceneName)) Cut(engine, sceneName);
        else engine.Log.Error($"no scene \"{sceneName}\" to go to");
    }
}
