using System.Collections;
using Beatfield.Game.scenes;
using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>The fade that covers every scene change: cover, load, wait, uncover. One request at a time.</summary>
public sealed class TransitionSystem : SingleInstance<TransitionSystem>
{
    public bool sceneFlg;
    public bool titleSceneFlg;
    private Animator? anim;
    private InputBlocker? blocker;

    /// <summary>True from an accepted fade request until its scene is loaded: a cut now would be
    /// overtaken by the fade's own load.</summary>
    public bool IsCovering { get; private set; }

    /// <summary>The scene the running fade goes to, null when idle.</summary>
    public string? CoveringTo { get; private set; }

    protected override void OnCreated()
    {
        anim = gameObject.GetComponent<Animator>();
        blocker = gameObject.Find(ScenePaths.Below(BootPaths.Transition, BootPaths.FadeCanvas))?.GetComponent<InputBlocker>();
        if (anim is null) Engine.Log.Error("the fade has no animator on \"TransitionSystem\": scenes will change without a cover");
        if (blocker is null) Engine.Log.Error("no input blocker on \"TransitionSystem/FadeCanvas\": input is blocked by the engine alone during fades");
    }

    public void startTrantision(string sceneName)
    {
        if (sceneFlg) return;
        StartCoroutine(Cover(sceneName, 0.2f));
    }

    public void startTrantisionSlow(string sceneName)
    {
        if (sceneFlg) return;
        titleSceneFlg = true;
        StartCoroutine(Cover(sceneName, 0.8f));
    }

    private IEnumerator Cover(string sceneName, float wait)
    {
        sceneFlg = true;
        IsCovering = true;
        CoveringTo = sceneName;
        SetBlocking(true);
        if (anim is not null)
        {
            anim.SetFloat("Speed", 2f);
            anim.Play("Transition", 0, 0f);
            while (anim.GetCurrentAnimatorStateInfo(0).normalizedTime <= 1f) yield return null;
        }
        IsCovering = false;
        CoveringTo = null;
        Engine.Scenes.LoadScene(sceneName);
        Invoke(nameof(endTransition), wait);
    }

    public void endTransition() => StartCoroutine(Uncover());

    private IEnumerator Uncover()
    {
        if (anim is not null)
        {
            anim.SetFloat("Speed", -2f);
            anim.Play("Transition", 0, 1f);
            while (anim.GetCurrentAnimatorStateInfo(0).normalizedTime >= 0f) yield return null;
        }
        SetBlocking(false);
        sceneFlg = false;
        if (Engine.Scenes.Find(BootPaths.FadeBlack)?.GetComponent<UIImage>() is { } black) black.color = new Color(1, 1, 1, 1);
        else Engine.Log.Error($"no picture \"{BootPaths.FadeBlack}\": the fade's colour is not reset");
        titleSceneFlg = false;
    }

    private void SetBlocking(bool on)
    {
        if (blocker is not null) blocker.enabled = on;
        // keys have no place on the screen to be caught at: the engine drops them (and every touch) itself
        Engine.Input.Blocked = on;
    }
}

/// <summary>The fade's cover as a touch area: while enabled, it catches every touch.</summary>
public sealed class InputBlocker : InputCatcher
{
    public static bool IsBlocking(Engine engine) =>
        engine.Scenes.Find(BootPaths.FadeCanvas)?.GetComponent<InputBlocker>() is { enabled: true };
}
