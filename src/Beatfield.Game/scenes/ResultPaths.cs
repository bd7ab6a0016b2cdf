namespace Beatfield.Game.scenes;

/// <summary>The objects of the "Result" scene that its builder makes and its controller looks up.</summary>
public static class ResultPaths
{
    public const string Controller = "Result";

    public const string MusicInfo = "Canvas_MusicInfo";
    public const string Background = MusicInfo + "/Panel_Background";
    public const string Frame = MusicInfo + "/Frame_Result";
    public const string Title = MusicInfo + "/Text_Title";
    public const string Artist = MusicInfo + "/Text_Artist";

    public const string Detail = "Canvas_ResultDetail";
    public const string JudgeDetail = Detail + "/Panel_JudgeDetail";
    public const string PerfectNum = JudgeDetail + "/Text_PerfectNum";
    public const string GreatNum = JudgeDetail + "/Text_GreatNum";
    public const string GoodNum = JudgeDetail + "/Text_GoodNum";
    public const string BadNum = JudgeDetail + "/Text_BadNum";
    public const string FailNum = JudgeDetail + "/Text_FailNum";
    public const string ComboNum = JudgeDetail + "/Text_ComboNum";
    public const string ScoreNum = Detail + "/Text_ScoreNum";
    public const string HighScoreNum = Detail + "/Text_HighScoreNum";

    /// <summary>The accuracy and the fast/slow split of the bad row, beside the judgement rows.</summary>
    public const string Accuracy = JudgeDetail + "/Text_Accuracy";
    public const string FastNum = JudgeDetail + "/Text_FastNum";
    public const string SlowNum = JudgeDetail + "/Text_SlowNum";

    public const string ClearRank = Detail + "/Image_ClearRank";
    public const string ClearRankGhost = ClearRank + "/Image_ClearRank_Ghost";
    public const string FullCombo = Detail + "/Image_FullCombo";
    public const string ClearMistic = Detail + "/Image_ClearMistic";
    public const string NewRecord = Detail + "/Image_NewRecord";

    public const string Difficulty = Detail + "/Panel_Difficulty";
    public const string DifficultyNormal = Difficulty + "/Difficulty_Normal";
    public const string DifficultyHard = Difficulty + "/Difficulty_Hard";
    public const string DifficultyExpert = Difficulty + "/Difficulty_Expert";
    public const string LevelText = Difficulty + "/Text_Level";

    public const string ButtonOk = Detail + "/Button_OK";
    public const string ButtonOkMistic = Detail + "/Button_OK_Mistic";

    /// <summary>Watches the replay of the play just made; shown once the missions are judged.</summary>
    public const string ButtonWatch = Detail + "/Button_Replay";

    /// <summary>The missions this result cleared, announced on the screen itself.</summary>
    public const string Missions = Detail + "/Text_Missions";

    /// <summary>The timing panel: a histogram of hit errors per note kind, shown instead of the judgement
    /// rows while the timing button is on, with the suggestion of an audio correction under it.</summary>
    public const string TimingController = "ResultTiming";
    public const string Timing = Detail + "/Panel_Timing";
    public const string TimingButton = Detail + "/Button_Timing";
    public const string TimingSummary = Timing + "/Text_Summary";
    public const string TimingApply = Timing + "/Button_Apply";
    public const string Assist = Detail + "/Text_Assist";

    /// <summary>The histogram row of a note kind (0 taps, 1 flicks, 2 long-note heads, 3 later points).</summary>
    public static string TimingRow(int kind) => Timing + "/Row_" + kind.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string TimingStats(int kind) => TimingRow(kind) + "/Text_Stats";

    public static string TimingBin(int kind, int bin) => TimingRow(kind) + "/" + TimingBinName(bin);

    /// <summary>A histogram bar's name within its row: the screen is built and filled a row at a time, each
    /// bar looked up under its row rather than from the top of the scene.</summary>
    public static string TimingBinName(int bin) => bin >= 0 && bin < TimingBins ? BinNames[bin] : BinName(bin);

    // the names are made once: each result screen builds and fills 200 bars
    private static readonly string[] BinNames = Enumerable.Range(0, TimingBins).Select(BinName).ToArray();

    private static string BinName(int bin) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Bin_{bin:00}");

    public static string TimingMedian(int kind) => TimingRow(kind) + "/Median";

    public static string TimingMean(int kind) => TimingRow(kind) + "/Mean";

    public static string TimingSpread(int kind) => TimingRow(kind) + "/Spread";

    public const int TimingBins = 50;

    /// <summary>The histogram's reach either way, in ms; errors beyond it go into the end bins.</summary>
    public const int TimingRangeMs = 150;

    public const int LevelMarks = 12;

    /// <summary>"Canvas_ResultDetail/Panel_Difficulty/01m" … "12m": one mark per level.</summary>
    public static string LevelMark(int level) => Difficulty + "/" + level.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "m";

    public const string StateRank = "Rank";
    public const string StateFullCombo = "FullCombo";
    public const string StateMistic = "Mistic";
    public const string StateNewRecord = "NewRecord";
    public const string StateDifficulty = "Difficulty";
    public const string SpeedParameter = "Speed";

    /// <summary>The seven number rows in their counting order: six judgement rows, then the score.</summary>
    public static readonly string[] NumberRows = { PerfectNum, GreatNum, GoodNum, BadNum, FailNum, ComboNum, ScoreNum };

    /// <summary>Every path the controller looks up, for the check that the builder makes them all.</summary>
    public static IEnumerable<string> All()
    {
        string[] fixedPaths =
        {
            Controller, Background, Frame, Title, Artist, JudgeDetail, HighScoreNum, Accuracy, FastNum, SlowNum,
            ClearRank, ClearRankGhost, FullCombo, ClearMistic, NewRecord,
            Difficulty, DifficultyNormal, DifficultyHard, DifficultyExpert, LevelText, ButtonOk, ButtonOkMistic, Missions,
            TimingController, Timing, TimingButton, TimingSummary, TimingApply, Assist,
        };
        foreach (var p in fixedPaths) yield return p;
        for (var k = 0; k < engine.HitErrorLog.KindCount; k++)
        {
            yield return TimingRow(k);
            yield return TimingStats(k);
            yield return TimingMedian(k);
            yield return TimingMean(k);
            yield return TimingSpread(k);
            for (var b = 0; b < TimingBins; b++) yield return TimingBin(k, b);
        }
        foreach (var p in NumberRows) yield return p;
        for (var i = 1; i <= LevelMarks; i++) yield return LevelMark(i);
    }
}
