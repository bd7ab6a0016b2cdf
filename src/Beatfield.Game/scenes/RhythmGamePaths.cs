using Beatfield.Game.engine;

namespace Beatfield.Game.scenes;

/// <summary>The play scene's objects that the play's components find: the HUD, the pause menu, the
/// background and its overlays, and the full-combo particles.</summary>
public static class RhythmGamePaths
{
    public const string Play = "Notes";
    public const string Touch = "MyTouch";

    public const string Hud = "Canvas_UI";
    public const string Title = Hud + "/Title";
    public const string DifficultyLevel = Hud + "/Difficulty_lv";
    public const string Score = Hud + "/Score";
    public const string ScoreNum = Hud + "/Score_num";
    public const string Combo = Hud + "/Combo";
    public const string ResumeButton = Hud + "/ResumeButton";
    public const string ClearGauge = Hud + "/ClearGauge";
    public const string TimingBar = Hud + "/TimingBar";
    public const string CountIn = Hud + "/CountIn";

    public const string PauseMenu = OptionsPanelPaths.Root;
    public const string Resume = PauseMenu + "/Button_Resume";
    public const string Retry = PauseMenu + "/Button_Retry";
    public const string Quit = PauseMenu + "/Button_Quit";

    // the background finds these by name; they sit at these paths
    public const string Background = engine.Background.ObjectName;
    public const string BackgroundPicture = engine.Background.PictureName;
    public const string BackgroundMask = engine.Background.MaskName;
    public const string Dying = engine.Background.DyingName;
    public const string Overlay = "Canvas_Overlay";
    public const string GameOver = Overlay + "/" + engine.Background.GameOverName;
    public const string Fullcombo = Overlay + "/" + engine.Background.FullcomboName;

    public const string FullcomboParticle = "FullcomboParticle";

    /// <summary>Markers at the last notes for the full-combo moment, numbered from 1: more than any
    /// chart has notes at its last moment.</summary>
    public const int FullcomboMarkers = 16;

    public static string FullcomboMarker(int n) => "Fullcombo_Effect_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Shown only while a replay is watched: its caption and the recorded fingers as cursors.</summary>
    public const string ReplayCanvas = "Canvas_Replay";
    public const string ReplayCaption = ReplayCanvas + "/Text_Replay";

    public static IEnumerable<string> All()
    {
        string[] fixedPaths =
        {
            Play, Touch, Hud, Title, DifficultyLevel, Score, ScoreNum, Combo, ResumeButton, ClearGauge, TimingBar, CountIn,
            PauseMenu, Resume, Retry, Quit, Background, BackgroundPicture, BackgroundMask, Dying, Overlay, GameOver,
            Fullcombo, FullcomboParticle, ReplayCanvas, ReplayCaption,
        };
        foreach (var p in fixedPaths) yield return p;
        for (var n = 1; n <= FullcomboMarkers; n++) yield return FullcomboMarker(n);
    }
}
