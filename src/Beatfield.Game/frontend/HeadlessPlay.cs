using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>A scripted finger event in chart terms: music time in ms and a chart point.</summary>
public readonly record struct ChartFingerEvent(double TimeMs, int Finger, FingerAction Action, float X, float Y);

/// <summary>What to play headless.</summary>
public sealed class PlayRequest
{
    public required string Song { get; init; }
    public GameSystem.Difficulty Difficulty { get; init; }
    public GameSystem.Gauge Gauge { get; init; }
    public bool AutoPlay { get; init; }
    public required string ContentDirectory { get; init; }
    public required string DataDirectory { get; init; }

    /// <summary>The data folder is removed when the play ends, so its writes need not wait for the disk.</summary>
    public bool ScratchData { get; init; }

    public int Fps { get; init; } = 60;
    public IReadOnlyList<ChartFingerEvent>? Input { get; init; }

    /// <summary>A practice play run by this plan (nothing of it is recorded); null for a play that counts.</summary>
    public PracticePlan? Practice { get; init; }

    /// <summary>Passes of a looped practice section to play before stopping.</summary>
    public int PracticeLoops { get; init; } = 1;

    /// <summary>Stop after this much engine time even if the play has not ended.</summary>
    public double MaxSeconds { get; init; } = 1800;

    public bool RethrowErrors { get; init; } = true;

    /// <summary>The local date and time at the start (stored as a result's date); a fixed day by default.</summary>
    public DateTime? LocalStart { get; init; }

    /// <summary>The data-file cipher's settings (the shipped content's by default).</summary>
    public CipherSettings Cipher { get; init; } = CipherSettings.Default;

    /// <summary>Where the game's log goes (by default it is kept in memory only).</summary>
    public ILog? Log { get; init; }

    /// <summary>A replay to play back instead of fingers: its song, difficulty, gauge and settings, its
    /// frames' times, fingers and song positions (Song, Difficulty, Gauge, AutoPlay and Input are not used).</summary>
    public Replay? Replay { get; init; }
}

/// <summary>How a headless play ended.</summary>
public sealed record PlayOutcome
{
    public required string Song { get; init; }
    public int Difficulty { get; init; }
    public required string Gauge { get; init; }
    public bool Finished { get; init; }
    public bool GameOver { get; init; }
    public string? Failure { get; init; }
    public int Score { get; init; }
    public required string Rank { get; init; }
    public int Perfect { get; init; }
    public int Great { get; init; }
    public int Good { get; init; }
    public int Fast { get; init; }
    public int Slow { get; init; }
    public int Miss { get; init; }
    public uint MaxCombo { get; init; }
    public bool FullCombo { get; init; }
    public long Frames { get; init; }
    public double Seconds { get; init; }
    public uint? PlayCount { get; init; }
    public int? BestScore { get; init; }

    /// <summary>Why the save record could not be written after the play; null when it was (or was not due).</summary>
    public string? SaveProblem { get; init; }

    /// <summary>The missions not cleared when the play started and cleared after its result screen, in
    /// mission-list order.</summary>
    public MissionIds MissionsCleared { get; init; } = MissionIds.None;

    /// <summary>The plan of a practice play (its counters are those of its last whole pass); null for a play that counts.</summary>
    public PracticePlan? Practice { get; init; }

    public int PracticePasses { get; init; }

    /// <summary>Some note was hit by the two-at-once assist (mouse and key fingers only).</summary>
    public bool Assisted { get; init; }
}

/// <summary>The real game on the headless host, started straight into one chart's play (through the
/// start screen, as the song list would), run frame by frame until the play hands over or is lost. A
/// finished play goes on through the real result screen until it has written the save and judged the
/// missions; its final OK is left unpressed, so the result screen stays the active scene.</summary>
public sealed class HeadlessPlay : IDisposable
{
    private readonly PlayRequest request;
    private double maxMusicTime;
    private bool sawFinish;
    private HashSet<uint>? clearedAtStart;

    private HeadlessPlay(PlayRequest request)
    {
        this.request = request;
        Host = new HeadlessHost(request.ContentDirectory, request.DataDirectory, 1.0 / request.Fps, rethrowErrors: request.RethrowErrors, localStart: request.LocalStart, log: request.Log, scratchData: request.ScratchData);
        if (request.Input is { Count: > 0 } events)
        {
            var camera = new Camera();
            Host.Input = new ScriptedInput(events.Select(e => new FingerEvent(e.TimeMs, e.Finger, e.Action,
                camera.WorldToScreenPoint(new Vector3(1.7f * e.X - 6.8f, 5.1f - 1.7f * e.Y, 0)))), MusicTimeMs);
        }
        EncDec.Configure(Host.Engine, request.Cipher);
        var r = request.Replay;
        if (r is not null) ReplayWatch.Arm(Host.Engine, r);
        GameSetup.Install(Host.Engine, new GameOptions
        {
            DirectSong = r?.Song ?? request.Song,
            DirectDifficulty = r is null ? request.Difficulty : (GameSystem.Difficulty)r.Difficulty,
            DirectGauge = r is null ? request.Gauge : (GameSystem.Gauge)r.Gauge,
            DirectAutoPlay = r?.AutoPlay ?? request.AutoPlay,
            DirectPractice = request.Practice,
        });
    }

    public static HeadlessPlay Start(PlayRequest request) => new(request);

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public uPlayer? Player
    {
        get
        {
            // looked up once per scene: a path search every frame costs as much as a frame's notes
            var scene = Engine.Scenes.ActiveScene;
            if (!ReferenceEquals(scene, playerScene) || player is null || player.gameObject.IsDestroyed)
            {
                playerScene = scene;
                player = scene?.Find(RhythmGamePaths.Play)?.GetComponent<uPlayer>();
            }
            return player;
        }
    }

    private Scene? playerScene;
    private uPlayer? player;
    private PlayTape? tape;

    public Notes? Notes => Engine.Scenes.ActiveScene?.Find(RhythmGamePaths.Play)?.GetComponent<Notes>();

    /// <summary>The music time (ms) the script's events are compared with: the song channel's position this frame.</summary>
    private double MusicTimeMs()
    {
        var p = Player;
        if (p?.songChannel is not { } ch) return double.NegativeInfinity;
        return ch.time * 1000.0; // the same float the music clock copies into MyTime
    }

    /// <summary>Runs one frame and notes what the play did.</summary>
    public void RunFrame()
    {
        // a replay's frames last as long as they did when it was made
        // the engine's tape is made once and never replaced
        tape ??= PlayTape.Of(Engine);
        if (tape.NextDelta(Engine) is { } delta)
        {
            Host.Clock.Advance(delta);
            Engine.Step();
        }
        else Host.RunFrame();
        if (clearedAtStart is null && Engine.Scenes.ActiveScene?.name == "MusicStart" && UserInfoSystem.instance is { } user)
            clearedAtStart = ClearedMissions(user);
        if (Player is { } p)
        {
            if (p.MyTime > maxMusicTime) maxMusicTime = p.MyTime;
            if (p.Finished) sawFinish = true;
        }
    }

    /// <summary>Runs until the play has handed over (and the result screen has saved), was lost, or could not start.</summary>
    public PlayOutcome RunToEnd()
    {
        var maxFrames = (long)(request.MaxSeconds * request.Fps);
        while (Engine.Time.frameCount < maxFrames)
        {
            RunFrame();
            if (PlayerMessages.instance?.LastPlayFailure is not null) break;
            if (request.Replay is not null)
            {
                if (PlayedBack is not null || (tape ??= PlayTape.Of(Engine)).RanOut) break;
                continue;
            }
            if (Player is { GameOverQuitCalled: true }) break;
            if (sawFinish && ResultScreen is { Saved: true } r && (r.MissionsChecked || r.OpenFailed)) break;
            if (PracticeDone) break;
        }
        return Outcome();
    }

    /// <summary>How the replay played back came out, once its play has ended.</summary>
    public ReplayOutcome? PlayedBack => ReplayLibrary.Of(Engine).LastPlayedBack;

    /// <summary>The practice of a practice play, while it is the active scene.</summary>
    public Practice? PracticeControl => Player?.gameObject.GetComponent<Practice>();

    // a practice play never hands over: it is over at the end of its song, or after its loops
    private bool PracticeDone => request.Practice is not null && PracticeControl is { } p &&
        (p.AtEnd || (p.Plan.Loop && p.Passes > Math.Max(1, request.PracticeLoops)));

    /// <summary>The result screen while it is the active scene.</summary>
    public Result? ResultScreen => Engine.Scenes.ActiveScene?.Find(ResultPaths.Controller)?.GetComponent<Result>();

    private static HashSet<uint> ClearedMissions(UserInfoSystem user)
    {
        var set = new HashSet<uint>();
        foreach (var m in user.UserMissionList)
            if (m.isCleared) set.Add(m.missionId);
        return set;
    }

    private MissionIds NewlyClearedMissions(UserInfoSystem user)
    {
        var list = new List<uint>();
        if (MissionSystem.instance is not { } missions || clearedAtStart is null) return MissionIds.None;
        var now = ClearedMissions(user);
        foreach (var m in missions.MissionInfo.MissionList)
            if (now.Contains(m.MissionId) && !clearedAtStart.Contains(m.MissionId) && !list.Contains(m.MissionId)) list.Add(m.MissionId);
        return new MissionIds(list);
    }

    public PlayOutcome Outcome()
    {
        var u = UserInfoSystem.instance!;
        var stored = u.getResult(request.Song, (uint)request.Difficulty);
        var outcome = new PlayOutcome
        {
            Song = request.Song,
            Difficulty = (int)request.Difficulty,
            Gauge = request.Gauge == GameSystem.Gauge.GAUGE_REVERSE ? "reverse" : "standard",
            Finished = sawFinish,
            GameOver = u.isGameOver,
            Failure = PlayerMessages.instance?.LastPlayFailure,
            Score = u.getNowScore(),
            Rank = u.getClearRankString(),
            Perfect = u.ScorePerfectCount,
            Great = u.ScoreGreatCount,
            Good = u.ScoreGoodCount,
            Fast = u.ScoreFastCount,
            Slow = u.ScoreSlowCount,
            Miss = u.ScoreMissCount,
            MaxCombo = u.ScoreMaxComboCount,
            FullCombo = u.ScoreIsFullcombo,
            Frames = Engine.Time.frameCount,
            Seconds = Math.Round(maxMusicTime, 3),
            PlayCount = stored?.PlayCount,
            BestScore = stored?.TrueScore,
            SaveProblem = SaveDataSystem.instance?.WriteProblem,
            MissionsCleared = NewlyClearedMissions(u),
            Assisted = HitErrorLog.Of(Engine).Assisted,
        };
        // a practice play reports its last pass through the section, never finished
        var practice = request.Practice is null ? null : PracticeControl;
        if (practice?.LastPass is not { } pass) return outcome;
        return outcome with
        {
            Finished = false,
            Score = pass.Score,
            Rank = pass.Rank,
            Perfect = pass.Perfect,
            Great = pass.Great,
            Good = pass.Good,
            Fast = pass.Fast,
            Slow = pass.Slow,
            Miss = pass.Miss,
            MaxCombo = pass.MaxCombo,
            FullCombo = false,
            Practice = practice.Plan.Copy(),
            PracticePasses = practice.Passes - 1,
        };
    }

    public void Dispose() => Host.Dispose();
}
