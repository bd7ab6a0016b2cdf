using System.Globalization;

namespace Beatfield.Game.engine;

/// <summary>How a practice play runs: where it starts, the section it loops and the playback rate.
/// Moments are song positions in seconds. It outlives a retry (the start screen keeps it) and is
/// dropped when a new song is chosen.</summary>
public sealed class PracticePlan
{
    /// <summary>The first moment whose notes count; the music starts one bar earlier.</summary>
    public double FromSeconds { get; set; }

    public double? A { get; set; }

    public double? B { get; set; }

    public bool Loop { get; set; }

    /// <summary>The playback rate in hundredths, a whole step of <see cref="PracticeRate.StepPercent"/>.</summary>
    public int RatePercent { get; set; } = 100;

    public double Rate => PracticeRate.ToRate(RatePercent);

    public PracticePlan Copy() => (PracticePlan)MemberwiseClone();

    /// <summary>A plan from command-line texts: a start moment, a section "A-B" and a rate, each
    /// optional (moments in seconds or m:ss.s). Throws <see cref="ArgumentException"/> naming the
    /// text that is wrong.</summary>
    public static PracticePlan Parse(string? from, string? loop, string? rate)
    {
        var plan = new PracticePlan();
        if (from is not null) plan.FromSeconds = Moment(from, "--from");
        if (loop is not null)
        {
            var dash = loop.IndexOf('-', 1);
            if (dash < 0) throw new ArgumentException($"--loop \"{loop}\" is not A-B (two moments, such as 40-48 or 0:40-0:48)");
            var a = Moment(loop[..dash], "--loop");
            var b = Moment(loop[(dash + 1)..], "--loop");
            if (b <= a) throw new ArgumentException($"--loop \"{loop}\": B must come after A");
            plan.A = a;
            plan.B = b;
            plan.Loop = true;
        }
        if (rate is not null)
            plan.RatePercent = PracticeRate.Parse(rate) ?? throw new ArgumentException($"--rate \"{rate}\" is not a rate from 0.5 to 1.5 in steps of 0.05");
        return plan;
    }

    private static double Moment(string text, string option)
    {
        var t = text.Trim();
        var colon = t.IndexOf(':');
        double minutes = 0;
        if (colon >= 0)
        {
            if (!int.TryParse(t[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out var m)) throw Bad();
            minutes = m;
            t = t[(colon + 1)..];
        }
        if (!double.TryParse(t, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) || (colon >= 0 && seconds >= 60)) throw Bad();
        var value = minutes * 60 + seconds;
        if (!double.IsFinite(value)) throw Bad();
        return value;

        ArgumentException Bad() => new($"{option} \"{text}\" is not a moment of the song (seconds, or m:ss.s)");
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"from {FromSeconds:0.###} s, A {A?.ToString("0.###", CultureInfo.InvariantCulture) ?? "-"}, B {B?.ToString("0.###", CultureInfo.InvariantCulture) ?? "-"}, loop {(Loop ? "on" : "off")}, rate {PracticeRate.Label(RatePercent)}");
}

/// <summary>The practice rates: 0.5× to 1.5× in steps of 0.05, counted in whole hundredths so that
/// stepping up and down never drifts.</summary>
public static class PracticeRate
{
    public const int MinPercent = 50;
    public const int MaxPercent = 150;
    public const int StepPercent = 5;

    /// <summary>The next rate up (+1) or down (−1), held at the ends.</summary>
    public static int Step(int percent, int direction) => Clamp(Clamp(percent) + Math.Sign(direction) * StepPercent);

    /// <summary>The nearest rate on the steps, within the limits.</summary>
    public static int Clamp(int percent)
    {
        var p = Math.Clamp(percent, MinPercent, MaxPercent);
        return (int)Math.Round(p / (double)StepPercent, MidpointRounding.AwayFromZero) * StepPercent;
    }

    /// <summary>A rate given as a number (1.25, or 125 %) on the steps, or null when it lies outside the limits.</summary>
    public static int? Parse(string text)
    {
        var t = text.Trim().TrimEnd('x', 'X', '×');
        if (!decimal.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) return null;
        var percent = value * 100m;
        if (percent < MinPercent || percent > MaxPercent || percent % StepPercent != 0) return null;
        return (int)percent;
    }

    public static double ToRate(int percent) => Clamp(percent) / 100.0;

    public static string Label(int percent) => (Clamp(percent) / 100m).ToString("0.00", CultureInfo.InvariantCulture) + "×";
}
