using Beatfield.Platform;

namespace Beatfield.Game.services;

/// <summary>The player's current choice carried between screens (song, difficulty, gauge mode, the
/// song's paths, auto play) and the menu audio.</summary>
public sealed partial class GameSystem : SingleInstance<GameSystem>
{
    public enum Gauge
    {
        GAUGE_STANDARD = 0,
        GAUGE_REVERSE = 1,
    }

    public enum Difficulty
    {
        DIFFICULTY_NORMAL = 0,
        DIFFICULTY_HARD = 1,
        DIFFICULTY_MASTER = 2,
    }

    public enum AUDIO_SOURCE_SET
    {
        BGM_00 = 0,
        BGM_01 = 1,
        BGM_02 = 2,
        SE_00 = 3,
        SE_01 = 4,
        SE_02 = 5,
        BGM_PREV_00 = 6,
        SE_03 = 7,
    }

    public bool isShowTapEffect = true;
    public bool isDevelopBuild = true;
    public bool isAutoPlay;
    public bool isTestRebellion = true;
    public string GameVersion = "0.1.0";
    public string CurrentMcode = "";
    public string CurrentPreviewMcode = "";
    public string NowMusicPath = "";
    public string NowMusicSequencePath = "";
    public Difficulty CurrentDifficulty = Difficulty.DIFFICULTY_NORMAL;
    public bool isReverseWorld;
    public Gauge NowGaugeType = Gauge.GAUGE_STANDARD;
    public int RESOLUTION_WIDTH;
    public int RESOLUTION_HEIGHT;

    public void setCurrentDifficulty(Difficulty dif) => CurrentDifficulty = dif;

    public void setGaugeType(Gauge gauge) => NowGaugeType = gauge;

    public void setCurrentMCode(string mcode) => CurrentMcode = mcode;

    public void setMusicPath(string music, string seq)
    {
        NowMusicPath = music;
        NowMusicSequencePath = seq;
    }

    public uint getCurrentDifficultyUint() => (uint)CurrentDifficulty;

    public string getMusicPath(string mcode) => "Music/" + mcode + "/" + mcode;

    public string getSeqPath(string mcode, uint difficulty) =>
        Engine.Assets.AssetDirectory + "/Music/" + mcode + "/Enc_" + mcode + "_" + difficulty.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".seq";
}
