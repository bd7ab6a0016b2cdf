using System.Globalization;
using Beatfield.Game.engine;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.records;

/// <summary>On the play object: records the play through the tape and stores it as a replay when the
/// play ends (finished or lost; a quit or a retry leaves nothing), or, when a replay waits to be watched,
/// plays it back under its own settings and puts the player's settings back when the play scene goes.
/// A replay played back hands nothing to the records, the missions or the replays.</summary>
public sealed class ReplayDeck : Component
{
    private PlayTape? tape;
    private Replay? playing;
    private Settings? before;

    /// <summary>The replay this play scene plays back, or null while it records.</summary>
    public Replay? PlayingBack => playing;

    private sealed record Settings(string Song, GameSystem.Difficulty Difficulty, GameSystem.Gauge Gauge, bool AutoPlay, float HighSpeed, int NotesSize, int TimingDiffJudgeMs, PlayAids Aids);

    protected override void Awake()
    {
        tape = PlayTape.Of(Engine);
        var library = ReplayLibrary.Of(Engine);
        playing = library.Pending;
        library.Pending = null;
        // a practice play is never kept: it is not a play of the chart as written
        if (playing is null && GameSystem.instance?.Practice is not null) return;
        if (playing is null)
        {
            tape.StartRecording(Engine, Expected);
            tape.Ended += Recorded;
            return;
        }
        // the other components read the settings when they start: they are the replay's from here on
        Apply(playing);
        tape.StartReplaying(Engine, playing.Frames, playing.Fingers);
        tape.Ended += PlayedBack;
    }

    /// <summary>The frames a play of the loaded song takes at the frame rate it starts at, with room for
    /// a pause or two, and the fingers it may keep (auto play keeps only a hand on the screen that pauses):
    /// asked in the play's first frame, when the song is loaded.</summary>
    private (int Frames, int Fingers) Expected()
    {
        var seconds = gameObject.GetComponent<uPlayer>()?.audioClip?.length ?? 0;
        if (!(seconds > 0)) return (PlayTape.DefaultReserve, PlayTape.DefaultReserve);
        var dt = Engine.Time.deltaTime;
        // a first frame that took long (the load) says nothing of the rate: never less than 60 fps
        var fps = dt > 0 && 1 / dt > 60 ? Math.Min(1 / dt, 1000) : 60;
        var frames = (int)Math.Ceiling((seconds * 1.05 + 10) * fps);
        return (frames, GameSystem.instance?.isAutoPlay == true ? 256 : frames);
    }

    private void Apply(Replay r)
    {
        var game = GameSystem.instance;
        var user = UserInfoSystem.instance;
        if (game is null || user is null)
        {
            Engine.Log.Error("replay: no game-wide state or player records to play it back with");
            return;
        }
        var aids = PlayAids.Of(Engine);
        before = new Settings(game.CurrentMcode, game.CurrentDifficulty, game.NowGaugeType, game.isAutoPlay, user.highSpeed, user.NotesSize, user.TimingDiffJudgeMs, aids);
        // held in memory only: the player's own file is not written
        PlayAids.Use(Engine, new PlayAids { EarlyLateBar = aids.EarlyLateBar, TwoAtOnce = r.TwoAtOnce, ResumeCountIn = r.ResumeCountIn });
        game.setCurrentMCode(r.Song);
        game.setCurrentDifficulty((GameSystem.Difficulty)r.Difficulty);
        game.setGaugeType((GameSystem.Gauge)r.Gauge);
        game.isAutoPlay = r.AutoPlay;
        user.highSpeed = r.HighSpeed;
        user.NotesSize = r.NotesSize;
        user.TimingDiffJudgeMs = r.TimingDiffJudgeMs;
    }

    private void Restore()
    {
        if (before is not { } b) return;
        before = null;
        if (GameSystem.instance is { } game)
        {
            game.setCurrentMCode(b.Song);
            game.setCurrentDifficulty(b.Difficulty);
            game.setGaugeType(b.Gauge);
            game.isAutoPlay = b.AutoPlay;
        }
        if (UserInfoSystem.instance is { } user)
        {
            user.highSpeed = b.HighSpeed;
            user.NotesSize = b.NotesSize;
            user.TimingDiffJudgeMs = b.TimingDiffJudgeMs;
        }
        PlayAids.Use(Engine, b.Aids);
    }

    protected override void OnDestroy()
    {
        // a quit, a retry or a play that could not start: nothing is kept
        tape?.Stop();
        Restore();
    }

    private void Recorded(PlayEnd how)
    {
        var library = ReplayLibrary.Of(Engine);
        var replay = Build(how);
        if (replay is null) return;
        var path = library.Store(Engine).Add(replay, out var frames, out var problem);
        library.LastRecordedPath = path;
        library.LastRecorded = path is null ? null : replay;
        library.LastRecordedFrames = path is null ? null : frames;
        library.LastWriteProblem = problem;
        if (path is not null) Engine.Log.Info($"replay kept: {path}");
    }

    private void PlayedBack(PlayEnd how)
    {
        var r = playing!;
        var now = Outcome(how);
        // the records' fields are those of the play that was made: a replay never touches them
        var outcome = now with { PlayCount = r.Outcome.PlayCount, BestScore = r.Outcome.BestScore, MissionsCleared = r.Outcome.MissionsCleared };
        ReplayLibrary.Of(Engine).LastPlayedBack = outcome;
        if (!r.Outcome.SameJudgement(outcome))
            Engine.Log.Warn($"replay of {r.Song} ({r.Difficulty}) came out otherwise than it was made: {string.Join(", ", r.Outcome.JudgementDifferences(outcome))}");
    }

    private Replay? Build(PlayEnd how)
    {
        var game = GameSystem.instance;
        var user = UserInfoSystem.instance;
        var notes = gameObject.GetComponent<Notes>();
        if (game is null || user is null || notes is null || tape is null) return null;
        var stored = user.getResult(game.CurrentMcode, game.getCurrentDifficultyUint());
        var outcome = Outcome(how) with { PlayCount = stored?.PlayCount, BestScore = stored?.TrueScore };
        // the play has ended: what the tape kept is the replay's, taken without a copy
        var (frames, fingers) = tape.HandOver();
        return new Replay
        {
            Song = game.CurrentMcode,
            Difficulty = (byte)game.CurrentDifficulty,
            Gauge = (byte)game.NowGaugeType,
            AutoPlay = game.isAutoPlay,
            TwoAtOnce = PlayAids.Of(Engine).TwoAtOnce,
            ResumeCountIn = PlayAids.Of(Engine).ResumeCountIn,
            HighSpeed = user.highSpeed,
            NotesSize = user.NotesSize,
            TimingDiffJudgeMs = user.TimingDiffJudgeMs,
            ChartHash = notes.PlainChart is { } plain ? Replay.HashChart(plain, () => notes.Filetext) : Replay.HashChart(notes.Filetext),
            Recorded = Engine.Clock.LocalNow.ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture),
            Outcome = outcome,
            Frames = frames,
            Fingers = fingers,
        };
    }

    /// <summary>The play's outcome as the counters show it now.</summary>
    private ReplayOutcome Outcome(PlayEnd how)
    {
        var user = UserInfoSystem.instance!;
        return new ReplayOutcome
        {
            Finished = how == PlayEnd.Finished,
            GameOver = user.isGameOver,
            Score = user.getNowScore(),
            Rank = user.getClearRankString(),
            Perfect = user.ScorePerfectCount,
            Great = user.ScoreGreatCount,
            Good = user.ScoreGoodCount,
            Fast = user.ScoreFastCount,
            Slow = user.ScoreSlowCount,
            Miss = user.ScoreMissCount,
            MaxCombo = user.ScoreMaxComboCount,
            FullCombo = user.ScoreIsFullcombo,
            Assisted = HitErrorLog.Of(Engine).Assisted,
            Frames = tape!.FramesRun,
            Seconds = Math.Round((double)tape.MaxMyTime, 3),
        };
    }
}
