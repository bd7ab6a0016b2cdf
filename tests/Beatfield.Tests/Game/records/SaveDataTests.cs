/*
 * Checks how the player's save is written, read back, backed up and recovered. A test starts the
 * game's services on temporary folders, fills the memory with Play, writes, and starts the
 * services again on the same folders to see what was restored; Snapshot turns that state into one
 * comparable string. Bad saves are made by StoreRaw, which puts a text straight into the
 * preferences file, or by overwriting files by hand. The result is judged by the source the load
 * reports, the messages posted to the player, the log lines and the files left on disk.
 */
using System.Text.Json.Nodes;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Game.services;
using static Beatfield.Game.records.UserInfoSystem;
using Result = Beatfield.Game.records.UserInfoSystem.Result;

namespace Beatfield.Tests.Game.records;

public class SaveDataTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the folders are shared by the
    /// restarts within a test but not between tests.
    /// </summary>
    private readonly TempFolders dirs = new();

    public void Dispose() => dirs.Dispose();

    /// <summary>
    /// Calling this again after disposing the previous host stands for a restart of the game:
    /// memory is new, the files remain.
    /// </summary>
    private ServicesHost Start() => new(dirs.Content, dirs.Data);

    private string PreferencesFile => Path.Combine(dirs.Data, "preferences.json");

    /// <summary>
    /// The record's key in the preferences is itself encrypted. Looking it up this way works only
    /// because the same text encrypts to the same result each time.
    /// </summary>
    private static string Key => DataCipher.Default.Encrypt(SaveStore.KeyText);

    /// <summary>The settings, song and lists a play session leaves behind.</summary>
    private static void Play(ServicesHost h, int n = 0)
    {
        // Different values of n change the speed and the song, so that they make different
        // records; the same n twice makes the same one. Keep n small: at 10 the speed would be
        // 0.7, which reading raises to 1, and the snapshots would no longer match.
        var u = h.User;
        u.UserName = "02";
        u.highSpeed = 3.7f - n * 0.3f; // within the options' range, which reading enforces
        u.TimingDiffJudgeMs = -42;
        u.NotesSize = 1;
        u.Brightness = 70;
        u.systemBGMVolume = 55;
        u.systemSEVolume = 5;
        h.Game.setCurrentMCode("song" + n);
        h.Game.setCurrentDifficulty(GameSystem.Difficulty.DIFFICULTY_MASTER);
        // Emptied first, so that a repeated call replaces the entries instead of adding to them.
        u.UserResultList.Clear();
        // The score is stored with the next argument added to it: 99000 + 777 here, and 100 +
        // 12345 in the entry below.
        u.UserResultList.Add(new Result("a", 0, 4, 99000 + 777, 777, 321, "2024/05/06 07:08:09", 3, true, false));
        u.UserResultList.Add(new Result("b", 2, 0, 100 + 12345, 12345, 7, "2024/12/31 23:59:59", 1, false, true));
        u.UserMissionList.Clear();
        u.UserMissionList.Add(new Mission(103, true, false));
    }

    /// <summary>
    /// The lists are joined into text because a list's own ToString gives only its type, which
    /// would hide any difference in the entries.
    /// </summary>
    private static string Snapshot(ServicesHost h)
    {
        var u = h.User;
        return new
        {
            u.UserName, u.highSpeed, u.TimingDiffJudgeMs, u.NotesSize, u.Brightness, u.systemBGMVolume, u.systemSEVolume,
            h.Game.CurrentMcode, h.Game.CurrentDifficulty,
            Results = string.Join(";", u.UserResultList.Select(r => $"{r.Mcode},{r.Difficulty},{r.ClearRank},{r.Score},{r.ScoreSolt},{r.MaxCombo},{r.PlayCount},{r.Modified},{r.Fullcombo},{r.DeadMode}")),
            Missions = string.Join(";", u.UserMissionList.Select(m => $"{m.missionId},{m.isCleared},{m.isChecked}")),
        }.ToString()!;
    }

    /// <summary>
    /// Must match the output of Snapshot to the letter, including the order of its members and the
    /// double space left by an empty last value. Adding a member there means adding it here.
    /// </summary>
    private static readonly string Defaults = "{ UserName = 01, highSpeed = 2, TimingDiffJudgeMs = 0, NotesSize = 2, Brightness = 50, systemBGMVolume = 100, systemSEVolume = 100, CurrentMcode = , CurrentDifficulty = DIFFICULTY_NORMAL, Results = , Missions =  }";

    /// <summary>
    /// A first start finds no record, keeps the defaults and says nothing to the player. The
    /// snapshot is taken before the first host is disposed, then compared with what a second host
    /// reads from disk.
    /// </summary>
    [Fact]
    public void AFreshInstallationFindsNothingAndARestartRestoresWhatWasWritten()
    {
        string written;
        using (var h = Start())
        {
            Assert.False(h.Save.foundSaveData);
            Assert.Equal(Defaults, Snapshot(h));
            Assert.Empty(h.PlayerMessagesPosted());
            Play(h);
            h.Save.writeSaveData();
            Assert.True(h.Save.foundSaveData);
            written = Snapshot(h);
        }
        using var again = Start();
        Assert.True(again.Save.foundSaveData);
        Assert.Equal(written, Snapshot(again));
        // The true score is the stored one less its offset: 99777 - 777 = 99000, and below 12445 -
        // 12345 = 100.
        Assert.Equal(99000, again.User.getResult("a", 0)!.TrueScore);
        Assert.Equal(100, again.User.getResult("b", 2)!.TrueScore);
        Assert.Empty(again.PlayerMessagesPosted());
    }

    [Fact]
    public void TheRecordIsCompactJsonWithItsKeysInOrderAndTheKeyIsEncryptedToo()
    {
        using var h = Start();
        Play(h);
        h.Save.writeSaveData();
        var stored = h.Engine.Preferences.GetString(Key);
        // The encrypted key is the only one, so the record is not also stored under a readable
        // name.
        Assert.Equal(new[] { Key }, h.Engine.Preferences.Keys);
        var json = DataCipher.Default.Decrypt(stored);
        Assert.DoesNotContain("\n", json, StringComparison.Ordinal);
        // The literal runs to the record's last brace, so a renamed, moved or added member fails
        // here. Saves already on players' disks have these names.
        Assert.StartsWith("{\"personalSettings\":{\"userName\":\"02\",\"highSpeed\":3.7,\"TimingDiffJudgeMs\":-42,\"NotesSize\":1,\"Brightness\":70,\"systemBGMVolume\":55,\"systemSEVolume\":5},"
            + "\"recentPlayedSong\":{\"currentMCode\":\"song0\",\"currentDifficulty\":2},"
            + "\"results\":{\"Mcode\":[\"a\",\"b\"],\"Difficulty\":[0,2],\"ClearRank\":[4,0],\"Score\":[99777,12445],\"ScoreSolt\":[777,12345],\"MaxCombo\":[321,7],\"PlayCount\":[3,1],"
            + "\"Modified\":[\"2024/05/06 07:08:09\",\"2024/12/31 23:59:59\"],\"Fullcombo\":[true,false],\"DeadMode\":[false,true]},"
            + "\"missions\":{\"MissionId\":[103],\"IsCleared\":[true],\"IsChecked\":[false]}}", json, StringComparison.Ordinal);
        // the stored file on disk already holds it
        var onDisk = JsonNode.Parse(File.ReadAllText(PreferencesFile))!.AsObject();
        // The host is still open, so the write itself must have reached the disk and not wait for
        // the game to close.
        Assert.Equal(stored, onDisk[Key]!.GetValue<string>());
        // writing again without change stores the same text
        h.Save.writeSaveData();
        // Equal encrypted text for equal content is what lets an unchanged save be recognized.
        Assert.Equal(stored, h.Engine.Preferences.GetString(Key));
    }

    /// <summary>
    /// The empty name is written without complaint; it is the reading that turns it into "01", the
    /// default.
    /// </summary>
    [Fact]
    public void AnEmptyUserNameReadsBackAsTheFirstTapSound()
    {
        using (var h = Start())
        {
            h.User.UserName = "";
            h.Save.writeSaveData();
        }
        using var again = Start();
        Assert.Equal("01", again.User.UserName);
    }

    [Fact]
    public void DeletingErasesEveryKeyAndTheBackupsAndARestartIsAFreshInstallation()
    {
        using (var h = Start())
        {
            Play(h);
            h.Save.writeSaveData();
            // A key that has nothing to do with the save, to show that deleting clears the whole
            // store.
            h.Engine.Preferences.SetString("other", "x");
            // A different n, because an unchanged record would make no second backup and the check
            // for backup 2 would fail.
            Play(h, 1);
            h.Save.writeSaveData();
            Assert.True(File.Exists(h.Save.Store.BackupPath(2)));
            h.Save.deleteSaveData();
            Assert.Empty(h.Engine.Preferences.Keys);
            Assert.False(File.Exists(h.Save.Store.BackupPath(1)));
            Assert.Equal(2, h.User.UserResultList.Count); // memory is untouched
        }
        // The values still in memory were not written out again when the first host closed, so
        // this start finds nothing.
        using var again = Start();
        Assert.False(again.Save.foundSaveData);
        Assert.Equal(Defaults, Snapshot(again));
        Assert.Empty(again.PlayerMessagesPosted());
    }

    /// <summary>
    /// Five different records are written, songs 0 to 4. Backup 1 is the record just written and
    /// not the one before it, so songs 4, 3 and 2 remain. If the repeated write counted, song4
    /// would appear twice.
    /// </summary>
    [Fact]
    public void TheLastThreeDistinctRecordsAreKeptAsBackupsNewestFirst()
    {
        using var h = Start();
        for (var n = 0; n < 5; n++)
        {
            Play(h, n);
            h.Save.writeSaveData();
            h.Save.writeSaveData(); // unchanged: no new backup
        }
        var codes = Enumerable.Range(1, 3).Select(n =>
        {
            Assert.True(SaveStore.TryDecode(File.ReadAllText(h.Save.Store.BackupPath(n)), out var r, out _));
            return r!.recentPlayedSong.currentMCode;
        });
        Assert.Equal(new[] { "song4", "song3", "song2" }, codes);
        Assert.False(File.Exists(h.Save.Store.BackupPath(4)));
    }

    /// <summary>
    /// Only the newest backup decides whether a record is new: the last "a" is kept although an
    /// older "a" exists, while the second "b" is dropped.
    /// </summary>
    [Fact]
    public void ARecordThatComesBackAfterAnotherIsANewBackupAndDeletingForgetsWhatTheBackupsHeld()
    {
        using var h = Start();
        foreach (var name in new[] { "a", "b", "b", "a" })
        {
            h.User.UserName = name;
            h.Save.writeSaveData();
        }
        Assert.Equal(new[] { "a", "b", "a" }, BackupNames(h));
        h.Save.deleteSaveData();
        // After the deletion the first write must make a backup, although the record equals the
        // last one written before. The second must not.
        h.Save.writeSaveData();
        h.Save.writeSaveData();
        Assert.Equal(new[] { "a" }, BackupNames(h));
    }

    /// <summary>
    /// Looks one number past BackupCount, so a backup too many would show up as an extra name.
    /// Stops at the first missing number, so a gap hides what lies behind it.
    /// </summary>
    private static string[] BackupNames(ServicesHost h) => Enumerable.Range(1, SaveStore.BackupCount + 1)
        .Select(h.Save.Store.BackupPath)
        .TakeWhile(File.Exists)
        .Select(path =>
        {
            Assert.True(SaveStore.TryDecode(File.ReadAllText(path), out var r, out _));
            return r!.personalSettings.userName;
        })
        .ToArray();

    private static string Enc(string json) => DataCipher.Default.Encrypt(json);

    /// <summary>
    /// A valid record that the damaged cases alter by replacing text. The pieces they search for
    /// must appear here exactly; otherwise the replacement does nothing and the case tests a good
    /// record.
    /// </summary>
    private static readonly string Good = """
        {"personalSettings":{"userName":"02","highSpeed":3,"TimingDiffJudgeMs":1,"NotesSize":0,"Brightness":10,"systemBGMVolume":20,"systemSEVolume":30},
         "recentPlayedSong":{"currentMCode":"z","currentDifficulty":1},
         "results":{"Mcode":["z"],"Difficulty":[1],"ClearRank":[3],"Score":[90100],"ScoreSolt":[100],"MaxCombo":[5],"PlayCount":[2],"Modified":["2024/01/01 00:00:00"],"Fullcombo":[false],"DeadMode":[false]},
         "missions":{"MissionId":[101,102],"IsCleared":[true,false],"IsChecked":[true,false]}}
        """;

    /// <summary>
    /// Each row is a label and the text stored as the record. The first rows fail before there is
    /// any JSON, the next ones as JSON, and the rest have a wrong shape, type or range. The results
    /// are parallel arrays with one index per entry, so two play counts beside one song code cannot
    /// be matched up.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "truncated", Enc(Good)[..40] },
        { "not base64", "this is ~not~ base64!" },
        { "wrong key", new DataCipher(new CipherSettings("another pass", "another salt value")).Encrypt(Good) },
        { "not json", Enc("{\"personalSettings\":{") },
        { "json array", Enc("[]") },
        { "results of different lengths", Enc(Good.Replace("\"PlayCount\":[2]", "\"PlayCount\":[2,3]", StringComparison.Ordinal)) },
        { "a missing results array", Enc(Good.Replace("\"DeadMode\":[false]", "\"Other\":[false]", StringComparison.Ordinal)) },
        { "missions of different lengths", Enc(Good.Replace("\"IsChecked\":[true,false]", "\"IsChecked\":[true]", StringComparison.Ordinal)) },
        { "score as text", Enc(Good.Replace("\"Score\":[90100]", "\"Score\":[\"90100\"]", StringComparison.Ordinal)) },
        { "speed as text", Enc(Good.Replace("\"highSpeed\":3", "\"highSpeed\":\"3\"", StringComparison.Ordinal)) },
        { "flag as number", Enc(Good.Replace("\"Fullcombo\":[false]", "\"Fullcombo\":[0]", StringComparison.Ordinal)) },
        { "settings as array", Enc(Good.Replace("\"personalSettings\":{", "\"personalSettings\":[{", StringComparison.Ordinal).Replace("\"systemSEVolume\":30}", "\"systemSEVolume\":30}]", StringComparison.Ordinal)) },
        { "negative play count", Enc(Good.Replace("\"PlayCount\":[2]", "\"PlayCount\":[-2]", StringComparison.Ordinal)) },
        { "difficulty out of range", Enc(Good.Replace("\"currentDifficulty\":1", "\"currentDifficulty\":7", StringComparison.Ordinal)) },
        // A member written twice is valid JSON text to a lenient reader, but which copy wins is anyone's
        // guess: such a record is damaged and must be refused like any other, not bring the game down.
        { "a member twice at the top level", Enc(Good.Replace("\"missions\":{", "\"missions\":{\"MissionId\":[7],\"IsCleared\":[false],\"IsChecked\":[false]},\"missions\":{", StringComparison.Ordinal)) },
        { "a setting twice", Enc(Good.Replace("\"Brightness\":10", "\"Brightness\":10,\"Brightness\":99", StringComparison.Ordinal)) },
        { "a results array twice", Enc(Good.Replace("\"Score\":[90100]", "\"Score\":[90100],\"Score\":[1]", StringComparison.Ordinal)) },
    };

    /// <summary>
    /// Writes the preferences file without going through the save code, so no backup is made of the
    /// text. Used while no host is running; the next start is the one that reads it.
    /// </summary>
    private void StoreRaw(string value)
    {
        var prefs = new PreferencesStore(PreferencesFile, new TextLog(null, false, () => 0));
        prefs.SetString(Key, value);
        prefs.Save();
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedRecordWithoutBackupIsNotAppliedAtAllAndIsKeptAside(string why, string value)
    {
        StoreRaw(value);
        using (var h = Start())
        {
            Assert.False(h.Save.foundSaveData);
            // Nothing is taken over, not even the members that could be read: a half-applied
            // record would differ from the defaults here.
            Assert.Equal(Defaults, Snapshot(h));
            Assert.Equal(SaveStore.Source.Damaged, h.Save.LastLoad!.Source);
            Assert.Equal(new[] { SaveDataSystem.UnreadableMessage }, h.PlayerMessagesPosted());
            Assert.Equal(value, File.ReadAllText(h.Save.LastLoad.KeptAside!));
            Assert.Contains(h.ErrorLines, l => l.Contains("save record could not be read", StringComparison.Ordinal) && l.Contains(h.Save.LastLoad.KeptAside!, StringComparison.Ordinal));
        }
        // told once: the next start is a fresh one, and the damaged text stays aside
        using var again = Start();
        // Absent and not Damaged, because the first start moved the text out of the preferences
        // into the file kept aside.
        Assert.Equal(SaveStore.Source.Absent, again.Save.LastLoad!.Source);
        Assert.Empty(again.PlayerMessagesPosted());
        Assert.Single(Directory.GetFiles(dirs.Data, SaveStore.DamagedPrefix + "*"));
        // The label only names the case in the test list; this line merely uses the parameter.
        Assert.True(why.Length > 0);
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedRecordFallsBackToTheNewestGoodBackup(string why, string value)
    {
        string newest;
        using (var h = Start())
        {
            Play(h, 1);
            h.Save.writeSaveData();
            Play(h, 2);
            h.Save.writeSaveData();
            // The state of the second write, which is backup 1. The older one from n = 1 is there
            // to be passed over.
            newest = Snapshot(h);
        }
        StoreRaw(value);
        using (var h = Start())
        {
            Assert.True(h.Save.foundSaveData);
            Assert.Equal(SaveStore.Source.Backup, h.Save.LastLoad!.Source);
            Assert.Equal(1, h.Save.LastLoad.BackupNumber);
            Assert.Equal(newest, Snapshot(h));
            Assert.Equal(new[] { SaveDataSystem.RestoredMessage }, h.PlayerMessagesPosted());
            Assert.Equal(value, File.ReadAllText(h.Save.LastLoad.KeptAside!));
        }
        using var again = Start();
        // Current and not Backup: the restored record was put back into the preferences, so the
        // recovery happens once.
        Assert.Equal(SaveStore.Source.Current, again.Save.LastLoad!.Source);
        Assert.Equal(newest, Snapshot(again));
        Assert.True(why.Length > 0);
    }

    /// <summary>
    /// Three writes leave song3, song2 and song1 as backups 1 to 3. With the record and backup 1
    /// both spoiled, the load must go on to number 2 and not give up at the first bad one.
    /// </summary>
    [Fact]
    public void DamagedBackupsAreSkippedNewestFirst()
    {
        using (var h = Start())
        {
            for (var n = 1; n <= 3; n++)
            {
                Play(h, n);
                h.Save.writeSaveData();
            }
        }
        File.WriteAllText(Path.Combine(dirs.Data, SaveStore.BackupPrefix + "1.dat"), "garbage");
        StoreRaw("garbage");
        using var again = Start();
        Assert.Equal(2, again.Save.LastLoad!.BackupNumber);
        Assert.Equal("song2", again.Game.CurrentMcode);
    }

    /// <summary>
    /// Here the whole file is broken and not just the record in it. That must not be taken for a
    /// missing record, which would start the player from nothing.
    /// </summary>
    [Fact]
    public void AnUnreadablePreferencesFileFallsBackToTheBackups()
    {
        using (var h = Start())
        {
            Play(h, 7);
            h.Save.writeSaveData();
        }
        File.WriteAllText(PreferencesFile, "{\"trunc");
        using var again = Start();
        Assert.Equal(SaveStore.Source.Backup, again.Save.LastLoad!.Source);
        Assert.Equal("song7", again.Game.CurrentMcode);
        Assert.Single(again.PlayerMessagesPosted());
    }

    /// <summary>
    /// Clears the preferences directly, so the backup files stay on disk. A readable store without
    /// a record still means a fresh start; otherwise a save the player erased could come back.
    /// </summary>
    [Fact]
    public void AnAbsentRecordNeverBringsABackupBack()
    {
        using (var h = Start())
        {
            Play(h, 3);
            h.Save.writeSaveData();
            h.Engine.Preferences.DeleteAll();
            h.Engine.Preferences.Save();
        }
        using var again = Start();
        Assert.False(again.Save.foundSaveData);
        Assert.Equal(Defaults, Snapshot(again));
        Assert.Empty(again.PlayerMessagesPosted());
    }

    /// <summary>
    /// A member or whole section that is not there keeps its default, and the record still counts
    /// as found. This differs from the damaged case in which one results array is missing while the
    /// others are there.
    /// </summary>
    [Fact]
    public void MissingMembersKeepTheDefaults()
    {
        StoreRaw(Enc("""{"personalSettings":{"Brightness":80},"recentPlayedSong":{"currentMCode":"q"}}"""));
        using var h = Start();
        Assert.True(h.Save.foundSaveData);
        Assert.Equal((80, 2.0f, 100, "01", "q"), (h.User.Brightness, h.User.highSpeed, h.User.systemBGMVolume, h.User.UserName, h.Game.CurrentMcode));
        Assert.Empty(h.User.UserResultList);
    }

    /// <summary>
    /// The rows show the ranges: speed 1 to 4, timing -100 to 100, note size 0 to 2, brightness and
    /// both volumes 0 to 100. The last row lies on the limits, where nothing may be changed or
    /// logged. A value outside is corrected and not treated as damage, so the player gets no
    /// message.
    /// </summary>
    [Theory]
    [InlineData("""{"highSpeed":0}""", "highSpeed 0 -> 1", 1.0f, 0, 2, 50, 100, 100)]
    [InlineData("""{"highSpeed":9.5,"TimingDiffJudgeMs":100000}""", "highSpeed 9.5 -> 4, TimingDiffJudgeMs 100000 -> 100", 4.0f, 100, 2, 50, 100, 100)]
    [InlineData("""{"TimingDiffJudgeMs":-100000,"NotesSize":-3}""", "TimingDiffJudgeMs -100000 -> -100, NotesSize -3 -> 0", 2.0f, -100, 0, 50, 100, 100)]
    [InlineData("""{"NotesSize":7,"Brightness":101,"systemBGMVolume":-1,"systemSEVolume":1000}""", "NotesSize 7 -> 2, Brightness 101 -> 100, systemBGMVolume -1 -> 0, systemSEVolume 1000 -> 100", 2.0f, 0, 2, 100, 0, 100)]
    [InlineData("""{"highSpeed":1,"TimingDiffJudgeMs":-100,"NotesSize":0,"Brightness":0,"systemBGMVolume":100,"systemSEVolume":0}""", null, 1.0f, -100, 0, 0, 100, 0)]
    public void SettingsOutsideTheirRangesAreBroughtIntoThemWhenRead(string settings, string? logged, float speed, int timing, int size, int brightness, int bgm, int se)
    {
        StoreRaw(Enc("""{"personalSettings":""" + settings + ""","recentPlayedSong":{"currentMCode":"q"}}"""));
        using (var h = Start())
        {
            var u = h.User;
            Assert.Equal((speed, timing, size, brightness, bgm, se), (u.highSpeed, u.TimingDiffJudgeMs, u.NotesSize, u.Brightness, u.systemBGMVolume, u.systemSEVolume));
            var lines = h.LogLines.Where(l => l.Contains("brought into them", StringComparison.Ordinal)).ToList();
            // All corrections of one load share a single log line, in the order of the settings.
            if (logged is null) Assert.Empty(lines);
            else Assert.EndsWith(": " + logged, Assert.Single(lines), StringComparison.Ordinal);
            Assert.Empty(h.PlayerMessagesPosted());
            // Writing stores the corrected values, so the next start has nothing left to correct.
            h.Save.writeSaveData();
        }
        using var again = Start();
        Assert.DoesNotContain(again.LogLines, l => l.Contains("brought into them", StringComparison.Ordinal));
        Assert.Equal(speed, again.User.highSpeed);
    }

    [SkippableTheory]
    [MemberData(nameof(Beatfield.Tests.Platform.UnwritableFolders.Kinds), MemberType = typeof(Beatfield.Tests.Platform.UnwritableFolders))]
    public void AGameThatCannotWriteItsDataFolderPlaysOnAndSaysSoOnce(string kind)
    {
        // Declared before the host so that it is disposed after it: the folder stays unwritable
        // for as long as the game runs.
        using var folder = Beatfield.Tests.Platform.UnwritableFolders.Make(kind, dirs.Root + "/unwritable-" + Guid.NewGuid().ToString("N"));
        using var h = new ServicesHost(dirs.Content, folder.Path);
        Play(h);
        h.Save.writeSaveData();
        Assert.True(h.Save.LastWriteFailed);
        Assert.NotNull(h.Save.WriteProblem);
        // The second failure is logged again, giving two "could not be written" lines, but the
        // player's message and the "not being saved" line appear once.
        h.Save.writeSaveData();
        Assert.Equal(new[] { SaveDataSystem.NotWrittenMessage }, h.PlayerMessagesPosted());
        Assert.Equal(2, h.ErrorLines.Count(l => l.Contains("could not be written", StringComparison.Ordinal)));
        Assert.Single(h.ErrorLines, l => l.Contains("results are not being saved", StringComparison.Ordinal));
        // The game goes on running frames, and what was played is still in memory.
        h.Frames(3);
        Assert.Equal("song0", h.Game.CurrentMcode);
    }

    [SkippableFact]
    public void ADamagedPreferencesFileInAReadOnlyFolderStillLetsTheGameStart()
    {
        var root = Path.Combine(dirs.Root, "ro");
        using (var h = new ServicesHost(dirs.Content, Path.Combine(root, "data")))
        {
            Play(h, 4);
            h.Save.writeSaveData();
        }
        File.WriteAllText(Path.Combine(root, "data", "preferences.json"), "{\"trunc");
        // The folder is made read-only last, since the save and the broken file have to be written
        // into it first.
        using var folder = Beatfield.Tests.Platform.UnwritableFolders.Make(Beatfield.Tests.Platform.UnwritableFolders.ReadOnly, root);
        using var again = new ServicesHost(dirs.Content, folder.Path);
        Assert.Equal(SaveStore.Source.Backup, again.Save.LastLoad!.Source);
        Assert.Equal("song4", again.Game.CurrentMcode);
        // The broken file could not be moved aside here, so it must still be in place with its
        // text unchanged.
        Assert.Equal("{\"trunc", File.ReadAllText(Path.Combine(folder.Path, "preferences.json")));
        again.Save.writeSaveData();
        // Two separate problems, so two messages: the first from the load, the second from the
        // failed write.
        Assert.Equal(new[] { SaveDataSystem.RestoredMessage, SaveDataSystem.NotWrittenMessage }, again.PlayerMessagesPosted());
    }

    /// <summary>
    /// Makes both kinds of kept copy: an unreadable record inside a good file becomes
    /// save-damaged-1.txt, and an unreadable preferences file is kept under its own name with a
    /// suffix. Deleting must find both.
    /// </summary>
    [Fact]
    public void DeletingAlsoRemovesTheDamagedCopiesKeptAside()
    {
        StoreRaw("garbage");
        // Starting is enough to set the damaged record aside, so the body is empty.
        using (Start())
        {
        }
        File.WriteAllText(PreferencesFile, "{\"trunc");
        using var h = Start();
        var kept = SaveStore.DamagedCopies(dirs.Data, "preferences.json").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "preferences.json.damaged-1", "save-damaged-1.txt" }, kept);
        h.Save.deleteSaveData();
        Assert.Empty(SaveStore.DamagedCopies(dirs.Data, "preferences.json"));
        Assert.DoesNotContain(Directory.GetFiles(dirs.Data), f => f.Contains("damaged", StringComparison.Ordinal));
    }
}
