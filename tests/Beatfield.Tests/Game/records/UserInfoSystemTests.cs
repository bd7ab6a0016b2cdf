/*
 * Checks how UserInfoSystem ranks a play, merges results into the stored list and tracks missions,
 * with the component living in a one-object scene on a headless host. Scores are held with an
 * offset added, so the tests add CurrentSolt to the true score on the way in and compare true
 * scores on the way out. The constructor ends with clearResults, which gives each test a fresh
 * play to start from.
 */
using Beatfield.Game.records;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.records;

public class UserInfoSystemTests : IDisposable
{
    private readonly TestContent content = new();
    private readonly HeadlessHost host;
    private readonly UserInfoSystem user;

    public UserInfoSystemTests()
    {
        host = new HeadlessHost(content.ContentDirectory, content.DataDirectory);
        host.Engine.Scenes.Register("s", s => s.CreateObject("UserInfoSystem").AddComponent<UserInfoSystem>());
        host.Engine.Scenes.LoadScene("s");
        // The scene is loaded and a frame run before the static instance is read, since the
        // component exists only once its scene has been built.
        host.RunFrame();
        user = UserInfoSystem.instance!;
        user.clearResults();
    }

    public void Dispose()
    {
        // The host goes first because it works in the directories that content then removes.
        host.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// The rows sit on both sides of each threshold: 79999 is still C and 80000 is B. Scores
    /// outside 0 to 100000 both show "-", but with different ranks, 0 below and -1 above.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, "-")]
    [InlineData(0, 1, "C")]
    [InlineData(79999, 1, "C")]
    [InlineData(80000, 2, "B")]
    [InlineData(89999, 2, "B")]
    [InlineData(90000, 3, "A")]
    [InlineData(94999, 3, "A")]
    [InlineData(95000, 4, "S")]
    [InlineData(100000, 4, "S")]
    [InlineData(100001, -1, "-")]
    public void RanksFollowTheTrueScore(int trueScore, int rank, string letter)
    {
        user.ScoreScore = user.CurrentSolt + trueScore;
        user.updateClearRank();
        Assert.Equal(rank, UserInfoSystem.calcClearRank(trueScore));
        Assert.Equal(rank, user.ScoreClearRank);
        Assert.Equal(letter, user.getClearRankString());
    }

    [Fact]
    public void GameOverRanksF()
    {
        // This score alone would be rank 4, so the game over flag has to override it. Rank 0 reads
        // "F" here but "-" for a negative score, so the letter does not follow from the rank
        // alone.
        user.ScoreScore = user.CurrentSolt + 95000;
        user.isGameOver = true;
        user.updateClearRank();
        Assert.Equal(0, user.ScoreClearRank);
        Assert.Equal("F", user.getClearRankString());
    }

    /// <summary>
    /// Matching is case-sensitive, and null or an unknown letter gives -1 rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("S", 4)]
    [InlineData("F", 0)]
    [InlineData("s", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void RankLetters(string? letter, int rank) => Assert.Equal(rank, UserInfoSystem.getClearRankForRankString(letter));

    [Fact]
    public void ClearResultsResetsTheCountersButNotTheSettings()
    {
        user.ScorePerfectCount = 5;
        user.highSpeed = 3.5f;
        user.isGameOver = true;
        user.ClearGauge = 10;
        user.clearResults();
        Assert.Equal(0, user.ScorePerfectCount);
        Assert.Equal(0, user.getNowScore());
        // The cleared rank is 1, the same as for a true score of 0, not 0, which stands for a
        // failed play.
        Assert.Equal(1, user.ScoreClearRank);
        Assert.Equal(1000f, user.ClearGauge);
        Assert.False(user.isGameOver);
        Assert.Equal(3.5f, user.highSpeed);
    }

    [Fact]
    public void FirstFinishAppendsAndLaterOnesMergeAsIndependentMaxima()
    {
        user.updateResult(new UserInfoSystem.Result("abc", 1, 3, user.CurrentSolt + 91000, 120, "2026/01/01 10:00:00", false, false));
        // Nothing was stored before this finish, so there is no previous best to report.
        Assert.Equal(0, user.lastHighScore);
        var first = Assert.Single(user.UserResultList);
        Assert.Equal(1u, first.PlayCount);
        Assert.Equal(91000, first.TrueScore);

        // lower score, longer combo, full combo, higher rank
        user.updateResult(new UserInfoSystem.Result("abc", 1, 4, user.CurrentSolt + 80000, 300, "2026/01/02 10:00:00", true, true));
        // The entry is changed in place, so first shows the merged values: score from the first
        // finish, combo, rank and flags from the second.
        Assert.Equal(91000, first.TrueScore);
        Assert.Equal(300u, first.MaxCombo);
        Assert.Equal(4, first.ClearRank);
        Assert.True(first.Fullcombo && first.DeadMode);
        Assert.Equal(2u, first.PlayCount);
        Assert.Equal("2026/01/01 10:00:00", first.Modified);
        // No clearResults lies between the two finishes, yet 91000 is captured now: adding a new
        // entry does not use up the play's one capture.
        Assert.Equal(91000, user.lastHighScore - user.lastHighScoreSolt);

        // a different difficulty is a different entry
        user.updateResult(new UserInfoSystem.Result("abc", 2, 1, user.CurrentSolt + 10, 1, "x", false, false));
        Assert.Equal(2, user.UserResultList.Count);
    }

    // stored true score, then the true scores merged one after another ("|" is a clearResults between
    // them), and the previous best the result screen sees after the last merge
    [Theory]
    [InlineData(80000, "90000", 80000)]          // a new best: the previous one, captured before it changes
    [InlineData(80000, "70000", 80000)]
    [InlineData(80000, "90000 95000", 80000)]    // later merges of the same play keep the first capture
    [InlineData(80000, "90000 | 95000", 90000)]  // a new play captures again
    [InlineData(80000, "90000 | 70000", 90000)]
    public void ThePreviousBestIsTakenBeforeTheMergeChangesIt(int stored, string merges, int previousBest)
    {
        var u = user;
        // The stored entry carries its own offset, 4321, so raw scores cannot be compared with the
        // new result; each has its own offset taken off first.
        u.UserResultList.Add(new UserInfoSystem.Result("s", 1, 2, stored + 4321, 4321, 10, "d", 1, false, false));
        u.clearResults();
        foreach (var step in merges.Split(' '))
        {
            if (step == "|")
            {
                // Allows the next merge to capture again. In "90000 | 95000" the first merge
                // captures 80000 and stores 90000, which the second then captures; without the
                // bar, 80000 would stay.
                u.clearResults();
                continue;
            }
            u.updateResult(new UserInfoSystem.Result("s", 1, 2, u.CurrentSolt + int.Parse(step), 10, "e", false, false));
        }
        Assert.True(u.lastHighScoreRefReshFlg);
        Assert.Equal(previousBest, u.lastHighScore - u.lastHighScoreSolt);
        Assert.Single(u.UserResultList);
    }

    [Fact]
    public void EqualTrueScoreKeepsTheStoredOffsetPair()
    {
        var stored = new UserInfoSystem.Result("abc", 0, 4, 95000 + 777, 777, 10, "d", 1, false, false);
        user.UserResultList.Add(stored);
        user.updateResult(new UserInfoSystem.Result("abc", 0, 4, user.CurrentSolt + 95000, 10, "e", false, false));
        // A tie must not rewrite the entry: score and offset only make sense together, and
        // replacing one alone would change the true score.
        Assert.Equal((95777, 777), (stored.Score, stored.ScoreSolt));
    }

    [Fact]
    public void MissionsMoveOnlyForward()
    {
        user.UserMissionList.Add(new UserInfoSystem.Mission(101, false, false));
        // Checking a mission that is not cleared yet does nothing and logs no event; the same call
        // after clearUserMission sets the flag and writes exactly one line.
        user.checkedUserMission(101);
        Assert.False(user.UserMissionList[0].isChecked);
        Assert.False(File.Exists(Path.Combine(content.DataDirectory, "analytics.jsonl")));
        user.clearUserMission(101);
        user.checkedUserMission(101);
        Assert.True(user.UserMissionList[0].isCleared && user.UserMissionList[0].isChecked);
        var events = File.ReadAllLines(Path.Combine(content.DataDirectory, "analytics.jsonl"));
        Assert.Contains("\"item_name\":\"101\"", Assert.Single(events));

        // Filled with leftovers to show that the query empties the caller's list before adding to
        // it.
        var list = new List<uint> { 9, 9 };
        user.getUserMissionNoCheckList(list);
        Assert.Empty(list);
        user.getUserMissionConfirmedCheckList(list);
        Assert.Equal(new uint[] { 101 }, list);
    }

    /// <summary>
    /// Both ends are allowed. The value is not fixed, which is why the other tests add CurrentSolt
    /// instead of a constant.
    /// </summary>
    [Fact]
    public void OffsetIsDrawnInItsRange() => Assert.InRange(user.CurrentSolt, 100, 99999);
}
