/*
 * Feeds known bad input to the song-code check, the list and save readers, a headless play and the
 * content validator, and checks that each refuses it with a reason. Each test builds its input in
 * a TestContent, either through that class's helpers or by writing encrypted files by hand where
 * the helpers would not produce the damage. WriteMusicList makes lists with chosen codes, and
 * NotUtf8 with EncryptBytes makes files that decrypt properly but hold a byte that is not text.
 * ServicesHost loads the services from those folders, while HeadlessPlay runs a whole play and
 * reports its failure as an outcome.
 */
using System.Security.Cryptography;
using System.Text;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Game.services;
using Beatfield.Tests.Support;
using Beatfield.Tools;
using Beatfield.Tools.Content;
using Beatfield.Tools.Content.Lists;

namespace Beatfield.Tests.Game;

/// <summary>Input found by fuzzing to crash the game or slip through as good, one row per repro: song
/// codes that are not codes, paths that climb out of the content folder, screens that cannot be built,
/// decrypted text that is not UTF-8, and content lists that validate must refuse or warn about.</summary>
public class BadInputTests : IDisposable
{
    /// <summary>
    /// A separate folder tree for each test case, which Dispose removes.
    /// </summary>
    private readonly TestContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// The rows fix the length at 1 to 64 characters, and "café" shows that only plain ASCII
    /// letters count.
    /// </summary>
    [Theory]
    [InlineData("intro", true)]
    [InlineData("Song_02-b", true)]
    [InlineData("a", true)]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", true)] // 64
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", false)] // 65
    [InlineData("", false)]
    [InlineData("a\0b", false)]
    [InlineData("../../x/evil", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("a.b", false)]
    [InlineData("a b", false)]
    [InlineData("café", false)]
    public void SongCodesAreLettersDigitsUnderscoresAndHyphens(string code, bool valid) => Assert.Equal(valid, SongCode.IsValid(code));

    /// <summary>
    /// The first string of a row only describes the case and serves as a failure message; the
    /// second is the code under test.
    /// </summary>
    public static TheoryData<string, string> BadCodes => new()
    {
        { "a NUL (validate exited 134 in Path.GetFullPath)", "be\0ep" },
        { "a climb out of the content folder", "../../x/evil" },
        { "empty", "" },
        { "65 characters", new string('b', 65) },
        { "a character a file name on another system cannot hold", "be:ep" },
    };

    /// <summary>
    /// Writes an encrypted music list with one entry per code, in the given order. The title holds
    /// only the code's length, so a bad character can reach the readers through MCode alone.
    /// </summary>
    private static void WriteMusicList(string contentDir, params string[] codes)
    {
        var list = new uMusicInfo();
        foreach (var c in codes) list.MusicInfoList.Add(new uMusicInfo.MusicInfo { MCode = c, Title = "t " + c.Length, IngameVolume = 100, PreviewVolume = 100 });
        // The leading slash has to go: Path.Combine drops its first argument when the second is
        // rooted, and the list would land outside the content folder.
        var path = Path.Combine(contentDir, MusicInfoSystem.ListPath.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, DataCipher.Default.Encrypt(list.ToJson()));
    }

    [Theory]
    [MemberData(nameof(BadCodes))]
    public void AListEntryWithABadCodeIsLeftOutWithALogLineAndValidateNamesIt(string what, string code)
    {
        // The bad code sits between two good ones, so it is entry 1 in both messages, and the test
        // sees that the entries before and after it survive.
        WriteMusicList(content.ContentDirectory, "beep", code, "beep2");
        using (var h = new ServicesHost(content.ContentDirectory, content.DataDirectory))
        {
            Assert.Equal(new[] { "beep", "beep2" }, h.Music.MusicInfo.MusicInfoList.Select(m => m.MCode));
            Assert.Contains(h.ErrorLines, l => l.Contains("music list: entry 1 left out", StringComparison.Ordinal));
        }
        var problems = ContentValidator.Validate(content.ContentDirectory);
        Assert.True(problems.Exists(p => p.Contains("MusicInfoList[1].MCode", StringComparison.Ordinal) && p.Contains("is not a song code", StringComparison.Ordinal)), what);
        // The report names the bad entry without copying a raw NUL into its text.
        Assert.DoesNotContain(problems, p => p.Contains('\0', StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(BadCodes))]
    public void ADirectStartWithABadCodeIsRefusedBeforeAnyFileIsRead(string what, string code)
    {
        // a song beside the content folder that would play if "../../x/evil" were followed
        var evil = Path.Combine(content.Root, "x", "evil");
        Directory.CreateDirectory(evil);
        File.WriteAllBytes(Path.Combine(evil, "evil.wav"), TestContent.Wav(3, 2000));
        File.WriteAllText(Path.Combine(evil, "Enc_evil_0.seq"), DataCipher.Default.Encrypt(Beatfield.Game.engine.ChartJson.Write(TestContent.Taps(120, 1920))));
        // A playable song is present too, so the refusal cannot be put down to an empty content
        // folder.
        content.Song("beep", 3).Chart("beep", 0, TestContent.Taps(120, 1920));

        // With RethrowErrors off, the refusal comes back in outcome.Failure instead of as an
        // exception in the test.
        using var play = HeadlessPlay.Start(new PlayRequest { Song = code, AutoPlay = true, ContentDirectory = content.ContentDirectory, DataDirectory = content.DataDirectory, RethrowErrors = false });
        var outcome = play.RunToEnd();
        Assert.False(outcome.Finished, what);
        Assert.Contains("is not a song code", outcome.Failure, StringComparison.Ordinal);
        Assert.DoesNotContain('\0', outcome.Failure!);
        // No engine errors may be counted: the code is turned down by a check, not by an exception
        // caught later on.
        Assert.Equal(0, play.Engine.ErrorCount);
        // The expression gives the path only if it is set and lies outside the asset folder, and
        // null otherwise, so a failure prints the offending path. The added slash matters: without
        // it, a sibling folder whose name merely starts the same would count as inside.
        Assert.Null(GameSystem.instance!.getSeqPath(code, 0) is { } p && !p.StartsWith(play.Engine.Assets.AssetDirectory + "/", StringComparison.Ordinal) ? p : null);
    }

    [Fact]
    public void AScreenOfASongThatCannotBeBuiltLeadsBackToTheSongListWithTheReason()
    {
        content.Song("beep", 3).Chart("beep", 0, TestContent.Taps(120, 1920));
        using var play = HeadlessPlay.Start(new PlayRequest { Song = "beep", ContentDirectory = content.ContentDirectory, DataDirectory = content.DataDirectory, RethrowErrors = false });
        // Registers a MusicStart builder that makes one object and then throws, so the engine has
        // to recover from a half-built scene.
        play.Engine.Scenes.Register("MusicStart", s =>
        {
            s.CreateObject("half");
            throw new ArgumentException("Null character in path.");
        });
        var outcome = play.RunToEnd();
        Assert.Contains("could not be opened: Null character in path.", outcome.Failure, StringComparison.Ordinal);
        // A few more frames let the change back to the song list take place before the active
        // scene is examined.
        play.Host.RunFrames(3);
        Assert.Equal("MusicSelect3", play.Engine.Scenes.ActiveScene!.name);
        Assert.Contains("could not be opened", play.Engine.Scenes.Find(Beatfield.Game.scenes.MusicSelectPaths.Message)!.GetComponent<UIText>()!.text, StringComparison.Ordinal);
    }

    // ---- decrypted text that is not UTF-8 ----

    /// <summary>Encrypts raw bytes as the data-file cipher does (the cipher itself only takes text).</summary>
    internal static string EncryptBytes(byte[] plain)
    {
        // One derivation gives 48 bytes: the first 32 are the AES-256 key and the last 16 the
        // initialisation vector. Pass phrase, salt, 1000 rounds and SHA-1 must all agree with the
        // game's cipher, or the readers would fail at decryption and never reach the UTF-8 check.
        var derived = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(CipherSettings.Default.PassPhrase), Encoding.UTF8.GetBytes(CipherSettings.Default.Salt), 1000, HashAlgorithmName.SHA1, 48);
        using var aes = Aes.Create();
        aes.Key = derived[..32];
        return Convert.ToBase64String(aes.EncryptCbc(plain, derived[32..], PaddingMode.PKCS7));
    }

    /// <summary>Valid JSON but for one byte that no UTF-8 text holds, inside a string (read loosely it became U+FFFD).</summary>
    private static string NotUtf8(string json, string inside)
    {
        var bytes = Encoding.UTF8.GetBytes(json).ToList();
        // The byte goes in right after the first character of the searched text, which is a quote,
        // so it falls inside a string. For {"a":"b"} and the search text "b with its opening
        // quote, the index is 5 and the byte lands at 6. The character index serves as a byte
        // index, which holds only while everything before it is ASCII, and the searched text must
        // occur in the JSON.
        bytes.Insert(json.IndexOf(inside, StringComparison.Ordinal) + 1, 0xFF);
        return EncryptBytes(bytes.ToArray());
    }

    [Theory]
    [InlineData("save record")]
    [InlineData("music list")]
    [InlineData("chart")]
    [InlineData("unpack")]
    public void DecryptedTextThatIsNotUtf8IsRefusedByEveryReader(string reader)
    {
        var file = Path.Combine(content.Root, "file.dat");
        switch (reader)
        {
            case "save record":
                using (var h = new ServicesHost(content.ContentDirectory, content.DataDirectory))
                {
                    Assert.True(SaveStore.TryDecode(NotUtf8(new uSaveData().ToJson(), "\"userName\""), out _, out var why) == false && why!.Contains("UTF-8", StringComparison.Ordinal), why);
                }
                break;
            case "music list":
                File.WriteAllText(file, NotUtf8("{\"MusicInfoList\":[{\"MCode\":\"beep\",\"Title\":\"x\"}]}", "\"x"));
                var list = ContentListReader.Read(file, new TextLog(null, false, () => 0), uMusicInfo.Bind, () => new uMusicInfo(), DataCipher.Default);
                Assert.Contains("UTF-8", list.Error, StringComparison.Ordinal);
                break;
            case "chart":
                // The chart goes in as ready-made encrypted text, because the normal chart helper
                // takes a sequence and could not carry the bad byte.
                content.Song("beep", 3).ChartText("beep", 0, NotUtf8(Beatfield.Game.engine.ChartJson.Write(TestContent.Taps(120, 1920)), "\"defaultinfo\""));
                using (var play = HeadlessPlay.Start(new PlayRequest { Song = "beep", AutoPlay = true, ContentDirectory = content.ContentDirectory, DataDirectory = content.DataDirectory, RethrowErrors = false }))
                {
                    Assert.Contains("could not be read", play.RunToEnd().Failure, StringComparison.Ordinal);
                }
                break;
            case "unpack":
                File.WriteAllText(file, NotUtf8("{\"a\":\"b\"}", "\"b"));
                var e = Assert.Throws<UsageException>(() => DataFileCommands.Unpack(file, null, new StringWriter()));
                Assert.Contains("does not decrypt", e.Message, StringComparison.Ordinal);
                break;
        }
    }

    [Fact]
    public void ASaveRecordThatIsNotUtf8FallsBackToTheGoodBackup()
    {
        string key;
        using (var h = new ServicesHost(content.ContentDirectory, content.DataDirectory))
        {
            // 33 marks the good record and 77, further down, the damaged one, so the brightness
            // loaded at the end tells which of them was used.
            h.User.Brightness = 33;
            h.Save.writeSaveData();
            // The store's own key is kept so that the preferences file can be rewritten by hand
            // under the name the next load looks up.
            key = h.Save.Store.Key;
        }
        var record = new uSaveData();
        record.personalSettings.Brightness = 77;
        var prefs = Path.Combine(content.DataDirectory, "preferences.json");
        // Replaces the whole preferences file while leaving the backup alone. The encrypted record
        // is Base64, which needs no escaping inside a JSON string.
        File.WriteAllText(prefs, "{\"" + key + "\":\"" + NotUtf8(record.ToJson(), "\"userName\"") + "\"}");

        // A second host has to load from disk; the first was disposed before its file was
        // overwritten.
        using var again = new ServicesHost(content.ContentDirectory, content.DataDirectory);
        Assert.Equal(SaveStore.Source.Backup, again.Save.LastLoad!.Source);
        Assert.Contains("UTF-8", again.Save.LastLoad.Problem, StringComparison.Ordinal);
        Assert.Equal(33, again.User.Brightness);
    }

    [Fact]
    public void NoSingleBitFlipOfASaveRecordReadsAsAGoodRecord()
    {
        using var h = new ServicesHost(content.ContentDirectory, content.DataDirectory);
        h.User.Brightness = 33;
        h.User.UserResultList.Add(new UserInfoSystem.Result("beep", 1, 3, 95000, 0, 120, "2026/01/01 10:00:00", 2, false, false));
        h.Save.writeSaveData();
        // Works on the raw cipher bytes, since flipping bits of the Base64 text could fail at
        // decoding and prove nothing about the record.
        var bytes = Convert.FromBase64String(h.Engine.Preferences.GetString(h.Save.Store.Key, ""));
        var good = 0;
        for (var bit = 0; bit < bytes.Length * 8; bit++)
        {
            // Bit 13, for example, is byte 1 with mask 32. The same XOR after the check restores
            // the byte, so each round tests exactly one flipped bit.
            bytes[bit / 8] ^= (byte)(1 << (bit % 8));
            if (SaveStore.TryDecode(Convert.ToBase64String(bytes), out _, out _)) good++;
            bytes[bit / 8] ^= (byte)(1 << (bit % 8));
        }
        Assert.Equal(0, good);
    }

    // ---- what validate refuses or warns about ----

    [Theory]
    // chart offset in ms on a 10 s song, refused
    [InlineData(0, false)]
    [InlineData(-2500, false)]
    [InlineData(9900, false)]
    [InlineData(10100, true)]
    [InlineData(-10100, true)]
    [InlineData(int.MaxValue, true)]
    public void ValidateRefusesAChartOffsetBeyondTheSong(int offset, bool refused)
    {
        // The full set of lists is written first, then the one song and chart under test are
        // added.
        ListContentBuilder.WriteLists(content.ContentDirectory, DemoSongs.All);
        var seq = TestContent.Taps(120, 1920);
        // The song lasts 10 s, or 10000 ms: 9900 passes, while 10100 is refused with either sign.
        // The offset must be set before Chart writes the sequence to its file.
        seq.defaultinfo.offset = offset;
        content.Song("intro", 10).Chart("intro", 0, seq);
        var problems = ContentValidator.Validate(content.ContentDirectory);
        // Only a problem with this chart's offset counts; anything else the validator says about
        // the small content is ignored.
        Assert.Equal(refused, problems.Exists(p => p.StartsWith("Music/intro/Enc_intro_0.seq: defaultinfo.offset:", StringComparison.Ordinal)));
    }

    [Fact]
    public void ValidateWarnsOfAMissionIdListedTwiceButPassesSharedTextIds()
    {
        ListContentBuilder.WriteLists(content.ContentDirectory, DemoSongs.All);
        var missions = ListMaker.Missions(DemoSongs.All);
        var twice = missions.MissionList[5];
        // Appends the entry at index 5 once more, so the list holds the same id at 5 and at its
        // end.
        missions.MissionList.Add(twice);
        File.WriteAllText(Path.Combine(content.ContentDirectory, MissionSystem.ListPath.TrimStart('/')), DataCipher.Default.Encrypt(missions.ToJson()));

        var warnings = new List<string>();
        var problems = ContentValidator.Validate(content.ContentDirectory, warnings);
        // Exactly one warning is allowed, so text ids shared between missions must not raise
        // another.
        var warning = Assert.Single(warnings);
        // The count is read after the addition, so Count - 1 is the index of the repeated entry.
        Assert.Contains($"MissionList[{missions.MissionList.Count - 1}] (mission {twice.MissionId}): the id is listed twice; the game judges only MissionList[5]", warning, StringComparison.Ordinal);
        Assert.DoesNotContain(problems, p => p.Contains("twice", StringComparison.Ordinal));
    }
}
