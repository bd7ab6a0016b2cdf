/*
 * Runs the replay command against replay files that the play command has just written. Played
 * builds a song with a small chart, plays it with scripted fingers and hands back both the printed
 * JSON line and the one file left in the replay folder. The tests then replay that file as it is,
 * or first change the chart, damage the bytes or rewrite the stored outcome, and check the exit
 * code, the standard output and the error text together. Each test has its own content folder, so
 * nothing passes between them.
 */
using System.Text.Json.Nodes;
using Beatfield.Game.records;
using Beatfield.Tests.Game.records;
using Beatfield.Tests.Support;
using Beatfield.Tools;

namespace Beatfield.Tests.Tools;

/// <summary>`replay FILE`: the play's JSON line again from a kept replay, or a refusal that says why.</summary>
public class ReplayCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so a
    /// chart or replay file changed by one case cannot reach another.
    /// </summary>
    private readonly TestContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Four taps, of which the scripted fingers answer two; the play is therefore expected to end
    /// with two hits and two misses.
    /// </summary>
    private static readonly Beatfield.Game.engine.uSequence Chart = TestContent.Taps(120, 1920, 2400, 2880, 3360);

    /// <summary>A play of the little test chart through the tool, scripted fingers on two of its taps.</summary>
    private (JsonNode Line, string File) Played()
    {
        content.Song("beep", 5).Chart("beep", 0, Chart);
        var fingers = Path.Combine(content.Root, "fingers.jsonl");
        // Each down has its own up, and the two touches use different finger ids, so they read as
        // two separate taps.
        File.WriteAllLines(fingers, new[]
        {
            "{\"t\": 1980, \"finger\": 4, \"phase\": \"down\", \"x\": 4, \"y\": 3}",
            "{\"t\": 2050, \"finger\": 4, \"phase\": \"up\", \"x\": 4, \"y\": 3}",
            "{\"t\": 2990, \"finger\": 5, \"phase\": \"down\", \"x\": 4, \"y\": 3}",
            "{\"t\": 3040, \"finger\": 5, \"phase\": \"up\", \"x\": 4, \"y\": 3}",
        });
        var (code, output, error) = DataToolTests.Run("play", "--song", "beep", "--difficulty", "0", "--input", fingers, "--fps", "50",
            "--content", content.ContentDirectory, "--data-dir", content.DataDirectory);
        Assert.True(code == 0, error);
        // Assert.Single also returns the item, so this both demands that one play leaves exactly
        // one replay and gets its path.
        var file = Assert.Single(Directory.GetFiles(ReplayStore.FolderIn(content.DataDirectory)));
        return (JsonNode.Parse(output)!, file);
    }

    [Fact]
    public void AReplayPrintsThePlaysLineAgain()
    {
        var (line, file) = Played();
        var (code, output, error) = DataToolTests.Run("replay", file, "--content", content.ContentDirectory);
        Assert.True(code == ExitCodes.Ok, error);
        var again = JsonNode.Parse(output)!.AsObject();
        // every field the same but the frames, which for a replay count the play's own (not the start and result screens)
        foreach (var (name, value) in line.AsObject())
            if (name != "frames") Assert.True(JsonNode.DeepEquals(value, again[name]), $"{name}: {value?.ToJsonString()} → {again[name]?.ToJsonString()}");
        Assert.True((long)again["frames"]! < (long)line["frames"]!);
        Assert.Equal(ReplayFile.Read(File.ReadAllBytes(file)).Outcome.Frames, (long)again["frames"]!);
        // Only the sum of the three hit grades is fixed, so the test does not depend on which
        // grade each touch earned.
        Assert.True((int)again["great"]! + (int)again["perfect"]! + (int)again["good"]! == 2 && (int)again["miss"]! == 2, output);
    }

    [Fact]
    public void AReplayWhoseChartChangedIsRefusedByItsHash()
    {
        var (_, file) = Played();
        // Same song, difficulty and number of taps, with only the last one moved from 3360 to
        // 3840; the chart is still found, and its content alone differs.
        var changed = TestContent.Taps(120, 1920, 2400, 2880, 3840);
        content.Chart("beep", 0, changed);
        var (code, output, error) = DataToolTests.Run("replay", file, "--content", content.ContentDirectory);
        Assert.Equal(ExitCodes.Problem, code);
        // Empty output shows that the refusal comes before any result line is printed.
        Assert.Equal("", output);
        Assert.Contains("the chart has changed since it was made", error, StringComparison.Ordinal);
        Assert.Contains(ReplayFile.Read(File.ReadAllBytes(file)).ChartHashHex, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("cut in its body", "cut short")]
    [InlineData("a byte flipped in its body", "checksum")]
    public void ADamagedReplayIsRefusedAsABadInputFile(string how, string cause)
    {
        var (_, file) = Played();
        // The damaged bytes go back under the same path, because the expected message quotes that
        // path.
        File.WriteAllBytes(file, ReplayFileTests.Damage(File.ReadAllBytes(file), how));
        var (code, output, error) = DataToolTests.Run("replay", file, "--content", content.ContentDirectory);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Equal("", output);
        Assert.StartsWith($"error: replay {file} cannot be read: ", error, StringComparison.Ordinal);
        Assert.Contains(cause, error, StringComparison.Ordinal);
    }

    [Fact]
    public void AReplayThatComesOutOtherwiseSaysHowAndFails()
    {
        var (_, file) = Played();
        // Read before the file is overwritten below, since r supplies both the fields to copy and
        // the true miss count to compare with.
        var r = ReplayFile.Read(File.ReadAllBytes(file));
        // a stored outcome that the fingers cannot give: the play is judged, printed, and the difference named
        var forged = new Replay
        {
            Song = r.Song, Difficulty = r.Difficulty, Gauge = r.Gauge, HighSpeed = r.HighSpeed, NotesSize = r.NotesSize,
            TimingDiffJudgeMs = r.TimingDiffJudgeMs, ChartHash = r.ChartHash, Recorded = r.Recorded,
            Outcome = r.Outcome with { Miss = r.Outcome.Miss + 1 }, Frames = r.Frames, Fingers = r.Fingers,
        };
        File.WriteAllBytes(file, ReplayFile.Write(forged));
        var (code, output, error) = DataToolTests.Run("replay", file, "--content", content.ContentDirectory);
        Assert.Equal(ExitCodes.Problem, code);
        Assert.Equal(r.Outcome.Miss, (int)JsonNode.Parse(output)!["miss"]!);
        Assert.Contains($"miss stored {r.Outcome.Miss + 1}, now {r.Outcome.Miss}", error, StringComparison.Ordinal);
    }
}
