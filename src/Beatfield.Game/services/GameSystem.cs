using System.Globalization;
using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Platform;

namespace Beatfield.Game.services;

/// <summary>The player's current choice carried between screens (song, difficulty, gauge mode, the
/// song's paths, auto play), the menu music and sound effects on eight channels, the tap burst where a
/// finger lifts, and the frame-rate text of development builds.</summary>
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

    public const int CHANNEL_COUNT = 8;
    public const string FPS_TEXT_PATH = "Canvas/Panel/Text";

    // set in the scene
    internal ParticleEmitter? TapEffect;
    internal EmitParams TapEmitParam;
    internal Vector3 TouchEffectPos;
    public MyTouch? myTouch;

    public bool isShowTapEffect = true;
    public bool isDevelopBuild = true;
    public bool isAutoPlay;
    public float[] myAudioBaseVolume = Array.Empty<float>();

    // the clips of the channels; when a scene leaves one unset, it is loaded by its asset name
    public AudioClip? bgmTitleClip, bgmMenuClip, bgmResultClip, seClip, seClipKettei, seClipTaptoStart, seClipBack;
    public string bgmTitleClipName = AssetNames.BgmTitle;
    public string bgmMenuClipName = AssetNames.BgmMenu;
    public string bgmResultClipName = AssetNames.BgmResult;
    public string seClipName = AssetNames.Se;
    public string seClipKetteiName = AssetNames.SeKettei;
    public string seClipTaptoStartName = AssetNames.SeTapToStart;
    public string seClipBackName = AssetNames.SeBack;

    public AudioChannel[] audioSource = Array.Empty<AudioChannel>();
    private UIText? FPSString;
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
    private Routine? FadeOutCoroutine;
    private Routine? FadeInCoroutine;
    private bool isRunning;

    private bool channelsReady;
    private int fpsLookupLoad = -1;
    private int touchLookupLoad = -1;

    /// <summary>The frame-rate text as last set ("" until a development build shows it).</summary>
    public string FrameRateText => FPSString?.text ?? "";

    protected override void OnCreated()
    {
        // a release build never shows development aids, whatever a scene sets
        isDevelopBuild = Engine.DevelopmentBuild;
        FPSString = Engine.Scenes.Find(FPS_TEXT_PATH)?.GetComponent<UIText>();
        fpsLookupLoad = Engine.Scenes.LoadCount;
    }

    protected override void Start()
    {
        setUpChannels();
        // the text may be built after this object in the first scene
        if (!alive(FPSString)) FPSString = Engine.Scenes.Find(FPS_TEXT_PATH)?.GetComponent<UIText>();
        RESOLUTION_HEIGHT = (int)Screen.ReferenceHeight;
        RESOLUTION_WIDTH = (int)Screen.ReferenceWidth;
    }

    protected override void Update()
    {
        if (isShowTapEffect) emitTapBursts();
        if (isDevelopBuild && Engine.DevelopmentBuild) showFrameRate();
    }

    private void showFrameRate()
    {
        if (!alive(FPSString) && fpsLookupLoad != Engine.Scenes.LoadCount)
        {
            // the text object belongs to a scene: look again once after each scene change
            fpsLookupLoad = Engine.Scenes.LoadCount;
            FPSString = Engine.Scenes.Find(FPS_TEXT_PATH)?.GetComponent<UIText>();
        }
        var dt = Engine.Time.deltaTime;
        if (!alive(FPSString) || dt <= 0f) return;
        FPSString!.text = (1f / dt).ToString("0.0", CultureInfo.InvariantCulture) + " fps";
    }

    /// <summary>Takes the eight channels of the object (adding missing ones), gives them their clips and
    /// captures their scene volumes. Runs before the first frame, or at the first audio call before it.</summary>
    private void setUpChannels()
    {
        if (channelsReady) return;
        channelsReady = true;
        var found = new List<AudioChannel>();
        gameObject.GetComponents(found);
        while (found.Count < CHANNEL_COUNT) found.Add(gameObject.AddComponent<AudioChannel>());
        audioSource = found.ToArray();

        bgmTitleClip ??= load(bgmTitleClipName, true);
        bgmMenuClip ??= load(bgmMenuClipName, true);
        bgmResultClip ??= load(bgmResultClipName, true);
        seClip ??= load(seClipName, false);
        seClipKettei ??= load(seClipKetteiName, false);
        seClipTaptoStart ??= load(seClipTaptoStartName, false);
        seClipBack ??= load(seClipBackName, false);

        audioSource[(int)AUDIO_SOURCE_SET.BGM_00].clip = bgmTitleClip;
        audioSource[(int)AUDIO_SOURCE_SET.BGM_01].clip = bgmMenuClip;
        audioSource[(int)AUDIO_SOURCE_SET.BGM_02].clip = bgmResultClip;
        audioSource[(int)AUDIO_SOURCE_SET.SE_00].clip = seClip;
        audioSource[(int)AUDIO_SOURCE_SET.SE_01].clip = seClipKettei;
        audioSource[(int)AUDIO_SOURCE_SET.SE_02].clip = seClipTaptoStart;
        audioSource[(int)AUDIO_SOURCE_SET.SE_03].clip = seClipBack;
        foreach (var music in new[] { AUDIO_SOURCE_SET.BGM_00, AUDIO_SOURCE_SET.BGM_01, AUDIO_SOURCE_SET.BGM_02, AUDIO_SOURCE_SET.BGM_PREV_00 })
            audioSource[(int)music].loop = true;

        myAudioBaseVolume = new float[audioSource.Length];
        for (var i = 0; i < audioSource.Length; i++) myAudioBaseVolume[i] = audioSource[i].volume;
    }

    private static bool alive(Component? c) => c is not null && !c.gameObject.IsDestroyed;

    private AudioClip? load(string assetName, bool streamed) =>
        string.IsNullOrEmpty(assetName) ? null : Engine.Audio.LoadClip(assetName, streamed);

    public void setCurrentDifficulty(Difficulty dif) => CurrentDifficulty = dif;

    public void setGaugeType(Gauge gauge) => NowGaugeType = gauge;

    public void setCurrentMCode(string mcode) => CurrentMcode = mcode;

    public void setMusicPath(string music, string seq)
    {
        NowMusicPath = music;
        NowMusicSequencePath = seq;
    }

    public uint getCurrentDifficultyUint() => (uint)CurrentDifficulty;

    public string getMusicPath(string mcode) => AssetNames.SongAudio(mcode);

    /// <summary>The chart file of a song and difficulty, or null when the code would name a file outside
    /// the content folder.</summary>
    public string? getSeqPath(string mcode, uint difficulty) =>
        Engine.Assets.Resolve("Music/" + mcode + "/Enc_" + mcode + "_" + difficulty.ToString(CultureInfo.InvariantCulture) + ".seq");
}
