/*
 * Tests the tools that make the songs and charts: arranging a song sheet, rendering and encoding
 * its sound, and building and checking its charts. Most tests start from SongLibrary, pass a sheet
 * through Arranger.Arrange and look at what is rendered or built from the score. Rendering,
 * encoding and chart building must give the same result again, since committed files are compared
 * with fresh ones. The refusal tests change a copy of a sheet and expect Arrange to throw.
 */
using Beatfield.Game.engine;
using Beatfield.Game.services;
using Beatfield.Tools.Content.Audio;
using Beatfield.Tools.Content.Charts;
using Beatfield.Tools.Content.Songs;
using Beatfield.Tools.Content.Synth;

namespace Beatfield.Tests.Tools.Content;

public class ContentToolTests
{
    /// <summary>Two bars of a chorus, where every voice of the song plays, start and end included.</summary>
    [Theory]
    [InlineData("lantern", 12)]
    [InlineData("rush", 32)]
    public void SynthesisIsDeterministic(string code, int bar)
    {
        var full = Arranger.Arrange(SongLibrary.All.First(s => s.Code == code));
        var (from, to) = (bar * TempoMap.TicksPerBar, (bar + 2) * TempoMap.TicksPerBar);
        // Keeps the events of the two bars but the whole song's tempo, sections and phrases. Ticks
        // stay absolute, so the excerpt sounds at its place in the song with silence before it.
        var score = new Score(full.Song, full.Tempo, full.Events.Where(e => e.Tick >= from && e.Tick < to).ToList(), full.Sections, full.Phrases);
        // Half a second past the last bar leaves room for sounds to die away.
        var length = score.Tempo.Sample(to) + Dsp.SampleRate / 2;
        var a = SongRenderer.Mix(score, length);
        var b = SongRenderer.Mix(score, length);
        Assert.True(a.L.AsSpan().SequenceEqual(b.L) && a.R.AsSpan().SequenceEqual(b.R), "two renders differ");
        // Two silent renders would also be equal, so the excerpt must contain sound.
        Assert.True(a.Peak() > 0.01, "the excerpt is silent");
        // The sample just before the first bar must be exactly zero: nothing may sound ahead of
        // its event.
        Assert.Equal(0f, a.L[score.Tempo.Sample(from) - 1]);
    }

    [Fact]
    public void EncodingIsDeterministicAndKeepsTheStart()
    {
        // A click at 0.5 s must decode at 0.5 s: the encoder's lead-in is padded away.
        var n = 44100;
        var l = new float[n];
        var r = new float[n];
        // A burst of 441 samples, 10 ms, starting at sample 22050. Its first sample is sin 0 = 0
        // and the next about 0.1, so the 0.05 threshold below is passed at 22051 in the source.
        for (var i = 22050; i < 22050 + 441; i++) l[i] = r[i] = 0.5f * MathF.Sin((i - 22050) * 0.2f);
        var a = OggEncoder.Encode(l, r, 44100, 7);
        Assert.Equal(a, OggEncoder.Encode(l, r, 44100, 7));
        using var ms = new MemoryStream(a);
        var (dl, _, rate) = OggDecoder.Decode(ms);
        Assert.Equal(44100, rate);
        var first = Array.FindIndex(dl, x => Math.Abs(x) > 0.05f);
        // Allows 8 samples, about 0.2 ms, for what lossy coding does to the edge. If nothing
        // passes the threshold, FindIndex gives -1 and this fails too.
        Assert.InRange(first, 22050 - 8, 22050 + 8);
        Assert.True(dl.Length >= n);
    }

    /// <summary>The committed charts are what the rules give today (the audio takes too long to
    /// render here; its files are checked by measurement instead).</summary>
    [Fact]
    public void CommittedChartsMatchTheRules()
    {
        var files = new SongFiles.ChartDirectory();
        foreach (var sheet in SongLibrary.All)
        {
            var score = Arranger.Arrange(sheet);
            for (var d = 0; d < 3; d++)
            {
                var fresh = ChartJson.Write(ChartBuilder.Build(score, d).Sequence);
                // Compares the decrypted JSON as text, so any change in the rules or in how the
                // JSON is written makes the committed charts stale until build-content is run.
                var committed = DataCipher.Default.Decrypt(File.ReadAllText(files.Chart(sheet.Code, d)));
                Assert.True(fresh == committed, $"{sheet.Code} chart {d} is stale: run build-content");
            }
        }
    }

    [Fact]
    public void ChartsRiseInDensityAndLevel()
    {
        foreach (var sheet in SongLibrary.All)
        {
            var score = Arranger.Arrange(sheet);
            // All three difficulties come from one score, so they differ only by the difficulty
            // passed in.
            var charts = Enumerable.Range(0, 3).Select(d => ChartBuilder.Build(score, d)).ToList();
            for (var d = 1; d < 3; d++)
            {
                Assert.True(charts[d].Sequence.defaultinfo.notes > charts[d - 1].Sequence.defaultinfo.notes, $"{sheet.Code}: chart {d} not denser");
                Assert.True(charts[d].Level > charts[d - 1].Level, $"{sheet.Code}: chart {d} not harder");
            }
            // Neighbouring ranges share their end values 5 and 8; the strict rise checked above
            // keeps two charts of a song from meeting there.
            Assert.InRange(charts[0].Level, 2, 5);
            Assert.InRange(charts[1].Level, 5, 8);
            Assert.InRange(charts[2].Level, 8, 12);
        }
    }

    [Fact]
    public void SongsKeepTheirPlannedLengths()
    {
        foreach (var sheet in SongLibrary.All)
        {
            var seconds = SongRenderer.LengthSamples(Arranger.Arrange(sheet)) / (double)Dsp.SampleRate;
            if (sheet.Code == "intro") Assert.InRange(seconds, 60, 90);
            else Assert.InRange(seconds, 90, 150);
        }
        // At least one song must change tempo, so the tests over the whole library cover that
        // case.
        Assert.Contains(SongLibrary.All, s => s.Tempo.Length > 1);
    }

    /// <summary>
    /// Covers a natural, a sharp and a flat: C5 is 72, so F#5 is 78; B3 is 59, so Bb3 is 58.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#5", 78)]
    [InlineData("Bb3", 58)]
    public void NoteNames(string name, int midi) => Assert.Equal(midi, Harmony.NoteToMidi(name));

    [Theory]
    [InlineData("C5 - D5 - | E5")]                 // short bar
    [InlineData("C5 - - - - - - - -")]            // long bar
    [InlineData("H5 - - - - - - -")]              // not a note
    public void BadMelodiesAreRefused(string melody)
    {
        // "with" makes a changed copy, so the shared library sheet stays as it is for the other
        // tests.
        var sheet = SongLibrary.All[0] with
        {
            Sections = new[] { SongLibrary.All[0].Sections[1] with { Lead = new[] { melody } } },
        };
        Assert.Throws<FormatException>(() => Arranger.Arrange(sheet));
    }

    [Theory]
    [InlineData("x...x...x...x..")]   // 15 steps
    [InlineData("x...x...y...x...")]  // unknown hit
    public void BadDrumPatternsAreRefused(string kick)
    {
        var s = SongLibrary.All[0].Sections[1];
        // The pattern sits three levels down, so each level is copied with one member replaced.
        // The second pattern has its full 16 steps, leaving the "y" as the only reason to refuse
        // it.
        var sheet = SongLibrary.All[0] with { Sections = new[] { s with { Drums = s.Drums with { Kick = kick } } } };
        Assert.Throws<FormatException>(() => Arranger.Arrange(sheet));
    }

    [Fact]
    public void ChartCheckNamesBrokenRules()
    {
        var score = Arranger.Arrange(SongLibrary.All[0]);
        var seq = ChartBuilder.Build(score, 1).Sequence;
        // The chart must be clean first, so that the problems found below come from the changes.
        Assert.Empty(ChartCheck.Problems(seq, 1e9));
        seq.noteinfo[3].tm += 1;
        seq.defaultinfo.notes += 1;
        // Removing the long flicks breaks two rules at once: the chart lacks a required kind of
        // note, and a long note of two points is left with only its head.
        seq.noteinfo.RemoveAll(n => n.type == (uint)uSequence.NOTE_TYPE.LONGFLICK);
        var problems = ChartCheck.Problems(seq, 1e9);
        Assert.Contains(problems, p => p.Contains("is not the tick's time"));
        Assert.Contains(problems, p => p.StartsWith("notes "));
        Assert.Contains(problems, p => p == "no long flick");
        Assert.Contains(problems, p => p.Contains("has one point"));
    }
}
