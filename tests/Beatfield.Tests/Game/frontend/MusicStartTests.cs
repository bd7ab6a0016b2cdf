/*
 * Checks the screen between the song list and the play, mostly against the clock: what it shows,
 * when it dims, when it asks for the play and when that wait may be cut short. Open chooses song,
 * difficulty and gauge and then loads the scene, in that order, because the screen shows what was
 * chosen before it opened. Timed tests advance the engine frame by frame and read Engine.Time or
 * Scenes.PendingScene, which holds the requested scene's name before that scene is active.
 */
using Beatfield.Game.frontend;
using Beatfield.Game.services;
using Beatfield.Platform;
using S = Beatfield.Game.scenes.MusicStartPaths;

namespace Beatfield.Tests.Game.frontend;

/// <summary>The start screen: what it shows of the chosen chart, the dimming, the load at 5 s, and the
/// skip after a retry. No play scene is reached here (the songs of the test have no charts): the load is
/// seen as the request for "RhythmGame".</summary>
public class MusicStartTests
{
    /// <summary>
    /// Brightness and other user settings must be set before this call, since the scene is already
    /// open when it returns.
    /// </summary>
    private static void Open(MenuGame g, string mcode, GameSystem.Difficulty d, GameSystem.Gauge gauge = GameSystem.Gauge.GAUGE_STANDARD)
    {
        g.Game.setCurrentMCode(mcode);
        g.Game.setCurrentDifficulty(d);
        g.Game.setGaugeType(gauge);
        g.Load("MusicStart");
    }

    /// <summary>
    /// The last value is the level divided by 12: 3 gives 0.25, 6 gives 0.5 and 12 gives 1. The
    /// master difficulty is shown to the player as EXPERT.
    /// </summary>
    public static TheoryData<GameSystem.Difficulty, string, string, float> Charts => new()
    {
        { GameSystem.Difficulty.DIFFICULTY_NORMAL, "NORMAL", "3", 0.25f },
        { GameSystem.Difficulty.DIFFICULTY_HARD, "HARD", "6", 0.5f },
        { GameSystem.Difficulty.DIFFICULTY_MASTER, "EXPERT", "12", 1f },
    };

    [Theory]
    [MemberData(nameof(Charts))]
    public void TheScreenShowsTheDifficultyByItsNameAndFreezesTheLevelMarksAtLevelOverTwelve(GameSystem.Difficulty d, string shown, string level, float time)
    {
        using var g = new MenuGame();
        // The reverse gauge is needed here, because the standard one hides the level marks and
        // uses another frame.
        Open(g, "abc", d, GameSystem.Gauge.GAUGE_REVERSE);
        Assert.Equal(shown, g.Text(S.TextDifficulty));
        Assert.Equal(MenuGame.TitleAbc, g.Text(S.TextTitle));
        Assert.Equal("Test Band", g.Text(S.TextSong));
        var start = g.Engine.Scenes.Find("MusicStart")!.GetComponent<MusicStart>()!;
        Assert.Equal(level, start.strlevel);
        var marks = g.Driver.Find(S.LevelMarks).GetComponent<Animator>()!;
        // A running animation would have moved on after ten frames, so finding the exact level
        // fraction shows that it is held still.
        g.Driver.RunFrames(10);
        Assert.Equal(time, marks.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal("MusicStart/Frame_Ingame_Mistic", g.Driver.Find(S.Frame).GetComponent<UIImage>()!.texture);
        Assert.True(g.Driver.Find(S.LevelMark(1)).GetComponent<UIImage>()!.enabled);
    }

    [Fact]
    public void EscGoesBackToTheSongListAndThePlayNeverLoads()
    {
        using var g = new MenuGame();
        Open(g, "abc", GameSystem.Difficulty.DIFFICULTY_NORMAL);
        g.Driver.PressKey(Key.Escape);
        g.Driver.RunUntilScene("MusicSelect3");
        g.Driver.RunSeconds(6); // past the 5 s at which the play would have loaded
        Assert.Equal("MusicSelect3", g.Engine.Scenes.ActiveScene!.name);
        Assert.False(g.Engine.Input.multiTouchEnabled);
    }

    [Fact]
    public void TheStandardModeHidesTheLevelMarksAndKeepsThePlainFrame()
    {
        using var g = new MenuGame();
        Open(g, "abc", GameSystem.Difficulty.DIFFICULTY_HARD);
        // All twelve marks exist in this mode too and are only switched off, which is why they can
        // be looked up.
        for (var n = 1; n <= 12; n++) Assert.False(g.Driver.Find(S.LevelMark(n)).GetComponent<UIImage>()!.enabled);
        Assert.NotEqual("MusicStart/Frame_Ingame_Mistic", g.Driver.Find(S.Frame).GetComponent<UIImage>()!.texture);
        Assert.Equal("", g.Text(S.TextMode));
    }

    /// <summary>
    /// Alpha is 1 - brightness / 100, and the last value counts the different alphas, 0 included,
    /// in steps of 0.05. Brightness 70 gives 0.3, so 0.3 / 0.05 = 6 steps and 7 values; brightness
    /// 0 gives 20 steps and 21.
    /// </summary>
    public static TheoryData<int, float, int> Dimming => new()
    {
        { 100, 0f, 1 },
        { 70, 0.3f, 7 },
        { 0, 1f, 21 },
    };

    [Theory]
    [MemberData(nameof(Dimming))]
    public void TheBackgroundDimsToTheBrightnessSettingFromFourAndAHalfSeconds(int brightness, float alpha, int frames)
    {
        using var g = new MenuGame();
        g.User.Brightness = brightness;
        Open(g, "abc", GameSystem.Difficulty.DIFFICULTY_NORMAL);
        var black = g.Driver.Find(S.MaskBlack).GetComponent<UIImage>()!;
        var start = g.Engine.Time.time;
        var seen = new List<float>();
        while (g.Engine.Scenes.PendingScene is null)
        {
            g.Driver.Frame();
            // Adds a value only when it differs from the last one, so the long wait at alpha 0
            // counts once and a jump over a step would show up as a missing entry.
            if (seen.Count == 0 || black.color.a != seen[^1]) seen.Add(black.color.a);
        }
        // The loop ends with the request for the play, so this measures the whole wait, and the
        // dimming must have reached its final alpha by then.
        Assert.InRange(g.Engine.Time.time - start, 4.95, 5.05);
        Assert.Equal("RhythmGame", g.Engine.Scenes.PendingScene);
        Assert.Equal(alpha, black.color.a, 3);
        // one alpha a frame from 0 (already shown before) upwards in steps of 0.05
        Assert.Equal(frames - 1, seen.Count(a => a > 0));
    }

    [Fact]
    public void AfterARetryAClickSkipsTheRestOfTheWaitOnceTheSongsPanelIsInPlace()
    {
        using var g = new MenuGame();
        g.Game.setCurrentMCode("abc");
        // With a one-object scene under the play's name, the start screen can be entered from
        // "RhythmGame". Coming from there is what makes it a retry and brings up the skip hint.
        g.Engine.Scenes.Register("RhythmGame", s => s.CreateObject("StandIn")); // the play, left out here
        g.Load("RhythmGame");
        g.Load("MusicStart");
        Assert.Equal(MusicStart.SkipHint, g.Text(S.TextSkip));
        var start = g.Engine.Scenes.Find("MusicStart")!.GetComponent<MusicStart>()!;
        g.Driver.ClickAt(new System.Numerics.Vector2(640, 360)); // the panel is still sliding in
        Assert.False(start.Skipped);
        // Gives the panel time to arrive. The same kind of press that was ignored a moment ago
        // must now count.
        g.Driver.RunSeconds(0.6);
        g.Driver.PressKey(Key.Enter);
        Assert.True(start.Skipped);
        var from = g.Engine.Time.time;
        g.Driver.RunUntilScene("RhythmGame", 60);
        // Counted from the key press: the play follows in under half a second instead of after the
        // rest of the five.
        Assert.InRange(g.Engine.Time.time - from, 0.35, 0.5);
    }

    [Fact]
    public void WithoutARetryTheScreenWaitsItsFiveSecondsWhateverIsPressed()
    {
        using var g = new MenuGame();
        Open(g, "abc", GameSystem.Difficulty.DIFFICULTY_NORMAL);
        Assert.Equal("", g.Text(S.TextSkip));
        g.Driver.RunSeconds(1);
        g.Driver.PressKey(Key.Enter);
        g.Driver.ClickAt(new System.Numerics.Vector2(640, 360));
        Assert.False(g.Engine.Scenes.Find("MusicStart")!.GetComponent<MusicStart>()!.Skipped);
        // Together with the second above this comes to about 4.5 s, still short of the 5 s load,
        // so a request at this point could only come from the key or the click.
        g.Driver.RunSeconds(3.5);
        Assert.Null(g.Engine.Scenes.PendingScene);
    }

    [Fact]
    public void EveryPathTheStartScreenUsesIsBuilt()
    {
        using var g = new MenuGame();
        Open(g, "abc", GameSystem.Difficulty.DIFFICULTY_NORMAL);
        for (var n = 1; n <= 12; n++) Assert.NotNull(g.Engine.Scenes.Find(S.LevelMark(n)));
        // The screen logs a line for a part it cannot find. Only the one about the background
        // picture is accepted here.
        Assert.DoesNotContain(g.LogLines, l => l.Contains("start screen: no ", StringComparison.Ordinal) && !l.Contains("background picture", StringComparison.Ordinal));
    }
}
