namespace Beatfield.Game.frontend;

/// <summary>Every scene the game loads by name. The names are content: stored nowhere, but fixed for
/// the scenes they stand for.</summary>
public static class SceneNames
{
    public const string Boot = "Boot";
    public const string Logo = "Logo";
    public const string Title = "Title";
    public const string MainMenu = "MainMenu";
    public const string MusicSelect3 = "MusicSelect3";
    public const string MusicStart = "MusicStart";
    public const string RhythmGame = "RhythmGame";
    public const string Result = "Result";
    public const string Library = "Library";
    public const string ThankYouForPlaying = "ThankYouForPlaying";
    /// <summary>The tap-along screen that measures the audio correction and the visual offset.</summary>
    public const string Calibration = "Calibration";
}
