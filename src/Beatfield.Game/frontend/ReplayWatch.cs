using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>Watching a kept replay: the play scene plays it back under its own settings, with its fingers
/// drawn as cursors, and leaves for the song list at its end (or on Esc). A watched play writes no record,
/// judges no mission and keeps no replay.</summary>
public static class ReplayWatch
{
    /// <summary>Starts watching the replay in <paramref name="file"/>; null when it starts, else why it
    /// cannot be watched (logged; the caller shows it).</summary>
    public static string? Start(Engine engine, string file)
    {
        if (!ReplayFile.TryLoad(file, out var replay, out var why)) return Refuse(engine, $"The replay {Path.GetFileName(file)} cannot be read: {why}.");
        if (ChartProblem(engine, replay!) is { } problem) return Refuse(engine, problem);
        if (TransitionSystem.instance is { IsCovering: true }) return Refuse(engine, "The replay cannot start while the screen changes.");
        engine.Log.Info($"watching the replay {file}");
        Arm(engine, replay!);
        UserInfoSystem.instance?.clearResults();
        engine.Input.multiTouchEnabled = true;
        if (GameSystem.instance is { } g)
        {
            g.isShowTapEffect = false;
            // the menu's, the result's or a preview's music would go on under the song
            foreach (var music in new[] { GameSystem.AUDIO_SOURCE_SET.BGM_00, GameSystem.AUDIO_SOURCE_SET.BGM_01, GameSystem.AUDIO_SOURCE_SET.BGM_02 })
                if (g.isBGMPlaying(music)) g.stopBGM((int)music, 0.2f);
            if (g.isBGMPlaying(GameSystem.AUDIO_SOURCE_SET.BGM_PREV_00)) g.stopPreviewBGM(g.CurrentPreviewMcode);
        }
        SceneRoute.Fade(engine, SceneNames.RhythmGame);
        return null;
    }

    /// <summary>The next play scene plays this replay back (a headless host arms it before the play).</summary>
    public static void Arm(Engine engine, Replay replay) => ReplayLibrary.Of(engine).Pending = replay;

    /// <summary>Why a replay cannot be played against the content as it is now: its chart is gone or has
    /// changed since the replay was made (null when it is the same chart).</summary>
    public static string? ChartProblem(Engine engine, Replay replay)
    {
        var what = $"{SongInfoTitle(replay.Song)} ({PlayAbort.DifficultyName((GameSystem.Difficulty)replay.Difficulty)})";
        var path = engine.Assets.Resolve($"Music/{replay.Song}/Enc_{replay.Song}_{replay.Difficulty}.seq");
        if (path is null) return $"The replay of {what} cannot be played: the song code names no file in the content folder.";
        var read = DataFile.Read(path, engine.Log);
        if (read.Document is null) return $"The replay of {what} cannot be played: its chart cannot be read ({read.Error}).";
        var now = Replay.HashChart(read.PlainText ?? read.FileText ?? "");
        if (!now.AsSpan().SequenceEqual(replay.ChartHash))
            return $"The replay of {what} cannot be played: the chart has changed since it was made (chart SHA-256 {Convert.ToHexString(now).ToLowerInvariant()}, the replay's {replay.ChartHashHex}).";
        return null;
    }

    private static string SongInfoTitle(string song) => "\"" + SongInfo.Lookup(song).Title + "\"";

    private static string Refuse(Engine engine, string message)
    {
        engine.Log.Error(message);
        return message;
    }
}
