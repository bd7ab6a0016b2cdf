using System.Globalization;
using System.Text.Json.Nodes;
using Beatfield.Game.engine;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>What the song panel says about a song beyond the music list: its tempo (the range of a song
/// that changes tempo, read from its chart's tempo events) and its length (from the song's audio).
/// Each is worked out once per song and difficulty while the screen is open.</summary>
public sealed class SongFacts
{
    private readonly Engine engine;
    private readonly Dictionary<(string, uint), (float min, float max)?> tempos = new();
    private readonly Dictionary<string, double?> lengths = new(StringComparer.Ordinal);

    public SongFacts(Engine engine) => this.engine = engine;

    /// <summary>"BPM 120  ·  2:05" (or "BPM 90–180"); the list's tempo stands in when no chart can be read.</summary>
    public string Line(uMusicInfo.MusicInfo entry, uint difficulty)
    {
        var tempo = TempoText(Tempo(entry.MCode, difficulty), entry.Bpm);
        var length = Length(entry.MCode);
        return length is { } l ? tempo + "   " + LengthText(l) : tempo;
    }

    public static string TempoText((float min, float max)? range, uint listed)
    {
        if (range is not { } r) return listed > 0 ? "BPM " + listed.ToString(CultureInfo.InvariantCulture) : "BPM -";
        var lo = Whole(r.min);
        var hi = Whole(r.max);
        return lo == hi ? "BPM " + lo : "BPM " + lo + "-" + hi;
    }

    private static string Whole(float bpm) => MathF.Round(bpm, 1) % 1f == 0f
        ? MathF.Round(bpm).ToString(CultureInfo.InvariantCulture)
        : MathF.Round(bpm, 1).ToString("0.0", CultureInfo.InvariantCulture);

    public static string LengthText(double seconds)
    {
        var s = (int)Math.Round(seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The lowest and highest tempo of a chart (its starting tempo and every tempo change).</summary>
    public static (float min, float max)? TempoRange(uSequence seq)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        void Take(float bpm)
        {
            if (!(bpm > 0) || float.IsInfinity(bpm)) return;
            lo = MathF.Min(lo, bpm);
            hi = MathF.Max(hi, bpm);
        }
        Take(seq.defaultinfo.bpm);
        foreach (var e in seq.eventinfo)
            if (e.type == (uint)uSequence.EVENT_TYPE.BPM) Take(e.bpm);
        return lo <= hi ? (lo, hi) : null;
    }

    private (float min, float max)? Tempo(string code, uint difficulty)
    {
        if (tempos.TryGetValue((code, difficulty), out var known)) return known;
        (float, float)? range = null;
        var path = GameSystem.instance?.getSeqPath(code, difficulty);
        // a song without this chart is shown with the listed tempo; a chart that cannot be read is logged by the read
        if (path is not null && File.Exists(path) && DataFile.Read(path, engine.Log).Document is JsonObject root)
        {
            try
            {
                range = TempoRange(ChartJson.Bind(root));
            }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException)
            {
                engine.Log.Error($"chart {path}: {e.Message}; the song list shows the listed tempo");
            }
        }
        tempos[(code, difficulty)] = range;
        return range;
    }

    private double? Length(string code)
    {
        if (lengths.TryGetValue(code, out var known)) return known;
        var clip = engine.Audio.LoadClip(AssetNames.SongAudio(code), streamed: true);
        var length = clip is { length: > 0 } ? clip.length : (double?)null;
        lengths[code] = length;
        return length;
    }
}
