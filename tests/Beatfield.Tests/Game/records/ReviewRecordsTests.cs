using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Game.services;

namespace Beatfield.Tests.Game.records;

/// <summary>Save records that a quick look would take for good ones, and the merge of a finished play.</summary>
public class ReviewRecordsTests : IDisposable
{
    private readonly TempFolders dirs = new();

    public void Dispose() => dirs.Dispose();

    private static string Enc(string json) => DataCipher.Default.Encrypt(json);

    private void StoreRaw(string value)
    {
        var prefs = new PreferencesStore(Path.Combine(dirs.Data, "preferences.json"), new TextLog(null, false, () => 0));
        prefs.SetString(DataCipher.Default.Encrypt(SaveStore.KeyText), value);
        prefs.Save();
    }

    private const string Good = """
        {"personalSettings":{"userName":"02","highSpeed":3,"TimingDiffJudgeMs":1,"NotesSize":0,"Brightness":10,"systemBGMVolume":20,"systemSEVolume":30},
         "recentPlayedSong":{"currentMCode":"z","currentDifficulty":1},
         "results":{"Mcode":["z"],"Difficulty":[1],"ClearRank":[3],"Score":[90100],"ScoreSolt":[100],"MaxCombo":[5],"PlayCount":[2],"Modified":["2024/01/01 00:00:00"],"Fullcombo":[false],"DeadMode":[false]},
         "missions":{"MissionId":[101],"IsCleared":[true],"IsChecked":[false]}}
        """;

    // A member written twice is valid JSON text to a lenient reader, but which copy wins is anyone's
    // guess: such a record is damaged and must be refused like any other, not bring the game down.
    [Theory]
    [InlineData("top level", "\"missions\":{", "\"missions\":{\"MissionId\":[7],\"IsCleared\":[false],\"IsChecked\":[false]},\"missions\":{")]
    [InlineData("a setting", "\"Brightness\":10", "\"Brightness\":10,\"Brightness\":99")]
    [InlineData("a results array", "\"Score\":[90100]", "\"Score\":[90100],\"Score\":[1]")]
    public void ARecordWithAMemberTwiceIsDamagedNotACrash(string where, string find, string replace)
    {
        var value = Enc(Good.Replace(find, replace, StringComparison.Ordinal));
        StoreRaw(value);
        using (var h = new ServicesHost(dirs.Content, dirs.Data))
        {
            Assert.False(h.Save.foundSaveData);
            Assert.Equal(SaveStore.Source.Damaged, h.Save.LastLoad!.Source);
            Assert.Equal((50, "01"), (h.User.Brightness, h.User.UserName)); // nothing of it applied
            Assert.Empty(h.User.UserResultList);
            Assert.Empty(h.User.UserMissionList);
            Assert.Equal(value, File.ReadAllText(h.Save.LastLoad.KeptAside!));
            Assert.Equal(new[] { SaveDataSystem.UnreadableMessage }, h.PlayerMessagesPosted());
        }
        using var again = new ServicesHost(dirs.Content, dirs.Data);
        Assert.Equal(SaveStore.Source.Absent, again.Save.LastLoad!.Source);
        Assert.Empty(again.PlayerMessagesPosted());
        Assert.True(where.Length > 0);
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
        using var h = new ServicesHost(dirs.Content, dirs.Data);
        var u = h.User;
        u.UserResultList.Add(new Beatfield.Game.records.UserInfoSystem.Result("s", 1, 2, stored + 4321, 4321, 10, "d", 1, false, false));
        u.clearResults();
        foreach (var step in merges.Split(' '))
        {
            if (step == "|")
            {
                u.clearResults();
                continue;
            }
            u.updateResult(new Beatfield.Game.records.UserInfoSystem.Result("s", 1, 2, u.CurrentSolt + int.Parse(step), 10, "e", false, false));
        }
        Assert.True(u.lastHighScoreRefReshFlg);
        Assert.Equal(previousBest, u.lastHighScore - u.lastHighScoreSolt);
        Assert.Single(u.UserResultList);
    }
}
