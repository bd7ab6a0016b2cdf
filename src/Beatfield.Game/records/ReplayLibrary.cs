using Beatfield.Platform;

namespace Beatfield.Game.records;

/// <summary>One game's replays: the store beside its preferences, the replay of the last play made, the
/// replay waiting to be watched and how the last watched one came out.</summary>
public sealed class ReplayLibrary
{
    private ReplayStore? store;

    public static ReplayLibrary Of(Engine engine) => engine.StateOf<ReplayLibrary>();

    public ReplayStore Store(Engine engine) => store ??= new ReplayStore(engine.DataDirectory, engine.Log, durable: !engine.ScratchData);

    /// <summary>The file of the last play recorded in this run, and the replay in it.</summary>
    public string? LastRecordedPath { get; internal set; }

    public Replay? LastRecorded { get; internal set; }

    /// <summary>The frames of <see cref="LastRecorded"/> as its file holds them: amending the head does not compress them again.</summary>
    internal ReplayFile.PackedFrames? LastRecordedFrames { get; set; }

    /// <summary>Why the last recording could not be stored; null when it was.</summary>
    public string? LastWriteProblem { get; internal set; }

    /// <summary>The replay the next play scene plays back instead of recording.</summary>
    public Replay? Pending { get; internal set; }

    /// <summary>How the last replay played back came out (null until one has ended).</summary>
    public ReplayOutcome? LastPlayedBack { get; internal set; }

    /// <summary>The result screen judged the missions of the play just recorded: its replay says which were cleared.</summary>
    public void AmendMissions(Engine engine, IReadOnlyList<uint> cleared)
    {
        if (LastRecordedPath is not { } path || LastRecorded is not { } r || cleared.Count == 0) return;
        var amended = new Replay
        {
            Song = r.Song,
            Difficulty = r.Difficulty,
            Gauge = r.Gauge,
            AutoPlay = r.AutoPlay,
            TwoAtOnce = r.TwoAtOnce,
            ResumeCountIn = r.ResumeCountIn,
            HighSpeed = r.HighSpeed,
            NotesSize = r.NotesSize,
            TimingDiffJudgeMs = r.TimingDiffJudgeMs,
            ChartHash = r.ChartHash,
            Recorded = r.Recorded,
            Outcome = r.Outcome with { MissionsCleared = cleared.ToArray() },
            Frames = r.Frames,
            Fingers = r.Fingers,
        };
        // only a file still kept is amended: the trim may have taken it already
        if (!File.Exists(path)) return;
        var frames = LastRecordedFrames;
        if (Store(engine).Write(path, amended, ref frames, out var problem))
        {
            LastRecorded = amended;
            LastRecordedFrames = frames;
        }
        else LastWriteProblem = problem;
    }
}
