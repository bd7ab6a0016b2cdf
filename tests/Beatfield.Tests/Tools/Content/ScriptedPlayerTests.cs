using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.services;
using Beatfield.Platform;
using static Beatfield.Game.engine.uSequence;

namespace Beatfield.Tests.Tools.Content;

/// <summary>A scripted player plays committed charts through the real play scene with fingers (no
/// auto play): taps, strokes across flicks, fingers held on long notes and dragged along slides.
/// Everything the rules produce must be hittable, and hit at its time it must all be perfect.</summary>
public class ScriptedPlayerTests
{
    [Theory]
    [InlineData("shift", 2)]   // tempo changes, every kind, the densest hold rules
    [InlineData("lantern", 0)] // slow slides and long flicks
    public void EveryNoteCanBeHitPerfectly(string code, int difficulty)
    {
        var chartDir = new SongFiles.ChartDirectory();
        var seq = ChartJson.Bind(DataCipher.Default.Decrypt(File.ReadAllText(chartDir.Chart(code, difficulty))));
        var data = Path.Combine(Path.GetTempPath(), "beatfield-bot-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var play = HeadlessPlay.Start(new PlayRequest
            {
                Song = code,
                Difficulty = (GameSystem.Difficulty)difficulty,
                ContentDirectory = chartDir.ContentDirectory,
                DataDirectory = data,
                Input = Fingers(seq),
            });
            var o = play.RunToEnd();
            Assert.True(o.Finished, o.Failure);
            Assert.Equal((int)seq.defaultinfo.notes, o.Perfect);
            Assert.True(o.FullCombo);
            Assert.Equal(100000, o.Score);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>What a steady player does: a touch on each tap, a short stroke through each flick
    /// in its direction, a finger down on each head that follows the points of its group and
    /// ends with a stroke on a long flick.</summary>
    internal static List<ChartFingerEvent> Fingers(uSequence seq)
    {
        var ev = new List<ChartFingerEvent>();
        var freeAt = new double[10];
        int Finger(double from, double to)
        {
            for (var f = 0; f < freeAt.Length; f++)
            {
                if (freeAt[f] >= from - 30) continue;
                freeAt[f] = to;
                return f;
            }
            throw new InvalidOperationException("more than ten fingers needed");
        }
        void Stroke(int f, double t, float x, float y, uint fli, bool down)
        {
            var a = fli * Math.PI / 180;
            var (dx, dy) = ((float)Math.Sin(a), (float)-Math.Cos(a));
            if (down) ev.Add(new(t - 20, f, FingerAction.Down, x - dx * 0.5f, y - dy * 0.5f));
            ev.Add(new(t - 5, f, FingerAction.Move, x, y));
            ev.Add(new(t + 10, f, FingerAction.Move, x + dx * 0.6f, y + dy * 0.6f));
            ev.Add(new(t + 25, f, FingerAction.Move, x + dx, y + dy));
            ev.Add(new(t + 40, f, FingerAction.Up, x + dx, y + dy));
        }
        foreach (var n in seq.noteinfo)
        {
            if (n.gId == 0)
            {
                var f = Finger(n.tm - 20, n.tm + 40);
                if (n.type == (uint)NOTE_TYPE.TAP)
                {
                    ev.Add(new(n.tm, f, FingerAction.Down, n.pos.X, n.pos.Y));
                    ev.Add(new(n.tm + 40, f, FingerAction.Up, n.pos.X, n.pos.Y));
                }
                else Stroke(f, n.tm, n.pos.X, n.pos.Y, n.fli, down: true);
                continue;
            }
            if (n.gPa != 0) continue;
            var group = seq.noteinfo.Where(m => m.gId == n.gId).ToList();
            var end = group[^1];
            var g = Finger(n.tm, end.tm + 60);
            ev.Add(new(n.tm, g, FingerAction.Down, n.pos.X, n.pos.Y));
            for (var k = 1; k < group.Count; k++)
            {
                var (a, b) = (group[k - 1], group[k]);
                for (double t = a.tm + 16; t < b.tm; t += 16)
                {
                    var u = (float)((t - a.tm) / (b.tm - a.tm));
                    ev.Add(new(t, g, FingerAction.Move, a.pos.X + (b.pos.X - a.pos.X) * u, a.pos.Y + (b.pos.Y - a.pos.Y) * u));
                }
            }
            if (end.type == (uint)NOTE_TYPE.LONGFLICK) Stroke(g, end.tm, end.pos.X, end.pos.Y, end.fli, down: false);
            else
            {
                ev.Add(new(end.tm + 30, g, FingerAction.Move, end.pos.X, end.pos.Y));
                ev.Add(new(end.tm + 50, g, FingerAction.Up, end.pos.X, end.pos.Y));
            }
        }
        return ev.OrderBy(e => e.TimeMs).ToList();
    }
}
