using System.Collections;
using System.Globalization;
using Beatfield.Game.frontend;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.records;

/// <summary>The result screen: the play's numbers count up, the awards play one after another with
/// their sounds, the missions are judged once all has been shown, and OK leads back to the song list.
/// OK pressed earlier skips one step at a time. The save record is written when the screen opens.</summary>
public sealed class Result : Component
{
    public enum AUDIO_SOURCE_SET
    {
        SE_COUNTUP = 0,
        SE_RANK = 1,
        SE_FULLCOMBO = 2,
        SE_MISTICCLEAR = 3,
    }

    public const int JudgeRows = 6;
    public const int ScoreRow = 6;

    public Color Mistic_Font_Color = Color.FromHex(0xE8C6FF);
    public Color Normal_Font_Color = Color.White;
    public AudioClip? seCountUpClip, seRankClip, seFullComboClip, seMisticClearClip;

    /// <summary>Where OK leads once the missions have been judged (the route of scene changes takes it).</summary>
    public Action<Engine>? leave;

    private int countUpNum = 37;
    private int countUpScoreNum = 1337;
    private int nowCount;
    private int nowScoreCount;
    private int targetInt;
    private int countUpSeJudgecnt;
    private readonly bool[] countCompleteFlgArray = new bool[JudgeRows];
    private readonly string[,] scoreCountArray = new string[7, 2];
    private readonly int[] finalValues = new int[7];
    private int highScoreNum;
    private bool shortCutFlg;
    private bool countCompleteScoreFlg;
    private bool rankAnimCompleteFlg, fullComboAnimCompleteFlg, misticClearAnimCompleteFlg;
    private bool rankSeCompleteFlg;
    private bool missionCheckedFlg;
    private bool animationingFlg;

    private readonly List<AudioChannel> audioSource = new();
    private readonly int[] played = new int[4];
    private Animator? rankAnim, fullComboAnim, misticAnim, newRecordAnim;
    private readonly List<uint> newlyCleared = new();
    private bool opened;

    /// <summary>The save record has been written for this result.</summary>
    public bool Saved { get; private set; }

    /// <summary>The missions have been judged: OK now leaves the screen.</summary>
    public bool MissionsChecked => missionCheckedFlg;

    /// <summary>The missions this result cleared, in mission-list order (filled when they are judged), for
    /// the notices to announce.</summary>
    public IReadOnlyList<uint> NewlyClearedMissions => newlyCleared;

    /// <summary>Raised once the missions have been judged, with the newly cleared ones.</summary>
    public event Action<IReadOnlyList<uint>>? MissionsJudged;

    public bool IsCounting => !countCompleteScoreFlg;
    public bool ShortCut => shortCutFlg;
    public bool RankFinished => rankAnimCompleteFlg;
    public bool FullComboFinished => fullComboAnimCompleteFlg;
    public bool MisticClearFinished => misticClearAnimCompleteFlg;
    public bool Animating => animationingFlg;
    public bool RankSoundPlayed => rankSeCompleteFlg;
    public int HighScore => highScoreNum;

    /// <summary>How many times this screen has played the sound of a channel.</summary>
    public int Played(AUDIO_SOURCE_SET channel) => played[(int)channel];

    /// <summary>Whether the shown score counts as a new record (not below the previous best).</summary>
    public bool IsNewRecord => TrueScore >= highScoreNum;

    private static int TrueScore => UserInfoSystem.instance?.getNowScore() ?? 0;

    /// <summary>The screen could not be filled (an object was missing; the log says which): it shows what
    /// it could and stays still.</summary>
    public bool OpenFailed => Started && !opened;

    private bool Started { get; set; }

    protected override void Start()
    {
        opened = Open();
        Started = true;
        // a screen built wrong must not cost the player the result
        if (!Saved)
        {
            SaveDataSystem.instance?.writeSaveData();
            Saved = true;
        }
    }

    // Every step looks up what it needs; a missing object is logged and ends the opening, as a
    // screen built wrong should not pretend to work.
    private bool Open()
    {
        var game = GameSystem.instance;
        var user = UserInfoSystem.instance;
        if (game is null || user is null)
        {
            Engine.Log.Error("result: the game's services are missing; nothing can be shown");
            return false;
        }

        gameObject.GetComponents(audioSource);
        var clips = new[] { seCountUpClip, seRankClip, seFullComboClip, seMisticClearClip };
        for (var i = 0; i < audioSource.Count && i < clips.Length; i++) audioSource[i].clip = clips[i];

        rankAnim = Need<Animator>(ResultPaths.ClearRank);
        fullComboAnim = Need<Animator>(ResultPaths.FullCombo);
        misticAnim = Need<Animator>(ResultPaths.ClearMistic);
        newRecordAnim = Need<Animator>(ResultPaths.NewRecord);
        if (rankAnim is null || fullComboAnim is null || misticAnim is null || newRecordAnim is null) return false;
        foreach (var a in new[] { rankAnim, fullComboAnim, misticAnim, newRecordAnim }) a.SetFloat(ResultPaths.SpeedParameter, 0f);
        rankAnim.Play(ResultPaths.StateRank, 0, 0f);
        fullComboAnim.Play(ResultPaths.StateFullCombo, 0, 0f);
        misticAnim.Play(ResultPaths.StateMistic, 0, 0f);

        if (!game.isBGMPlaying(GameSystem.AUDIO_SOURCE_SET.BGM_02)) game.fadeinBGM((int)GameSystem.AUDIO_SOURCE_SET.BGM_02, 1.0f, 0f, 1.0f);

        if (!Style(game)) return false;

        BuildRows(user);
        foreach (var path in ResultPaths.NumberRows)
        {
            if (Need<UIText>(path) is not { } t) return false;
            t.text = "0";
        }

        var info = SongInfo.Lookup(game.CurrentMcode);
        if (Need<UIText>(ResultPaths.Title) is not { } title || Need<UIText>(ResultPaths.Artist) is not { } artist) return false;
        title.text = info.Title;
        artist.text = MusicInfoSystem.instance?.getMusicInfo(game.CurrentMcode)?.Song ?? "";

        foreach (var r in user.UserResultList)
            if (r.Mcode == game.CurrentMcode && r.Difficulty == game.getCurrentDifficultyUint())
                highScoreNum = user.lastHighScore - user.lastHighScoreSolt;
        if (Need<UIText>(ResultPaths.HighScoreNum) is not { } high) return false;
        high.SetNumber(highScoreNum);

        if (!ShowDifficulty(game, info)) return false;
        if (!ShowRank(user)) return false;
        if (Need<UIImage>(ResultPaths.FullCombo) is not { } fc) return false;
        fc.enabled = user.ScoreIsFullcombo;
        if (!ShowPlayDetail(user)) return false;

        var difficulty = ((int)game.CurrentDifficulty).ToString(CultureInfo.InvariantCulture);
        AnalyticsLog.For(Engine).Write(AnalyticsLog.SelectContent, new Dictionary<string, object>
        {
            [AnalyticsLog.ParamContentType] = game.CurrentMcode + "_" + difficulty,
            [AnalyticsLog.ParamItemId] = user.getClearRankString(),
            [AnalyticsLog.ParamValue] = (long)user.getNowScore(),
        });

        SaveDataSystem.instance?.writeSaveData();
        Saved = true;
        FocusOk();
        return true;
    }

    private bool Style(GameSystem game)
    {
        var reverse = game.NowGaugeType == GameSystem.Gauge.GAUGE_REVERSE;
        if (Need<UIImage>(ResultPaths.Frame) is not { } frame
            || Need<UIText>(ResultPaths.Title) is not { } title
            || Need<UIText>(ResultPaths.Artist) is not { } artist
            || Need(ResultPaths.ButtonOk) is not { } ok
            || Need(ResultPaths.ButtonOkMistic) is not { } okMistic
            || Need<UIImage>(ResultPaths.Background) is not { } background) return false;
        var colour = reverse ? Mistic_Font_Color : Normal_Font_Color;
        title.color = colour;
        artist.color = colour;
        okMistic.SetActive(reverse);
        ok.SetActive(!reverse);
        if (reverse) frame.texture = AssetNames.ResultFrameMistic;
        else
            for (var i = 1; i <= ResultPaths.LevelMarks; i++)
            {
                if (Need<UIImage>(ResultPaths.LevelMark(i)) is not { } mark) return false;
                mark.enabled = false;
            }
        background.texture = AssetNames.ResultPicture(game.CurrentMcode, reverse ? 1 : 2);
        return true;
    }

    private void BuildRows(UserInfoSystem u)
    {
        int[] values =
        {
            u.ScorePerfectCount, u.ScoreGreatCount, u.ScoreGoodCount, u.ScoreFastCount + u.ScoreSlowCount,
            u.ScoreMissCount, (int)u.ScoreMaxComboCount, u.getNowScore(),
        };
        for (var i = 0; i < values.Length; i++)
        {
            finalValues[i] = values[i];
            scoreCountArray[i, 0] = ResultPaths.NumberRows[i];
            scoreCountArray[i, 1] = values[i].ToString(CultureInfo.InvariantCulture);
        }
    }

    private bool ShowDifficulty(GameSystem game, SongInfo info)
    {
        var (shown, level) = game.CurrentDifficulty switch
        {
            GameSystem.Difficulty.DIFFICULTY_NORMAL => (ResultPaths.DifficultyNormal, info.Normal),
            GameSystem.Difficulty.DIFFICULTY_HARD => (ResultPaths.DifficultyHard, info.Hard),
            _ => (ResultPaths.DifficultyExpert, info.Master),
        };
        foreach (var p in new[] { ResultPaths.DifficultyNormal, ResultPaths.DifficultyHard, ResultPaths.DifficultyExpert })
        {
            if (Need(p) is not { } o) return false;
            o.SetActive(p == shown);
        }
        if (Need<Animator>(ResultPaths.Difficulty) is not { } panel || Need<UIText>(ResultPaths.LevelText) is not { } levelText) return false;
        panel.speed = 0f;
        panel.Play(ResultPaths.StateDifficulty, 0, level / 12f);
        levelText.text = "Lv." + level.ToString(CultureInfo.InvariantCulture);
        return true;
    }

    private bool ShowRank(UserInfoSystem user)
    {
        if (Need<UIImage>(ResultPaths.ClearRank) is not { } rank || Need<UIImage>(ResultPaths.ClearRankGhost) is not { } ghost) return false;
        var picture = GradePicture(user.getClearRankString());
        if (picture is not null)
        {
            rank.texture = picture;
            ghost.texture = picture;
        }
        return true;
    }

    /// <summary>The rank letter's picture; none for "-" (a score outside 0 to 100000).</summary>
    public static string? GradePicture(string rank) => rank switch
    {
        "S" => AssetNames.GradeS,
        "A" => AssetNames.GradeA,
        "B" => AssetNames.GradeB,
        "C" => AssetNames.GradeC,
        "F" => AssetNames.GradeF,
        _ => null,
    };

    // Beyond the rows: how close the hits were (the score's weights over every judged note) and the
    // bad row split into early and late, which players use to set their timing.
    private bool ShowPlayDetail(UserInfoSystem u)
    {
        if (Need<UIText>(ResultPaths.Accuracy) is not { } accuracy
            || Need<UIText>(ResultPaths.FastNum) is not { } fast
            || Need<UIText>(ResultPaths.SlowNum) is not { } slow) return false;
        accuracy.text = AccuracyText(u.ScorePerfectCount, u.ScoreGreatCount, u.ScoreGoodCount, u.ScoreFastCount + u.ScoreSlowCount, u.ScoreMissCount);
        fast.text = "FAST " + u.ScoreFastCount.ToString(CultureInfo.InvariantCulture);
        slow.text = "SLOW " + u.ScoreSlowCount.ToString(CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>The accuracy in percent with two decimals, each judgement weighted as the score weighs it
    /// (perfect 1, great 0.8, good 0.4, fast/slow 0.1, miss 0); "-" when no note was judged.</summary>
    public static string AccuracyText(int perfect, int great, int good, int bad, int miss)
    {
        long total = (long)perfect + great + good + bad + miss;
        if (total <= 0) return "ACCURACY -";
        var weighted = perfect * 100.0 + great * 80.0 + good * 40.0 + bad * 10.0;
        var percent = Math.Floor(weighted / total * 100.0) / 100.0;
        return "ACCURACY " + percent.ToString("0.00", CultureInfo.InvariantCulture) + "%";
    }

    protected override void Update()
    {
        if (!opened) return;
        if (!shortCutFlg) CountUp();
        Awards();
        checkAnimComplete();
        Keys();
    }

    private void CountUp()
    {
        for (var i = 0; i < JudgeRows; i++)
        {
            if (countCompleteFlgArray[i]) continue;
            targetInt = i;
            break;
        }
        countUpSeJudgecnt++;
        if (!countCompleteFlgArray[targetInt])
        {
            if (nowCount <= finalValues[targetInt])
            {
                ShowNumber(scoreCountArray[targetInt, 0], nowCount);
                nowCount += countUpNum;
            }
            else
            {
                ShowNumber(scoreCountArray[targetInt, 0], finalValues[targetInt]);
                nowCount = 0;
                countCompleteFlgArray[targetInt] = true;
            }
        }
        if (countCompleteScoreFlg) return;
        var score = finalValues[ScoreRow];
        if (nowScoreCount <= score)
        {
            var shown = nowScoreCount;
            ShowNumber(scoreCountArray[ScoreRow, 0], shown);
            nowScoreCount += countUpScoreNum;
            if (countUpSeJudgecnt == 3 && shown != 0)
            {
                PlayOnce(AUDIO_SOURCE_SET.SE_COUNTUP);
                countUpSeJudgecnt = 0;
            }
        }
        else
        {
            ShowNumber(scoreCountArray[ScoreRow, 0], score);
            nowScoreCount = 0;
            countCompleteScoreFlg = true;
        }
    }

    /// <summary>Shows a number on the text at a path at once, then waits one frame.</summary>
    public IEnumerator execCountUp(string targetObject, int nowScore)
    {
        ShowNumber(targetObject, nowScore);
        yield return null;
    }

    // what a count-up routine did at once; the frame it then waited is the next Update anyway, so the
    // count-up shows each number without a routine of its own
    private void ShowNumber(string targetObject, int nowScore)
    {
        if (Need<UIText>(targetObject) is { } t) t.SetNumber(nowScore);
    }

    private void Awards()
    {
        if (countCompleteScoreFlg)
        {
            if (!rankAnimCompleteFlg && !animationingFlg)
            {
                if (TrueScore >= highScoreNum)
                {
                    if (Need<UIText>(ResultPaths.ScoreNum) is { } score) score.color = new Color(1f, 1f, 0f, 1f);
                    newRecordAnim!.SetFloat(ResultPaths.SpeedParameter, 0.75f);
                    newRecordAnim.Play(ResultPaths.StateNewRecord, 0, 0f);
                }
                animationingFlg = true;
                rankAnim!.SetFloat(ResultPaths.SpeedParameter, 1.5f);
                rankAnim.Play(ResultPaths.StateRank, 0, 0f);
            }
            var fullCombo = UserInfoSystem.instance?.ScoreIsFullcombo ?? false;
            if (rankAnimCompleteFlg && !fullComboAnimCompleteFlg && fullCombo && !animationingFlg)
            {
                animationingFlg = true;
                fullComboAnim!.SetFloat(ResultPaths.SpeedParameter, 2.0f);
                fullComboAnim.Play(ResultPaths.StateFullCombo, 0, 0f);
                PlayOnce(AUDIO_SOURCE_SET.SE_FULLCOMBO);
            }
            var goOn = true;
            if (rankAnimCompleteFlg && !fullComboAnimCompleteFlg)
            {
                if (!fullCombo && !animationingFlg) fullComboAnimCompleteFlg = true;
                else goOn = false;
            }
            if (goOn)
            {
                var deadMode = UserInfoSystem.instance?.ScoreIsDeadMode ?? false;
                if (rankAnimCompleteFlg && fullComboAnimCompleteFlg && !misticClearAnimCompleteFlg && deadMode && !animationingFlg)
                {
                    animationingFlg = true;
                    misticAnim!.SetFloat(ResultPaths.SpeedParameter, 2.0f);
                    misticAnim.Play(ResultPaths.StateMistic, 0, 0f);
                    PlayOnce(AUDIO_SOURCE_SET.SE_MISTICCLEAR);
                }
                if (rankAnimCompleteFlg && fullComboAnimCompleteFlg && !misticClearAnimCompleteFlg && !Reverse && !animationingFlg)
                    misticClearAnimCompleteFlg = true;
                if (rankAnimCompleteFlg && fullComboAnimCompleteFlg && misticClearAnimCompleteFlg && !missionCheckedFlg && !animationingFlg)
                    CheckMissions();
            }
        }
    }

    private static bool Reverse => GameSystem.instance?.NowGaugeType == GameSystem.Gauge.GAUGE_REVERSE;

    private void CheckMissions()
    {
        var user = UserInfoSystem.instance;
        newlyCleared.Clear();
        var before = new HashSet<uint>();
        if (user is not null)
            foreach (var m in user.UserMissionList)
                if (m.isCleared) before.Add(m.missionId);
        MissionSystem.instance?.allMissionClearCheck();
        if (user is not null)
            foreach (var m in user.UserMissionList)
                if (m.isCleared && !before.Contains(m.missionId) && !newlyCleared.Contains(m.missionId)) newlyCleared.Add(m.missionId);
        // the save was written on opening, before these clears: store them too, so a player who quits
        // here finds them cleared on the next run
        if (newlyCleared.Count > 0) SaveDataSystem.instance?.writeSaveData();
        AnnounceMissions();
        missionCheckedFlg = true;
        ReplayLibrary.Of(Engine).AmendMissions(Engine, newlyCleared);
        ShowWatchButton();
        MissionsJudged?.Invoke(newlyCleared);
    }

    private void AnnounceMissions()
    {
        if (newlyCleared.Count == 0) return;
        if (Need<UIText>(ResultPaths.Missions) is not { } text) return;
        var captions = new List<string>();
        foreach (var id in newlyCleared) captions.Add(MissionCaption(id));
        text.text = "MISSION CLEAR  " + string.Join("  /  ", captions);
    }

    /// <summary>The caption of a mission's notice: the text of its own id for ids starting with 1, of its
    /// group (first digit + "00") otherwise, with "Mcode" replaced by the mission's song title.</summary>
    public static string MissionCaption(uint missionId)
    {
        var digits = missionId.ToString(CultureInfo.InvariantCulture);
        var group = digits[0] == '1' ? missionId : uint.Parse(digits[0] + "00", CultureInfo.InvariantCulture);
        string? title = null;
        if (PopupTextSystem.instance is { } texts)
            foreach (var t in texts.PopupTextInfo.TextList)
                if (t.MissionId == group)
                {
                    title = t.Title;
                    break;
                }
        if (string.IsNullOrEmpty(title)) return "#" + digits;
        if (MissionSystem.instance is { } missions)
            foreach (var m in missions.MissionInfo.MissionList)
                if (m.MissionId == missionId && m.Mcode != "-")
                {
                    title = title.Replace("Mcode", SongInfo.Lookup(m.Mcode).Title, StringComparison.Ordinal);
                    break;
                }
        return title;
    }

    /// <summary>Completion of the award animations, on each machine's current time of layer 0.</summary>
    public void checkAnimComplete()
    {
        if (rankAnim is null || fullComboAnim is null || misticAnim is null) return;
        var rankTime = rankAnim.GetCurrentAnimatorStateInfo(0).normalizedTime;
        if (!rankSeCompleteFlg && !rankAnimCompleteFlg && rankTime >= 0.6f)
        {
            PlayOnce(AUDIO_SOURCE_SET.SE_RANK);
            rankSeCompleteFlg = true;
        }
        if (!rankAnimCompleteFlg && rankTime >= 1.5f)
        {
            rankAnimCompleteFlg = true;
            animationingFlg = false;
        }
        if (!fullComboAnimCompleteFlg && fullComboAnim.GetCurrentAnimatorStateInfo(0).normalizedTime >= 0.5f)
        {
            fullComboAnimCompleteFlg = true;
            animationingFlg = false;
        }
        if (!misticClearAnimCompleteFlg && misticAnim.GetCurrentAnimatorStateInfo(0).normalizedTime >= 0.5f)
        {
            misticClearAnimCompleteFlg = true;
            animationingFlg = false;
        }
    }

    /// <summary>OK: leaves once the missions are judged; before that, skips the step in progress.</summary>
    /// <summary>Watch the replay of this play: offered once the missions are judged, when the replay was kept.</summary>
    public void pushWatchButton()
    {
        if (!missionCheckedFlg || ReplayLibrary.Of(Engine).LastRecordedPath is not { } path) return;
        GameSystem.instance?.startSeKettei();
        if (ReplayWatch.Start(Engine, path) is { } refused && Need<UIText>(ResultPaths.Missions) is { } text) text.text = refused;
    }

    private void ShowWatchButton()
    {
        if (Engine.Scenes.Find(ResultPaths.ButtonWatch) is not { } watch) return;
        watch.SetActive(ReplayLibrary.Of(Engine).LastRecordedPath is not null);
    }

    public void pushOKButton()
    {
        if (!opened) return;
        if (missionCheckedFlg)
        {
            GameSystem.instance?.startSe();
            if (leave is not null) leave(Engine);
            else SceneRoute.Fade(Engine, SceneNames.MusicSelect3);
            return;
        }
        if (countCompleteScoreFlg)
        {
            if (!rankAnimCompleteFlg) rankAnim!.Play(ResultPaths.StateRank, 0, 2.0f);
            else if (!fullComboAnimCompleteFlg)
            {
                if (UserInfoSystem.instance?.ScoreIsFullcombo ?? false) fullComboAnim!.Play(ResultPaths.StateFullCombo, 0, 1.0f);
                else fullComboAnimCompleteFlg = true;
            }
            else if (!misticClearAnimCompleteFlg)
            {
                if (Reverse) misticAnim!.Play(ResultPaths.StateMistic, 0, 1.0f);
                else misticClearAnimCompleteFlg = true;
            }
            return;
        }
        shortCutFlg = true;
        for (var i = 0; i < finalValues.Length; i++)
            if (Need<UIText>(scoreCountArray[i, 0]) is { } t) t.SetNumber(finalValues[i]);
        countCompleteScoreFlg = true;
    }

    // Enter presses the focused OK through the focus; Space and Esc (back) press it too, and Enter when
    // nothing has the focus.
    private void Keys()
    {
        if (Engine.IsInputCaught) return;
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Escape) || (input.GetKeyDown(Key.Enter) && Engine.FocusedControl is null))
            pushOKButton();
    }

    private void FocusOk()
    {
        var path = Reverse ? ResultPaths.ButtonOkMistic : ResultPaths.ButtonOk;
        if (Engine.Scenes.Find(path)?.GetComponent<UIButton>() is { } b) Engine.SetFocus(b);
    }

    private void PlayOnce(AUDIO_SOURCE_SET channel)
    {
        var i = (int)channel;
        played[i]++;
        if (i < audioSource.Count) audioSource[i].PlayOneShot(audioSource[i].clip);
    }

    private SceneObject? Need(string path)
    {
        var o = Engine.Scenes.Find(path);
        if (o is null) Engine.Log.Error($"result: no object \"{path}\" in the scene");
        return o;
    }

    private T? Need<T>(string path) where T : class
    {
        var o = Need(path);
        if (o is null) return null;
        var c = o.GetComponent<T>();
        if (c is null) Engine.Log.Error($"result: \"{path}\" has no {typeof(T).Name}");
        return c;
    }
}
