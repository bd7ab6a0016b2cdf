/*
 * Runs the content tool's commands in-process and checks exit codes, output and error text against
 * files made in temporary folders. Most tests prepare a file, often encrypting it directly with
 * DataCipher to get contents the tool itself would refuse to write, then call Run and inspect what
 * comes back. The save tests also compare or look for the stored file afterwards, since inspecting
 * a record must leave it alone. The last two tests call the list generators and the validator
 * directly instead of going through the command line.
 */
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Tools;
using Beatfield.Tools.Content;
using Beatfield.Tools.Content.Lists;
using Beatfield.Tests.Game.services;

namespace Beatfield.Tests.Tools;

/// <summary>
/// xUnit creates a new instance for each test case and disposes it afterwards, so no case sees
/// files left by another.
/// </summary>
public class DataToolTests : IDisposable
{
    private readonly TempFolders dirs = new();

    public void Dispose() => dirs.Dispose();

    /// <summary>A command line through the tools' own parser, as the program runs it.</summary>
    internal static (int Code, string Out, string Err) Run(params string[] args)
    {
        // Separate writers let a test tell apart what went to standard output and what went to the
        // error stream.
        var o = new StringWriter();
        var e = new StringWriter();
        var code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void PackAndUnpackRoundTrip()
    {
        var json = Path.Combine(dirs.Root, "in.json");
        // The non-ASCII character shows whether text survives the file encoding, the cipher and
        // the printed output.
        File.WriteAllText(json, "{\"a\":[1,2,\"曲\"]}");
        var packed = Path.Combine(dirs.Root, "out.dat");
        Assert.Equal(0, Run("pack", json, packed).Code);
        Assert.Equal("{\"a\":[1,2,\"曲\"]}", DataCipher.Default.Decrypt(File.ReadAllText(packed)));
        var (code, output, _) = Run("unpack", packed);
        Assert.Equal(0, code);
        Assert.Contains("\"曲\"", output, StringComparison.Ordinal);
        // Trim drops the newline that ends the output, so one that remains must lie inside the
        // JSON.
        Assert.Contains("\n", output.Trim(), StringComparison.Ordinal); // pretty-printed
    }

    /// <summary>
    /// Each case writes the whole set of files below and input picks one by name; missing.json is
    /// deliberately not among them. A null output leaves the last argument off, which unpack
    /// accepts and pack rejects in the parser, before the file's content matters.
    /// </summary>
    [Theory]
    [InlineData("pack", "missing.json", "out", "no such file")]
    [InlineData("pack", "notjson", "out", "is not JSON")]
    [InlineData("unpack", "notbase64", null, "not a data file")]
    [InlineData("unpack", "wrongkey", null, "does not decrypt")]
    [InlineData("unpack", "plainbase64", null, "does not decrypt")]
    [InlineData("pack", "notjson", null, "Required argument missing for command: 'pack'")]
    [InlineData("pack", "twice", "out", "is not JSON the game reads")]
    [InlineData("unpack", "packedtwice", null, "decrypts to text that is not JSON")]
    public void BadFilesAndArgumentsFailWithOneLineNamingTheProblem(string command, string input, string? output, string problem)
    {
        File.WriteAllText(Path.Combine(dirs.Root, "notjson"), "{oops");
        File.WriteAllText(Path.Combine(dirs.Root, "notbase64"), "#### not base64 ####");
        File.WriteAllText(Path.Combine(dirs.Root, "wrongkey"), new DataCipher(new CipherSettings("x", "y-salt-value")).Encrypt("{}"));
        // Valid Base64 that the cipher did not produce, so it gets past the "not a data file"
        // check and fails at decryption instead.
        File.WriteAllText(Path.Combine(dirs.Root, "plainbase64"), Convert.ToBase64String(new byte[20]));
        // The repeated key sits in a nested object, so a check of the top level alone would miss
        // it.
        File.WriteAllText(Path.Combine(dirs.Root, "twice"), "{\"a\":1,\"b\":{\"c\":2,\"c\":3}}");
        // Encrypted directly because pack refuses repeated keys; this way unpack meets them after
        // a successful decryption.
        File.WriteAllText(Path.Combine(dirs.Root, "packedtwice"), DataCipher.Default.Encrypt("{\"a\":1,\"a\":2}"));
        var args = new List<string> { command, Path.Combine(dirs.Root, input) };
        if (output is not null) args.Add(Path.Combine(dirs.Root, output));
        var (code, _, err) = Run(args.ToArray());
        Assert.NotEqual(0, code);
        // Trim comes first so that the newline ending the message does not count as a second line.
        Assert.Single(err.Trim().Split('\n'));
        Assert.Contains(problem, err, StringComparison.Ordinal);
    }

    [Fact]
    public void SaveShowAndCheckTellAbsentGoodAndDamagedApart()
    {
        // Nothing has been saved yet, and an absent record counts as success: exit code 0 with a
        // message.
        Assert.Equal((0, true), (Run("save", "show", "--data-dir", dirs.Data).Code, Run("save", "show", "--data-dir", dirs.Data).Out.Contains("no save record", StringComparison.Ordinal)));
        // The host is disposed before the tool reads the folder, so the commands below see the
        // finished save.
        using (var h = new ServicesHost(dirs.Content, dirs.Data))
        {
            h.User.Brightness = 33;
            h.Save.writeSaveData();
        }
        var shown = Run("save", "show", "--data-dir", dirs.Data);
        Assert.Equal(0, shown.Code);
        Assert.Contains("\"Brightness\": 33", shown.Out, StringComparison.Ordinal);
        Assert.Equal(0, Run("save", "check", "--data-dir", dirs.Data).Code);

        var prefs = Path.Combine(dirs.Data, "preferences.json");
        var key = DataCipher.Default.Encrypt(SaveStore.KeyText);
        // Replaces the good record with one that decrypts and parses but whose results arrays
        // disagree: Mcode has one entry and the others are not given. The damage is therefore in
        // the content, not in the encryption.
        File.WriteAllText(prefs, "{\"" + key + "\":\"" + DataCipher.Default.Encrypt("{\"results\":{\"Mcode\":[\"a\"]}}") + "\"}");
        var damaged = Run("save", "check", "--data-dir", dirs.Data);
        Assert.Equal(1, damaged.Code);
        Assert.Contains("damaged: results: the arrays differ in length", damaged.Err, StringComparison.Ordinal);
        // The host's save above is the sole good record this test wrote, so the backup must stem
        // from it.
        Assert.Contains("backup 1 is good", damaged.Err, StringComparison.Ordinal);
        Assert.Equal(1, Run("save", "show", "--data-dir", dirs.Data).Code);
        Assert.True(File.Exists(prefs)); // looking never moves or changes the record
    }

    [Fact]
    public void SaveCheckReportsSettingsOutsideTheirRangesWithoutChangingThem()
    {
        var prefs = Path.Combine(dirs.Data, "preferences.json");
        var key = DataCipher.Default.Encrypt(SaveStore.KeyText);
        var record = DataCipher.Default.Encrypt("{\"personalSettings\":{\"highSpeed\":0,\"TimingDiffJudgeMs\":100000}}");
        File.WriteAllText(prefs, "{\"" + key + "\":\"" + record + "\"}");
        var before = File.ReadAllText(prefs);
        var check = Run("save", "check", "--data-dir", dirs.Data);
        // Values out of range are a warning, not damage, so the exit code stays 0.
        Assert.Equal(0, check.Code);
        Assert.Contains("warning: settings outside their ranges", check.Out, StringComparison.Ordinal);
        // Each value is reported with the nearest limit it would be brought to: 0 rises to 1, and
        // 100000 falls to 100.
        Assert.Contains("highSpeed 0 -> 1, TimingDiffJudgeMs 100000 -> 100", check.Out, StringComparison.Ordinal);
        var show = Run("save", "show", "--data-dir", dirs.Data);
        Assert.Contains("\"highSpeed\": 0", show.Out, StringComparison.Ordinal); // shown as stored
        // The warning goes to the error stream, which keeps it out of the record printed on
        // standard output.
        Assert.Contains("highSpeed 0 -> 1", show.Err, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllText(prefs));
    }

    [Fact]
    public void ValidateNamesTheFileNoteAndFieldOfAChartProblem()
    {
        ListContentBuilder.WriteLists(dirs.Content, DemoSongs.All);
        var seq = new Beatfield.Game.engine.uSequence();
        seq.defaultinfo.bpm = 120;
        seq.defaultinfo.notes = 1;
        // At 120 bpm a beat lasts 500 ms and spans 480 ticks, so tick 1920 is beat 4, at 2000 ms.
        // The stored 999 contradicts that.
        seq.noteinfo.Add(new Beatfield.Game.engine.uSequence.NoteInfo { tg = 1920, tm = 999 });
        var chart = Path.Combine(dirs.Content, "Music", "intro", "Enc_intro_0.seq");
        Directory.CreateDirectory(Path.GetDirectoryName(chart)!);
        File.WriteAllText(chart, DataCipher.Default.Encrypt(Beatfield.Game.engine.ChartJson.Write(seq)));
        var (code, output, err) = Run("validate", dirs.Content);
        Assert.Equal(1, code);
        Assert.Contains("Music/intro/Enc_intro_0.seq: noteinfo[0].tm: 999 but tick 1920 is at 2000 ms", output, StringComparison.Ordinal);
        // Just chart 0 of this song was written. Seeing this line beside the timing error shows
        // that the validator carries on after its first problem.
        Assert.Contains("no chart Music/intro/Enc_intro_1.seq", output, StringComparison.Ordinal);
        Assert.Contains("problems in", err, StringComparison.Ordinal);
    }

    [Fact]
    public void TheGeneratedListsHoldTheirMissionsAndNotices()
    {
        var songs = DemoSongs.All;
        var missions = ListMaker.Missions(songs).MissionList;
        var texts = ListMaker.Texts(songs, "licences").TextList;
        Assert.Equal(MissionSystem.REVERSE_GAUGE_MISSION_ID, missions[2].MissionId);
        foreach (var s in songs)
        {
            Assert.Contains(missions, m => m.MissionId is >= 200 and < 300 && m.Mcode == s.Code);
            Assert.Contains(missions, m => m.MissionId is >= 300 and < 400 && m.Mcode == s.Code);
            var gallery = Assert.Single(texts, t => t.MissionId == 0 && t.Title == s.Code);
            // Four pieces mean exactly three separators, counting both kinds together.
            Assert.Equal(4, gallery.Text.Split(new[] { "[spl]\n", "\n[lnk]" }, StringSplitOptions.None).Length);
        }
        foreach (var m in missions) Assert.Contains(texts, t => t.MissionId == ContentValidator.NoticeGroup(m.MissionId));
        // Both sides are sorted and the right one has duplicates removed, so this compares sets:
        // each of the four types must occur in the range, and no other may. Id 109 is left out of
        // the comparison.
        Assert.Equal(new[] { "TEXT", "PICTEXT", "LIBRARY", "THANKS" }.Order(), texts.Where(t => t.MissionId is >= 100 and < 400 and not 109).Select(t => t.Type).Distinct().Order());
        Assert.Contains("Mcode", texts.Single(t => t.MissionId == PopupTextSystem.LOCKED_MASTER_ID).Text, StringComparison.Ordinal);
        Assert.Equal(AssetNames.HowToPlayPictureExt, texts.Single(t => t.MissionId == PopupTextSystem.HOW_TO_PLAY_ID).Ext);
        var licences = Licences.Text(dirs.Content);
        foreach (var part in new[] { "Raylib-cs", "raylib", "NVorbis", "OggVorbisEncoder", "SIL OPEN FONT LICENSE", "zlib", "MIT License" })
            Assert.Contains(part, licences, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void TheShippedContentPasses()
    {
        var content = ContentLocator.Find();
        // Without charts the test is reported as skipped, rather than failing or passing with
        // nothing checked.
        Skip.IfNot(Directory.Exists(content) && Directory.EnumerateFiles(content, "*.seq", SearchOption.AllDirectories).Any(), "the songs and charts have not landed yet");
        Assert.Empty(ContentValidator.Validate(content));
    }
}
