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

    public const string PauseButtonPlayPushed = "Common/Button_Ingame_Play_Pushed";
    public const string PauseButtonStopPushed = "Common/Button_Ingame_Stop_Pushed";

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
        PauseButtonPlayPushed, PauseButtonStopPushed, HowToPlayPicture,
        GradeS, GradeA, GradeB, GradeC, GradeF, GradeNone,
        ResultFrameMistic, StartFrameMistic,
        ExpertLocked, ExpertOff, ExpertOn, ExpertOnLocked, ExpertOnPushed, PlayButton, PlayButtonLocked,
    };

    // ---- sounds: menus (game-wide channels) ----

    public const string BgmTitle = "Sound/BGM/Title";
    public const string BgmMenu = "Sound/BGM/Menu";
    public const string BgmResult = "Sound/BGM/Result";
    public const string SeGeneral = "Sound/SE/General";
    public const string SeConfirm = "Sound/SE/Confirm";
    public const string SeTapToStart = "Sound/SE/TapToStart";
    public const string SeBack = "Sound/SE/Back";

    // ---- sounds: notices and popup menus ----

    public const string SePopup = "Sound/SE/Popup";
    public const string SeMenu = "Sound/SE/Menu";
    public const string SeOk = "Sound/SE/Ok";
    public const string SeUnlockCondition = "Sound/SE/UnlockCondition";
    public const string SeCancel = "Sound/SE/Cancel";

    // ---- sounds: song list, options, result ----

    public const string SeScroll = "Sound/SE/Scroll";
    public const string SeMisticSwitch = "Sound/SE/MisticSwitch";
    public const string SeOptionCount = "Sound/SE/OptionCount";
    public const string SeOptionOk = "Sound/SE/OptionOk";
    public const string SeOptionSlider = "Sound/SE/OptionSlider";
    public const string SeCountUp = "Sound/SE/CountUp";
    public const string SeRank = "Sound/SE/Rank";
    public const string SeResultFullCombo = "Sound/SE/ResultFullCombo";
    public const string SeMisticClear = "Sound/SE/MisticClear";

    // ---- sounds: the play ----

    public const string PlayTap01 = "Sound/Play/Tap01";
    public const string PlayTap02 = "Sound/Play/Tap02";
    public const string PlayFlick = "Sound/Play/Flick";
    public const string PlayOption = "Sound/Play/Option";
    public const string PlayGameOver = "Sound/Play/GameOver";
    public const string PlayFullCombo = "Sound/Play/FullCombo";

    /// <summary>The menu music loops (streamed).</summary>
    public static readonly string[] MusicLoops = { BgmTitle, BgmMenu, BgmResult };

    /// <summary>Every short sound effect.</summary>
    public static readonly string[] SoundEffects =
    {
        SeGeneral, SeConfirm, SeTapToStart, SeBack,
        SePopup, SeMenu, SeOk, SeUnlockCondition, SeCancel,
        SeScroll, SeMisticSwitch, SeOptionCount, SeOptionOk, SeOptionSlider,
        SeCountUp, SeRank, SeResultFullCombo, SeMisticClear,
        PlayTap01, PlayTap02, PlayFlick, PlayOption, PlayGameOver, PlayFullCombo,
    };
}
