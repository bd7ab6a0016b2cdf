using System.Collections;
using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>The fade that covers every scene change: cover, load, wait, uncover. One request at a time.</summary>
public sealed class TransitionSystem : SingleInstance<TransitionSystem>
{
    public bool sceneFlg;
    public bool titleSceneFlg;
    private Animator? anim;
    private InputBlocker? blocker;

    protected override void OnCreated()
    {
        anim = gameObject.GetComponent<Animator>();
        blocker = gameObject.Find("FadeCanvas")?.GetComponent<InputBlocker>();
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
        if (blocker is not null) blocker.enabled = true;
        anim!.SetFloat("Speed", 2f);
        anim.Play("Transition", 0, 0f);
        while (anim.GetCurrentAnimatorStateInfo(0).normalizedTime <= 1f) yield return null;
        Engine.Scenes.LoadScene(sceneName);
        Invoke(nameof(endTransition), wait);
    }

    public void endTransition() => StartCoroutine(Uncover());

    private IEnumerator Uncover()
    {
        anim!.SetFloat("Speed", -2f);
        anim.Play("Transition", 0, 1f);
        while (anim.GetCurrentAnimatorStateInfo(0).normalizedTime >= 0f) yield return null;
        if (blocker is not null) blocker.enabled = false;
        sceneFlg = false;
        var black = Engine.Scenes.Find("TransitionSystem/FadeCanvas/Black")?.GetComponent<UIImage>();
        if (black is not null) black.color = new Color(1, 1, 1, 1);
        titleSceneFlg = false;
    }
}

/// <summary>While enabled, the fade takes every touch: screens under it ignore input.</summary>
public sealed class InputBlocker : InputCatcher
{
    public static bool IsBlocking(Engine engine) =>
        engine.Scenes.Find("TransitionSystem/FadeCanvas")?.GetComponent<InputBlocker>() is { enabled: true };
}
