using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Tools.Content;

namespace Beatfield.Tests.Game;

/// <summary>Games running side by side in one process (tests, tools, replays) share nothing: the same
/// chart with the same fingers gives the same play on every thread, frame by frame.</summary>
public class ParallelPlayTests
{
    private const int Games = 6;

    [Theory]
    [InlineData("lantern", 0)] // long notes and slides: fingers held and moved
    [InlineData("shift", 2)]   // every kind, tempo changes
    public void TheSamePlayOnSeveralThreadsGivesTheSameFrames(string code, int difficulty)
    {
        var chartDir = new SongFiles.ChartDirectory();
        var seq = ChartJson.Bind(DataCipher.Default.Decrypt(File.ReadAllText(chartDir.Chart(code, difficulty))));
        var fingers = ScriptedPlayerTests.Fingers(seq);
        var runs = new Run[Games];
        using var together = new Barrier(Games);
        var threads = Enumerable.Range(0, Games).Select(i => new Thread(() => runs[i] = Play(code, difficulty, chartDir.ContentDirectory, fingers, together))).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        var first = runs[0];
        Assert.Null(first.Error);
        Assert.True(first.Outcome!.Finished, first.Outcome.Failure);
        for (var g = 1; g < Games; g++)
        {
            var run = runs[g];
            Assert.Null(run.Error);
            Assert.Equal(first.Outcome, run.Outcome);
            var frames = Math.Min(first.Digests.Count, run.Digests.Count);
            for (var f = 0; f < frames; f++)
                Assert.True(first.Digests[f] == run.Digests[f], $"game {g} differs from game 0 at frame {f}");
            Assert.Equal(first.Digests.Count, run.Digests.Count);
        }
    }

    private sealed record Run(PlayOutcome? Outcome, List<int> Digests, string? Error);

    private static Run Play(string code, int difficulty, string content, List<ChartFingerEvent> fingers, Barrier together)
    {
        var data = Path.Combine(Path.GetTempPath(), "beatfield-parallel-" + Guid.NewGuid().ToString("N"));
        var digests = new List<int>();
        try
        {
            using var play = HeadlessPlay.Start(new PlayRequest
            {
                Song = code,
                Difficulty = (GameSystem.Difficulty)difficulty,
                ContentDirectory = content,
                DataDirectory = data,
                Input = fingers,
                LocalStart = new DateTime(2026, 1, 1, 12, 0, 0),
            });
            together.SignalAndWait();
            var frames = (long)(play.Engine.Time.frameCount + 200 * 60);
            while (play.Engine.Time.frameCount < frames)
            {
                play.RunFrame();
                if (play.Notes is { } notes) digests.Add(Digest(notes));
                if (play.Player is { Finished: true }) break;
            }
            return new Run(play.Outcome(), digests, null);
        }
        catch (Exception e)
        {
            return new Run(null, digests, e.ToString());
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>Every pooled note object's place, size, turn and animation state, folded into one number.</summary>
    private static int Digest(Notes n)
    {
        var h = new HashCode();
        h.Add(n.combo);
        foreach (var pool in new[] { n.noteTapList, n.noteFlickList, n.noteLongList, n.noteSlideList, n.noteSlideGroupList, n.groupLines })
            foreach (var o in pool) Add(ref h, o);
        return h.ToHashCode();
    }

    private static void Add(ref HashCode h, SceneObject o)
    {
        h.Add(o.activeSelf);
        h.Add(o.localPosition);
        h.Add(o.localScale);
        h.Add(BitConverter.SingleToInt32Bits(o.localRotation));
        if (o.GetComponent<Animator>() is { } a)
        {
            var s = a.GetCurrentAnimatorStateInfo(0);
            h.Add(s.stateName);
            h.Add(BitConverter.SingleToInt32Bits(s.normalizedTime));
        }
        for (var i = 0; i < o.Children.Count; i++) Add(ref h, o.Children[i]);
    }
}
