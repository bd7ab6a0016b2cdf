namespace Beatfield.Game.services;

/// <summary>Every picture and sound asset the game loads by name, in one place: the scenes and the
/// services use these, and the content tool makes a file for each. Names have no extension.</summary>
public static class AssetNames
{
    // ---- per song ----

    public static string SongAudio(string mcode) => "Music/" + mcode + "/" + mcode;

    public static string SongPreview(string mcode) => "Music/" + mcode + "/" + mcode + "_p";

    /// <summary>Play and start-screen background: "_bg1" in the standard gauge mode, "_bg0" in the reverse one.</summary>
    public static string SongBackground(string mcode, bool reverse) => "Music/" + mcode + "/" + mcode + (reverse ? "_bg0" : "_bg1");

    /// <summary>Song photo of the select list ("_1" reverse look, "_2" standard look; the tile and notices use "_2").</summary>
    public static string SongPhoto(string mcode, int n) => "MusicSelect/PhotoImage/" + mcode + "_" + n;

    /// <summary>Result-screen background and the gallery's detail picture ("_1" reverse, "_2" standard).</summary>
    public static string ResultPicture(string mcode, int n) => "Result/" + mcode + "_" + n;

    /// <summary>The gallery's full-screen illustrations ("_bg0", "_bg1").</summary>
    public static string GalleryIllustration(string mcode, int n) => "Library/FullPic/" + mcode + "_bg" + n;

    /// <summary>Every per-song picture, for tools that make or check them.</summary>
    public static IEnumerable<string> SongPictures(string mcode)
    {
        yield return SongBackground(mcode, true);
        yield return SongBackground(mcode, false);
        yield return SongPhoto(mcode, 1);
        yield return SongPhoto(mcode, 2);
        yield return ResultPicture(mcode, 1);
        yield return ResultPicture(mcode, 2);
        yield return GalleryIllustration(mcode, 0);
        yield return GalleryIllustration(mcode, 1);
    }

    // ---- pictures ----

    /// <summary>The pause button while paused ("play") and while playing ("stop").</summary>
    public const string PauseButtonPaused = "Common/Button_Ingame_Play_Pushed";
    public const string PauseButtonPlaying = "Common/Button_Ingame_Stop_Pushed";

    /// <summary>The how-to-play picture, named by the `Ext` of text 109 under "Common/".</summary>
    public const string HowToPlayPictureExt = "HowToPlay";
    public const string HowToPlayPicture = "Common/" + HowToPlayPictureExt;

    public const string GradeS = "Result/judge/Grade_S";
    public const string GradeA = "Result/judge/Grade_A";
    public const string GradeB = "Result/judge/Grade_B";
    public const string GradeC = "Result/judge/Grade_C";
    public const string GradeF = "Result/judge/Grade_F";
    public const string GradeNone = "Result/judge/Grade_None";

    public const string ResultFrameMistic = "Result/Frame_Result_Mistic";
    public const string StartFrameMistic = "MusicStart/Frame_Ingame_Mistic";

    public const string ExpertLocked = "MusicSelect/Button_Difficulty_Expert_Locked";
    public const string ExpertOff = "MusicSelect/Button_Difficulty_Expert_Off";
    public const string ExpertOn = "MusicSelect/Button_Difficulty_Expert_On";
    public const string ExpertOnLocked = "MusicSelect/Button_Difficulty_Expert_On_Locked";
    public const string ExpertOnPushed = "MusicSelect/Button_Difficulty_Expert_On_Pushed";
    public const string PlayButton = "MusicSelect/Button_Play_Japanese";
    public const string PlayButtonLocked = "MusicSelect/Button_Play_Japanese_Locked";

    public static readonly string[] GradePictures = { GradeS, GradeA, GradeB, GradeC, GradeF, GradeNone };

    /// <summary>The pictures that do not belong to one song.</summary>
    public static readonly string[] CommonPictures =
    {
        PauseButtonPaused, PauseButtonPlaying, HowToPlayPicture,
        GradeS, GradeA, GradeB, GradeC, GradeF, GradeNone,
        ResultFrameMistic, StartFrameMistic,
        ExpertLocked, ExpertOff, ExpertOn, ExpertOnLocked, ExpertOnPushed, PlayButton, PlayButtonLocked,
    };

    // ---- sounds: menus (game-wide channels) ----

    public const string BgmTitle = "Sound/bgm_title";
    public const string BgmMenu = "Sound/bgm_menu";
    public const string BgmResult = "Sound/bgm_result";
    public const string Se = "Sound/se_button";
    public const string SeKettei = "Sound/se_kettei";
    public const string SeTapToStart = "Sound/se_taptostart";
    public const string SeBack = "Sound/se_back";

    // ---- sounds: notices and popup menus ----

    public const string SePopup = "Sound/se_popup";
    public const string SeMenu = "Sound/se_menu";
    public const string SeOk = "Sound/se_ok";
    public const string SeUnlockCondition = "Sound/se_unlockcondition";
    public const string SeCancel = "Sound/se_cancel";

    // ---- sounds: song list, options, result ----

    public const string SeScroll = "Sound/se_scroll";
    public const string SeMisticSwitch = "Sound/se_mistic";
    public const string SeOptionCount = "Sound/se_optioncount";
    public const string SeOptionOk = "Sound/se_optionok";
    public const string SeOptionSlider = "Sound/se_slider";
    public const string SeCountUp = "Sound/se_countup";
    public const string SeRank = "Sound/se_rank";
    public const string SeResultFullCombo = "Sound/se_resultfullcombo";
    public const string SeMisticClear = "Sound/se_misticclear";

    // ---- sounds: the play ----

    public const string TapNote = "Sound/se_tap01";
    public const string TapNote02 = "Sound/se_tap02";
    public const string FlickNote = "Sound/se_flick";
    public const string Option = "Sound/se_option";
    public const string GameOver = "Sound/se_gameover";
    public const string Fullcombo = "Sound/se_fullcombo";

    // ---- sounds: the tap-along screen ----

    /// <summary>A steady click track (streamed, clocked like a song): <see cref="CalibrationClickCount"/>
    /// clicks <see cref="CalibrationClickPeriodMs"/> apart from <see cref="CalibrationFirstClickMs"/> on,
    /// every fourth one higher.</summary>
    public const string CalibrationClick = "Sound/calibration_click";
    public const double CalibrationFirstClickMs = 1000;
    public const double CalibrationClickPeriodMs = 500;
    public const int CalibrationClickCount = 48;

    /// <summary>The menu music loops and the click track (streamed).</summary>
    public static readonly string[] MusicLoops = { BgmTitle, BgmMenu, BgmResult, CalibrationClick };

    /// <summary>Every short sound effect.</summary>
    public static readonly string[] SoundEffects =
    {
        Se, SeKettei, SeTapToStart, SeBack,
        SePopup, SeMenu, SeOk, SeUnlockCondition, SeCancel,
        SeScroll, SeMisticSwitch, SeOptionCount, SeOptionOk, SeOptionSlider,
        SeCountUp, SeRank, SeResultFullCombo, SeMisticClear,
        TapNote, TapNote02, FlickNote, Option, GameOver, Fullcombo,
    };
}
