/*
 * Checks how missions are judged against the player's stored results and how the player's list of
 * mission states is kept in step with the mission list. Each test writes a mission list file,
 * starts a ServicesHost over it, and then edits the user's results or states directly in memory. A
 * frame has to run before states are read, because that is when missing entries are added;
 * allMissionClearCheck then records the verdicts in those entries.
 */
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Tests.Game.services;
using static Beatfield.Game.records.UserInfoSystem;
using Result = Beatfield.Game.records.UserInfoSystem.Result;

namespace Beatfield.Tests.Game.records;

public class MissionSystemTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no mission file or save data
    /// carries over from one row to the next.
    /// </summary>
    private readonly TempFolders dirs = new();

    public void Dispose() => dirs.Dispose();

    /// <summary>
    /// The defaults ask for nothing: "-" stands for any song or no grade, and -1 for any
    /// difficulty. A test names only the conditions it is about, and id 101 is the one
    /// MissionConditions judges.
    /// </summary>
    private static uMission.Mission M(string type, string code = "-", int dif = -1, string grade = "-", int count = 0, uint fc = 0, uint dead = 0, uint id = 101) =>
        new() { MissionId = id, Type = type, Mcode = code, Difficulty = dif, Grade = grade, Count = count, Fullcombo = fc, DeadMode = dead };

    private ServicesHost Host(params uMission.Mission[] missions)
    {
        // The file must exist before the host is built, since the host is given only the folders
        // and reads the missions from there.
        var list = new uMission();
        list.MissionList.AddRange(missions);
        dirs.DataFile(MissionSystem.ListPath, list.ToJson());
        return new ServicesHost(dirs.Content, dirs.Data);
    }

    // stored results: "code:difficulty:rank" with ":F" for a full combo and ":D" for the reverse gauge
    private static IEnumerable<Result> Results(string results)
    {
        foreach (var r in results.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // "a:0:1:F" gives song a, difficulty 0, rank 1 and a full combo. The flags are matched
            // as whole parts anywhere in the entry, so a song code must not be just F or D.
            var p = r.Split(':');
            yield return new Result(p[0], uint.Parse(p[1]), int.Parse(p[2]), 1000, 0, 10, "2024/01/01 00:00:00", 1, p.Contains("F"), p.Contains("D"));
        }
    }

    /// <summary>
    /// Grade A needs rank 3: ranks 3 and 4 pass, 2 does not. COUNT counts matching results and not
    /// songs, so a:0 and a:2 together meet a count of 2, while a result without the required full
    /// combo adds nothing.
    /// </summary>
    [Theory]
    // type     song  dif grade count fc dead  stored results               met
    [InlineData("CLEAR", "-", -1, "A", 0, 0u, 0u, "a:0:3", true)]
    [InlineData("CLEAR", "-", -1, "A", 0, 0u, 0u, "a:0:4", true)]
    [InlineData("CLEAR", "-", -1, "A", 0, 0u, 0u, "a:0:2 b:2:1", false)]
    [InlineData("CLEAR", "a", 1, "F", 0, 0u, 0u, "a:1:0", true)]           // every stored rank is at least F
    [InlineData("CLEAR", "a", 1, "F", 0, 0u, 0u, "a:0:4 b:1:4", false)]    // song and difficulty must both match
    [InlineData("CLEAR", "a", -1, "-", 0, 0u, 0u, "A:0:4", false)]         // codes are case-sensitive
    [InlineData("CLEAR", "-", -1, "s", 0, 0u, 0u, "a:0:0", true)]          // an unknown letter sets no rank
    [InlineData("CLEAR", "-", -1, "-", 0, 1u, 0u, "a:0:4", false)]
    [InlineData("CLEAR", "-", -1, "-", 0, 1u, 0u, "a:0:1:F", true)]
    [InlineData("CLEAR", "-", -1, "-", 0, 2u, 0u, "a:0:1", true)]          // only 1 asks for a full combo
    [InlineData("CLEAR", "-", -1, "-", 0, 0u, 1u, "a:0:4:F", false)]
    [InlineData("CLEAR", "-", -1, "-", 0, 0u, 1u, "a:0:0:D", true)]
    [InlineData("CLEAR", "-", -1, "S", 0, 1u, 1u, "a:0:4:F b:0:4:D", false)] // all conditions on one result
    [InlineData("CLEAR", "-", -1, "-", 0, 0u, 0u, "", false)]
    [InlineData("COUNT", "-", -1, "-", 3, 1u, 0u, "a:0:1:F b:0:1:F c:2:1:F", true)]
    [InlineData("COUNT", "-", -1, "-", 3, 1u, 0u, "a:0:1:F a:1:1 b:0:1:F", false)]
    [InlineData("COUNT", "a", -1, "-", 2, 0u, 0u, "a:0:1 a:2:1 b:0:1", true)]
    [InlineData("COUNT", "-", -1, "-", 0, 0u, 0u, "", true)]                // a count of 0 or less is met at once
    [InlineData("COUNT", "-", -1, "-", -2, 0u, 0u, "", true)]
    [InlineData("RANK", "-", -1, "-", 0, 0u, 0u, "a:0:4", false)]           // any other type is never met
    [InlineData("", "-", -1, "-", 0, 0u, 0u, "a:0:4", false)]
    public void MissionConditions(string type, string code, int dif, string grade, int count, uint fc, uint dead, string results, bool met)
    {
        using var h = Host(M(type, code, dif, grade, count, fc, dead));
        h.User.UserResultList.AddRange(Results(results));
        // The verdict is asked for directly first, with no state entry needed. The frame then
        // creates the entry, and the full check must store the same verdict in it.
        Assert.Equal(met, h.Missions.checkClearMission(101));
        h.Frame();
        h.Missions.allMissionClearCheck();
        Assert.Equal(met, h.User.UserMissionList.Single().isCleared);
    }

    [Fact]
    public void OnlyTheFirstEntryOfAnIdIsJudged()
    {
        using var h = Host(M("CLEAR", "a"), M("CLEAR", "b"));
        // Only the second entry's song has a result, so a true here would mean that the search
        // went past the first entry with the id. An id not in the list, 999, counts as not met.
        h.User.UserResultList.AddRange(Results("b:0:4"));
        Assert.False(h.Missions.checkClearMission(101));
        Assert.False(h.Missions.checkClearMission(999));
        h.Frame();
        Assert.Single(h.User.UserMissionList); // the id appears once in the state list
    }

    [Fact]
    public void JudgingTwiceChangesNothingAndNeverUnclears()
    {
        using var h = Host(M("CLEAR", "a", id: 201), M("CLEAR", "b", id: 202));
        h.Frame();
        h.User.UserResultList.AddRange(Results("a:0:1"));
        h.Missions.allMissionClearCheck();
        // Copied into tuples at once, so that the second check cannot alter the values it is
        // compared with.
        var once = h.User.UserMissionList.Select(m => (m.missionId, m.isCleared, m.isChecked)).ToList();
        h.Missions.allMissionClearCheck();
        Assert.Equal(once, h.User.UserMissionList.Select(m => (m.missionId, m.isCleared, m.isChecked)).ToList());
        Assert.Equal(new[] { (201u, true, false), (202u, false, false) }, once);
        // With its result gone the mission would no longer be met, yet the stored clear has to
        // stay.
        h.User.UserResultList.Clear();
        h.Missions.allMissionClearCheck();
        Assert.True(h.User.UserMissionList[0].isCleared);
    }

    [Fact]
    public void TheStateListIsCompletedInListOrderWhileItIsShorter()
    {
        using var h = Host(M("CLEAR", id: 101), M("CLEAR", id: 102), M("CLEAR", id: 103), M("CLEAR", id: 201), M("CLEAR", id: 301));
        h.User.UserMissionList.Clear();
        // These are the player's states (id, cleared, checked), not the uMission.Mission entries
        // of the list. Id 999 is not in the mission list and must survive.
        h.User.UserMissionList.AddRange(new[] { new Mission(201, true, true), new Mission(101, true, false), new Mission(999, false, false) });
        h.Frame();
        // Existing states keep their place and flags, and missing ids follow in list order. Adding
        // 102 and 103 already brings the count from 3 to 5, the list's length, yet 301 is still
        // added, so reaching that length does not stop the pass.
        Assert.Equal(new[] { (201u, true, true), (101u, true, false), (999u, false, false), (102u, false, false), (103u, false, false), (301u, false, false) },
            h.User.UserMissionList.Select(m => (m.missionId, m.isCleared, m.isChecked)));
        // Now 6 states stand against 5 missions, so another frame adds nothing.
        h.Frame();
        Assert.Equal(6, h.User.UserMissionList.Count);
    }

    [Fact]
    public void ALongerStateListGetsNothingAdded()
    {
        using var h = Host(M("CLEAR", id: 101), M("CLEAR", id: 102));
        h.User.UserMissionList.Clear();
        // Three states against two missions: length alone decides, so 101 and 102 stay out
        // although neither is present.
        h.User.UserMissionList.AddRange(new[] { new Mission(7, false, false), new Mission(8, false, false), new Mission(9, false, false) });
        h.Frames(2);
        Assert.Equal(new uint[] { 7, 8, 9 }, h.User.UserMissionList.Select(m => m.missionId));
    }
}
