/*
 * Draws the recorded fingers of a watched replay over the play screen and takes Esc as the way
 * out. Start decides once, from the deck's PlayingBack, whether there is anything to watch, and
 * otherwise hides the canvas and disables the component. Each Update then closes the pause menu to
 * pointers, checks Esc, and lets ShowFingers copy the tape's kept fingers into slots, where slot i
 * belongs to cursor image i.
 */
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
            caption.text = $"REPLAY  {r.Recorded}{(r.AutoPlay ? "  auto play" : "")}{(r.Outcome.Assisted ? "  two-at-once assist" : "")}   Esc: stop watching";
        if (lookup.Find<UIButton>(Engine, RhythmGamePaths.ResumeButton, "the watched play's pause button stays live") is { } pause) pause.interactable = false;
        pauseMenu = lookup.Find<Canvas>(Engine, RhythmGamePaths.PauseMenu, "the watched play's pause menu stays live");
    }

    protected override void Update()
    {
        if (!watching) return;
        // the HUD opens the pause menu where the recorded play paused: it is shown, never answered
        if (pauseMenu is not null) pauseMenu.raycastEnabled = false;
        // The flag and the pending-scene check keep a second Esc, or one pressed during a scene
        // change, from starting another fade.
        if (!leaving && Engine.Input.GetKeyDown(Key.Escape) && Engine.Scenes.PendingScene is null)
        {
            leaving = true;
            SceneRoute.LeavePlay(Engine, SceneNames.MusicSelect3);
        }
        ShowFingers();
    }

    /// <summary>How long a lifted finger's cursor stays, fading: a tap lasts a few frames and would not be seen.</summary>
    public const float FadeSeconds = 0.35f;

    private struct Shown
    {
        public int Id;
        public Vector2 At;
        /// <summary>
        /// Engine time at which the finger lifted, or positive infinity while it is down.
        /// </summary>
        public double Lifted;
        public bool Used;
    }

    private Shown[] shown = Array.Empty<Shown>();

    private void ShowFingers()
    {
        if (shown.Length != cursors.Count) shown = new Shown[cursors.Count];
        var tape = PlayTape.Of(Engine);
        var now = Engine.Time.time;
        // Without kept fingers the slots stay as they are, and the loop below still fades the
        // lifted ones.
        if (tape.TryKeptFingers(Engine, out var start, out var count))
        {
            for (var i = 0; i < count; i++)
            {
                var f = tape.Fingers[start + i];
                if (f.Phase == TouchInfo.None) continue;
                var slot = SlotOf(f.Id);
                // SlotOf gives -1 when held fingers fill every slot or there are no cursors; this
                // finger is then not drawn.
                if (slot < 0) continue;
                shown[slot] = new Shown { Id = f.Id, At = f.Screen, Used = true, Lifted = f.Phase is TouchInfo.Ended or TouchInfo.Canceled ? now : double.PositiveInfinity };
            }
        }
        for (var i = 0; i < cursors.Count; i++)
        {
            var s = shown[i];
            var c = cursors[i];
            // A held finger gives minus infinity, clamped to 0, so its fade is 1. One lifted at
            // 10.0 has fade 0.5 at 10.175 and frees its slot at about 10.35.
            var fade = s.Used ? 1f - (float)Math.Clamp((now - s.Lifted) / FadeSeconds, 0.0, 1.0) : 0f;
            if (fade <= 0f)
            {
                // s is a copy, so the slot itself must be written.
                shown[i].Used = false;
                c.enabled = false;
                continue;
            }
            c.gameObject.localPosition = new Vector3(s.At.X - CursorSize / 2, s.At.Y - CursorSize / 2, 0);
            c.color = Tint(s.Id).WithAlpha(0.95f * fade);
            c.enabled = true;
        }
    }

    // the finger's own cursor, else a free one, else the one that faded furthest
    private int SlotOf(int id)
    {
        var free = -1;
        var oldest = -1;
        for (var i = 0; i < shown.Length; i++)
        {
            // Only a held slot matches: an id that lifts and comes down again takes a free slot if
            // there is one, and its old mark fades out in place.
            if (shown[i].Used && shown[i].Id == id && double.IsPositiveInfinity(shown[i].Lifted)) return i;
            if (!shown[i].Used && free < 0) free = i;
            if (shown[i].Used && !double.IsPositiveInfinity(shown[i].Lifted) && (oldest < 0 || shown[i].Lifted < shown[oldest].Lifted)) oldest = i;
        }
        return free >= 0 ? free : oldest;
    }

    private static Color Tint(int finger) => finger switch
    {
        MultiPlatformTouchUtils.MouseFinger => Ui.Accent,
        MultiPlatformTouchUtils.KeyFingerZ or MultiPlatformTouchUtils.KeyFingerX => Ui.Warm,
        _ => Color.FromHex(0xFF7AC8),
    };
}
