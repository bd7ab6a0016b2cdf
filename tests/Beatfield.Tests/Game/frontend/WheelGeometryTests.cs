/*
 * Checks the song wheel's arithmetic and look-up rules through static calls on plain numbers, so
 * no engine, scene or file is needed. Scroll offsets go to WheelGeometry at one fixed item
 * spacing; ScrollContent and SongFacts are then asked for the lock state, pictures and text lines
 * of a song.
 */
using Beatfield.Game.frontend;
using Beatfield.Game.services;

namespace Beatfield.Tests.Game.frontend;

/// <summary>The wheel's arithmetic on its own: where a snap ends, how it gets there, how the items bend,
/// and which master toggle and play button a song shows.</summary>
public class WheelGeometryTests
{
    /// <summary>
    /// Spacing of neighbouring items. The rows are worked out against it (125 is half a step, 375
    /// one and a half), so a new value means new rows.
    /// </summary>
    private const float S = 250f;

    /// <summary>
    /// A tie goes toward zero on both sides: 375 ends at 250 and -375 at -250. Otherwise it rounds:
    /// 1630 / 250 = 6.52, so 7 items, or 1750.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(125f, 0f)]        // half-way: the one nearer to 0
    [InlineData(125.01f, 250f)]
    [InlineData(374.9f, 250f)]
    [InlineData(375f, 250f)]
    [InlineData(1630f, 1750f)]
    [InlineData(-125f, 0f)]
    [InlineData(-200f, -250f)]    // above the first item the rule still picks a whole step
    [InlineData(-375f, -250f)]
    public void TheSnapTargetIsTheNearestWholeItem(float y, float target) =>
        Assert.Equal(target, WheelGeometry.SnapTarget(y, S));

    [Fact]
    public void ASnapTakesSevenFactorsThenStandsAtItsTarget()
    {
        var factors = WheelGeometry.SnapFactors();
        // The steps shrink from 0.4 to about 0.067, so the snap slows down, and the target itself
        // is not among the factors.
        Assert.Equal(new[] { 0f, 0.4f, 0.6f, 0.7333f, 0.8333f, 0.9133f, 0.98f }, factors.Select(f => MathF.Round(f, 4)));
    }

    /// <summary>
    /// The rows fit adding half a step and dropping the fraction: (-374 + 125) / 250 = -0.996 gives
    /// 0. At exactly 125 the current item is already 1, though SnapTarget goes back to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(124.9f, 0)]
    [InlineData(125f, 1)]
    [InlineData(-374f, 0)]        // truncated toward zero: item 0 stays current down to -1.5 S
    [InlineData(-376f, -1)]
    public void TheCurrentItemIsTheOneAtTheLine(float y, int index) => Assert.Equal(index, WheelGeometry.CurrentIndex(y, S));

    public static TheoryData<int, float, float> AtRest => new()
    {
        { 0, 685f, 0.975f },
        { -1, 610f, 0.9f }, { 1, 610f, 0.9f },
        { -2, 485f, 0.75f }, { 2, 485f, 0.75f },
        { -3, 285f, 0.4f }, { 3, 285f, 0.4f },
    };

    [Theory]
    [MemberData(nameof(AtRest))]
    public void AtRestOnAnItemTheWheelBendsByTheTable(int k, float x, float alpha)
    {
        const int c = 4;
        // An offset of c * S puts item c exactly at the line, and k counts items away from it.
        var (bx, fade, _) = WheelGeometry.Bend(k, c, c * S, S, 0f);
        Assert.Equal(x, bx, 3);
        Assert.Equal(alpha, 1f - fade, 4);
    }

    /// <summary>
    /// The rows fit 560 - 200 * |lastT|, with |lastT| capped at 1: 0.5 gives 460, -2 gives 360.
    /// </summary>
    [Theory]
    [InlineData(0f, 560f)]
    [InlineData(0.5f, 460f)]
    [InlineData(-2f, 360f)]
    public void ItemsFourOrMoreAwayTakeTheLastFactorAndNoFade(float lastT, float x)
    {
        var (bx, fade, _) = WheelGeometry.Bend(5, 0, 0, S, lastT);
        Assert.Equal(x, bx, 3);
        Assert.Equal(0f, fade);
    }

    /// <summary>
    /// While locked, the single locked picture moves from background to checkmark when master is
    /// on, and only that case also blocks play.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, "MusicSelect/Button_Play_Japanese", false, "MusicSelect/Button_Difficulty_Expert_Locked", null)]
    [InlineData(false, true, false, "MusicSelect/Button_Play_Japanese_Locked", false, null, "MusicSelect/Button_Difficulty_Expert_On_Locked")]
    [InlineData(true, true, true, "MusicSelect/Button_Play_Japanese", true, "MusicSelect/Button_Difficulty_Expert_On_Pushed", "MusicSelect/Button_Difficulty_Expert_On")]
    [InlineData(true, false, true, "MusicSelect/Button_Play_Japanese", true, "MusicSelect/Button_Difficulty_Expert_Off", null)]
    public void TheMasterLockTable(bool unlocked, bool masterOn, bool playPressable, string playPicture, bool masterPressable, string? background, string? checkmark) =>
        Assert.Equal((playPressable, playPicture, masterPressable, background, checkmark), ScrollContent.MasterLook(unlocked, masterOn));

    /// <summary>
    /// All missions belong to song x, so 250 and 450 fail on their number alone.
    /// </summary>
    [Theory]
    [InlineData(350u, "x", true)]
    [InlineData(350u, "y", false)]     // the song's own mission only
    [InlineData(250u, "x", false)]
    [InlineData(450u, "x", false)]
    [InlineData(399u, "x", true)]
    [InlineData(300u, "x", true)]
    public void OnlyAConfirmedThreeHundredMissionOfTheSongUnlocksItsMaster(uint confirmed, string song, bool unlocked)
    {
        var missions = new[] { 250u, 300u, 350u, 399u, 450u }.Select(id => new uMission.Mission { MissionId = id, Mcode = "x" }).ToList();
        Assert.Equal(unlocked, ScrollContent.MasterUnlocked(new[] { confirmed }, missions, song));
    }

    [Theory]
    [InlineData(120f, 120f, "BPM 120")]
    [InlineData(90f, 180f, "BPM 90-180")]
    [InlineData(127.5f, 127.5f, "BPM 127.5")]
    public void TheTempoLineShowsTheRangeOfASongThatChangesTempo(float lo, float hi, string line) =>
        Assert.Equal(line, SongFacts.TempoText((lo, hi), 0));

    [Fact]
    public void WithoutAReadableChartTheListedTempoStandsIn() => Assert.Equal("BPM 140", SongFacts.TempoText(null, 140));

    /// <summary>
    /// Rounding comes before the split into minutes, so 59.6 shows 1:00 and not 0:60.
    /// </summary>
    [Theory]
    [InlineData(125.4, "2:05")]
    [InlineData(59.6, "1:00")]
    [InlineData(7, "0:07")]
    public void TheLengthIsMinutesAndSeconds(double seconds, string text) => Assert.Equal(text, SongFacts.LengthText(seconds));
}
