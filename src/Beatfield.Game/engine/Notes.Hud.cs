using System.Globalization;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.engine;

// The HUD: title, difficulty, score, combo, the pause button and the pause menu's visibility.
public sealed partial class Notes
{
    private Background? background;
    private bool missingBackgroundLogged;
    private readonly SceneLookup hudLookup = new();

    /// <summary>A HUD part found by its published path and kept while its object lives: the HUD is
    /// written every frame, and a path search per text per frame was a good part of its cost. A missing
    /// part is looked for again the next time (the lookup logs it once) and its writing stops.</summary>
    private struct HudPart<T> where T : Component
    {
        private T? found;

        public T? Get(Notes notes, string path, string purpose)
        {
            var f = found;
            if (f is not null && !f.gameObject.IsDestroyed) return f;
            return found = notes.hudLookup.Find<T>(notes.Engine, path, purpose);
        }
    }

    private HudPart<Canvas> pauseMenu;
    private HudPart<UIImage> pauseImage;
    private HudPart<UIButton> pauseButton;
    private HudPart<UIText> titleText;
    private HudPart<UIText> levelText;
    private HudPart<UIText> scoreText;
    private HudPart<UIText> scoreNumText;
    private HudPart<UIText> comboText;
    private const string HudTextPurpose = "the HUD does not show it";

    public void updateUI()
    {
        if (player is null) return;
        var user = User!;
        var game = Game!;
        var scenes = Engine.Scenes;
        var option = pauseMenu.Get(this, RhythmGamePaths.PauseMenu, "the pause menu is not shown or hidden");

        if (user.isGameOver)
        {
            SetText(ref titleText, RhythmGamePaths.Title, "");
            SetText(ref comboText, RhythmGamePaths.Combo, "");
            SetText(ref scoreText, RhythmGamePaths.Score, "");
            SetText(ref scoreNumText, RhythmGamePaths.ScoreNum, "");
            if (pauseImage.Get(this, RhythmGamePaths.ResumeButton, "the pause button is not hidden") is { } img) img.enabled = false;
            if (pauseButton.Get(this, RhythmGamePaths.ResumeButton, "the pause button is not disabled") is { } btn) btn.interactable = false;
            if (option is not null)
            {
                option.enabled = false;
                option.raycastEnabled = false;
            }
            // the play is left once the game-over overlay has played out
            background ??= scenes.FindByName(Background.ObjectName)?.GetComponent<Background>();
            if (background is null)
            {
                if (!missingBackgroundLogged) Engine.Log.Error($"no \"{Background.ObjectName}\" in the play scene: the lost play cannot time its exit");
                missingBackgroundLogged = true;
                return;
            }
            if (background.getGameOverAnimRate() >= 1f && !player.GameOverQuitCalled) player.gameOverQuit();
            return;
        }

        if (option is not null)
        {
            option.enabled = player.isForcePause;
            option.raycastEnabled = player.isForcePause;
        }

        if (hudTitle is null)
        {
            // the title and level do not change during a play: format them once
            var info = SongInfo.Lookup(game.CurrentMcode);
            hudTitle = game.NowGaugeType == GameSystem.Gauge.GAUGE_REVERSE ? "" : "♪" + info.Title;
            hudLevel = ((int)game.CurrentDifficulty % 3) switch
            {
                2 => "Expert / Lv." + info.Master.ToString(CultureInfo.InvariantCulture),
                1 => "Hard / Lv." + info.Hard.ToString(CultureInfo.InvariantCulture),
                0 => "Normal / Lv." + info.Normal.ToString(CultureInfo.InvariantCulture),
                _ => "",
            };
        }
        SetText(ref titleText, RhythmGamePaths.Title, hudTitle);
        SetText(ref levelText, RhythmGamePaths.DifficultyLevel, hudLevel!);
        if (pauseImage.Get(this, RhythmGamePaths.ResumeButton, "the pause button's picture is not updated") is { } picture)
            picture.texture = player.isForcePause ? AssetNames.PauseButtonPaused : AssetNames.PauseButtonPlaying;
        // numbers go to the texts as digits: a string per change would be garbage on every hit
        SetNumber(ref scoreNumText, RhythmGamePaths.ScoreNum, user.getNowScore());
        if (combo == 0) SetText(ref comboText, RhythmGamePaths.Combo, "");
        else SetNumber(ref comboText, RhythmGamePaths.Combo, combo);
    }

    private string? hudTitle;
    private string? hudLevel;

    private void SetNumber(ref HudPart<UIText> part, string path, long value)
    {
        if (part.Get(this, path, HudTextPurpose) is { } t) t.SetNumber(value);
    }

    private void SetText(ref HudPart<UIText> part, string path, string text)
    {
        if (part.Get(this, path, HudTextPurpose) is { } t) t.text = text;
    }

    /// <summary>The pause button: one tap arms it for a second, a second tap within that second pauses;
    /// while paused one tap resumes. Settings changed in the pause menu apply on every press.</summary>
    public void pressResumeButton()
    {
        if (player is null) return;
        updateIngameBGMVolume();
        updateSEVolume();
        setNoteScale();
        if (isPause)
        {
            isPause = player.PauseResume();
            resumeTimer = 0;
            ResumeButtonAnim?.Play("ResumeButtonOut");
            return;
        }
        var now = (float)Engine.Time.time;
        if (now - resumeTimer < 1.0f)
        {
            if (myaudio.Count > 2) myaudio[2].PlayOneShot(audioClipOption);
            isPause = player.PauseResume();
        }
        ResumeButtonAnim?.Play("ResumeButtonAnim");
        resumeTimer = now;
    }

    /// <summary>A keyboard has no accidental touches: Esc or space pauses and resumes at once.</summary>
    public void TogglePauseByKey()
    {
        if (player is null || SetupError is not null) return;
        updateIngameBGMVolume();
        updateSEVolume();
        setNoteScale();
        if (!isPause && myaudio.Count > 2) myaudio[2].PlayOneShot(audioClipOption);
        isPause = player.PauseResume();
        resumeTimer = 0;
    }
}
