using Beatfield.Game.records;

namespace Beatfield.Game.engine;

// Tick positions to play time, and beat distances under the player's speed setting.
public sealed partial class Notes
{
    private const uint PREVIEW_EFFECT_BEAT_BEFORE_CONST = 4;
    private const uint PREVIEW_EFFECT_BEAT_AFTER_CONST = 3;
    private const uint NOTE_BEAT_BEFORE_CONST = 4;
    private const uint NOTE_BEAT_AFTER_CONST = 1;
    private const uint EFFECT_BEAT_BEFORE_CONST = 4;
    private const uint EFFECT_BEAT_AFTER_CONST = 1;
    private const uint LONG_PREVIEW_EFFECT_BEAT_BEFORE_CONST = 4;
    private const uint LONG_PREVIEW_EFFECT_BEAT_AFTER_CONST = 1;
    private const uint TOUCH_BEAT_BEFORE_CONST = 1;
    private const uint TOUCH_BEAT_AFTER_CONST = 1;

    private TempoTable? tempoTable;
    private uSequence? tempoTableOf;

    private TempoTable Tempo
    {
        get
        {
            var s = seq ?? throw new InvalidOperationException("no chart is loaded");
            if (tempoTable is null || !ReferenceEquals(tempoTableOf, s))
            {
                tempoTable = new TempoTable(s);
                tempoTableOf = s;
            }
            return tempoTable;
        }
    }

    /// <summary>The player's speed setting; 1 when no player records exist (tools, tests of parts).</summary>
    private float HighSpeed => User?.highSpeed ?? 1f;

    public uint ConvertTimingToTime(uint timing, bool isShow = false) => Tempo.ConvertTimingToTime(timing);

    public static uint ConvertTimingToTimeSimple(uint timing, float bpm) => ChartTiming.ConvertTimingToTimeSimple(timing, bpm);

    public uint getBeatTimingToTime(uint timing, uint beat, bool isBefore) =>
        ConvertTimingToTime(BeatTiming(timing, beat, isBefore, HighSpeed));

    public uint getBeatTimingToTimeIgnoreHighSpeed(uint timing, uint beat, bool isBefore) =>
        ConvertTimingToTime(unchecked(isBefore ? timing - 480 * beat : timing + 480 * beat));

    /// <summary>The tick <paramref name="beat"/> scaled beats before or after a tick. A distance that
    /// reaches before tick 0 is mirrored to after it (charts were timed against this).</summary>
    internal static uint BeatTiming(uint timing, uint beat, bool isBefore, float highSpeed)
    {
        var d = (float)unchecked(beat * 480) * (1f / highSpeed);
        if (!isBefore) return unchecked((uint)d + timing);
        var x = (float)timing - d;
        return x >= 0 ? unchecked(timing - (uint)d) : (uint)MathF.Abs(x);
    }

    /// <summary>The tick at which a note's approach starts: the distance is taken as an absolute value.</summary>
    internal static uint ShowTiming(uint tg, float beforebeat, float highSpeed) =>
        (uint)MathF.Abs((float)tg - 480f * beforebeat / highSpeed);
}
