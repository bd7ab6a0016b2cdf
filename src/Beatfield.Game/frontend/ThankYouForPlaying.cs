using Beatfield.Game.engine;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>The closing card: a thank-you line; the first touch (or Enter) goes back to the title.</summary>
public sealed class ThankYouForPlaying : Component
{
    public const string Label = "Thank you for Playing!";

    protected override void Update()
    {
        var pressed = Engine.Input.GetKeyDown(Key.Enter) || Engine.Input.GetKeyDown(Key.Escape);
        for (var i = 0; !pressed && i < MultiPlatformTouchUtils.touchCount; i++)
            pressed = MultiPlatformTouchUtils.GetTouch(i) == TouchInfo.Began;
        if (!pressed) return;
        UserInfoSystem.instance?.clearResults();
        GameSystem.instance?.startSe();
        SceneRoute.Cut(Engine, SceneNames.Title);
        enabled = false;
    }
}
