/*
 * Checks the replay file format and the store that keeps such files in a data folder. Sample
 * builds a replay in memory, ReplayFile.Write turns it into bytes, and AssertSame compares what
 * ReplayFile.Read gives back. Damage alters the finished bytes, while Inflated and Signed open the
 * body and close it again under a matching checksum. The layout they rely on is eight leading
 * bytes, a four-byte body length, the deflated body at offset 12 and a SHA-256 of what precedes
 * it. The store tests add samples with chosen scores and look at which files remain.
 */
using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Game.records;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.records;

public class ReplayFileTests
{
    /// <summary>
    /// The default values must stay in step with OneStreamSample, which is compared with Sample():
    /// change one here and that test fails though the reader is sound. A call builds new Frames and
    /// Fingers arrays, so two samples match in content without sharing arrays, which the
    /// packed-frame tests depend on.
    /// </summary>
    public static Replay Sample(int score = 91234, bool autoPlay = false, string song = "beep", byte difficulty = 1)
    {
        // One flat list that the frames below cut up by FingerStart and FingerCount: frame 0 takes
        // entries 0 and 1, frame 1 takes none, frame 2 takes entry 2.
        var fingers = new[]
        {
            new TapeFinger(TouchInfo.Began, 1, new Vector2(640.25f, 360.5f), true),
            new TapeFinger(TouchInfo.Moved, 12, new Vector2(-3f, 900f), false),
            new TapeFinger(TouchInfo.Ended, 1, new Vector2(641f, 361f), true),
        };
        // The deltas 1.0 / 60 and 0.0171234567 have no exact float form, so a file that kept them
        // with less than double precision would fail the comparison.
        return new Replay
        {
            Song = song,
            Difficulty = difficulty,
            Gauge = 1,
            AutoPlay = autoPlay,
            TwoAtOnce = true,
            HighSpeed = 3.7f,
            NotesSize = 3,
            TimingDiffJudgeMs = -12,
            ChartHash = Replay.HashChart("{\"chart\":1}"),
            Recorded = "2026/12/24 05:00:00",
            Outcome = new ReplayOutcome
            {
                Finished = true, Score = score, Rank = "A", Perfect = 100, Great = 9, Good = 3, Fast = 2, Slow = 1, Miss = 4,
                MaxCombo = 77, Assisted = true, Frames = 3, Seconds = 0.033, PlayCount = 7, BestScore = 95000, MissionsCleared = new uint[] { 101, 203 },
            },
            Frames = new[]
            {
                new TapeFrame { Delta = 1.0 / 60, MyTime = 0f, Flags = TapeFlags.SongReady | TapeFlags.SongPlaying, FingerStart = 0, FingerCount = 2 },
                new TapeFrame { Delta = 0.0171234567, MyTime = 0.0166f, Flags = TapeFlags.SongPlaying | TapeFlags.Paused, FingerStart = 2, FingerCount = 0 },
                new TapeFrame { Delta = 0.5, MyTime = 0.033f, Flags = TapeFlags.FullComboSoundPlaying, FingerStart = 2, FingerCount = 1 },
            },
            Fingers = fingers,
        };
    }

    [Fact]
    public void AReplayReadsBackBitForBit()
    {
        var r = Sample();
        AssertSame(r, ReplayFile.Read(ReplayFile.Write(r)));
    }

    // Sample() as the first writer of this format wrote it: the whole body in one deflate stream
    private const string OneStreamSample =
        "QkZSUAEAAADYAAAAYmFISk0tYGRkO3smx4GZgYHhy////7+cWtt7+nKD9/kVySqKystElz18adl5ma1R0tr8gZKim7Awg5GBkZm+oZG+kYmCgamVgYGVgYFkUgojAyODYwoDAwMnAwMDyDAmBgYGRgYGBhYGBgZfqBgDAwODj3mnY8LTBfbsDAwMEsWMDEwMqQwMDKehKgTBYKI9SCUzEwMjyAQGAQUXBoctzowMPCBhBocDDAyJLlsrRXed75hov/NPuw0bWJyB4YE9kza7LQcjM0Sfg4ILQ8MWZwAAAAD//wMAo4P3TLlCp5QAetzV6mJ5ZzqpRxNgjliPAzupszbJWcc=";

    /// <summary>
    /// Lists get assertions of their own because Assert.Equal goes through them element by element,
    /// whereas an array inside a tuple equals only itself. A property added to Replay needs a place
    /// here and in WithMissions, or its loss on the way through the file goes unseen.
    /// </summary>
    private static void AssertSame(Replay r, Replay back)
    {
        Assert.Equal((r.Song, r.Difficulty, r.Gauge, r.AutoPlay, r.TwoAtOnce, r.ResumeCountIn, r.HighSpeed, r.NotesSize, r.TimingDiffJudgeMs, r.Recorded),
            (back.Song, back.Difficulty, back.Gauge, back.AutoPlay, back.TwoAtOnce, back.ResumeCountIn, back.HighSpeed, back.NotesSize, back.TimingDiffJudgeMs, back.Recorded));
        Assert.Equal(r.ChartHash, back.ChartHash);
        Assert.True(r.Outcome.SameJudgement(back.Outcome));
        Assert.Equal((r.Outcome.PlayCount, r.Outcome.BestScore), (back.Outcome.PlayCount, back.Outcome.BestScore));
        Assert.Equal(r.Outcome.MissionsCleared, back.Outcome.MissionsCleared);
        Assert.Equal(r.Frames, back.Frames);
        Assert.Equal(r.Fingers, back.Fingers);
    }

    /// <summary>
    /// The string is fixed, so this holds the reader to a single-stream body however Write lays out
    /// its own. Making the string anew with the present Write would take away what is tested.
    /// </summary>
    [Fact]
    public void AFileWhoseBodyIsOneDeflateStreamStillReads() => AssertSame(Sample(), ReplayFile.Read(Convert.FromBase64String(OneStreamSample)));

    /// <summary>
    /// Frames and Fingers are handed over as the same objects, not copied, so frames packed from r
    /// still fit the result; the outcome is a new record in which the missions alone differ.
    /// </summary>
    private static Replay WithMissions(Replay r, uint[] missions) => new()
    {
        Song = r.Song, Difficulty = r.Difficulty, Gauge = r.Gauge, AutoPlay = r.AutoPlay, TwoAtOnce = r.TwoAtOnce, ResumeCountIn = r.ResumeCountIn,
        HighSpeed = r.HighSpeed, NotesSize = r.NotesSize, TimingDiffJudgeMs = r.TimingDiffJudgeMs, ChartHash = r.ChartHash, Recorded = r.Recorded,
        Outcome = r.Outcome with { MissionsCleared = missions }, Frames = r.Frames, Fingers = r.Fingers,
    };

    /// <summary>
    /// A stored deflate block holds at most 65,535 bytes. 20,000 missions of four bytes make
    /// 80,000, so that head has to run over into a second block, while the empty list covers a head
    /// with no missions at all.
    /// </summary>
    public static TheoryData<string, uint[]> Heads => new()
    {
        { "no missions", Array.Empty<uint>() },
        { "a few missions", new uint[] { 101, 203, 4711 } },
        // a head longer than one stored block of the body
        { "missions past 64 KB", Enumerable.Range(1, 20_000).Select(i => (uint)i).ToArray() },
    };

    /// <summary>
    /// Packing the frames once and writing a changed head around them must give the very bytes of a
    /// full write, so the two ways of writing cannot drift apart. The comparison is made first with
    /// an unchanged head and then with the new missions.
    /// </summary>
    [Theory]
    [MemberData(nameof(Heads))]
    public void AHeadWrittenAgainAroundTheFramesPackedBeforeIsTheSameFileAsOneWrittenAfresh(string name, uint[] missions)
    {
        // The name labels the case in the test list and plays no part in the check.
        _ = name;
        var first = Sample();
        var frames = ReplayFile.PackFrames(first);
        Assert.Equal(ReplayFile.Write(first), ReplayFile.Write(first, frames));
        var amended = WithMissions(first, missions);
        Assert.True(frames.Fits(amended));
        var file = ReplayFile.Write(amended, frames);
        Assert.Equal(ReplayFile.Write(amended), file);
        AssertSame(amended, ReplayFile.Read(file));
    }

    /// <summary>
    /// Both samples hold equal frames in different arrays, and still the packed frames do not fit:
    /// equal content is not enough. Write must throw here instead of joining one replay's head to
    /// another's frames.
    /// </summary>
    [Fact]
    public void FramesPackedFromOtherFramesAreNeverWrittenAroundAnotherHead()
    {
        var a = Sample();
        var b = Sample();
        var frames = ReplayFile.PackFrames(a);
        Assert.False(frames.Fits(b));
        Assert.Throws<ArgumentException>(() => ReplayFile.Write(b, frames));
    }

    /// <summary>
    /// The frames variable is passed by ref and tells what the store did: the same object
    /// afterwards means the packed frames were used again, a different one means they were packed
    /// anew and handed back for the next write.
    /// </summary>
    [Fact]
    public void TheStoreWritesAFileAgainAroundItsPackedFramesAndPacksAnewWhenTheyDoNotFit()
    {
        using var content = new TestContent();
        var store = new ReplayStore(content.DataDirectory, new TextLog(null, false, () => 0));
        var first = Sample();
        var path = store.Add(first, out var frames, out _)!;
        Assert.NotNull(frames);
        var amended = WithMissions(first, new uint[] { 7 });
        var kept = frames;
        Assert.True(store.Write(path, amended, ref frames, out _));
        Assert.Same(kept, frames);
        AssertSame(amended, ReplayFile.Read(File.ReadAllBytes(path)));

        // A fresh Sample brings its own arrays, so the kept frames no longer fit and the store has
        // to replace them, although the frame values are the same.
        var other = Sample(score: 5);
        Assert.True(store.Write(path, other, ref frames, out _));
        Assert.NotSame(kept, frames);
        AssertSame(other, ReplayFile.Read(File.ReadAllBytes(path)));
    }

    /// <summary>
    /// An absent play count or best score must come back as null, not as 0, which would read as a
    /// real record. GameOver and Finished are turned round from Sample's values, so that both
    /// states of these flags pass through the file.
    /// </summary>
    [Fact]
    public void RecordsThatWereNotThereStayAbsent()
    {
        var r = Sample();
        var lost = new Replay
        {
            Song = r.Song, ChartHash = r.ChartHash, Frames = r.Frames, Fingers = r.Fingers,
            Outcome = r.Outcome with { PlayCount = null, BestScore = null, GameOver = true, Finished = false },
        };
        var back = ReplayFile.Read(ReplayFile.Write(lost)).Outcome;
        Assert.Equal(((uint?)null, (int?)null, true, false), (back.PlayCount, back.BestScore, back.GameOver, back.Finished));
    }

    /// <summary>
    /// The first text picks a case in Damage, the second must occur in the exception's message. Two
    /// rows also fix the order of the checks: changing the magic or the format number breaks the
    /// checksum as well, yet the message must name the magic or the format, so both are looked at
    /// before the checksum.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "empty", "not a replay file" },
        { "other magic", "not a replay file" },
        { "cut in its head", "cut short" },
        { "cut in its body", "cut short" },
        { "cut in its checksum", "cut short" },
        { "a byte flipped in its body", "checksum" },
        { "a byte flipped in its checksum", "checksum" },
        { "bytes after its end", "bytes after its end" },
        { "a later format", "format 2" },
    };

    /// <summary>
    /// Works on a clone, so the caller's bytes stay as they were. The file must be a whole one with
    /// a body of at least nine bytes, or the fixed offsets below land in the wrong part. Other
    /// tests call this too, by the same case names.
    /// </summary>
    public static byte[] Damage(byte[] good, string how)
    {
        var b = (byte[])good.Clone();
        switch (how)
        {
            case "empty": return Array.Empty<byte>();
            case "other magic": b[0] = (byte)'X'; return b;
            // Nine bytes reach past the magic and the format number but end inside the body
            // length, which fills offsets 8 to 11.
            case "cut in its head": return b[..9];
            case "cut in its body": return b[..(b.Length / 2)];
            case "cut in its checksum": return b[..^1];
            // Offset 20 is the ninth byte of the body, which starts at 12. Flipping one bit leaves
            // the lengths right, so nothing but the checksum can tell.
            case "a byte flipped in its body": b[20] ^= 0x40; return b;
            // The third byte from the end lies in the 32-byte hash, so here the body is intact and
            // the hash is wrong.
            case "a byte flipped in its checksum": b[^3] ^= 0x01; return b;
            case "bytes after its end": return b.Concat(new byte[] { 0 }).ToArray();
            case "a later format": b[4] = 2; return b;
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedReplayIsRefusedWithItsCause(string how, string cause)
    {
        var bad = Damage(ReplayFile.Write(Sample()), how);
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(bad));
        Assert.Contains(cause, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ABodyThatDecompressesToNonsenseIsRefusedNotBelieved()
    {
        // a well-signed file whose body is not what a replay holds: the checksum alone cannot catch it
        var good = ReplayFile.Write(Sample());
        // After its first byte a stored block needs four bytes of lengths, and here one is left,
        // so inflating cannot succeed.
        var body = new byte[] { 0x01, 0x00 }; // a stored deflate block cut short
        // 12 bytes of header, 2 of body and 32 of hash make 46. The hash has to be computed last,
        // since it covers the header with its length field and the body.
        var file = new byte[12 + body.Length + 32];
        good.AsSpan(0, 8).CopyTo(file);
        BitConverter.TryWriteBytes(file.AsSpan(8), (uint)body.Length);
        body.CopyTo(file, 12);
        System.Security.Cryptography.SHA256.HashData(file.AsSpan(0, 12 + body.Length), file.AsSpan(12 + body.Length));
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(file));
        Assert.Contains("damaged", e.Message, StringComparison.Ordinal);
    }

    // a well-signed file around an inflated body: the reader must find the damage inside it
    private static byte[] Signed(byte[] inflated)
    {
        var deflated = new MemoryStream();
        // The last deflate block is written when the stream is disposed, so the using statement
        // has to end before ToArray takes the bytes.
        using (var d = new System.IO.Compression.DeflateStream(deflated, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) d.Write(inflated);
        var body = deflated.ToArray();
        var file = new byte[12 + body.Length + 32];
        ReplayFile.Write(Sample()).AsSpan(0, 8).CopyTo(file);
        BitConverter.TryWriteBytes(file.AsSpan(8), (uint)body.Length);
        body.CopyTo(file, 12);
        System.Security.Cryptography.SHA256.HashData(file.AsSpan(0, 12 + body.Length), file.AsSpan(12 + body.Length));
        return file;
    }

    /// <summary>
    /// Reads exactly the body, by the length at offset 8, so the hash behind it is not fed to the
    /// decompressor.
    /// </summary>
    private static byte[] Inflated(byte[] file)
    {
        var length = BitConverter.ToInt32(file, 8);
        using var d = new System.IO.Compression.DeflateStream(new MemoryStream(file, 12, length), System.IO.Compression.CompressionMode.Decompress);
        var to = new MemoryStream();
        d.CopyTo(to);
        return to.ToArray();
    }

    /// <summary>
    /// These bodies get a correct length and hash from Signed, so the reader can refuse them only
    /// by checking the content as it unpacks it.
    /// </summary>
    public static TheoryData<string, string> BodyDamages => new()
    {
        { "cut inside its last finger", "ends before its last frame" },
        { "cut inside its head", "ends before its last frame" },
        { "a byte after its last frame", "data after its last frame" },
        { "a frame of a thousand hours", "frame 2 lasts" },
        { "no frames", "0 frames" },
    };

    [Theory]
    [MemberData(nameof(BodyDamages))]
    public void AWellSignedBodyThatIsDamagedInsideIsRefusedWithItsCause(string how, string cause)
    {
        // A frame is followed by its own fingers: frame 0 and two fingers, frame 1, frame 2 and
        // one finger, at 14 bytes each. That is why frame 2 starts 28 bytes from the end and not
        // 56.
        var body = Inflated(ReplayFile.Write(Sample()));
        // the frames are the last 4 + 3 * 14 + 3 * 14 bytes; the last frame's delta starts 14 + 14 bytes from the end
        var framesAt = body.Length - (4 + 3 * 14 + 3 * 14);
        // 3,600,000 seconds are a thousand hours. For "no frames" the body is cut right after the
        // four-byte count before the count is set to 0; with the frames left in place the reader
        // would meet data after its last frame instead.
        body = how switch
        {
            "cut inside its last finger" => body[..^3],
            "cut inside its head" => body[..20],
            "a byte after its last frame" => body.Append((byte)0).ToArray(),
            "a frame of a thousand hours" => Patch(body, body.Length - 28, BitConverter.GetBytes(3_600_000.0)),
            "no frames" => Patch(body[..(framesAt + 4)], framesAt, BitConverter.GetBytes(0)),
            _ => throw new ArgumentException(how),
        };
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(Signed(body)));
        Assert.Contains(cause, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Overwrites b in place and returns the same array, so it can stand in a switch arm; CopyTo
    /// throws if the bytes do not fit.
    /// </summary>
    private static byte[] Patch(byte[] b, int at, byte[] with)
    {
        with.CopyTo(b, at);
        return b;
    }

    // ---- the bound per song and difficulty ----

    public static TheoryData<string, int[], bool[], long[]> Bounds => new()
    {
        // scores in the order played, which were auto play, the numbers kept
        { "the best is older than the last five", new[] { 50, 90, 30, 40, 60, 20, 10, 70 }, new bool[8], new long[] { 2, 4, 5, 6, 7, 8 } },
        { "the best is among the last five", new[] { 10, 20, 30, 40, 50, 60, 70 }, new bool[7], new long[] { 3, 4, 5, 6, 7 } },
        { "auto play is never the best", new[] { 100000, 50, 40, 30, 20, 10, 5 }, new[] { true, false, false, false, false, false, false }, new long[] { 2, 3, 4, 5, 6, 7 } },
        { "of equal scores the older is the best", new[] { 80, 80, 1, 2, 3, 4, 5 }, new bool[7], new long[] { 1, 3, 4, 5, 6, 7 } },
        { "five or fewer are all kept", new[] { 1, 2, 3 }, new bool[3], new long[] { 1, 2, 3 } },
    };

    /// <summary>
    /// In the first row eight plays are numbered 1 to 8. The last five are 4 to 8 and the best
    /// score, 90, is number 2, so 1 and 3 go. In the row of equal scores number 1 stays as the best
    /// and number 2 goes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bounds))]
    public void EachChartKeepsItsBestAndItsLastFive(string name, int[] scores, bool[] autoPlay, long[] kept)
    {
        _ = name;
        using var content = new TestContent();
        var store = new ReplayStore(content.DataDirectory, new TextLog(null, false, () => 0));
        // another chart's replays are not counted with these, nor trimmed with them
        store.Add(Sample(score: 99999, difficulty: 2), out _);
        store.Add(Sample(score: 1, song: "other"), out _);
        for (var i = 0; i < scores.Length; i++) Assert.NotNull(store.Add(Sample(score: scores[i], autoPlay: autoPlay[i]), out _));
        // Numbers run per song and difficulty: two replays of other charts were added before, and
        // still the first one here is number 1. The comparison also fixes the order of the list,
        // oldest first.
        Assert.Equal(kept, store.List("beep", 1).Select(e => e.Number));
        Assert.Single(store.List("beep", 2));
        Assert.Single(store.List("other", 1));
    }

    /// <summary>
    /// Were the damaged 99000 still ranked, number 1 would stay beside 3 to 7 and number 2, with
    /// 98000, would be dropped.
    /// </summary>
    [Fact]
    public void ADamagedReplayIsNeverTheBestAndLeavesWithTheOld()
    {
        using var content = new TestContent();
        var store = new ReplayStore(content.DataDirectory, new TextLog(null, false, () => 0));
        var first = store.Add(Sample(score: 99000), out _)!;
        File.WriteAllBytes(first, Damage(File.ReadAllBytes(first), "a byte flipped in its body"));
        foreach (var score in new[] { 98000, 10, 11, 12, 13, 14 }) store.Add(Sample(score: score), out _);
        // the damaged one cannot rank, so the best of the readable ones (the second) stays beside the last five
        Assert.Equal(new long[] { 2, 3, 4, 5, 6, 7 }, store.List("beep", 1).Select(e => e.Number));
    }

    [Fact]
    public void TheBestFollowsAKeptFileWhoseContentChangedAfterTheStoreSawIt()
    {
        using var content = new TestContent();
        var store = new ReplayStore(content.DataDirectory, new TextLog(null, false, () => 0));
        var paths = new[] { 50, 60, 70 }.Select(score => store.Add(Sample(score: score), out _)!).ToArray();
        Assert.Equal(paths[2], store.Best(store.List("beep", 1))?.Path);
        // the same store, the files changed under it: each change is seen, whatever the file's time says
        File.WriteAllBytes(paths[0], ReplayFile.Write(Sample(score: 90)));
        Assert.Equal(paths[0], store.Best(store.List("beep", 1))?.Path);
        // An auto play of 90 no longer ranks, so the best falls back from the first file to the
        // third with its 70.
        File.WriteAllBytes(paths[0], ReplayFile.Write(Sample(score: 90, autoPlay: true)));
        Assert.Equal(paths[2], store.Best(store.List("beep", 1))?.Path);
        File.WriteAllBytes(paths[2], Damage(File.ReadAllBytes(paths[2]), "a byte flipped in its body"));
        Assert.Equal(paths[1], store.Best(store.List("beep", 1))?.Path);
        // What is left is an auto play and a damaged file, neither of which can be the best, so
        // the answer is null and not some last resort.
        File.Delete(paths[1]);
        Assert.Null(store.Best(store.List("beep", 1)));
    }

    /// <summary>
    /// SaveStore is given the data folder and not the ReplayStore, so it has to find the replay
    /// folder there by itself.
    /// </summary>
    [Fact]
    public void DeletingTheSaveDataRemovesTheReplays()
    {
        using var content = new TestContent();
        var log = new TextLog(null, false, () => 0);
        var store = new ReplayStore(content.DataDirectory, log);
        store.Add(Sample(), out _);
        store.Add(Sample(song: "other"), out _);
        var preferences = new PreferencesStore(Path.Combine(content.DataDirectory, "preferences.json"), log);
        Assert.True(new SaveStore(preferences, content.DataDirectory, log).DeleteAll());
        Assert.False(Directory.Exists(store.Folder));
    }

    [Fact]
    public void AReplayIsWrittenWholeOrNotAtAll()
    {
        using var content = new TestContent();
        var store = new ReplayStore(content.DataDirectory, new TextLog(null, false, () => 0));
        // a file where the folder should be: the write fails, is reported, and leaves nothing half written
        File.WriteAllText(store.Folder, "in the way");
        // A failed write is told by a null path and a problem text, not by an exception, so a
        // play's end can go on without its replay.
        Assert.Null(store.Add(Sample(), out var problem));
        Assert.NotNull(problem);
        Assert.Equal("in the way", File.ReadAllText(store.Folder));
    }
}
