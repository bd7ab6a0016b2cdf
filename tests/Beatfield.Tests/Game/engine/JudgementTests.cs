/*
 * Pins down the numbers of judging: hit windows, flick angles, score, gauge, combo, and the
 * effects and sounds of a judgement. The plain calculations are called on a bare Notes. The other
 * tests build a NotesRig, and most of them go through drawJudgeEffect, usually by way of Apply,
 * which updates score, gauge and combo and starts effects in one call. The declared combo sets the
 * value of a note, and clips or a starting gauge must be put on the rig before the judgement that
 * needs them.
 */
using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using static Beatfield.Game.engine.Notes;
using static Beatfield.Game.services.GameSystem;

namespace Beatfield.Tests.Game.engine;

public class JudgementTests
{
    /// <summary>
    /// An error beyond the windows, which getJudge answers with JUDGE_NOTOUCH and drawJudgeEffect
    /// counts as a miss.
    /// </summary>
    private const int Miss = 99999999;

    /// <summary>
    /// The rows sit on the edges: perfect reaches 52, great 84 and good 117. Past that the sign
    /// decides, negative being fast and positive slow.
    /// </summary>
    [Theory]
    [InlineData(0, Judge.JUDGE_PERFECT)]
    [InlineData(52, Judge.JUDGE_PERFECT)]
    [InlineData(-52, Judge.JUDGE_PERFECT)]
    [InlineData(53, Judge.JUDGE_GREAT)]
    [InlineData(84, Judge.JUDGE_GREAT)]
    [InlineData(85, Judge.JUDGE_GOOD)]
    [InlineData(-117, Judge.JUDGE_GOOD)]
    [InlineData(118, Judge.JUDGE_SLOW)]
    [InlineData(-118, Judge.JUDGE_FAST)]
    [InlineData(int.MinValue, Judge.JUDGE_NOTOUCH)] // beyond every window, and no overflow
    [InlineData(Miss, Judge.JUDGE_NOTOUCH)]
    public void HitErrorsToJudgements(int diff, Judge expected)
    {
        var n = new Notes();
        Assert.Equal(expected, n.getJudge(diff, Gauge.GAUGE_STANDARD));
        Assert.Equal(expected, n.getJudge(diff, Gauge.GAUGE_REVERSE));
        // A gauge value outside the enum gets no judgement, even for an error of 0.
        Assert.Equal(Judge.JUDGE_NOTOUCH, n.getJudge(diff, (Gauge)7));
    }

    /// <summary>
    /// The edges count as inside: a flick at 90 takes 150 and refuses 151. A touch of -1 is what
    /// getAngleFlick returns for a stroke without length, and it must fail even for a flick at 0,
    /// although -1 is within 60 of it.
    /// </summary>
    [Theory]
    [InlineData(0f, 350f, true)]
    [InlineData(330f, 20f, true)]
    [InlineData(90f, 151f, false)]
    [InlineData(90f, 150f, true)]
    [InlineData(90f, 29f, false)]
    [InlineData(0f, -1f, false)]
    [InlineData(180f, 240f, true)]
    [InlineData(0f, 300f, true)] // lo + 360 is inside
    [InlineData(0f, 299.9f, false)]
    [InlineData(350f, 50f, true)] // hi − 360 is inside
    [InlineData(350f, 50.1f, false)]
    [InlineData(60f, 0f, true)] // lo = 0 exactly: the plain range
    [InlineData(300f, 360f, true)]
    [InlineData(300f, 0f, false)] // hi = 360 exactly does not wrap
    [InlineData(90f, 0f, false)]
    public void FlickDirectionsWithinSixtyDegreesAcrossTheSeam(float flick, float touch, bool expected)
    {
        var n = new Notes();
        Assert.Equal(expected, n.flickAngleJudge(flick, touch, Gauge.GAUGE_STANDARD));
        Assert.Equal(expected, n.flickAngleJudge(flick, touch, Gauge.GAUGE_REVERSE));
    }

    /// <summary>
    /// Angles run clockwise from straight up, so a stroke to the right is 90. Equal points have no
    /// direction and give -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f)] // a stroke upwards
    [InlineData(0f, 0f, 1f, 0f, 90f)]
    [InlineData(0f, 0f, 0f, -1f, 180f)]
    [InlineData(0f, 0f, -1f, 0f, 270f)]
    [InlineData(0f, 0f, 1f, 1f, 45f)]
    [InlineData(2f, 2f, 2f, 2f, -1f)]
    public void StrokeDirections(float fromX, float fromY, float toX, float toY, float expected)
    {
        // The end of the stroke is passed first and its start second; swapping them would turn
        // each result by 180.
        var a = new Notes().getAngleFlick(new Vector3(toX, toY, 0), new Vector3(fromX, fromY, 0));
        Assert.Equal(expected, a, 3);
    }

    /// <summary>
    /// The chart has a single note, but Declare sets the count that the score is divided by, so a
    /// test can judge that note again and again as if it were a whole chart.
    /// </summary>
    private static NotesRig Rig(int maxCombo, Gauge gauge = Gauge.GAUGE_STANDARD)
    {
        var rig = new NotesRig(new ChartBuilder().Tap(1920).Declare((uint)maxCombo).Build());
        rig.Game.NowGaugeType = gauge;
        return rig;
    }

    private static void Apply(NotesRig rig, int error) => rig.Notes.drawJudgeEffect(Vector3.Zero, error, rig.Notes.seq!.noteinfo[0], 0);

    [Fact]
    public void AllPerfectIsToppedUpToTheFullScore()
    {
        // 100000 / 333 rounds down to 300, so 332 perfects make 99600. The last one lands on
        // 100000 instead of 99900.
        using var rig = Rig(333);
        for (var i = 0; i < 332; i++) Apply(rig, 0);
        Assert.Equal(99600, rig.User.getNowScore());
        Apply(rig, 0);
        Assert.Equal(100000, rig.User.getNowScore());
        Assert.True(rig.User.ScoreIsFullcombo);
    }

    [Fact]
    public void OneGreatKeepsTheSumOfItsParts()
    {
        using var rig = Rig(333);
        for (var i = 0; i < 332; i++) Apply(rig, 0);
        Apply(rig, 60);
        // 332 × 300 plus 240 for the great, which is worth 0.8 of a note. Without a full row of
        // perfects nothing is topped up.
        Assert.Equal(99840, rig.User.getNowScore());
        Assert.True(rig.User.ScoreIsFullcombo); // a great keeps the combo
    }

    [Theory]
    [InlineData(60, 11428)]
    [InlineData(100, 5714)]
    [InlineData(-200, 1428)]
    [InlineData(300, 1428)]
    [InlineData(Miss, 0)]
    public void PartsOfTheBaseScore(int error, int score)
    {
        // Seven notes give a base of 14285. A great earns 0.8 of it, a good 0.4, a fast or slow
        // 0.1, each rounded down: 1428.5 becomes 1428.
        using var rig = Rig(7);
        Apply(rig, error);
        Assert.Equal(score, rig.User.getNowScore());
    }

    [Fact]
    public void ReverseGaugeDrainsAQuarterSlowerBelowThreeHundredAndEndsBelowZero()
    {
        using var rig = Rig(100, Gauge.GAUGE_REVERSE);
        rig.Notes.audioClipGameOver = Beatfield.Platform.SilentAudioDevice.MakeClip("over", 1);
        var seen = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            Apply(rig, Miss);
            seen.Add(rig.User.ClearGauge);
            // The eleventh miss lands exactly on 0 and the play goes on. Only the twelfth, which
            // would go below, ends it and starts the game over clip on channel 5.
            Assert.Equal(i == 11, rig.User.isGameOver);
            Assert.Equal(i == 11, rig.Channels[5].isPlaying);
        }
        Assert.Equal(new[] { 900f, 800, 700, 600, 500, 400, 300, 225, 150, 75, 0, 0 }, seen);
        Assert.Equal(0, rig.User.ScoreClearRank); // F
    }

    [Fact]
    public void StandardGaugeStopsAtZeroAndThePlayGoesOn()
    {
        using var rig = Rig(100);
        for (var i = 0; i < 30; i++) Apply(rig, Miss);
        Assert.Equal(0f, rig.User.ClearGauge);
        Assert.False(rig.User.isGameOver);
        Assert.Equal(1, rig.User.ScoreClearRank); // C
    }

    // The cut depends on the gauge before the change: 350 − 100 lands below 300 uncut.
    [Theory]
    [InlineData(Gauge.GAUGE_REVERSE, 60, 1000f, 990f)]
    [InlineData(Gauge.GAUGE_REVERSE, 60, 300f, 292.5f)]
    [InlineData(Gauge.GAUGE_REVERSE, 100, 1000f, 950f)]
    [InlineData(Gauge.GAUGE_REVERSE, 100, 300f, 262.5f)]
    [InlineData(Gauge.GAUGE_REVERSE, 0, 999.5f, 1000f)]
    [InlineData(Gauge.GAUGE_REVERSE, Miss, 350f, 250f)]
    [InlineData(Gauge.GAUGE_REVERSE, Miss, 301f, 201f)]
    [InlineData(Gauge.GAUGE_REVERSE, Miss, 300f, 225f)]
    [InlineData(Gauge.GAUGE_REVERSE, -200, 310f, 235f)] // fast: −75
    [InlineData(Gauge.GAUGE_REVERSE, 0, 300f, 301f)] // a gain is never cut
    [InlineData(Gauge.GAUGE_STANDARD, Miss, 320f, 270f)]
    [InlineData(Gauge.GAUGE_STANDARD, 150, 300f, 281.25f)] // slow: −25 · 0.75
    [InlineData(Gauge.GAUGE_STANDARD, Miss, 20f, 0f)] // the cut −37.5 still empties it
    public void GaugeAmountsAndTheCutLookAtTheGaugeBeforeTheChange(Gauge gauge, int error, float before, float after)
    {
        using var rig = Rig(100, gauge);
        // A loss is multiplied by 0.75 when the gauge stands at 300 or less beforehand. A reverse
        // good costs 50, so 300 becomes 262.5, while a miss at 301 loses the full 100. Gains stop
        // at 1000: 999.5 plus 1 gives 1000.
        rig.User.ClearGauge = before;
        Apply(rig, error);
        Assert.Equal(after, rig.User.ClearGauge);
        Assert.False(rig.User.isGameOver);
    }

    [Fact]
    public void FullComboStaysWhenAChartDeclaresTooFewNotes()
    {
        // Three notes are declared but four are judged. The third completes the full combo, and
        // the miss after it resets only the running combo, not the flag or the maximum.
        using var rig = Rig(3);
        rig.Notes.audioClipFullcombo = Beatfield.Platform.SilentAudioDevice.MakeClip("fc", 1);
        Apply(rig, 0);
        Apply(rig, 70);
        Assert.False(rig.User.ScoreIsFullcombo);
        Apply(rig, 0);
        Assert.True(rig.User.ScoreIsFullcombo);
        Assert.True(rig.Channels[6].isPlaying);
        Apply(rig, Miss);
        Assert.True(rig.User.ScoreIsFullcombo);
        Assert.Equal(0u, rig.Notes.combo);
        Assert.Equal(3u, rig.User.ScoreMaxComboCount);
    }

    [Theory]
    [InlineData(0, false, "JudgeJustPerfectEffect", 50)]
    [InlineData(0, true, "JudgeJustPerfectEffect", 40)]
    [InlineData(60, false, "JudgeGreatEffect", 40)]
    [InlineData(100, false, "JudgeGoodEffect", 30)]
    [InlineData(-150, false, "JudgeFastEffect", 20)]
    [InlineData(150, true, "JudgeSlowEffect", 30)]
    [InlineData(Miss, false, "JudgeFailEffect", 0)]
    public void EachJudgementShowsItsWordAndItsBurst(int error, bool flick, string label, int burst)
    {
        var chart = flick ? new ChartBuilder().Flick(1920, 90).Build() : new ChartBuilder().Tap(1920).Build();
        using var rig = new NotesRig(chart);
        var n = rig.Notes;
        n.drawJudgeEffect(new Vector3(1, 2, 0), error, chart.noteinfo[0], 0);
        var emitters = new[] { n.JudgeJustPerfectEffect, n.JudgePerfectEffect, n.JudgeGreatEffect, n.JudgeGoodEffect, n.JudgeFastEffect, n.JudgeSlowEffect, n.JudgeFailEffect };
        // Exactly one emitter may hold a particle, so two words at once would fail. A perfect uses
        // JudgeJustPerfectEffect, and JudgePerfectEffect must stay empty in each row.
        foreach (var e in emitters) Assert.Equal(e!.gameObject.name == label ? 1 : 0, e.particleCount);
        // The burst goes to one emitter by note type and the other stays at 0. A perfect throws 50
        // particles for a tap but 40 for a flick.
        Assert.Equal(flick ? burst : 0, n.flickEffect!.particleCount);
        Assert.Equal(flick ? 0 : burst, n.tapEffect!.particleCount);
        // the word rises 1.5 above a hit note, a miss shows its word half a unit below, in front of everything
        Assert.Equal(new Vector3(1, error == Miss ? 1.5f : 3.5f, -8), n.judgeParam.position);
        if (flick && burst > 0) Assert.Equal(0f, n.flickEffect.shapeRotation.X); // 90 − 90: aimed along the flick
    }

    [Theory]
    [InlineData("01", 1)]
    [InlineData("02", 3)]
    [InlineData("", 3)]
    public void TapSoundChannelFollowsTheSetting(string setting, int channel)
    {
        using var rig = new NotesRig();
        var clip = Beatfield.Platform.SilentAudioDevice.MakeClip("tap", 0.2);
        rig.Notes.audioClipTapNote = clip;
        // Both sounds get the same clip, so only the channel tells which setting was followed.
        rig.Notes.audioClipTapNote02 = clip;
        // The tap sound choice is read from UserName: "01" plays on channel 1 and "02" on channel
        // 3.
        rig.User.UserName = setting;
        Apply(rig, 0);
        for (var i = 0; i < rig.Channels.Count; i++) Assert.Equal(i == channel, rig.Channels[i].isPlaying);
        Apply(rig, 0);
        Apply(rig, Miss);
        // Neither a second hit nor a miss may leave the channel silent.
        Assert.True(rig.Channels[channel].isPlaying);
    }

    [Theory]
    [InlineData(Gauge.GAUGE_REVERSE, false, "ClearGauge", 0.4f)]
    [InlineData(Gauge.GAUGE_REVERSE, true, "ClearGaugeDisable", 0f)]
    [InlineData(Gauge.GAUGE_STANDARD, false, "ClearGaugeDisable", 0f)]
    public void GaugeDisplayFollowsTheMode(Gauge gauge, bool over, string state, float time)
    {
        using var rig = new NotesRig();
        rig.Game.NowGaugeType = gauge;
        rig.User.ClearGauge = 400;
        rig.User.isGameOver = over;
        // The bar is an animation held at a point: 400 of 1000 gives a normalized time of 0.4.
        // Outside a running reverse gauge play the disabled state is shown from its start.
        rig.Notes.updateClearGauge();
        var info = rig.Engine.Scenes.Find("Canvas_UI/ClearGauge")!.GetComponent<Beatfield.Platform.Animator>()!.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(state, info.stateName);
        Assert.Equal(time, info.normalizedTime);
    }

    [Fact]
    public void FullComboMarkersGoToTheNotesOfTheLastMoment()
    {
        // The last moment is tick 960 with three notes; the tap at 480 gets no marker.
        var chart = new ChartBuilder().Tap(480).Tap(960, 1, 1).Tap(960, 7, 5).Flick(960, 0, 4, 0).Build();
        using var rig = new NotesRig(chart);
        rig.Notes.fullcomboEffect();
        Assert.Equal(3u, rig.Notes.finalComboEffectCount);
        var expected = new[] { NotesRig.World(1, 1), NotesRig.World(7, 5), NotesRig.World(4, 0) };
        for (var i = 0; i < 3; i++)
        {
            var marker = rig.Engine.Scenes.FindByName(RhythmGamePaths.FullcomboMarker(i + 1))!;
            Assert.Equal(expected[i], marker.position);
            Assert.Equal("FullcomboEffectAnim", marker.GetComponent<Beatfield.Platform.Animator>()!.GetCurrentAnimatorStateInfo(0).stateName);
        }
        // Markers count from 1 in chart order, so the fourth has no note and stands at (15, 15,
        // 0).
        Assert.Equal(new Vector3(15, 15, 0), rig.Engine.Scenes.FindByName(RhythmGamePaths.FullcomboMarker(4))!.position);
    }
}
