using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.engine;

/// <summary>The three offsets kept apart, each on a real play: the judge timing moves the drawing and the
/// judging, the audio correction moves the song clock (and so both), the visual offset moves the drawing
/// alone. Every run has a data folder of its own, so each reads its own timing file.</summary>
public class TimingOffsetTests : IDisposable
{
    private readonly TestContent content = new();
    private int runs;

    public void Dispose() => content.Dispose();

    private sealed record Offsets(float VisualMs = 0, int JudgeMs = 0, float AudioMs = 0);

    private HeadlessPlay Start(string song, Offsets offsets, IReadOnlyList<ChartFingerEvent>? fingers = null, int fps = 60, float highSpeed = 2f)
    {
        var data = Path.Combine(content.Root, "data-" + runs++);
        Directory.CreateDirectory(data);
        // the visual offset comes from its own file beside the preferences, as the game reads it
        if (offsets.VisualMs != 0)
            File.WriteAllText(Path.Combine(data, TimingSettings.FileName), FormattableString.Invariant($"{{\"visualOffsetMs\":{offsets.VisualMs}}}"));
        var play = HeadlessPlay.Start(new PlayRequest { Song = song, ContentDirectory = content.ContentDirectory, DataDirectory = data, Input = fingers, Fps = fps });
        // before the song starts: a song is clocked by the correction it started with
        if (offsets.AudioMs != 0) AudioCorrection.Use(play.Engine, new HeldAudioCorrection(offsets.AudioMs));
        while (play.Notes?.player is not { IsFirstStart: false })
        {
            play.RunFrame();
            if (play.Notes is { } n) (n.Engine.GetSingleton<UserInfoSystem>()!).highSpeed = highSpeed;
        }
        var user = play.Engine.GetSingleton<UserInfoSystem>()!;
        user.TimingDiffJudgeMs = offsets.JudgeMs;
        return play;
    }

    /// <summary>One frame of a one-note play: the music time, the note's drawn place and whether it is judged.</summary>
    private readonly record struct Seen(float MyTime, float Depth, float X, Notes.Judge Judge);

    private List<Seen> Record(Offsets offsets, int frames)
    {
        using var play = Start("one", offsets);
        var seen = new List<Seen>();
        for (var f = 0; f < frames; f++)
        {
            play.RunFrame();
            var notes = play.Notes!;
            var o = notes.noteTapList[0];
            seen.Add(new Seen(notes.player!.MyTime, o.localPosition.Z, o.localPosition.X, notes.noteIdList[0].judge));
        }
        return seen;
    }

    private static int MissFrame(List<Seen> run) => run.FindIndex(s => s.Judge != Notes.Judge.NOT_JUDGE);

    [Fact]
    public void EachOffsetMovesWhatItSays()
    {
        // one tap due at 1979 ms, missed (no finger) at 2229 ms: neither lands on a frame at 60 fps
        content.Song("one", 4).Chart("one", 0, new ChartBuilder().Tap(1900).Build());
        const int frames = 170;
        var plain = Record(new Offsets(), frames);
        var visual = Record(new Offsets(VisualMs: 40), frames);
        var judgeLater = Record(new Offsets(JudgeMs: 40), frames);
        var audio = Record(new Offsets(AudioMs: 40), frames);
        var judgeEarlier = Record(new Offsets(JudgeMs: -40), frames);

        var miss = MissFrame(plain);
        Assert.InRange(miss, 100, frames - 10);
        Assert.True(plain.Take(miss).Any(s => s.Depth < 0), "the note is drawn on its way in");

        // visual: drawn as the judge timing would draw it, judged as without any offset
        Assert.Equal(miss, MissFrame(visual));
        Assert.Equal(MissFrame(judgeLater) + 2, miss); // 40 ms at 60 fps: two or three frames
        for (var f = 0; f < MissFrame(judgeLater); f++)
            Assert.True(BitConverter.SingleToInt32Bits(visual[f].Depth) == BitConverter.SingleToInt32Bits(judgeLater[f].Depth), $"frame {f}: drawn at {visual[f].Depth} vs {judgeLater[f].Depth}");
        Assert.Contains(Enumerable.Range(0, miss), f => visual[f].Depth != plain[f].Depth);
        Assert.Equal(plain.Select(s => s.MyTime), visual.Select(s => s.MyTime));

        // audio: the song clock runs 40 ms behind, so the note is drawn and judged as with the judge timing 40 ms earlier
        for (var f = 0; f < frames; f++)
            if (plain[f].MyTime > 0.1f) Assert.Equal(plain[f].MyTime - 0.040f, audio[f].MyTime, 1e-4f);
        Assert.Equal(MissFrame(judgeEarlier), MissFrame(audio));
        Assert.True(MissFrame(audio) > miss);
        for (var f = 0; f < MissFrame(audio); f++)
            Assert.True(Math.Abs(audio[f].Depth - judgeEarlier[f].Depth) < 1e-3f, $"frame {f}: drawn at {audio[f].Depth} vs {judgeEarlier[f].Depth}");
    }

    [Fact]
    public void TouchesAreJudgedAlikeWhateverTheVisualOffsetButNotTheJudgeTiming()
    {
        // a tap hit 60 ms late in music time: great as it is, good once the judge timing adds 40 ms
        content.Song("hit", 4).Chart("hit", 0, new ChartBuilder().Tap(1900).Build());
        var fingers = new[] { new ChartFingerEvent(1979 + 60, 1, FingerAction.Down, 4, 3), new ChartFingerEvent(1979 + 120, 1, FingerAction.Up, 4, 3) };
        Notes.Judge Judged(Offsets o)
        {
            using var play = Start("hit", o, fingers);
            while (play.Notes!.player!.MyTime < 2.5f) play.RunFrame();
            return play.Notes.noteIdList[0].judge;
        }
        var plain = Judged(new Offsets());
        Assert.Equal(Notes.Judge.JUDGE_GREAT, plain);
        Assert.Equal(plain, Judged(new Offsets(VisualMs: 45)));
        Assert.Equal(plain, Judged(new Offsets(VisualMs: -45)));
        Assert.Equal(Notes.Judge.JUDGE_GOOD, Judged(new Offsets(JudgeMs: 40)));
    }

    /// <summary>Random charts with every note kind and fingers aimed at them: a visual offset either way
    /// changes no judgement, score, combo or gauge in any frame.</summary>
    [Theory]
    [InlineData(71, 35f)]
    [InlineData(72, -35f)]
    [InlineData(73, 120f)]
    [InlineData(74, -90f)]
    public void VisualOffsetNeverChangesAJudgement(int seed, float visualMs)
    {
        const double seconds = 9;
        var rng = new Random(seed);
        var code = "v" + seed;
        var chart = RandomCharts.Chart(rng, seconds);
        content.Song(code, seconds).Chart(code, 0, chart);
        var fingers = RandomCharts.Fingers(rng, chart, chart.defaultinfo.offset, seconds);
        using var plain = Start(code, new Offsets(), fingers, highSpeed: 2.7f);
        using var shifted = Start(code, new Offsets(VisualMs: visualMs), fingers, highSpeed: 2.7f);
        var judged = 0;
        var drawnApart = 0;
        for (var frame = 0; frame < 60 * 12; frame++)
        {
            plain.RunFrame();
            shifted.RunFrame();
            var a = plain.Notes;
            var b = shifted.Notes;
            if (a?.player is null || b?.player is null)
            {
                Assert.Equal(a is null, b is null);
                break;
            }
            var where = $"seed {seed}, frame {frame}";
            for (var i = 0; i < a.noteIdList.Count; i++)
                Assert.True(a.noteIdList[i].judge == b.noteIdList[i].judge, $"{where}: note {i} judged {a.noteIdList[i].judge} vs {b.noteIdList[i].judge}");
            var ua = a.Engine.GetSingleton<UserInfoSystem>()!;
            var ub = b.Engine.GetSingleton<UserInfoSystem>()!;
            Assert.True(ua.getNowScore() == ub.getNowScore() && a.combo == b.combo && ua.ClearGauge == ub.ClearGauge, $"{where}: score, combo or gauge");
            Assert.True((ua.ScorePerfectCount, ua.ScoreGreatCount, ua.ScoreGoodCount, ua.ScoreFastCount, ua.ScoreSlowCount, ua.ScoreMissCount)
                        == (ub.ScorePerfectCount, ub.ScoreGreatCount, ub.ScoreGoodCount, ub.ScoreFastCount, ub.ScoreSlowCount, ub.ScoreMissCount), $"{where}: counters");
            if (a.noteTapList.Zip(b.noteTapList).Any(p => p.First.localPosition != p.Second.localPosition)) drawnApart++;
            if (a.player.Finished) break;
        }
        judged = plain.Engine.GetSingleton<UserInfoSystem>()!.ScorePerfectCount + plain.Engine.GetSingleton<UserInfoSystem>()!.ScoreGreatCount;
        Assert.True(judged > 0, $"seed {seed}: no note was hit, the comparison says nothing");
        Assert.True(drawnApart > 30, $"seed {seed}: the offset hardly moved the drawing ({drawnApart} frames)");
    }
}
