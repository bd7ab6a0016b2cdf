namespace Beatfield.Game.services;

/// <summary>Names of the sound and picture assets the game loads by path (without extension).</summary>
public static class AssetNames
{
    // sounds of a play
    public const string TapNote = "Sound/se_tap01";
    public const string TapNote02 = "Sound/se_tap02";
    public const string FlickNote = "Sound/se_flick";
    public const string Option = "Sound/se_option";
    public const string GameOver = "Sound/se_gameover";
    public const string Fullcombo = "Sound/se_fullcombo";

    // menu music and sounds
    public const string BgmTitle = "Sound/bgm_title";
    public const string BgmMenu = "Sound/bgm_menu";
    public const string BgmResult = "Sound/bgm_result";
    public const string Se = "Sound/se_button";
    public const string SeKettei = "Sound/se_kettei";
    public const string SeTapToStart = "Sound/se_taptostart";
    public const string SeBack = "Sound/se_back";

    // pictures
    public const string PauseButtonPlaying = "Common/Button_Ingame_Stop_Pushed";
    public const string PauseButtonPaused = "Common/Button_Ingame_Play_Pushed";

    public static string SongAudio(string mcode) => "Music/" + mcode + "/" + mcode;
    public static string SongPreview(string mcode) => "Music/" + mcode + "/" + mcode + "_p";
    public static string SongBackground(string mcode, bool reverse) => "Music/" + mcode + "/" + mcode + (reverse ? "_bg0" : "_bg1");
}
