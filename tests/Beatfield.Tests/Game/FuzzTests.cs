/*
 * Damages good documents at random and checks that the readers either refuse the result or yield
 * something that plays to its end. Run draws sets of edits and hands each to a test's check;
 * Mutate applies them to the plain bytes, and DataFileText also encrypts the result and damages
 * the cipher text. Charts, lists and save records take the encrypted way, while finger scripts are
 * plain files and need Mutate alone. The check then compares what the validator or reader said
 * with what a headless play does, mostly through PlayToEnd. A separate test shows that the
 * undamaged chart is good, on which the others rely.
 */
using System.Text;
using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Tests.Game.services;
using Beatfield.Tests.Support;
using Beatfield.Tools;
using Beatfield.Tools.Content.Lists;
using CsCheck;
using Xunit.Abstractions;

namespace Beatfield.Tests.Game;

/// <summary>Mutated charts, lists, save records and finger scripts through the real readers: nothing
/// throws, and whatever a reader reports good plays to its end headless. Each run draws new cases; a
/// failure prints its seed, and CsCheck_Seed=SEED in the environment replays it.</summary>
public class FuzzTests
{
    private const string Song = "beep";
    /// <summary>
    /// Must outlast the chart. The finger script's times match it at 960 ticks a second, which puts
    /// the last taps, at tick 5280, at 5.5 s.
    /// </summary>
    private const double SongSeconds = 7;
    private readonly ITestOutputHelper output;

    public FuzzTests(ITestOutputHelper output) => this.output = output;

    /// <summary>One edit of a document: what to do, where (0 to 1 of its length), how much, with what.</summary>
    private readonly record struct Edit(int Op, double At, int Length, int Pick)
    {
        /// <summary>
        /// Invariant formatting keeps the printed edits the same under every system language.
        /// </summary>
        public override string ToString() => FormattableString.Invariant($"({Op} at {At:0.000} len {Length} pick {Pick})");
    }

    /// <summary>
    /// Both bounds are included: one to three edits, with operations 0 to 7. At is a fraction, so
    /// the same edit fits a document of any length.
    /// </summary>
    private static readonly Gen<Edit[]> Edits =
        Gen.Select(Gen.Int[0, 7], Gen.Double[0, 1], Gen.Int[1, 12], Gen.Int[0, 1000], (op, at, len, pick) => new Edit(op, at, len, pick)).Array[1, 3];

    /// <summary>
    /// Pieces that upset a parser: stray punctuation, wrong types, characters outside ASCII, and
    /// numbers past a limit, such as -2147483649, one below the smallest int, and 4294967296, one
    /// above the largest uint.
    /// </summary>
    private static readonly string[] Tokens =
    {
        "\0", "\"", ",", "-", "9", "1e40", "-2147483649", "4294967296", "null", "[]", "{}", "é", "\uFFFF", "../", "99999999", "0.5", "-0", "true",
    };

    /// <summary>Applies the edits to the plain bytes; ops 6 and 7 wait for the cipher text.</summary>
    private static byte[] Mutate(string text, Edit[] edits)
    {
        // Edits work on bytes, not characters, so they can split a multi-byte character and leave
        // invalid UTF-8.
        var b = Encoding.UTF8.GetBytes(text).ToList();
        foreach (var e in edits)
        {
            // An earlier removal may have emptied the document, which leaves no position to edit.
            if (b.Count == 0) break;
            // At can be 1, which would point one past the end, hence the limit. With 10 bytes, At
            // 0.95 gives position 9, and a length of 5 is then cut to 1.
            var at = Math.Min(b.Count - 1, (int)(e.At * b.Count));
            var len = Math.Min(e.Length, b.Count - at);
            // Operations 6 and 7 match no case and leave the plain text alone.
            switch (e.Op)
            {
                case 0: b[at] ^= (byte)(1 << (e.Pick % 8)); break;
                case 1: b.RemoveRange(at, len); break;
                case 2: b.InsertRange(at, b.GetRange(at, len)); break;
                case 3: b.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[e.Pick % Tokens.Length])); break;
                // Two operation numbers share this edit, so it comes up twice as often as each of
                // the others.
                case 4:
                case 5:
                    // a number replaced by an extreme one
                    var d = b.FindIndex(at, x => x is >= (byte)'0' and <= (byte)'9');
                    // The search runs from the edit's position to the end only; with no digit
                    // there, the edit does nothing.
                    if (d < 0) break;
                    // The end moves over digits and points but not over a sign, so in -12.5 only
                    // 12.5 is replaced and the minus stays.
                    var end = d;
                    while (end < b.Count && b[end] is >= (byte)'0' and <= (byte)'9' or (byte)'.') end++;
                    b.RemoveRange(d, end - d);
                    // Picks from index 1 on, and a token without a digit becomes "0". Pick 4 gives
                    // index 5, "1e40"; pick 7 gives index 8, "null", and so "0".
                    b.InsertRange(d, Encoding.UTF8.GetBytes(Tokens[1 + e.Pick % (Tokens.Length - 1)] is var t && t.Any(char.IsDigit) ? t : "0"));
                    break;
            }
        }
        return b.ToArray();
    }

    /// <summary>The data file of the mutated document: encrypted, then ops 6 (bit flip) and 7 (cut) on the cipher text.</summary>
    private static string DataFileText(string plain, Edit[] edits)
    {
        // The plain edits come before encryption, so their damage survives decryption and reaches
        // the parser; edits to the cipher text mostly test the decryption itself.
        var text = BadInputTests.EncryptBytes(Mutate(plain, edits));
        var cipher = Convert.FromBase64String(text);
        foreach (var e in edits)
        {
            // A cut can leave nothing, and a later flip would then have no byte to index.
            if (cipher.Length == 0) break;
            if (e.Op == 6) cipher[(int)(e.At * (cipher.Length - 1))] ^= (byte)(1 << (e.Pick % 8));
            // Cuts only when Pick is a multiple of 4; otherwise operation 7 changes nothing. Of
            // 160 bytes, At 0.5 keeps 80, still whole 16-byte blocks, while At 0.51 keeps 81,
            // which is not.
            if (e.Op == 7 && e.Pick % 4 == 0) cipher = cipher[..(int)(e.At * cipher.Length)];
        }
        return Convert.ToBase64String(cipher);
    }

    /// <summary>
    /// Samples the edits on four threads at once, so each check must create its own content folders
    /// inside the lambda and share no changeable state with other cases.
    /// </summary>
    private void Run(string kind, Action<Edit[]> check, long iterations)
    {
        // each case has its own seed; a failing one is printed with it ("Set seed: ..."), and
        // CsCheck_Seed=THAT in the environment runs that case first
        var seed = Environment.GetEnvironmentVariable("CsCheck_Seed");
        output.WriteLine($"{kind}: {iterations} cases{(string.IsNullOrEmpty(seed) ? "" : ", first from seed " + seed)}");
        Edits.Sample(check, writeLine: output.WriteLine, seed: string.IsNullOrEmpty(seed) ? null : seed, iter: iterations, threads: 4,
            print: edits => kind + " " + string.Join(' ', edits));
    }

    // ---- the documents before mutation ----

    private static uSequence Chart() => new Beatfield.Tests.Game.engine.ChartBuilder()
        .Tap(1920, 2, 2).Tap(1920, 6, 4).Flick(2400, 90, 4, 3)
        .Group(false, (2880, 2, 4), (3360, 3, 4))
        .Group(true, (3840, 5, 2), (4080, 6, 2), (4320, 6, 3))
        .Flick(4800, 45, 3, 5, longFlick: false)
        .Tap(5280, 4, 3, ex: 1).Tap(5280, 5, 4).Build();

    /// <summary>
    /// The times are milliseconds that follow the chart: the tap at tick 1920 falls at 2000, the
    /// hold from 2880 to 3360 runs from 3000 to 3500, and the slide from 3840 to 4320 runs from
    /// 4000 to 4500.
    /// </summary>
    private static string FingerScript() => string.Join('\n', new[]
    {
        "# a tap, a hold and a slide",
        "{\"t\": 2000, \"finger\": 1, \"phase\": \"down\", \"x\": 2, \"y\": 2}",
        "{\"t\": 2050, \"finger\": 1, \"phase\": \"up\", \"x\": 2, \"y\": 2}",
        "{\"t\": 2990, \"finger\": 2, \"phase\": \"down\", \"x\": 2, \"y\": 4}",
        "{\"t\": 3500, \"finger\": 2, \"phase\": \"move\", \"x\": 3, \"y\": 4}",
        "{\"t\": 3510, \"finger\": 2, \"phase\": \"up\", \"x\": 3, \"y\": 4}",
        "{\"t\": 4000, \"finger\": 3, \"phase\": \"down\", \"x\": 5, \"y\": 2}",
        "{\"t\": 4500, \"finger\": 3, \"phase\": \"move\", \"x\": 6, \"y\": 3}",
        "{\"t\": 4600, \"finger\": 3, \"phase\": \"up\", \"x\": 6, \"y\": 3}",
    });

    /// <summary>
    /// The result arrays are parallel: index 0 in each describes one result and index 1 the other,
    /// so they must have equal lengths. The mission arrays follow the same rule.
    /// </summary>
    private static uSaveData SaveRecord()
    {
        var r = new uSaveData();
        r.personalSettings.userName = "player";
        r.personalSettings.Brightness = 40;
        r.recentPlayedSong.currentMCode = Song;
        r.results.Mcode = new[] { Song, Song };
        r.results.Difficulty = new uint[] { 0, 1 };
        r.results.ClearRank = new[] { 3, 4 };
        r.results.Score = new[] { 95100, 100100 };
        r.results.ScoreSolt = new[] { 100, 100 };
        r.results.MaxCombo = new uint[] { 7, 8 };
        r.results.PlayCount = new uint[] { 2, 1 };
        r.results.Modified = new[] { "2026/01/01 10:00:00", "2026/01/02 11:00:00" };
        r.results.Fullcombo = new[] { false, true };
        r.results.DeadMode = new[] { false, false };
        r.missions.MissionId = new uint[] { 101, 102 };
        r.missions.IsCleared = new[] { true, false };
        r.missions.IsChecked = new[] { true, false };
        return r;
    }

    /// <summary>
    /// Without a chart only the song is written, which leaves the caller to store a damaged chart
    /// text itself.
    /// </summary>
    private static TestContent Content(uSequence? chart = null)
    {
        var c = new TestContent();
        c.Song(Song, SongSeconds);
        if (chart is not null) c.Chart(Song, 0, chart);
        return c;
    }

    /// <summary>A play that must reach its end: no failure, finished, nothing thrown inside (errors rethrow).</summary>
    private static PlayOutcome PlayToEnd(TestContent content, bool autoPlay = true, IReadOnlyList<ChartFingerEvent>? input = null)
    {
        using var play = HeadlessPlay.Start(new PlayRequest
        {
            Song = Song, AutoPlay = autoPlay, Input = input, ContentDirectory = content.ContentDirectory, DataDirectory = content.DataDirectory, MaxSeconds = 60,
        });
        var outcome = play.RunToEnd();
        Assert.Null(outcome.Failure);
        Assert.True(outcome.Finished, "the play did not reach its end");
        return outcome;
    }

    // ---- the properties ----

    [Fact]
    public void TheUnmutatedDocumentsAreGood()
    {
        // Guards the other tests: if the starting chart were already refused, every mutated one
        // could be refused too, and the chart test would pass without playing anything.
        using var content = Content(Chart());
        Assert.DoesNotContain(ContentValidator.Validate(content.ContentDirectory), p => p.StartsWith($"Music/{Song}/", StringComparison.Ordinal));
        var outcome = PlayToEnd(content);
        Assert.True(outcome.Score == 100000 && outcome.FullCombo, outcome.ToString());
    }

    [Fact]
    public void MutatedChartsAreRefusedOrPlay() => Run("chart", edits =>
    {
        using var content = Content();
        content.ChartText(Song, 0, DataFileText(ChartJson.Write(Chart()), edits));
        // Only problems naming this chart file count, so gaps elsewhere in the small content do
        // not make a good chart look refused.
        var good = !ContentValidator.Validate(content.ContentDirectory).Exists(p => p.StartsWith($"Music/{Song}/Enc_{Song}_0.seq:", StringComparison.Ordinal));
        // The play runs even for a refused chart, because it must cope with a bad file without
        // throwing.
        using var play = HeadlessPlay.Start(new PlayRequest { Song = Song, AutoPlay = true, ContentDirectory = content.ContentDirectory, DataDirectory = content.DataDirectory, MaxSeconds = 60 });
        var outcome = play.RunToEnd(); // a chart the play cannot use is reported, never thrown
        if (!good) return;
        Assert.Null(outcome.Failure);
        Assert.True(outcome.Finished);
        Assert.Equal((100000, true), (outcome.Score, outcome.FullCombo)); // validate passed: the count is what the play needs
    }, 120);

    [Fact]
    public void MutatedListsAreReadOrRefusedAndAGoodMusicListPlays() => Run("lists", edits =>
    {
        using var content = Content(Chart());
        // The list is chosen from the first edit, not from a separate random source, so replaying
        // a seed damages the same list.
        var which = edits[0].Pick % 3;
        var music = new uMusicInfo();
        music.MusicInfoList.Add(new uMusicInfo.MusicInfo { MCode = Song, Title = "Beep", Normal = 3, IngameVolume = 80, PreviewVolume = 60 });
        var plain = which switch
        {
            0 => music.ToJson(),
            1 => ListMaker.Missions(DemoSongs.All).ToJson(),
            _ => ListMaker.Texts(DemoSongs.All, "licences").ToJson(),
        };
        // The order here must match the cases above: 0 music, 1 missions, 2 texts.
        var path = new[] { MusicInfoSystem.ListPath, MissionSystem.ListPath, PopupTextSystem.ListPath }[which];
        var file = Path.Combine(content.ContentDirectory, path.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, DataFileText(plain, edits));

        // The result is ignored; the call is there to show that validating a damaged list does not
        // throw.
        ContentValidator.Validate(content.ContentDirectory, new List<string>());
        bool listed;
        using (var h = new ServicesHost(content.ContentDirectory, content.DataDirectory))
            listed = h.Music.getMusicInfo(Song) is not null;
        // Only a damaged music list may cost the song its entry. With damaged missions or texts,
        // the play must still reach its end.
        if (which == 0 && !listed) return; // the song was left out: nothing to play
        PlayToEnd(content);
    }, 90);

    [Fact]
    public void MutatedSaveRecordsAreRefusedForTheBackupOrPlay() => Run("save", edits =>
    {
        using var content = Content(Chart());
        var good = DataCipher.Default.Encrypt(SaveRecord().ToJson());
        var stored = DataFileText(SaveRecord().ToJson(), edits);
        // The backup holds the undamaged record, so there is something to fall back to whenever
        // the stored one is refused.
        File.WriteAllText(SaveStore.BackupPathIn(content.DataDirectory, 1), good);
        // The preference name is itself encrypted text. The lookup finds it because the fixed key
        // and initialisation vector turn equal text into equal cipher text.
        File.WriteAllText(Path.Combine(content.DataDirectory, "preferences.json"), "{\"" + DataCipher.Default.Encrypt(SaveStore.KeyText) + "\":\"" + stored + "\"}");
        using (var h = new ServicesHost(content.ContentDirectory, content.DataDirectory))
        {
            // Decodes the stored text directly, to learn which source the host ought to have
            // loaded from.
            var decoded = SaveStore.TryDecode(stored, out _, out _);
            // a flipped bit of the cipher text turns a block to noise: never a good record (two flips of
            // the same bit undo each other, so look at what the flips left)
            var flipped = stored != DataFileText(SaveRecord().ToJson(), edits.Where(e => e.Op != 6).ToArray());
            if (flipped) Assert.False(decoded);
            var load = h.Save.LastLoad!;
            // Three outcomes: a cut down to nothing counts as no record, a record that decodes is
            // used as it is, and anything else must come from the backup.
            Assert.Equal(stored.Length == 0 ? SaveStore.Source.Absent : decoded ? SaveStore.Source.Current : SaveStore.Source.Backup, load.Source);
            if (stored.Length > 0 && !decoded) Assert.Equal(40, h.User.Brightness); // the good backup, not the defaults
        }
        PlayToEnd(content);
    }, 90);

    [Fact]
    public void MutatedFingerScriptsAreRefusedOrPlay() => Run("fingers", edits =>
    {
        using var content = Content(Chart());
        var script = Path.Combine(content.Root, "fingers.jsonl");
        // The script is not encrypted, so a case with only operations 6 and 7 runs it unchanged.
        File.WriteAllBytes(script, Mutate(FingerScript(), edits));
        List<ChartFingerEvent> events;
        try
        {
            events = PlayCommand.ReadInput(script);
        }
        catch (UsageException)
        {
            return; // refused with a message naming the line
        }
        // Damaged fingers may miss notes, so no score is checked, only that the play ends without
        // a failure.
        PlayToEnd(content, autoPlay: false, input: events);
    }, 60);
}
