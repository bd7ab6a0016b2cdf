using System.Globalization;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.engine;

// The HUD: title, difficulty, score, combo, the pause button and the pause menu's visibility.
public sealed partial class Notes
{
    private Background? background;
    private bool missingBackgroundLogged;

    public void updateUI()
    {
        if (player is null) return;
        var user = UserInfoSystem.instance!;
        var game = GameSystem.instance!;
        var scenes = Engine.Scenes;
        var option = scenes.Find("Canvas_option")?.GetComponent<Canvas>();

        if (user.isGameOver)
        {
            SetText("Canvas_UI/Title", "");
            SetText("Canvas_UI/Combo", "");
            SetText("Canvas_UI/Score", "");
            SetText("Canvas_UI/Score_num", "");
            if (scenes.Find("Canvas_UI/ResumeButton")?.GetComponent<UIImage>() is { } img) img.enabled = false;
            if (scenes.Find("Canvas_UI/ResumeButton")?.GetComponent<UIButton>() is { } btn) btn.interactable = false;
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
        SetText("Canvas_UI/Title", hudTitle);
        SetText("Canvas_UI/Difficulty_lv", hudLevel!);
        if (scenes.Find("Canvas_UI/ResumeButton")?.GetComponent<UIImage>() is { } pauseImage)
            pauseImage.texture = player.isForcePause ? AssetNames.PauseButtonPaused : AssetNames.PauseButtonPlaying;
        // numbers go to the texts as digits: a string per change would be garbage on every hit
        SetNumber("Canvas_UI/Score_num", user.getNowScore());
        if (combo == 0) SetText("Canvas_UI/Combo", "");
        else SetNumber("Canvas_UI/Combo", combo);
    }

    private string? hudTitle;
    private string? hudLevel;

    private void SetNumber(string path, long value)
    {
        if (Engine.Scenes.Find(path)?.GetComponent<UIText>() is { } t) t.SetNumber(value);
    }

    private void SetText(string path, string text)
    {
        if (Engine.Scenes.Find(path)?.GetComponent<UIText>() is { } t) t.text = text;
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
