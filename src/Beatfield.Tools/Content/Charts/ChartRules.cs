using Beatfield.Tools.Content.Songs;

namespace Beatfield.Tools.Content.Charts;

/// <summary>An instrument a chart follows, and the grid (ticks from the section start) its hits must
/// fall on to become notes.</summary>
internal sealed record Layer(Part Part, int Grid);

/// <summary>
/// The rules a chart is made by, per difficulty (0 normal, 1 hard, 2 master). Readable as a table:
/// which instruments each kind of section follows, the closest two notes may be, how long a melody
/// note must be to become a held note, and how often slides place their points.
/// </summary>
internal sealed class ChartRules
{
    private ChartRules(int difficulty) => Difficulty = difficulty;

    public static ChartRules For(int difficulty) =>
        difficulty is >= 0 and <= 2 ? new ChartRules(difficulty) : throw new ArgumentOutOfRangeException(nameof(difficulty));

    public int Difficulty { get; }

    /// <summary>Closest two notes for one hand, in ms of play time.</summary>
    public double MinGapMs => Difficulty switch { 0 => 330, 1 => 165, _ => 95 };

    /// <summary>A melody note at least this long (ticks) is held.</summary>
    public int LongMinTicks => Difficulty switch { 0 => 960, 1 => 720, _ => 480 };

    /// <summary>Distance in ticks between the points of a slide.</summary>
    public int SlideStepTicks => Difficulty == 0 ? 480 : 240;

    /// <summary>Every how many bars a chorus downbeat becomes two taps at once (0: never).</summary>
    public int ChorusPairBars => Difficulty switch { 0 => 0, 1 => 4, _ => 2 };

    /// <summary>Notes other than the holding hand's during a held note or slide: none (normal), on
    /// beats only (hard), or all (master).</summary>
    public bool KeepDuringHold(int tick, int start, int end) => Difficulty switch
    {
        0 => false,
        1 => tick % TempoMap.TicksPerBeat == 0 && tick - start >= 240 && end - tick >= 240,
        _ => tick - start >= 120 && end - tick >= 120,
    };

    /// <summary>What each kind of section follows. Sixteenths only where the song is slow enough for
    /// them to stay over the minimum gap.</summary>
    public Layer[] Layers(SectionKind kind, double bpm)
    {
        var fine = 60000.0 / bpm / 4 >= MinGapMs ? 120 : 240;
        return (kind, Difficulty) switch
        {
            (SectionKind.Intro, 0) => new[] { new Layer(Part.Kick, 960) },
            (SectionKind.Intro, 1) => new[] { new Layer(Part.Kick, 480) },
            (SectionKind.Intro, _) => new[] { new Layer(Part.Kick, 480), new Layer(Part.Hat, 240), new Layer(Part.Arp, 240) },
            (SectionKind.Verse, 0) => new[] { new Layer(Part.Lead, 480), new Layer(Part.Kick, 960) },
            (SectionKind.Verse, 1) => new[] { new Layer(Part.Lead, 240), new Layer(Part.Kick, 480), new Layer(Part.Snare, 480), new Layer(Part.Rim, 480) },
            (SectionKind.Verse, _) => new[] { new Layer(Part.Lead, 240), new Layer(Part.Kick, 240), new Layer(Part.Snare, 240), new Layer(Part.Rim, 240), new Layer(Part.Hat, 240) },
            (SectionKind.Build, 0) => new[] { new Layer(Part.Snare, 480), new Layer(Part.Kick, 960) },
            (SectionKind.Build, 1) => new[] { new Layer(Part.Snare, 240), new Layer(Part.Kick, 480) },
            (SectionKind.Build, _) => new[] { new Layer(Part.Snare, fine), new Layer(Part.Kick, 240) },
            (SectionKind.Chorus, 0) => new[] { new Layer(Part.Lead, 480), new Layer(Part.Clap, 480), new Layer(Part.Rim, 960), new Layer(Part.Kick, 960) },
            (SectionKind.Chorus, 1) => new[] { new Layer(Part.Lead, 240), new Layer(Part.Clap, 480), new Layer(Part.Snare, 480), new Layer(Part.Rim, 480), new Layer(Part.Kick, 480) },
            (SectionKind.Chorus, _) => new[] { new Layer(Part.Lead, 240), new Layer(Part.Kick, 240), new Layer(Part.Snare, fine), new Layer(Part.Clap, 240), new Layer(Part.Rim, 240), new Layer(Part.Arp, 240) },
            (SectionKind.Break, 0) => new[] { new Layer(Part.Lead, 480), new Layer(Part.Kick, 1920) },
            (SectionKind.Break, 1) => new[] { new Layer(Part.Lead, 480), new Layer(Part.Kick, 960) },
            (SectionKind.Break, _) => new[] { new Layer(Part.Lead, 240), new Layer(Part.Kick, 480), new Layer(Part.Hat, 480), new Layer(Part.Shaker, 480) },
            (SectionKind.Outro, 0) => new[] { new Layer(Part.Lead, 480), new Layer(Part.Kick, 960) },
            (SectionKind.Outro, 1) => new[] { new Layer(Part.Lead, 480), new Layer(Part.Kick, 480) },
            _ => new[] { new Layer(Part.Lead, 240), new Layer(Part.Kick, 240), new Layer(Part.Snare, 240) },
        };
    }

    /// <summary>Which hit wins when several instruments land on one tick: the melody first, then
    /// the backbeat, then the kick.</summary>
    public static int Priority(Part p) => p switch
    {
        Part.Lead => 5,
        Part.Clap or Part.Snare or Part.Rim => 4,
        Part.Kick => 3,
        Part.Arp => 2,
        _ => 1,
    };

    /// <summary>Level on the 1-12 scale from the chart's density (notes per second over the whole
    /// play and in its busiest 8 s), kept inside the band of the difficulty.</summary>
    public int Level(double avgNps, double peakNps)
    {
        var score = 0.6 * avgNps + 0.4 * peakNps;
        var (lo, hi, from, slope) = Difficulty switch
        {
            0 => (2, 5, 1.5, 2.2),
            1 => (5, 8, 2.3, 1.3),
            _ => (8, 12, 2.4, 1.1),
        };
        return Math.Clamp((int)Math.Round(lo + slope * (score - from), MidpointRounding.AwayFromZero), lo, hi);
    }
}
