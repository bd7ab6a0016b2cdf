/*
 * Holds the player's settings, stored bests, mission states and the counters of the play in
 * progress. Start draws the run's offset, and clearResults must come after it, because it starts
 * the running score at that offset so that getNowScore reads 0. The score then becomes a rank
 * through updateClearRank or getClearRankString, and updateResult merges a finished play into
 * UserResultList. Missions go their own way: clearUserMission first, then checkedUserMission, with
 * two queries that list the missions on either side of that second step.
 */
using Beatfield.Platform;
using static Beatfield.Game.services.GameSystem;

namespace Beatfield.Game.records;

/// <summary>Everything the game knows about the player: best result per song and difficulty, mission
/// states, settings, and the counters of the play in progress. Scores are held offset by a per-run
/// random <see cref="ScoreSolt"/>: the true score is the difference.</summary>
public sealed class UserInfoSystem : SingleInstance<UserInfoSystem>
{
    public const int CLEARRANK_S = 4;
    public const int CLEARRANK_A = 3;
    public const int CLEARRANK_B = 2;
    public const int CLEARRANK_C = 1;
    public const int CLEARRANK_F = 0;
    public const int CLEARRANK_NOTPLAY = -1;

    /// <summary>
    /// Bounds in true score, without the offset: 95000 to 100000 is S, 90000 to 94999 is A, 80000
    /// to 89999 is B and 0 to 79999 is C.
    /// </summary>
    public const int RANK_CLEAR_MAX = 100000;
    public const int RANK_CLEAR_S = 95000;
    public const int RANK_CLEAR_A = 90000;
    public const int RANK_CLEAR_B = 80000;
    public const int RANK_CLEAR_C = 0;

    /// <summary>One stored best result.</summary>
    public sealed class Result
    {
        public string Mcode;
        public uint Difficulty;
        public int ClearRank;
        public int Score;
        public int ScoreSolt;
        public uint MaxCombo;
        public uint PlayCount;
        public string Modified;
        public bool Fullcombo;
        public bool DeadMode;

        /// <summary>
        /// Counts as one play. ScoreSolt stays 0 until updateResult fills it in, so TrueScore means
        /// nothing before that call, and Score must already carry the run's offset.
        /// </summary>
        public Result(string Mcode, uint Difficulty, int ClearRank, int Score, uint MaxCombo, string Modified, bool Fullcombo, bool DeadMode)
        {
            this.Mcode = Mcode;
            this.Difficulty = Difficulty;
            this.ClearRank = ClearRank;
            this.Score = Score;
            this.MaxCombo = MaxCombo;
            this.Modified = Modified;
            this.Fullcombo = Fullcombo;
            this.DeadMode = DeadMode;
            PlayCount = 1;
        }

        /// <summary>
        /// Takes offset and play count from the caller, so a result keeps the pair it was stored
        /// with even when this run's offset differs.
        /// </summary>
        public Result(string Mcode, uint Difficulty, int ClearRank, int Score, int ScoreSolt, uint MaxCombo, string Modified, uint PlayCount, bool Fullcombo, bool DeadMode)
        {
            this.Mcode = Mcode;
            this.Difficulty = Difficulty;
            this.ClearRank = ClearRank;
            this.Score = Score;
            this.ScoreSolt = ScoreSolt;
            this.MaxCombo = MaxCombo;
            this.Modified = Modified;
            this.PlayCount = PlayCount;
            this.Fullcombo = Fullcombo;
            this.DeadMode = DeadMode;
        }

        /// <summary>The true score (the stored pair's difference).</summary>
        public int TrueScore => Score - ScoreSolt;
    }

    /// <summary>One mission's state: it moves only forward (not cleared → cleared → cleared and shown).</summary>
    public sealed class Mission
    {
        public uint missionId;
        public bool isCleared;
        public bool isChecked;

        public Mission(uint missionId, bool isCleared, bool isChecked)
        {
            this.missionId = missionId;
            this.isCleared = isCleared;
            this.isChecked = isChecked;
        }
    }

    public string UserName = "01";
    public List<Result> UserResultList = new();
    public List<Mission> UserMissionList = new();
    public float highSpeed = 2.0f;
    public int TimingDiffJudgeMs;
    public int NotesSize = 2;
    public int Brightness = 50;
    public int systemBGMVolume = 100;
    public int systemSEVolume = 100;
    public int ScorePerfectCount;
    public int ScoreGreatCount;
    public int ScoreGoodCount;
    public int ScoreFastCount;
    public int ScoreSlowCount;
    public int ScoreMissCount;
    public float ClearGauge = 1000.0f;
    public int ScoreClearRank;
    public int ScoreScore;
    private int ScoreSolt;
    /// <summary>
    /// The stored best from before this play, as a pair: subtract lastHighScoreSolt to get the true
    /// score. Both stay 0 when updateResult finds no stored result for the song and difficulty.
    /// </summary>
    public int lastHighScore;
    public int lastHighScoreSolt;
    public bool lastHighScoreRefReshFlg;
    public uint ScoreMaxComboCount;
    public Gauge ScoreClearGaugeType = Gauge.GAUGE_STANDARD;
    public bool ScoreIsFullcombo;
    public bool ScoreIsDeadMode;
    public bool isGameOver;

    /// <summary>The offset of this run (read by tests and the save record's writer).</summary>
    public int CurrentSolt => ScoreSolt;

    protected override void OnCreated() => UserResultList.Clear();

    protected override void Start()
    {
        // The upper bound is exclusive, so the offset lies in 100 to 99999. Drawing it again
        // during a play would shift getNowScore, since ScoreScore already contains the old one.
        ScoreSolt = Random.Shared.Next(100, 100000);
    }

    public void clearResults()
    {
        ScorePerfectCount = 0;
        ScoreGreatCount = 0;
        ScoreGoodCount = 0;
        ScoreFastCount = 0;
        ScoreSlowCount = 0;
        ScoreMissCount = 0;
        ScoreClearRank = 1;
        ClearGauge = 1000.0f;
        // This is zero points in offset form: with an offset of 500, ScoreScore starts at 500 and
        // getNowScore returns 0. A plain 0 would read as -500, which calcClearRank ranks F.
        ScoreScore = ScoreSolt;
        lastHighScore = 0;
        lastHighScoreSolt = 0;
        lastHighScoreRefReshFlg = false;
        ScoreMaxComboCount = 0;
        ScoreClearGaugeType = Gauge.GAUGE_STANDARD;
        ScoreIsFullcombo = false;
        ScoreIsDeadMode = false;
        isGameOver = false;
    }

    public void updateMaxCombo(uint combo)
    {
        if (combo > ScoreMaxComboCount) ScoreMaxComboCount = combo;
    }

    public int getNowScore() => ScoreScore - ScoreSolt;

    public static int calcClearRank(int score)
    {
        if (score < 0) return CLEARRANK_F;
        if (score < RANK_CLEAR_B) return CLEARRANK_C;
        if (score < RANK_CLEAR_A) return CLEARRANK_B;
        if (score < RANK_CLEAR_S) return CLEARRANK_A;
        if (score <= RANK_CLEAR_MAX) return CLEARRANK_S;
        return CLEARRANK_NOTPLAY;
    }

    public void updateClearRank() => ScoreClearRank = isGameOver ? CLEARRANK_F : calcClearRank(getNowScore());

    public string getClearRankString()
    {
        if (isGameOver) return "F";
        // The cast turns a negative score into a huge one: -1 becomes 4294967295 and falls through
        // to "-", whereas calcClearRank gives F for it.
        var score = unchecked((uint)getNowScore());
        if (score < RANK_CLEAR_B) return "C";
        if (score < RANK_CLEAR_A) return "B";
        if (score < RANK_CLEAR_S) return "A";
        if (score <= RANK_CLEAR_MAX) return "S";
        return "-";
    }

    public static int getClearRankForRankString(string? rank) => rank switch
    {
        "S" => CLEARRANK_S,
        "A" => CLEARRANK_A,
        "B" => CLEARRANK_B,
        "C" => CLEARRANK_C,
        "F" => CLEARRANK_F,
        _ => CLEARRANK_NOTPLAY,
    };

    /// <summary>
    /// Merges a play into the stored result of the same song and difficulty, or stores nowResult
    /// itself when there is none. Score, combo and rank are each kept at their best separately, so
    /// one entry may combine figures from different plays.
    /// </summary>
    public void updateResult(Result nowResult)
    {
        nowResult.ScoreSolt = ScoreSolt;
        Result? current = null;
        foreach (var r in UserResultList)
        {
            if (r.Mcode == nowResult.Mcode && r.Difficulty == nowResult.Difficulty)
            {
                current = r;
                break;
            }
        }
        if (current is null)
        {
            UserResultList.Add(nowResult);
            return;
        }
        // Taken once per play, before the merge below can raise the stored score. Without the
        // flag, a second call would record the new best as the previous one.
        if (!lastHighScoreRefReshFlg)
        {
            lastHighScore = current.Score;
            lastHighScoreSolt = current.ScoreSolt;
            lastHighScoreRefReshFlg = true;
        }
        // The two offsets can differ, so only true scores compare: 90500 stored with offset 500
        // and 91200 new with offset 1200 are both 90000, and the stored pair stays. Score and
        // offset must be replaced together.
        if (current.Score - current.ScoreSolt < nowResult.Score - nowResult.ScoreSolt)
        {
            current.Score = nowResult.Score;
            current.ScoreSolt = nowResult.ScoreSolt;
        }
        current.MaxCombo = Math.Max(current.MaxCombo, nowResult.MaxCombo);
        current.ClearRank = Math.Max(current.ClearRank, nowResult.ClearRank);
        current.Fullcombo |= nowResult.Fullcombo;
        current.DeadMode |= nowResult.DeadMode;
        current.PlayCount++;
    }

    public Result? getResult(string mcode, uint dif)
    {
        foreach (var r in UserResultList)
            if (r.Mcode == mcode && r.Difficulty == dif) return r;
        return null;
    }

    public void clearUserMission(uint missionId)
    {
        foreach (var m in UserMissionList)
        {
            // Both flags must still be false, so a mission already cleared or shown is passed
            // over, and an unknown id changes nothing.
            if (m.missionId == missionId && !m.isCleared && !m.isChecked)
            {
                m.isCleared = true;
                return;
            }
        }
    }

    public void checkedUserMission(uint missionId)
    {
        foreach (var m in UserMissionList)
        {
            if (m.missionId == missionId && m.isCleared && !m.isChecked)
            {
                // The condition above tests this flag, so a later call finds the entry already
                // checked and sends no second analytics event for it.
                m.isChecked = true;
                AnalyticsLog.For(Engine).SpendVirtualCurrency(missionId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    missionId.ToString(System.Globalization.CultureInfo.InvariantCulture), 1L);
                return;
            }
        }
    }

    /// <summary>
    /// Empties the caller's list before filling it, so one list can be reused. Once
    /// checkedUserMission has run for an id, it is reported by getUserMissionConfirmedCheckList
    /// instead.
    /// </summary>
    public void getUserMissionNoCheckList(List<uint> list)
    {
        list.Clear();
        foreach (var m in UserMissionList)
            if (m.isCleared && !m.isChecked) list.Add(m.missionId);
    }

    public void getUserMissionConfirmedCheckList(List<uint> list)
    {
        list.Clear();
        foreach (var m in UserMissionList)
            if (m.isCleared && m.isChecked) list.Add(m.missionId);
    }
}
