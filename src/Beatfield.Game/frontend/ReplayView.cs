using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>On the play screen while a replay is watched: the recorded fingers as cursors, a caption,
/// Esc to stop watching; the player's own pointer cannot pause, retry or quit the watched play.</summary>
public sealed class ReplayView : Component
{
    public ReplayDeck? deck;
    public Canvas? canvas;
    public UIText? caption;
    public readonly List<UIImage> cursors = new();

    public const float CursorSize = 56f;

    private bool watching;
    private bool leaving;
    private readonly SceneLookup lookup = new();
    private Canvas? pauseMenu;

    protected override void Start()
    {
        watching = deck?.PlayingBack is not null;
        if (canvas is not null) canvas.enabled = watching;
        if (!watching)
        {
            enabled = false;
            return;
        }
        var r = deck!.PlayingBack!;
        if (caption is not null)
            caption.text = $"REPLAY  {r.Recorded}{(r.AutoPlay ? "  auto play" : "")}{(r.Assisted ? "  assisted" : "")}   Esc: stop watching";
        if (lookup.Find<UIButton>(Engine, RhythmGamePaths.ResumeButton, "the watched play's pause button stays live") is { } pause) pause.interactable = false;
        pauseMenu = lookup.Find<Canvas>(Engine, RhythmGamePaths.PauseMenu, "the watched play's pause menu stays live");
    }

    protected override void Update()
    {
        if (!watching) return;
        // the HUD opens the pause menu where the recorded play paused: it is shown, never answered
        if (pauseMenu is not null) pauseMenu.raycastEnabled = false;
        if (!leaving && Engine.Input.GetKeyDown(Key.Escape) && Engine.Scenes.PendingScene is null)
        {
            leaving = true;
            SceneRoute.LeavePlay(Engine, SceneNames.MusicSelect3);
        }
        ShowFingers();
    }

    private void ShowFingers()
    {
        var tape = PlayTape.Of(Engine);
        var shown = 0;
        if (tape.TryKeptFingers(Engine, out var start, out var count))
        {
            for (var i = 0; i < count && shown < cursors.Count; i++)
            {
                var f = tape.Fingers[start + i];
                if (f.Phase == TouchInfo.None) continue;
                var c = cursors[shown++];
                c.gameObject.localPosition = new Vector3(f.Screen.X - CursorSize / 2, f.Screen.Y - CursorSize / 2, 0);
                c.color = Tint(f.Id).WithAlpha(f.Phase is TouchInfo.Ended or TouchInfo.Canceled ? 0.35f : 0.95f);
                c.enabled = true;
            }
        }
        for (var i = shown; i < cursors.Count; i++) cursors[i].enabled = false;
    }

    private static Color Tint(int finger) => finger switch
    {
        MultiPlatformTouchUtils.MouseFinger => Ui.Accent,
        MultiPlatformTouchUtils.KeyFingerZ or MultiPlatformTouchUtils.KeyFingerX => Ui.Warm,
        _ => Color.White,
    };
}
