/*
 * Runs one chart through HeadlessPlay and reports the result as JSON on the output writer, with
 * failures on the error writer. Run settles the folders and reads the finger script first, then
 * Play builds the request, runs it to the end and picks the exit code. When the caller names no
 * data folder, a uniquely named temporary one is used and deleted once the play has been disposed.
 * ToJson also serves ReplayCommand, so both commands print the same fields.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Beatfield.Game.frontend;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Tools;

/// <summary>play: runs one chart's real play scene headless and prints the outcome as one JSON line.</summary>
public static class PlayCommand
{
    public sealed class Arguments
    {
        public required string Song { get; init; }
        public GameSystem.Difficulty Difficulty { get; init; }
        public GameSystem.Gauge Gauge { get; init; }
        public bool AutoPlay { get; init; }
        public string? InputFile { get; init; }
        public int Fps { get; init; } = 60;
        public string? ContentDirectory { get; init; }
        public string? DataDirectory { get; init; }
        /// <summary>
        /// Null means an ordinary play; PracticeLoops is passed on either way.
        /// </summary>
        public Beatfield.Game.engine.PracticePlan? Practice { get; init; }
        public int PracticeLoops { get; init; } = 1;
    }

    public static int Run(Arguments a, TextWriter output, TextWriter error)
    {
        var content = a.ContentDirectory ?? ContentLocator.Find();
        // The GUID keeps runs going on at the same time from sharing a save. Only the path is made
        // here, which is why TryDelete checks that the folder exists.
        var dataDir = a.DataDirectory ?? Path.Combine(Path.GetTempPath(), "beatfield-play-" + Guid.NewGuid().ToString("N"));
        if (!Directory.Exists(content)) throw new UsageException($"content folder {content} does not exist");
        // Read before the try block, so a missing or malformed script is refused before an engine
        // starts or a data folder is needed.
        var input = a.InputFile is null ? null : ReadInput(a.InputFile);
        try
        {
            return Play(a, content, dataDir, input, output, error);
        }
        finally
        {
            // a data folder of our own making is a scratch folder: leave nothing behind
            if (a.DataDirectory is null) TryDelete(dataDir);
        }
    }

    /// <summary>
    /// Called from a finally block, so an exception escaping here would replace the play's exit
    /// code or its own error. A folder that cannot be deleted is therefore left in place silently.
    /// </summary>
    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static int Play(Arguments a, string content, string dataDir, List<ChartFingerEvent>? input, TextWriter output, TextWriter error)
    {
        // The log goes to standard error to keep standard output down to the JSON line.
        using var log = new TextLog(null, toStandardError: true, () => 0);
        // Using declarations are disposed in reverse order: the play ends while its log is still
        // open, and both are gone before Run's finally block deletes the data folder.
        using var play = HeadlessPlay.Start(new PlayRequest
        {
            Log = log,
            Song = a.Song,
            Difficulty = a.Difficulty,
            Gauge = a.Gauge,
            AutoPlay = a.AutoPlay,
            ContentDirectory = content,
            DataDirectory = dataDir,
            ScratchData = a.DataDirectory is null,
            Fps = a.Fps,
            Input = input,
            Practice = a.Practice,
            PracticeLoops = a.PracticeLoops,
            RethrowErrors = false,
            LocalStart = DateTime.Now,
            Cipher = ToolCipher.Settings,
        });
        // The order of the checks below matters. A failed play prints no JSON at all, whereas a
        // play that only failed to save still prints its outcome, followed by an error and the
        // NotWritten code.
        var outcome = play.RunToEnd();
        if (outcome.Failure is not null)
        {
            error.WriteLine(outcome.Failure);
            return ExitCodes.Problem;
        }
        if (outcome.SaveProblem is { } problem)
        {
            // the play's outcome stands, but nothing of it is stored: no play count or best to report
            output.WriteLine(ToJson(outcome with { PlayCount = null, BestScore = null }));
            error.WriteLine($"error: the save record could not be written to {dataDir}: {problem}");
            return ExitCodes.NotWritten;
        }
        output.WriteLine(ToJson(outcome));
        return ExitCodes.Ok;
    }

    /// <summary>
    /// Keys are written even when they have no value: a missing play count appears as "playCount":
    /// null rather than being left out, so a reader can rely on the key. Only "practice" is
    /// optional.
    /// </summary>
    public static string ToJson(PlayOutcome o)
    {
        var obj = new JsonObject
        {
            ["song"] = o.Song,
            ["difficulty"] = o.Difficulty,
            ["gauge"] = o.Gauge,
            ["finished"] = o.Finished,
            ["gameOver"] = o.GameOver,
            ["score"] = o.Score,
            ["rank"] = o.Rank,
            ["perfect"] = o.Perfect,
            ["great"] = o.Great,
            ["good"] = o.Good,
            ["fast"] = o.Fast,
            ["slow"] = o.Slow,
            ["miss"] = o.Miss,
            ["maxCombo"] = o.MaxCombo,
            ["fullCombo"] = o.FullCombo,
            ["frames"] = o.Frames,
            ["seconds"] = o.Seconds,
            ["playCount"] = o.PlayCount is { } pc ? JsonValue.Create(pc) : null,
            ["bestScore"] = o.BestScore is { } bs ? JsonValue.Create(bs) : null,
            ["missionsCleared"] = new JsonArray(o.MissionsCleared.Select(id => (JsonNode?)JsonValue.Create(id)).ToArray()),
        };
        // The loop is written only when looping is on and both ends are set. Invariant culture
        // keeps the decimal point: ends of 12.5 and 20 give "12.5-20" on a machine that would
        // otherwise write a comma.
        if (o.Practice is { } p)
        {
            // a practice play's counters are its last whole pass; nothing of it reached the save
            obj["practice"] = new JsonObject
            {
                ["from"] = p.FromSeconds,
                ["loop"] = p.Loop && p.A is { } a && p.B is { } b ? JsonValue.Create(string.Create(CultureInfo.InvariantCulture, $"{a}-{b}")) : null,
                ["rate"] = p.Rate,
                ["passes"] = o.PracticePasses,
                ["recorded"] = false,
            };
        }
        return obj.ToJsonString();
    }

    /// <summary>A finger script: one JSON object a line, {"t": ms, "finger": id, "phase": "down"|"move"|"up", "x": X, "y": Y}.</summary>
    public static List<ChartFingerEvent> ReadInput(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"input file {path}: {e.Message}");
        }
        try
        {
            // The parser's message is joined on after a comma, so it has to read as the
            // continuation of "input file PATH, ".
            return FingerScript.Parse(lines);
        }
        catch (FormatException e)
        {
            throw new UsageException($"input file {path}, {e.Message}");
        }
    }

}
