/*
 * Runs the command line tools through DataToolTests.Run and checks exit code, standard output and
 * standard error together. Each test works in a temporary folder of its own, which Dispose
 * deletes. Bad lines are listed as text and split by Words. Tests that need a real song call
 * Content first, which skips them when the demo songs are not built. The later tests chain
 * commands over one data folder or file, so the order of their runs matters.
 */
using System.Text.Json.Nodes;
using Beatfield.Tests.Platform;
using Beatfield.Tools;

namespace Beatfield.Tests.Tools;

/// <summary>The tools' command lines as a shell hands them over: parse errors, help, and what each
/// command says and returns when what it must write cannot be written.</summary>
public class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees another's files.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("beatfield-cli-");

    public void Dispose() => dir.Delete(true);

    private string In(string name) => Path.Combine(dir.FullName, name);

    /// <summary>The words of a line; "" is an empty argument and FILE a file that exists.</summary>
    private string[] Words(string line)
    {
        // Written for any line, used or not, so that FILE names something that exists and is not a
        // folder.
        File.WriteAllText(In("a-file"), "not a folder");
        // Splits on spaces only, so an argument containing a space cannot be written in the test
        // data. For example, --out "" becomes two words, the second one empty.
        return line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => w switch
        {
            "\"\"" => "",
            "FILE" => In("a-file"),
            _ => w,
        }).ToArray();
    }

    /// <summary>
    /// Each row holds a line and a part of the message it must give. Rows cover the parser's own
    /// errors (unknown words, missing values) as well as values the commands refuse themselves, and
    /// both must look the same to the caller.
    /// </summary>
    [Theory]
    [InlineData("bogus", "Unrecognized command or argument 'bogus'")]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'")]
    [InlineData("play --song intro --difficulty 0 stray", "Unrecognized command or argument 'stray'")]
    [InlineData("play --song intro --difficulty 0 --bogus", "Unrecognized command or argument '--bogus'")]
    [InlineData("play --song intro --difficulty 0 --autoplay=yes", "Unrecognized command or argument 'yes'")]
    [InlineData("play --song intro", "Option '--difficulty' is required")]
    [InlineData("play --song intro --difficulty 3", "unknown difficulty \"3\"")]
    [InlineData("play --song intro --difficulty=0 --gauge=mistic", "unknown gauge \"mistic\"")]
    [InlineData("play --song --autoplay --difficulty 0", "--song needs a value")]
    [InlineData("play --song intro --difficulty 0 --fps 0", "--fps: \"0\" is not a whole number from 1 to 1000")]
    [InlineData("play --song intro --difficulty 0 --data-dir \"\"", "--data-dir: the path is empty")]
    [InlineData("play --song intro --difficulty 0 --input \"\"", "--input: the path is empty")]
    [InlineData("play --song intro --difficulty 0 --rate 0.52", "--rate \"0.52\" is not a rate from 0.5 to 1.5 in steps of 0.05")]
    [InlineData("play --song intro --difficulty 0 --loop 48-40", "--loop \"48-40\": B must come after A")]
    [InlineData("play --song intro --difficulty 0 --from soon", "--from \"soon\" is not a moment of the song")]
    [InlineData("build-lists --out", "Required argument missing for option: '--out'")]
    [InlineData("build-lists --out FILE", "is a file, not a folder")]
    [InlineData("build-content --out FILE", "is a file, not a folder")]
    [InlineData("build-content --out \"\"", "--out: the path is empty")]
    [InlineData("build-lists stray", "Unrecognized command or argument 'stray'")]
    [InlineData("validate a b", "Unrecognized command or argument 'b'")]
    [InlineData("save", "save needs a sub-command: show, check or stress")]
    [InlineData("save wipe", "Unrecognized command or argument 'wipe'")]
    [InlineData("save check --data-dir", "Required argument missing for option: '--data-dir'")]
    [InlineData("save stress --count 0", "--count: \"0\" is not a whole number")]
    [InlineData("pack a", "Required argument missing for command: 'pack'")]
    [InlineData("unpack a b c", "Unrecognized command or argument 'c'")]
    [InlineData("unpack \"\"", "IN: the path is empty")]
    public void ABadCommandLineIsExitTwoWithItsReason(string line, string expected)
    {
        var (code, output, err) = DataToolTests.Run(Words(line));
        Assert.Equal(ExitCodes.Usage, code);
        // Nothing may reach standard output, so a script that reads a command's result does not
        // take an error for it.
        Assert.Equal("", output);
        Assert.Contains(expected, err, StringComparison.Ordinal);
        // Every line of the error text needs the prefix, which rules out usage text or a stack
        // trace beside it. TrimEnd drops the final newline, which would otherwise give an empty
        // last line and fail.
        Assert.All(err.TrimEnd().Split('\n'), l => Assert.StartsWith("error: ", l, StringComparison.Ordinal));
    }

    [Fact]
    public void HelpNamesEveryCommandAndOption()
    {
        var (code, output, _) = DataToolTests.Run("--help");
        Assert.Equal(0, code);
        // The spaces around the name matter: without them "unpack" would satisfy the search for
        // "pack".
        foreach (var command in new[] { "build-content", "play", "save", "validate", "pack", "unpack", "build-lists" })
            Assert.Contains("  " + command + " ", output, StringComparison.Ordinal);
        var play = DataToolTests.Run("play", "--help");
        Assert.Equal(0, play.Code);
        foreach (var option in new[] { "--song", "--difficulty", "--gauge", "--autoplay", "--input", "--fps", "--content", "--data-dir" })
            Assert.Contains(option + " ", play.Out, StringComparison.Ordinal);
        // No arguments at all is a usage error: the usage text goes to standard error with the
        // usage code, while --help prints to standard output and returns 0.
        var (none, _, usage) = DataToolTests.Run();
        Assert.Equal(ExitCodes.Usage, none);
        Assert.Contains("Usage:", usage, StringComparison.Ordinal);
    }

    /// <summary>
    /// Finds the built content, or skips the test if the easiest chart of the demo song is absent.
    /// Skip works by throwing, so callers must be marked SkippableFact or SkippableTheory; under a
    /// plain Fact the skip would count as a failure.
    /// </summary>
    private static string Content()
    {
        var content = ContentLocator.Find();
        Skip.IfNot(File.Exists(Path.Combine(content, "Music", "intro", "Enc_intro_0.seq")), "the demo songs have not been built");
        return content;
    }

    [SkippableFact]
    public void APlayIntoAWritableFolderIsStoredAndCheckedGood()
    {
        var content = Content();
        // Not created here: the play has to make the folder itself.
        var data = In("data");
        // Uses the --name=value form; the other plays in this class pass name and value as
        // separate words.
        var (code, output, _) = DataToolTests.Run("play", "--song=intro", "--difficulty=0", "--autoplay=true", "--content", content, "--data-dir", data);
        Assert.Equal(0, code);
        // A count of 1 shows that the play was stored, and stored once, in a new folder.
        Assert.Equal(1, (int)JsonNode.Parse(output)!["playCount"]!);
        var check = DataToolTests.Run("save", "check", "--data-dir", data);
        // The check reads back what the play has just written; empty error output means it had
        // nothing to report.
        Assert.Equal((0, ""), (check.Code, check.Err));
    }

    [SkippableFact]
    public void PlayReportsTheMissionsItsResultClearedOnceAndSaveShowListsTheirStates()
    {
        var content = Content();
        var data = In("missions");
        var first = JsonNode.Parse(DataToolTests.Run("play", "--song", "intro", "--difficulty", "0", "--autoplay", "--content", content, "--data-dir", data).Out)!;
        var cleared = first["missionsCleared"]!.AsArray().Select(n => (uint)n!).ToList();
        // Without this an empty list would pass the checks below and prove nothing.
        Assert.NotEmpty(cleared);
        Assert.Equal(cleared.OrderBy(id => id), cleared); // the shipped list is in id order
        // Same song and same data folder, so the stored record already holds these missions and
        // the second play must report none.
        var again = JsonNode.Parse(DataToolTests.Run("play", "--song", "intro", "--difficulty", "0", "--autoplay", "--content", content, "--data-dir", data).Out)!;
        Assert.Equal("[]", again["missionsCleared"]!.ToJsonString());
        var show = DataToolTests.Run("save", "show", "--data-dir", data);
        Assert.Equal(0, show.Code);
        // Reporting a mission in the play's output does not mark it as shown; it stays in the "not
        // shown yet" state after both plays.
        foreach (var id in cleared) Assert.Contains($"  {id}  cleared, not shown yet", show.Out, StringComparison.Ordinal);
        // At least one mission must remain open, so the listing covers both states.
        Assert.Contains("  not cleared", show.Out, StringComparison.Ordinal);
    }

    [SkippableTheory]
    [MemberData(nameof(UnwritableFolders.Kinds), MemberType = typeof(UnwritableFolders))]
    public void AFolderThatCannotBeWrittenIsExitThreeForPlayStressAndCheck(string kind)
    {
        var content = Content();
        // Disposed at the end of the method, before the class's Dispose deletes the parent folder.
        using var folder = UnwritableFolders.Make(kind, dir.FullName);

        var play = DataToolTests.Run("play", "--song", "intro", "--difficulty", "0", "--autoplay", "--content", content, "--data-dir", folder.Path);
        // The song is played to its end and its outcome printed even though saving fails. Only the
        // exit code, the error text and the missing playCount tell of the failure.
        Assert.Equal(ExitCodes.NotWritten, play.Code);
        var outcome = JsonNode.Parse(play.Out)!;
        Assert.True((bool)outcome["finished"]!);
        // Passes for a JSON null as well as for an absent member, as JsonNode gives null for both.
        Assert.Null(outcome["playCount"]);
        Assert.Contains("the save record could not be written", play.Err, StringComparison.Ordinal);

        var stress = DataToolTests.Run("save", "stress", "--count", "2", "--data-dir", folder.Path);
        Assert.Equal(ExitCodes.NotWritten, stress.Code);
        // The command must not claim records it could not store.
        Assert.DoesNotContain("wrote", stress.Out, StringComparison.Ordinal);
        Assert.Contains("could not be written", stress.Err, StringComparison.Ordinal);

        // The check reports a folder that cannot be written too, though it is asked only about the
        // state of a save.
        var check = DataToolTests.Run("save", "check", "--data-dir", folder.Path);
        Assert.Equal(ExitCodes.NotWritten, check.Code);
        Assert.Contains("cannot be written", check.Err, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void AFingerScriptLineWithAMemberTwiceIsRefusedNamingTheLine()
    {
        var content = Content();
        File.WriteAllLines(In("fingers.jsonl"), new[]
        {
            """{"t": 1000, "finger": 1, "phase": "down", "x": 4, "y": 3}""",
            """{"t": 1100, "finger": 1, "phase": "up", "phase": "down", "x": 4, "y": 3}""",
        });
        var (code, _, err) = DataToolTests.Run("play", "--song", "intro", "--difficulty", "0", "--content", content, "--input", In("fingers.jsonl"));
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("fingers.jsonl, line 2:", err, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void UnpackWritesThroughALinkAndStraightToADevice()
    {
        // Comes before any file is made, as the rest relies on symbolic links and /dev/null.
        Skip.If(OperatingSystem.IsWindows(), "links and devices as Unix has them");
        File.WriteAllText(In("in.json"), "{\"a\":1}");
        Assert.Equal(0, DataToolTests.Run("pack", In("in.json"), In("data.dat")).Code);

        File.WriteAllText(In("target.json"), "old");
        File.CreateSymbolicLink(In("link.json"), In("target.json"));
        Assert.Equal(0, DataToolTests.Run("unpack", In("data.dat"), In("link.json")).Code);
        // The link must survive with its target unchanged. Writing a temporary file and renaming
        // it over the path would replace the link and leave target.json with "old".
        Assert.Equal(In("target.json"), new FileInfo(In("link.json")).LinkTarget);
        // The input had no space after the colon, so this also shows that unpack lays the JSON out
        // anew.
        Assert.Contains("\"a\": 1", File.ReadAllText(In("target.json")), StringComparison.Ordinal);

        // Goes through a link in the test folder, so a tool that replaced its output would replace
        // this link and not the device.
        File.CreateSymbolicLink(In("discard"), "/dev/null");
        Assert.Equal(0, DataToolTests.Run("unpack", In("data.dat"), In("discard")).Code);
        Assert.Equal("/dev/null", new FileInfo(In("discard")).LinkTarget);

        Directory.CreateDirectory(In("folder"));
        // An existing folder as output counts as not written, not as a usage error.
        var folder = DataToolTests.Run("unpack", In("data.dat"), In("folder"));
        Assert.Equal(ExitCodes.NotWritten, folder.Code);
        Assert.Contains("is a folder", folder.Err, StringComparison.Ordinal);
    }
}
