using Beatfield.Game.engine;
using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>Keyboard control of a play: Esc or space pauses and resumes; while paused R retries and Q quits.</summary>
public sealed class PlayKeys : Component
{
    public Notes? notes;
    public uPlayer? player;
    private PlayTape? tape; // the engine's own, made once

    protected override void Update()
    {
        // a watched replay pauses where it was paused; its Esc is the view's
        if (notes is null || player is null || player.Finished || (tape ??= PlayTape.Of(Engine)).Replaying) return;
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Space)) notes.TogglePauseByKey();
        else if (player.isForcePause && !records.UserInfoSystem.instance!.isGameOver)
        {
            if (input.GetKeyDown(Key.R)) player.pressRetryButton();
            else if (input.GetKeyDown(Key.Q)) player.pressQuitButton();
        }
    }
}
