/*
 * Turns the timing error of a note into a judgement by comparing it with the windows of the active
 * gauge mode, then books the result on the player. drawJudgeEffect is the main path: it reads the
 * gauge mode once, asks getJudge for the judgement, raises the matching counter, and only then
 * calls AddScore and addClearGauge, because the score top-up reads that counter. Rank, game over
 * and full combo are settled last, from the updated totals. The totals live in UserInfoSystem,
 * while the running combo is a field of Notes. The flick helpers share one angle convention, and
 * updateClearGauge shows the stored gauge on the HUD.
 */
using System.Numerics;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;
using static Beatfield.Game.services.GameSystem;

namespace Beatfield.Game.engine;

// Judgement of a hit error, and what a judgement does to the counters, score, combo and gauge.
public sealed partial class Notes
{
    /// <summary>
    /// A note starts as NOT_JUDGE. JUDGE_NOTOUCH is the result of a miss, but it also marks notes a
    /// practice jump lays aside, so the value alone does not prove that a miss was counted.
    /// </summary>
    public enum Judge
    {
        NOT_JUDGE = 0,
        JUDGE_JUSTPERFECT = 1,
        JUDGE_PERFECT = 2,
        JUDGE_GREAT = 3,
        JUDGE_GOOD = 4,
        JUDGE_FAST = 5,
        JUDGE_SLOW = 6,
        JUDGE_NOTOUCH = 7,
    }

    /// <summary>The judgement table of one gauge mode: gauge amounts, windows in ms and the flick tolerance.</summary>
    public sealed class GaugeType
    {
        /// <summary>
        /// Gauge amounts are points on a scale from 0 to 1000; negative ones are damage.
        /// </summary>
        public float GAUGE_ADD_PERFECT;
        public float GAUGE_ADD_GREAT;
        public float GAUGE_ADD_GOOD;
        public float GAUGE_ADD_FASTSLOW;
        public float GAUGE_ADD_FAIL;
        /// <summary>
        /// The windows are inclusive limits on the absolute error and must rise from PERFECT to
        /// FASTSLOW, since getJudge takes the first one that fits.
        /// </summary>
        public int JUDGE_MS_PERFECT;
        public int JUDGE_MS_GREAT;
        public int JUDGE_MS_GOOD;
        public int JUDGE_MS_FASTSLOW;
        public float FLICK_JUDGE_ANGLE;

        public GaugeType(float ga_perfect, float ga_great, float ga_good, float ga_fastslow, float ga_fail,
            int jm_perfect, int jm_great, int jm_good, int jm_fail, float angle)
        {
            GAUGE_ADD_PERFECT = ga_perfect;
            GAUGE_ADD_GREAT = ga_great;
            GAUGE_ADD_GOOD = ga_good;
            GAUGE_ADD_FASTSLOW = ga_fastslow;
            GAUGE_ADD_FAIL = ga_fail;
            JUDGE_MS_PERFECT = jm_perfect;
            JUDGE_MS_GREAT = jm_great;
            JUDGE_MS_GOOD = jm_good;
            JUDGE_MS_FASTSLOW = jm_fail;
            FLICK_JUDGE_ANGLE = angle;
        }
    }

    /// <summary>
    /// With the last window at 99999999 ms, practically any error beyond 117 ms is still FAST or
    /// SLOW; a miss comes from the JUDGE_MS_MISS marker instead.
    /// </summary>
    public GaugeType gaugeTypeStandard = new(10f, 5f, 0f, -25f, -50f, 52, 84, 117, 99999999, 60f);
    /// <summary>
    /// From a full 1000, seven misses at -100 leave 300, four more at the reduced -75 leave exactly
    /// 0, and the twelfth goes below zero and ends the play.
    /// </summary>
    public GaugeType gaugeTypeReverse = new(1f, -10f, -50f, -75f, -100f, 52, 84, 117, 99999999, 60f);

    private Animator? clearGaugeAnimator;
    private bool clearGaugeSearched;

    /// <summary>
    /// Without a GameSystem the standard gauge applies, so nothing can end in game over through
    /// addClearGauge.
    /// </summary>
    private Gauge NowGauge => Game?.NowGaugeType ?? Gauge.GAUGE_STANDARD;

    // the services asked for many times a frame
    private KeptService<UserInfoSystem> keptUser;
    private KeptService<GameSystem> keptGame;
    private UserInfoSystem? User => keptUser.Get();
    private GameSystem? Game => keptGame.Get();

    public GaugeType getGaugeInfo(Gauge gauge) => gauge == Gauge.GAUGE_REVERSE ? gaugeTypeReverse : gaugeTypeStandard;

    /// <summary>
    /// An error of -60 is past 52 but within 84, so GREAT; -130 is FAST and 130 is SLOW, as a
    /// negative error means too early.
    /// </summary>
    public Judge getJudge(int diff, Gauge gauge)
    {
        if (diff == JUDGE_MS_MISS) return Judge.JUDGE_NOTOUCH;
        if (gauge is not (Gauge.GAUGE_STANDARD or Gauge.GAUGE_REVERSE)) return Judge.JUDGE_NOTOUCH;
        var t = getGaugeInfo(gauge);
        // Widened to long first, because Math.Abs throws on int.MinValue.
        var a = Math.Abs((long)diff);
        if (a <= t.JUDGE_MS_PERFECT) return Judge.JUDGE_PERFECT;
        if (a <= t.JUDGE_MS_GREAT) return Judge.JUDGE_GREAT;
        if (a <= t.JUDGE_MS_GOOD) return Judge.JUDGE_GOOD;
        if (a > t.JUDGE_MS_FASTSLOW) return Judge.JUDGE_NOTOUCH;
        return diff < 0 ? Judge.JUDGE_FAST : Judge.JUDGE_SLOW;
    }

    /// <summary>
    /// The user must exist, and the judgement's counter must already be raised: the top-up below
    /// compares ScorePerfectCount with maxCombo and would miss the last note otherwise.
    /// </summary>
    public void AddScore(Judge judge)
    {
        var user = User!;
        // An empty chart has maxCombo 0, which would otherwise be a division by zero.
        var unit = maxCombo == 0 ? 0 : MAX_SCORE / maxCombo;
        user.ScoreScore += judge switch
        {
            Judge.JUDGE_PERFECT => unit,
            Judge.JUDGE_GREAT => (int)(unit * 0.8f),
            Judge.JUDGE_GOOD => (int)(unit * 0.4f),
            Judge.JUDGE_FAST or Judge.JUDGE_SLOW => (int)(unit * 0.1f),
            _ => 0,
        };
        // every note perfect: the truncated parts are topped up to the full score
        if (user.ScorePerfectCount == maxCombo && user.getNowScore() <= MAX_SCORE - 1) user.ScoreScore = MAX_SCORE + user.CurrentSolt;
    }

    public void addClearGauge(float gauge, Gauge type)
    {
        var user = User!;
        // damage is cut by a quarter while the gauge is low
        if (gauge < 0 && user.ClearGauge <= 300) gauge *= 0.75f;
        // At 300 a change of -25 becomes -18.75 and leaves 281.25; at 301 it counts in full and
        // leaves 276.
        user.ClearGauge += gauge;
        // Landing exactly on 0 is survived; only a change that would go below it ends a
        // reverse-gauge play. In the standard gauge the value just stops at 0.
        if (user.ClearGauge < 0)
        {
            user.ClearGauge = 0;
            if (NowGauge == Gauge.GAUGE_REVERSE) user.isGameOver = true;
            user.updateClearRank();
        }
        if (user.ClearGauge > 1000) user.ClearGauge = 1000;
    }

    /// <summary>Applies the judgement of one note and shows it: counters, score, gauge and combo, then
    /// the label, the tap sound and the burst, then the rank, game over and full combo.</summary>
    public void drawJudgeEffect(Vector3 vec, int judgetime, uSequence.NoteInfo note, int angle)
    {
        var user = User!;
        var gauge = NowGauge;
        // A miss puts its label below the note, at Y - 0.5, and any other judgement above it, at Y
        // + 1.5.
        var miss = judgetime == JUDGE_MS_MISS;
        effectParam.ResetPosition();
        effectParam.applyShapeToPosition = false;
        effectParam.position = vec;
        judgeParam.ResetPosition();
        judgeParam.position = new Vector3(vec.X, vec.Y + (miss ? -0.5f : 1.5f), -8f);

        var j = getJudge(judgetime, gauge);
        var t = getGaugeInfo(gauge);
        switch (j)
        {
            case Judge.JUDGE_PERFECT:
                user.ScorePerfectCount++;
                AddScore(j);
                addClearGauge(t.GAUGE_ADD_PERFECT, gauge);
                combo++;
                break;
            case Judge.JUDGE_GREAT:
                user.ScoreGreatCount++;
                AddScore(j);
                addClearGauge(t.GAUGE_ADD_GREAT, gauge);
                combo++;
                break;
            case Judge.JUDGE_GOOD:
                user.ScoreGoodCount++;
                AddScore(j);
                addClearGauge(t.GAUGE_ADD_GOOD, gauge);
                combo++;
                break;
            // FAST and SLOW cost gauge but still extend the combo; only the default branch breaks
            // it.
            case Judge.JUDGE_FAST:
                user.ScoreFastCount++;
                AddScore(j);
                addClearGauge(t.GAUGE_ADD_FASTSLOW, gauge);
                combo++;
                break;
            case Judge.JUDGE_SLOW:
                user.ScoreSlowCount++;
                AddScore(j);
                addClearGauge(t.GAUGE_ADD_FASTSLOW, gauge);
                combo++;
                break;
            default:
                user.ScoreMissCount++;
                addClearGauge(t.GAUGE_ADD_FAIL, gauge);
                combo = 0;
                break;
        }

        ShowJudgement(j, note);

        if (user.ScoreScore < 0) user.ScoreScore = 0;
        // Comes after the switch so that the maximum sees the combo including this note.
        user.updateMaxCombo(combo);
        user.ScoreClearGaugeType = gauge;
        user.updateClearRank();
        if (user.isGameOver)
        {
            PlayOn(5, audioClipGameOver);
            player?.gameOverPause();
        }
        // The combo can equal maxCombo only if no note broke it. The test for 0 keeps a chart with
        // maxCombo 0 from counting as a full combo, and the flag lets the sound start once.
        if (combo != 0 && combo == maxCombo && !user.ScoreIsFullcombo)
        {
            user.ScoreIsFullcombo = true;
            PlayOn(6, audioClipFullcombo);
        }
    }

    /// <summary>
    /// A channel that does not exist is silently skipped; a null clip leaves the channel's present
    /// clip in place and plays that.
    /// </summary>
    private void PlayOn(int channel, AudioClip? clip)
    {
        if (channel >= myaudio.Count) return;
        var c = myaudio[channel];
        if (clip is not null) c.clip = clip;
        c.Play();
    }

    public void callTapSE()
    {
        var user = User;
        if (string.Equals(user?.UserName, "01", StringComparison.Ordinal))
        {
            if (myaudio.Count > 1) myaudio[1].PlayOneShot(audioClipTapNote);
        }
        else if (myaudio.Count > 3) myaudio[3].PlayOneShot(audioClipTapNote02);
    }

    /// <summary>Direction of a stroke from <paramref name="p2"/> to <paramref name="p1"/> in degrees clockwise
    /// from screen up, or -1 for equal points.</summary>
    public float getAngleFlick(Vector3 p1, Vector3 p2) => AngleFlick(p1, p2);

    /// <summary>
    /// Atan2 runs counter-clockwise from the right and takes p2 minus p1, the reverse of the
    /// stroke, hence the 270 degree shift. A stroke straight up gives 270 and so 0, to the right
    /// 180 and so 90, to the left 0 and so 270.
    /// </summary>
    internal static float AngleFlick(Vector3 p1, Vector3 p2)
    {
        if (ApproximatelyEqual(p1, p2)) return -1f;
        var r = MathF.Atan2(p2.Y - p1.Y, p2.X - p1.X);
        if (r < 0) r += 6.2831855f;
        var a = r * -57.29578f + 270f;
        if (a < 0) a += 360f;
        return a;
    }

    /// <summary>Vector equality within the engine's tolerance (a distance of about 1e-5).</summary>
    internal static bool ApproximatelyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 9.99999944E-11f;

    /// <summary>
    /// The tolerance can cross 0 or 360, so both ends are tested again a full turn away. With a
    /// tolerance of 60, a flick at 0 accepts 310 because -60 + 360 is 300, and a flick at 330
    /// accepts 20 because 390 - 360 is 30. A negative touch angle is AngleFlick's mark for no
    /// movement.
    /// </summary>
    public bool flickAngleJudge(float flickAngle, float touchAngle, Gauge gauge)
    {
        if (touchAngle < 0) return false;
        var a = getGaugeInfo(gauge).FLICK_JUDGE_ANGLE;
        var lo = flickAngle - a;
        var hi = flickAngle + a;
        if (lo <= touchAngle && touchAngle <= hi) return true;
        if (lo < 0 && touchAngle >= lo + 360) return true;
        return hi > 360 && touchAngle <= hi - 360;
    }

    public void updateClearGauge()
    {
        var user = User;
        if (user is null) return;
        // Searched once, and again only after the found object was destroyed; a failed search is
        // not repeated every frame.
        if (!clearGaugeSearched || clearGaugeAnimator is { gameObject.IsDestroyed: true })
        {
            clearGaugeSearched = true;
            clearGaugeAnimator = hudLookup.Find<Animator>(Engine, scenes.RhythmGamePaths.ClearGauge, "the clear gauge is not shown");
        }
        if (clearGaugeAnimator is null) return;
        // The gauge is shown by seeking the clip to a fraction of its length: 450 points stand at
        // 0.45.
        if (user.isGameOver || NowGauge != Gauge.GAUGE_REVERSE) clearGaugeAnimator.Play("ClearGaugeDisable", 0, 0f);
        else clearGaugeAnimator.Play("ClearGauge", 0, user.ClearGauge / 1000f);
    }
}
