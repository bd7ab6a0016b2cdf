/*
 * Plays charts without a window, lets the game keep its replay, and checks that playing the replay
 * back gives the same judgement. Make turns a PlayCase into a HeadlessPlay with scripted fingers,
 * a scripted mouse or auto play and runs it to its end; OnlyReplay finds the file this left, and
 * PlayBack runs it again in another data folder. Other tests look at settings, records and files
 * around a watched play. ResultReplayButtonTests makes a small chart of its own and drives the
 * result screen's button through the user interface.
 */
using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Desktop;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.records;

/// <summary>Plays of the shipped charts are kept as replays, and each replay judged again comes out exactly
/// as it was stored.</summary>
public class ReplayTests
{
    /// <summary>
    /// FingersUntilMs is read only when Fingers is true. Mouse takes the place of the play's input
    /// after it has started, and CountIn set to false changes a setting in the data folder before
    /// it starts.
    /// </summary>
    public sealed record PlayCase(string Song, int Difficulty, GameSystem.Gauge Gauge, int Fps, bool AutoPlay, bool Fingers, double FingersUntilMs, bool Pause,
        bool Mouse = false, bool CountIn = true);

    /// <summary>
    /// The keys are the theory's data and are also looked up by name in tests below, so a renamed
    /// case must be renamed there as well.
    /// </summary>
    public static readonly Dictionary<string, PlayCase> Cases = new()
    {
        // fingers that land early and late on every note, with a stroke after each touch
        ["fingers at 60 fps"] = new("intro", 0, GameSystem.Gauge.GAUGE_STANDARD, 60, false, true, double.MaxValue, false),
        ["fingers at 30 fps"] = new("lantern", 1, GameSystem.Gauge.GAUGE_STANDARD, 30, false, true, double.MaxValue, false),
        ["fingers at 144 fps"] = new("rush", 2, GameSystem.Gauge.GAUGE_STANDARD, 144, false, true, double.MaxValue, false),
        ["a pause and a resume"] = new("intro", 1, GameSystem.Gauge.GAUGE_STANDARD, 60, false, true, double.MaxValue, true),
        ["auto play"] = new("skyline", 2, GameSystem.Gauge.GAUGE_STANDARD, 60, true, false, 0, false),
        // the fingers stop after 12 s: the reverse gauge runs out
        ["a game over in the reverse gauge"] = new("shift", 2, GameSystem.Gauge.GAUGE_REVERSE, 60, false, true, 12000, false),
        // one pointer on pairs due together: the two-at-once assist hits the other of each pair
        ["the mouse with the two-at-once assist"] = new("intro", 2, GameSystem.Gauge.GAUGE_STANDARD, 60, false, false, 0, false, Mouse: true),
        ["a pause resumed at once, without a count-in"] = new("lantern", 0, GameSystem.Gauge.GAUGE_STANDARD, 60, false, true, double.MaxValue, true, CountIn: false),
    };

    /// <summary>
    /// Passes names instead of PlayCase records, so the test list shows readable cases; the test
    /// looks the record up again.
    /// </summary>
    public static TheoryData<string> Plays => new(Cases.Keys);

    /// <summary>
    /// Milliseconds off the note's time, negative for early. There are nine errors and six finger
    /// ids, so a pairing of the two comes back after 18 notes.
    /// </summary>
    private static readonly int[] Errors = { -150, -70, -30, -8, 0, 12, 40, 75, 110 };

    /// <summary>One finger per note: down at the note's place off its time by a cycling error, a short
    /// stroke to the right 25 ms later (flicks that point that way are hit), up 50 ms after landing.</summary>
    public static List<ChartFingerEvent> Fingers(string song, int difficulty, double untilMs)
    {
        // The script is made from the shipped chart itself, so a changed chart moves the fingers
        // with it.
        var text = File.ReadAllText(Path.Combine(RepositoryPaths.Content, "Music", song, $"Enc_{song}_{difficulty}.seq"));
        var seq = ChartJson.Bind(DataCipher.Default.Decrypt(text));
        var events = new List<ChartFingerEvent>();
        var i = 0;
        foreach (var n in seq.noteinfo)
        {
            // With a note at 2000, an offset of 100 and the first error of -150, the finger lands
            // at 1750, strokes at 1775 and lifts at 1800.
            var t = n.tm - seq.defaultinfo.offset + Errors[i % Errors.Length];
            // The first landing past the limit ends the whole list, even if a later note's early
            // error would bring it back under the limit. A finger that landed just before the
            // limit still gets its stroke and its lift.
            if (t > untilMs) break;
            // Ids run from 10 to 15, so one is used again only six notes later and close notes are
            // touched by different fingers.
            var finger = 10 + i % 6;
            // Events are listed note by note, not by time: a close next note may land before this
            // one lifts.
            events.Add(new ChartFingerEvent(t, finger, FingerAction.Down, n.pos.X, n.pos.Y));
            events.Add(new ChartFingerEvent(t + 25, finger, FingerAction.Move, n.pos.X + 0.8f, n.pos.Y));
            events.Add(new ChartFingerEvent(t + 50, finger, FingerAction.Up, n.pos.X + 0.8f, n.pos.Y));
            i++;
        }
        return events;
    }

    /// <summary>The mouse pressed on each note in turn at its time (off by a cycling error) for 40 ms.</summary>
    private sealed class MouseScript : IInputSource
    {
        private readonly List<(double T, bool Down, System.Numerics.Vector2 At)> events = new();
        /// <summary>
        /// Song time in milliseconds. Before there is a song it gives negative infinity, so no
        /// event is due yet.
        /// </summary>
        private readonly Func<double> now;
        /// <summary>
        /// Index of the first event not yet delivered; it only moves forward, so an event is used
        /// once.
        /// </summary>
        private int next;
        private bool down;
        private System.Numerics.Vector2 at;

        public MouseScript(string song, int difficulty, Func<double> now)
        {
            this.now = now;
            var camera = new Camera();
            // The strokes are left out, as the mouse presses and releases in one place. Both ends
            // come 10 ms earlier, so a finger landing at t becomes a press from t - 10 to t + 40.
            // The chart position is turned into a world position and then into screen pixels:
            // position (4, 3) gives the world's origin.
            foreach (var f in Fingers(song, difficulty, double.MaxValue).Where(e => e.Action != FingerAction.Move))
                events.Add((f.TimeMs - 10, f.Action == FingerAction.Down, camera.WorldToScreenPoint(new System.Numerics.Vector3(1.7f * f.X - 6.8f, 5.1f - 1.7f * f.Y, 0))));
            // Sorting is needed because Poll looks at the next event alone, and the presses of
            // close notes overlap in the list.
            events.Sort((a, b) => a.T.CompareTo(b.T));
        }

        public void Poll(RawInput into)
        {
            into.Clear();
            var t = now();
            // one event a frame at most: a press and its release must be seen in frames of their own
            if (next < events.Count && events[next].T <= t)
            {
                // An event that is overdue waits for the next frame, so a crowded moment is
                // delivered late but in order.
                var e = events[next++];
                // There is one button for overlapping presses. If A is pressed, then B, the
                // pointer jumps to B; A's release then lifts the button, and B's own release finds
                // it up and is ignored. A release keeps the last position, so the pointer does not
                // jump as the button goes up.
                if (e.Down || down) (down, at) = (e.Down, e.Down ? e.At : at);
            }
            into.MousePosition = at;
            into.MouseLeftDown = down;
        }
    }

    /// <summary>Plays a case into a data folder; the outcome the play reported.</summary>
    public static PlayOutcome Make(PlayCase c, string dataDirectory)
    {
        // The loaded object is not handed to the play: the setting travels through the data
        // folder, so it has to be made before Start.
        if (!c.CountIn) PlayAids.Load(PlayAids.PathIn(dataDirectory), new TextLog(null, false, () => 0)).ResumeCountIn = false;
        using var play = HeadlessPlay.Start(new PlayRequest
        {
            Song = c.Song,
            Difficulty = (GameSystem.Difficulty)c.Difficulty,
            Gauge = c.Gauge,
            AutoPlay = c.AutoPlay,
            Fps = c.Fps,
            Input = c.Fingers ? Fingers(c.Song, c.Difficulty, c.FingersUntilMs) : null,
            ContentDirectory = RepositoryPaths.Content,
            DataDirectory = dataDirectory,
        });
        // Installed after Start because the clock it reads is the running play's song channel.
        // Timing by the song and not by frames keeps the presses on the notes however long the
        // scenes before take.
        if (c.Mouse) play.Host.Input = new MouseScript(c.Song, c.Difficulty, () => play.Player?.songChannel is { } ch ? ch.time * 1000.0 : double.NegativeInfinity);
        // Both cases with a pause run at 60 fps, so 120 frames are two seconds. The assertion
        // before the second toggle matters: had the first one not paused, the second would pause
        // instead of resuming.
        if (c.Pause)
        {
            // paused 20 s in for two seconds of frames, by the keyboard as a player would
            RunUntil(play, () => play.Player is { MyTime: > 20f }, 60 * 60);
            play.Notes!.TogglePauseByKey();
            for (var i = 0; i < 120; i++) play.RunFrame();
            Assert.True(play.Player!.isForcePause);
            play.Notes.TogglePauseByKey();
        }
        return play.RunToEnd();
    }

    /// <summary>
    /// Runs a frame before it first looks at the condition, so at least one frame passes even when
    /// the condition already holds. The limit turns a play that hangs into a failed test instead of
    /// an endless one.
    /// </summary>
    private static void RunUntil(HeadlessPlay play, Func<bool> condition, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            play.RunFrame();
            if (condition()) return;
        }
        Assert.Fail("the play never got there");
    }

    /// <summary>
    /// Three things are checked before the outcome is used: the chart is the one the replay was
    /// made on, the tape lasted until the play's end, and the play did report an outcome. The
    /// result joins the new outcome to the old tape and leaves settings such as Difficulty and
    /// HighSpeed unset, so it serves for comparing and not for playing again.
    /// </summary>
    public static Replay PlayBack(Replay replay, string dataDirectory)
    {
        using var play = HeadlessPlay.Start(new PlayRequest { Song = replay.Song, Replay = replay, ContentDirectory = RepositoryPaths.Content, DataDirectory = dataDirectory });
        Assert.Null(ReplayWatch.ChartProblem(play.Engine, replay));
        play.RunToEnd();
        Assert.False(PlayTape.Of(play.Engine).RanOut, "the replay ran out of frames before its play ended");
        var again = play.PlayedBack ?? throw new Xunit.Sdk.XunitException("the replay's play never ended");
        return new Replay
        {
            Song = replay.Song,
            ChartHash = replay.ChartHash,
            Outcome = again,
            Frames = replay.Frames,
            Fingers = replay.Fingers,
        };
    }

    /// <summary>
    /// Doubles as a check: a play that kept no replay, or more than one, fails here.
    /// </summary>
    private static string OnlyReplay(string dataDirectory) => Assert.Single(Directory.GetFiles(ReplayStore.FolderIn(dataDirectory)));

    [Theory]
    [MemberData(nameof(Plays))]
    public void AKeptPlayJudgedAgainComesOutAsStored(string name)
    {
        // The outcome passes through three stages: reported by the play, read from its file, and
        // judged again from the tape. The first two are different types, so they are compared
        // member by member.
        var c = Cases[name];
        using var content = new TestContent();
        var made = Make(c, content.DataDirectory);
        var replay = ReplayFile.Read(File.ReadAllBytes(OnlyReplay(content.DataDirectory)));

        // what was stored is what the play reported
        var stored = replay.Outcome;
        Assert.Equal((made.Finished, made.GameOver, made.Score, made.Rank, made.Perfect, made.Great, made.Good, made.Fast, made.Slow, made.Miss, made.MaxCombo, made.FullCombo, made.Seconds),
            (stored.Finished, stored.GameOver, stored.Score, stored.Rank, stored.Perfect, stored.Great, stored.Good, stored.Fast, stored.Slow, stored.Miss, stored.MaxCombo, stored.FullCombo, stored.Seconds));
        Assert.Equal(made.PlayCount, stored.PlayCount);
        Assert.Equal(made.BestScore, stored.BestScore);
        Assert.Equal(made.MissionsCleared.ToArray(), stored.MissionsCleared.ToArray());
        Assert.Equal((c.Song, (byte)c.Difficulty, (byte)c.Gauge, c.AutoPlay), (replay.Song, replay.Difficulty, replay.Gauge, replay.AutoPlay));
        Assert.Equal(made.Assisted, stored.Assisted);

        // A second, empty data folder makes sure that the new judgement comes from the replay and
        // not from records the first play left behind.
        using var elsewhere = new TestContent();
        var again = PlayBack(replay, elsewhere.DataDirectory).Outcome;
        // SameJudgement only says yes or no, so the differences are listed in the failure message.
        Assert.True(stored.SameJudgement(again), string.Join(", ", stored.JudgementDifferences(again)));
        Assert.Equal(stored.PlayCount, again.PlayCount);
    }

    [Fact]
    public void TheCasesCoverWhatTheyAreNamedFor()
    {
        // the set means something only if its plays differ in the ways their names say
        using var content = new TestContent();
        var lost = Make(Cases["a game over in the reverse gauge"], content.DataDirectory);
        Assert.True(lost.GameOver);
        Assert.False(lost.Finished);

        using var other = new TestContent();
        var fingers = Make(Cases["fingers at 60 fps"], other.DataDirectory);
        Assert.True(fingers.Finished);
        // The cycle of errors is meant to reach perfect, weaker and missed hits alike. If a change
        // to Errors or to the judgement made one kind vanish, the replay comparison would still
        // pass but prove less, and this fails instead.
        Assert.True(fingers.Perfect > 0 && fingers.Great + fingers.Good > 0 && fingers.Fast + fingers.Slow > 0 && fingers.Miss > 0,
            $"perfect {fingers.Perfect}, great {fingers.Great}, good {fingers.Good}, fast {fingers.Fast}, slow {fingers.Slow}, miss {fingers.Miss}");

        using var mouse = new TestContent();
        Assert.True(Make(Cases["the mouse with the two-at-once assist"], mouse.DataDirectory).Assisted);

        using var paused = new TestContent();
        Make(Cases["a pause and a resume"], paused.DataDirectory);
        var withPause = ReplayFile.Read(File.ReadAllBytes(OnlyReplay(paused.DataDirectory)));
        // The 120 frames run during the pause must carry the flag; two more are allowed for the
        // frames around the toggles.
        Assert.InRange(withPause.Frames.Count(f => (f.Flags & TapeFlags.Paused) != 0), 120, 122);
        // the count-in on resume takes the song position back a bar; without it the position never goes back
        Assert.True(GoesBack(withPause));
        // GoesBack wants a drop of more than 0.1 s between neighbouring frames, to a position
        // above 0. A step from 21.0 to 19.0 counts, one from 21.0 to 20.95 does not.
        using var atOnce = new TestContent();
        Make(Cases["a pause resumed at once, without a count-in"], atOnce.DataDirectory);
        Assert.False(GoesBack(ReplayFile.Read(File.ReadAllBytes(OnlyReplay(atOnce.DataDirectory)))));
    }

    // a song that has played out reads position 0 again: only moves back within it count
    private static bool GoesBack(Replay r) => r.Frames.Zip(r.Frames.Skip(1)).Any(p => p.Second.MyTime > 0 && p.Second.MyTime < p.First.MyTime - 0.1f);

    /// <summary>
    /// The replay is watched in the same data folder it was made in, since a second record or a
    /// second file would show up only there.
    /// </summary>
    [Fact]
    public void AWatchedReplayWritesNoRecordAndKeepsNoReplay()
    {
        using var content = new TestContent();
        Make(Cases["auto play"], content.DataDirectory);
        var file = OnlyReplay(content.DataDirectory);
        var bytes = File.ReadAllBytes(file);
        var replay = ReplayFile.Read(bytes);

        using var play = HeadlessPlay.Start(new PlayRequest { Song = replay.Song, Replay = replay, ContentDirectory = RepositoryPaths.Content, DataDirectory = content.DataDirectory });
        // the player's own settings, changed before the watched play starts
        RunUntil(play, () => play.Engine.Scenes.ActiveScene?.name == "MusicStart", 600);
        // The values are chosen to differ from the replay's, otherwise the later checks could not
        // tell whose settings are in force.
        var user = UserInfoSystem.instance!;
        user.highSpeed = 5.5f;
        user.NotesSize = 4;
        GameSystem.instance!.isAutoPlay = false;
        // One second into the song the replay's settings must have taken over from the ones just
        // made, auto play included.
        RunUntil(play, () => play.Player is { MyTime: > 1f }, 60 * 30);
        Assert.Equal((replay.HighSpeed, replay.NotesSize, true), (user.highSpeed, user.NotesSize, GameSystem.instance.isAutoPlay));

        play.RunToEnd();
        Assert.NotNull(play.PlayedBack);
        // Gives the game two seconds at 60 fps to leave the play scene, because the settings are
        // put back only once it has gone.
        play.Host.RunFrames(120);
        Assert.Equal("MusicSelect3", play.Engine.Scenes.ActiveScene!.name);
        var stored = user.getResult(replay.Song, replay.Difficulty)!;
        // The first play counted 1. Had the watched play been recorded too, this would be 2.
        Assert.Equal(1u, stored.PlayCount);
        Assert.Equal(file, OnlyReplay(content.DataDirectory));
        Assert.Equal(bytes, File.ReadAllBytes(file));
        // and back once the watched play has gone
        Assert.Equal((5.5f, 4, false), (user.highSpeed, user.NotesSize, GameSystem.instance.isAutoPlay));
    }

    /// <summary>
    /// Makes the same auto play once in a normal folder and once in a scratch folder, then compares
    /// the two as maps from relative path to content. Content that carries a random salt is brought
    /// to a comparable form first.
    /// </summary>
    [Fact]
    public void AScratchDataFolderGetsTheSameFilesAsAKeptOne()
    {
        // a tool's own folder skips the wait for the disk, nothing else: the same files, whole, the same bytes
        var found = new List<Dictionary<string, string>>();
        foreach (var isScratch in new[] { false, true })
        {
            using var content = new TestContent();
            using var play = HeadlessPlay.Start(new PlayRequest { Song = "intro", ContentDirectory = RepositoryPaths.Content, DataDirectory = content.DataDirectory, AutoPlay = true, ScratchData = isScratch });
            Assert.Equal(isScratch, play.Engine.ScratchData);
            play.RunToEnd();
            // The files are read after 240 more frames, so that what is written after the play's
            // end is in the comparison too.
            play.Host.RunFrames(240);
            // Preferences are compared entry by entry. The save record is found whether its key is
            // plain or encrypted, and is decrypted and freed of its salt like the .dat files;
            // replays and other files are compared as raw bytes in hex.
            found.Add(Directory.EnumerateFiles(content.DataDirectory, "*", SearchOption.AllDirectories).ToDictionary(
                f => Path.GetRelativePath(content.DataDirectory, f),
                f => Path.GetFileName(f) switch
                {
                    "preferences.json" => string.Join("\n", System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(f))!.AsObject()
                        .Select(p => p.Key == SaveStore.KeyText || EncDec.DecryptString(p.Key) == SaveStore.KeyText ? Unsalted(EncDec.DecryptString(p.Value!.GetValue<string>())) : p.ToString())),
                    var n when n.EndsWith(".dat", StringComparison.Ordinal) => Unsalted(EncDec.DecryptString(File.ReadAllText(f))),
                    _ => Convert.ToHexString(File.ReadAllBytes(f)),
                }));
        }
        var (a, b) = (found[0], found[1]);
        // The sets of names have to match first, because the loop below walks the keys of the
        // first folder alone.
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        Assert.Contains(a.Keys, k => k.EndsWith(ReplayFile.Extension, StringComparison.Ordinal));
        Assert.DoesNotContain(b.Keys, k => k.EndsWith(".tmp", StringComparison.Ordinal));
        foreach (var k in a.Keys) Assert.True(a[k] == b[k], $"{k} differs: {a[k]} vs {b[k]}");
    }

    // a stored score carries a fresh random salt each time it is written
    private static string Unsalted(string? record)
    {
        if (record is null) return "(unreadable)";
        var results = System.Text.Json.Nodes.JsonNode.Parse(record)!["results"]!;
        // A stored number is the score plus its salt: 1050 with a salt of 50 becomes 1000. The
        // subtraction changes the nodes of the parsed document itself, so Root gives the whole
        // record back with plain scores. The salts are then removed, as they differ from one write
        // to the next.
        var score = results["Score"]!.AsArray();
        var salt = results["ScoreSolt"]!.AsArray();
        for (var i = 0; i < score.Count; i++) score[i] = score[i]!.GetValue<long>() - salt[i]!.GetValue<long>();
        results.AsObject().Remove("ScoreSolt");
        return results.Root.ToJsonString();
    }

    /// <summary>
    /// The replay in memory must not share growing or reused storage with the tape. The frames are
    /// copied right after the play's end and compared again after more frames, and once more after
    /// another recording.
    /// </summary>
    [Fact]
    public void TheReplayKeptInMemoryIsTheOneWrittenWhileThePlayRunsOnAndAgain()
    {
        using var content = new TestContent();
        using var play = HeadlessPlay.Start(new PlayRequest { Song = "intro", ContentDirectory = RepositoryPaths.Content, DataDirectory = content.DataDirectory, AutoPlay = true });
        play.RunToEnd();
        var library = ReplayLibrary.Of(play.Engine);
        var kept = library.LastRecorded ?? throw new Xunit.Sdk.XunitException("no replay was kept");
        var frames = kept.Frames.ToArray();
        // the play scene and the result screen run on after the end; the tape takes nothing more into the replay
        play.Host.RunFrames(240);
        var written = ReplayFile.Read(File.ReadAllBytes(library.LastRecordedPath!));
        Assert.Equal(frames, kept.Frames.ToArray());
        Assert.Equal(written.Frames.ToArray(), frames);
        // The count in the outcome has to agree with the tape's length, as one is stored apart
        // from the other.
        Assert.Equal(kept.Outcome.Frames, frames.Length);
        // the hash of the chart's bytes is that of its text
        Assert.Equal(Replay.HashChart(DataFile.ReadPlain(Path.Combine(RepositoryPaths.Content, "Music", "intro", "Enc_intro_0.seq"), new TextLog(null, false, () => 0)).PlainText!), written.ChartHash);

        // a second recording on the same engine leaves the first replay as it was
        var tape = PlayTape.Of(play.Engine);
        // Recording on the same tape would overwrite the first replay's frames if the two still
        // shared a buffer.
        tape.StartRecording(play.Engine);
        play.Host.RunFrames(3);
        tape.Stop();
        Assert.Equal(frames, kept.Frames.ToArray());
    }

    /// <summary>
    /// Decoding puts U+FFFD in place of malformed bytes, so the text of a broken input no longer
    /// stands for the same bytes: 7B C3 7D becomes a brace, U+FFFD and a brace. The overload that
    /// takes the bytes must still give the hash of the text, or one chart would have two hashes.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x7B, 0x7D })]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x7B, 0x7D })] // a byte-order mark
    [InlineData(new byte[] { 0xE2, 0x99, 0xAA, 0xF0, 0x9F, 0x8E, 0xB5 })] // three- and four-byte characters
    [InlineData(new byte[] { 0x7B, 0xC3, 0x7D })] // cut short
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })] // a lone surrogate
    [InlineData(new byte[] { 0xC0, 0xAF })] // overlong
    [InlineData(new byte[] { })]
    public void AChartHashedFromItsBytesIsHashedAsItsText(byte[] plain)
    {
        var text = System.Text.Encoding.UTF8.GetString(plain);
        Assert.Equal(Replay.HashChart(text), Replay.HashChart(plain, text));
    }

    [Fact]
    public void AQuitKeepsNoReplay()
    {
        using var content = new TestContent();
        using var play = HeadlessPlay.Start(new PlayRequest { Song = "intro", ContentDirectory = RepositoryPaths.Content, DataDirectory = content.DataDirectory, AutoPlay = true });
        // Waits until the song is well under way, so there are recorded frames that a wrongly kept
        // replay could hold.
        Assert.True(play.Host.RunUntil(() => play.Player is { MyTime: > 5f }, 60 * 30));
        play.Notes!.TogglePauseByKey();
        play.Player!.pressQuitButton();
        play.Host.RunFrames(120);
        Assert.Equal("MusicSelect3", play.Engine.Scenes.ActiveScene!.name);
        // The folder may be missing or may be there and empty; both mean that no replay was kept.
        Assert.False(Directory.Exists(ReplayStore.FolderIn(content.DataDirectory)) && Directory.GetFiles(ReplayStore.FolderIn(content.DataDirectory)).Length > 0);
    }
}

/// <summary>The result screen's REPLAY button plays the play just made back in the play scene.</summary>
public class ResultReplayButtonTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for a test, so tests do not share this folder. The
    /// play is disposed at the end of the test method, before Dispose removes the content it was
    /// using.
    /// </summary>
    private readonly TestContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Returns a play standing on the result screen, with its missions checked and its replay kept;
    /// the caller disposes it. Auto play spares the test any input, and makes auto play part of the
    /// replay.
    /// </summary>
    private HeadlessPlay Played()
    {
        content.Song("beep", 5).Chart("beep", 0, TestContent.Taps(120, 1920, 2400, 2880, 3360));
        // the result screen's music, which must not go on under the watched song
        Directory.CreateDirectory(Path.Combine(content.ContentDirectory, "Sound"));
        File.WriteAllBytes(Path.Combine(content.ContentDirectory, "Sound", "bgm_result.wav"), TestContent.Wav(10, 2000));
        var play = HeadlessPlay.Start(new PlayRequest { Song = "beep", AutoPlay = true, ContentDirectory = content.ContentDirectory, DataDirectory = content.DataDirectory });
        play.RunToEnd();
        Assert.True(play.ResultScreen is { MissionsChecked: true });
        return play;
    }

    [Fact]
    public void ReplayWatchesThePlayJustMadeAndLeavesTheRecordsAsTheyWere()
    {
        using var play = Played();
        var file = Assert.Single(Directory.GetFiles(ReplayStore.FolderIn(content.DataDirectory)));
        var stored = ReplayFile.Read(File.ReadAllBytes(file));
        var driver = new UiDriver(play.Host);
        Assert.True(driver.Find(ResultPaths.ButtonWatch).activeSelf);
        // Checked before the click, so that the silence asserted later proves a stop and not music
        // that never began.
        Assert.True(GameSystem.instance!.isBGMPlaying(GameSystem.AUDIO_SOURCE_SET.BGM_02));
        driver.Click(ResultPaths.ButtonWatch);
        driver.RunUntilScene("RhythmGame", 300);
        // the result's music does not play on under the song
        Assert.False(GameSystem.instance.isBGMPlaying(GameSystem.AUDIO_SOURCE_SET.BGM_02));
        Assert.NotNull(play.Engine.Scenes.Find(RhythmGamePaths.Play)!.GetComponent<ReplayDeck>()!.PlayingBack);
        Assert.True(play.Engine.Scenes.Find(RhythmGamePaths.ReplayCanvas)!.GetComponent<Canvas>()!.enabled);
        // Runs at most 1200 frames, 20 seconds at 60 fps, and stops as soon as the watched play
        // has an outcome.
        for (var i = 0; i < 60 * 20 && play.PlayedBack is null; i++) play.RunFrame();
        Assert.True(stored.Outcome.SameJudgement(play.PlayedBack!), string.Join(", ", stored.Outcome.JudgementDifferences(play.PlayedBack!)));
        driver.RunUntilScene("MusicSelect3", 300);
        Assert.Equal(1u, UserInfoSystem.instance!.getResult("beep", 0)!.PlayCount);
        Assert.Equal(file, Assert.Single(Directory.GetFiles(ReplayStore.FolderIn(content.DataDirectory))));
        Assert.True(GameSystem.instance!.isAutoPlay); // the player's own setting: this play was made with it
    }

    /// <summary>
    /// The settings are changed between the click and the play scene, which works because they are
    /// taken over when that scene starts. The values 2 and 0 are those the play was made with.
    /// </summary>
    [Fact]
    public void EscStopsWatchingAndGivesThePlayerTheirSettingsBack()
    {
        using var play = Played();
        var user = UserInfoSystem.instance!;
        var driver = new UiDriver(play.Host);
        driver.Click(ResultPaths.ButtonWatch);
        // changed after the play was made: the watch plays with the replay's, then puts these back
        user.highSpeed = 6f;
        user.TimingDiffJudgeMs = 40;
        driver.RunUntilScene("RhythmGame", 300);
        Assert.Equal((2f, 0), (user.highSpeed, user.TimingDiffJudgeMs));
        play.Host.RunFrames(60);
        driver.PressKey(Key.Escape);
        driver.RunUntilScene("MusicSelect3", 300);
        // A watch broken off has no outcome, and the tape must be off so that the next play does
        // not start in playback.
        Assert.Null(play.PlayedBack);
        Assert.Equal((6f, 40), (user.highSpeed, user.TimingDiffJudgeMs));
        Assert.Equal(PlayTape.TapeMode.Off, PlayTape.Of(play.Engine).Mode);
    }

    /// <summary>
    /// The file is damaged after the play has ended, while its replay is still in memory. That the
    /// button refuses shows that it reads the file.
    /// </summary>
    [Fact]
    public void AReplayThatCannotBeReadIsNotWatchedAndTheScreenSaysWhy()
    {
        using var play = Played();
        var file = Assert.Single(Directory.GetFiles(ReplayStore.FolderIn(content.DataDirectory)));
        File.WriteAllBytes(file, ReplayFileTests.Damage(File.ReadAllBytes(file), "cut in its body"));
        var driver = new UiDriver(play.Host);
        driver.Click(ResultPaths.ButtonWatch);
        play.Host.RunFrames(30);
        // The game must still be on the result screen after 30 frames, with the reader's cause
        // passed on to the player in the missions text.
        Assert.Equal("Result", play.Engine.Scenes.ActiveScene!.name);
        Assert.Contains("cannot be read: cut short", play.Engine.Scenes.Find(ResultPaths.Missions)!.GetComponent<UIText>()!.text, StringComparison.Ordinal);
    }
}
