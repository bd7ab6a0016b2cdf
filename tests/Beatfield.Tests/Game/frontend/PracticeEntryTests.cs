using Beatfield.Game.engine;
using Beatfield.Game.services;
using Beatfield.Platform;
using S = Beatfield.Game.scenes.MusicStartPaths;

namespace Beatfield.Tests.Game.frontend;

/// <summary>The start screen's practice entry: P or its button makes the coming play a practice, the
/// screen says it is not recorded, and the choice lasts through a retry but not to the next song.</summary>
public class PracticeEntryTests
{
    private static void Open(MenuGame g)
    {
        g.Game.setCurrentMCode("abc");
        g.Game.setCurrentDifficulty(GameSystem.Difficulty.DIFFICULTY_NORMAL);
        g.Load("MusicStart");
    }

    [Fact]
    public void POrTheButtonTurnsPracticeOnAndOffAndTheArrowsSetItsRate()
    {
        using var g = new MenuGame();
        Open(g);
        Assert.Null(g.Game.Practice);
        Assert.Equal("", g.Text(S.TextPractice));
        g.Driver.PressKey(Key.P);
        Assert.NotNull(g.Game.Practice);
        Assert.StartsWith(Practice.NotRecorded, g.Text(S.TextPractice), StringComparison.Ordinal);
        g.Driver.PressKey(Key.Down);
        g.Driver.PressKey(Key.Down);
        Assert.Equal(90, g.Game.Practice!.RatePercent);
        Assert.Contains("0.90×", g.Text(S.TextPractice), StringComparison.Ordinal);
        g.Driver.Click(S.ButtonPractice);
        Assert.Null(g.Game.Practice);
        Assert.Equal("", g.Text(S.TextPractice));
    }

    [Fact]
    public void APracticeLastsThroughARetryButNotToTheNextChoiceOfSong()
    {
        using var g = new MenuGame();
        g.Engine.Scenes.Register("RhythmGame", s => s.CreateObject("StandIn")); // the play, left out here
        Open(g);
        g.Driver.PressKey(Key.P);
        var plan = g.Game.Practice;
        g.Load("RhythmGame");
        g.Load("MusicStart"); // a retry comes back from the play
        Assert.Same(plan, g.Game.Practice);
        Assert.StartsWith(Practice.NotRecorded, g.Text(S.TextPractice), StringComparison.Ordinal);
        g.Load("MusicSelect3");
        g.Load("MusicStart");
        Assert.Null(g.Game.Practice);
    }
}
