/*
 * Judges a stored replay again in a headless play and compares the result with the outcome kept in
 * the file. Run loads the replay and owns a temporary data folder, deleted when the play is over;
 * Play starts the engine, checks the chart, runs to the end and compares. The outcome is converted
 * to a PlayOutcome so that PlayCommand.ToJson can print it. An unreadable replay or missing
 * content folder is thrown as a UsageException, while trouble during or after the play returns the
 * Problem exit code.
 */
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Tools;

/// <summary>replay: plays a kept replay back headless, judged again from its fingers, and prints the
/// outcome as the same JSON line as play. The records' fields (playCount, bestScore, missionsCleared) are
/// the replay's own: playing back never touches a save.</summary>
public static class ReplayCommand
{
    public static int Run(string file, string? contentDirectory, TextWriter output, TextWriter error)
    {
        var content = contentDirectory ?? ContentLocator.Find();
        if (!Directory.Exists(content)) throw new UsageException($"content folder {content} does not exist");
        // Loaded before the scratch folder is named, so a bad file leaves nothing to clean up. The
        // replay is used as non-null below because a failed load throws here.
        if (!ReplayFile.TryLoad(file, out var replay, out var why)) throw new UsageException($"replay {file} cannot be read: {why}");
        var dataDir = Path.Combine(Path.GetTempPath(), "beatfield-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Play(file, replay!, content, dataDir, output, error);
        }
        finally
        {
            // A failed deletion is swallowed, since an exception from this finally block would
            // hide the exit code or the error already on its way out.
            try
            {
                if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private static int Play(string file, Replay replay, string content, string dataDir, TextWriter output, TextWriter error)
    {
        using var log = new TextLog(null, toStandardError: true, () => 0);
        // Difficulty, gauge and finger input are not set here, unlike in PlayCommand; the replay
        // itself is handed over in their place.
        using var play = HeadlessPlay.Start(new PlayRequest
        {
            Log = log,
            Song = replay.Song,
            Replay = replay,
            ContentDirectory = content,
            DataDirectory = dataDir,
            ScratchData = true,
            RethrowErrors = false,
            Cipher = ToolCipher.Settings,
        });
        // Checked after Start, because it needs the engine, but before RunToEnd, so a replay whose
        // chart is refused is not judged and prints no JSON.
        if (ReplayWatch.ChartProblem(play.Engine, replay) is { } refused)
        {
            error.WriteLine($"error: {file}: {refused}");
            return ExitCodes.Problem;
        }
        play.RunToEnd();
        // Looked at before PlayedBack, so that a play that broke off is reported with its own
        // cause and not as a replay that ran out of frames.
        if (PlayerMessages.instance is { LastPlayFailure: { } failure })
        {
            error.WriteLine($"error: {file}: {failure}");
            return ExitCodes.Problem;
        }
        if (play.PlayedBack is not { } now)
        {
            error.WriteLine($"error: {file}: the replay ran out before its play ended ({replay.Frames.Count} frames kept)");
            return ExitCodes.Problem;
        }
        // Printed before the comparison, so a replay that comes out differently still gives its
        // new outcome on the output; the differences follow on the error writer with the Problem
        // code.
        output.WriteLine(PlayCommand.ToJson(ToPlayOutcome(replay, now)));
        if (!replay.Outcome.SameJudgement(now))
        {
            error.WriteLine($"error: {file}: judged again, the play came out otherwise than stored: {string.Join(", ", replay.Outcome.JudgementDifferences(now))}");
            return ExitCodes.Problem;
        }
        return ExitCodes.Ok;
    }

    /// <summary>
    /// Combines the replay's identity (song, difficulty, gauge) with the outcome passed in, which
    /// Play takes from the new run and not from the file. A gauge byte other than GAUGE_REVERSE
    /// becomes "standard". Practice is left unset, so the JSON has no "practice" object.
    /// </summary>
    public static PlayOutcome ToPlayOutcome(Replay r, ReplayOutcome o) => new()
    {
        Song = r.Song,
        Difficulty = r.Difficulty,
        Gauge = r.Gauge == (byte)GameSystem.Gauge.GAUGE_REVERSE ? "reverse" : "standard",
        Finished = o.Finished,
        GameOver = o.GameOver,
        Score = o.Score,
        Rank = o.Rank,
        Perfect = o.Perfect,
        Great = o.Great,
        Good = o.Good,
        Fast = o.Fast,
        Slow = o.Slow,
        Miss = o.Miss,
        MaxCombo = o.MaxCombo,
        FullCombo = o.FullCombo,
        Assisted = o.Assisted,
        Frames = o.Frames,
        Seconds = o.Seconds,
        PlayCount = o.PlayCount,
        BestScore = o.BestScore,
        MissionsCleared = new MissionIds(o.MissionsCleared.ToList()),
    };
}
