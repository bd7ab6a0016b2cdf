/*
 * Checks what is drawn behind the notes by changing the game's state and reading back sprites and
 * animator states. The tests of the play screen go through Play, which hands back a play that has
 * already started; they then write to the shared UserInfoSystem.instance, run frames so the
 * background can react, and look at the Background component. That instance must be set after
 * Play, because it is reached through the running game. The two tile tests need no play: they
 * build a small scene in an EngineFixture and step BGmove alone.
 */
using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.engine;

/// <summary>Behind the field: the song's picture by gauge mode, the brightness mask, the danger glow of
/// the reverse gauge, the game-over and full-combo overlays, and the scrolling tiles.</summary>
public sealed class BackgroundTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a content
    /// folder.
    /// </summary>
    private readonly TestContent content = new();

    public BackgroundTests()
    {
        content.Song("s", 8).Chart("s", 0, TestContent.Taps(120, 3840));
        // The tests compare the sprite's texture path and not its pixels, so what counts here is
        // the file names: they must match the paths in ThePictureFollowsTheGaugeMode.
        foreach (var suffix in new[] { "_bg0", "_bg1" }) File.WriteAllBytes(Path.Combine(content.ContentDirectory, "Music", "s", "s" + suffix + ".png"), new byte[8]);
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Runs frames while Notes or its player is still null or IsFirstStart is still true; the
    /// negated pattern covers all three. The caller owns the returned play and disposes it.
    /// </summary>
    private HeadlessPlay Play(GameSystem.Gauge gauge)
    {
        var play = HeadlessPlay.Start(new PlayRequest { Song = "s", Gauge = gauge, ContentDirectory = content.ContentDirectory, DataDirectory = content.DataDirectory });
        while (play.Notes?.player is not { IsFirstStart: false }) play.RunFrame();
        return play;
    }

    private static Background Of(HeadlessPlay play) => play.Engine.Scenes.FindByName(Background.ObjectName)!.GetComponent<Background>()!;

    private static string? State(Animator? a) => a!.GetCurrentAnimatorStateInfo(0).stateName;

    [Theory]
    [InlineData(GameSystem.Gauge.GAUGE_STANDARD, "Music/s/s_bg1")]
    [InlineData(GameSystem.Gauge.GAUGE_REVERSE, "Music/s/s_bg0")]
    public void ThePictureFollowsTheGaugeMode(GameSystem.Gauge gauge, string picture)
    {
        using var play = Play(gauge);
        Assert.Equal(picture, play.Engine.Scenes.FindByName(Background.PictureName)!.GetComponent<SpriteRenderer>()!.texture);
    }

    /// <summary>
    /// The limit itself is outside the zone: 299.9 glows and 300 does not. A gauge below zero does
    /// not glow either, and 100, well inside the zone, stays dark under the standard gauge.
    /// </summary>
    [Theory]
    [InlineData(GameSystem.Gauge.GAUGE_REVERSE, 299.9f, Background.DyingState)]
    [InlineData(GameSystem.Gauge.GAUGE_REVERSE, 300f, Background.DyingWaitState)]
    [InlineData(GameSystem.Gauge.GAUGE_REVERSE, -5f, Background.DyingWaitState)]
    [InlineData(GameSystem.Gauge.GAUGE_REVERSE, 1000f, Background.DyingWaitState)]
    [InlineData(GameSystem.Gauge.GAUGE_STANDARD, 100f, Background.DyingWaitState)]
    public void TheDangerGlowShowsOnlyInTheReverseGaugesDangerZone(GameSystem.Gauge gauge, float clearGauge, string state)
    {
        using var play = Play(gauge);
        var bg = Of(play);
        UserInfoSystem.instance!.ClearGauge = clearGauge;
        for (var i = 0; i < 3; i++) play.RunFrame();
        Assert.Equal(state, State(bg.dyingAnim));
        // A low or negative gauge alone must not start the game-over overlay; it rests at rate 0
        // until isGameOver is set.
        Assert.Equal((Background.GameOverState, 0f), (State(bg.gameoverAnim), bg.getGameOverAnimRate()));
    }

    /// <summary>
    /// The mask's alpha is 1 - brightness / 100 with brightness held to 0..100: 50 gives 0.5, 150
    /// counts as 100 and gives 0, -20 counts as 0 and gives 1.
    /// </summary>
    [Theory]
    [InlineData(50, 0.5f)]
    [InlineData(100, 0f)]
    [InlineData(0, 1f)]
    [InlineData(150, 0f)]
    [InlineData(-20, 1f)]
    public void BrightnessDarkensThePictureThroughTheMask(int brightness, float alpha)
    {
        using var play = Play(GameSystem.Gauge.GAUGE_STANDARD);
        UserInfoSystem.instance!.Brightness = brightness;
        play.RunFrame();
        Assert.Equal(alpha, Of(play).backgroundMaskAlpha);
        Assert.Equal(alpha, play.Engine.Scenes.FindByName(Background.MaskName)!.GetComponent<SpriteRenderer>()!.color.a);
    }

    [Fact]
    public void ALostPlayShowsItsOverlayAndLeavesWhenTheOverlayHasPlayedOut()
    {
        using var play = Play(GameSystem.Gauge.GAUGE_REVERSE);
        var user = UserInfoSystem.instance!;
        // 100 lies in the danger zone of the reverse gauge, so the check for DyingWaitState
        // further down shows that losing switches the glow off.
        user.ClearGauge = 100f;
        play.RunFrame();
        user.isGameOver = true;
        play.Player!.gameOverPause();
        // Measured in engine time, not wall time; the loop gives up after 10 s, and the range
        // check then fails instead of the test hanging.
        var lost = play.Engine.Time.time;
        while (!play.Player.GameOverQuitCalled && play.Engine.Time.time - lost < 10) play.RunFrame();
        var waited = play.Engine.Time.time - lost;
        // The quit is noticed only after a whole frame, so the wait may run slightly past
        // GameOverSeconds but never fall short of it.
        Assert.InRange(waited, PlayBackground.GameOverSeconds, PlayBackground.GameOverSeconds + 0.05);
        var bg = Of(play);
        Assert.Equal(Background.DyingWaitState, State(bg.dyingAnim));
        Assert.True(bg.getGameOverAnimRate() >= 1f);
        Assert.Equal("", play.Engine.Scenes.Find("Canvas_UI/Score_num")!.GetComponent<UIText>()!.text);
    }

    [Fact]
    public void TheFullComboOverlayStartsOnce()
    {
        using var play = Play(GameSystem.Gauge.GAUGE_STANDARD);
        var bg = Of(play);
        UserInfoSystem.instance!.ScoreIsFullcombo = true;
        play.RunFrame();
        Assert.True(bg.isStartFullcomboAnim);
        Assert.Equal(Background.FullcomboState, State(bg.fullcomboAnim));
        // ScoreIsFullcombo stays true during these frames; an overlay restarted by it in each
        // frame would still be near time 0 at the check.
        for (var i = 0; i < 30; i++) play.RunFrame();
        Assert.True(bg.fullcomboAnim!.GetCurrentAnimatorStateInfo(0).normalizedTime > 0.1f); // running on, not restarted
    }

    [Fact]
    public void ATileScrollsByFramesAndJumpsBehindItsRowOnceOutOfSight()
    {
        BGmove? move = null;
        // BGmove moves by speed units a frame, here 1. With a tile 24 wide and spriteCount 2 the
        // jump is 2 * 24 = 48.
        using var f = new EngineFixture(step: 1 / 60.0, build: s =>
        {
            var o = s.CreateObject("tile");
            o.localPosition = new Vector3(0, 0, 10);
            o.AddComponent(new SpriteRenderer { texture = NoteTextures.Ribbon, size = new Vector2(24f, 4f) });
            move = o.AddComponent(new BGmove { speed = 1f, spriteCount = 2 });
        });
        var tile = move!.gameObject;
        var x0 = tile.localPosition.X;
        f.Frame();
        Assert.Equal(x0 - 1f, tile.localPosition.X);
        // out of sight once its right edge has passed the left of the view (half the view + half the tile)
        var edge = -(f.Scene.Camera.WorldWidth / 2 + 12f);
        float before;
        var frames = 0;
        // Ends at the first frame in which the tile does not move left, which is the jump; before
        // then holds its place just ahead of that frame. 200 frames is the cap.
        do
        {
            before = tile.localPosition.X;
            f.Frame();
        } while (tile.localPosition.X < before && ++frames < 200);
        // The step comes first and the edge test after it, so the jump belongs to the frame that
        // crosses the edge. In a view 20 wide the edge is -22: a tile at -22 steps to -23 and
        // lands at 25.
        Assert.True(before - 1f < edge && before >= edge, $"jumped from {before}, the view ends at {edge}");
        Assert.Equal(before - 1f + 48f, tile.localPosition.X, 3);
    }

    // The row's own place and scale count: a tile keeps what it found of its parent only while the parent
    // stands still, so a row moved and scaled in the middle of the run jumps where its world edge passes.
    [Fact]
    public void ATileUnderAMovedRowJumpsWhereItsWorldEdgeLeavesTheView()
    {
        BGmove? move = null;
        SceneObject? row = null;
        using var f = new EngineFixture(step: 1 / 60.0, build: s =>
        {
            row = s.CreateObject("row");
            var o = row.CreateChild("tile");
            o.localPosition = new Vector3(0, 0, 10);
            o.AddComponent(new SpriteRenderer { texture = NoteTextures.Ribbon, size = new Vector2(24f, 4f) });
            move = o.AddComponent(new BGmove { speed = 1f, spriteCount = 2 });
        });
        var tile = move!.gameObject;
        // The tile runs a few frames under the unmoved row first, so anything BGmove remembers
        // about its parent is out of date after the change.
        f.Frames(5);
        row!.localPosition = new Vector3(10f, 0, 0);
        row.localScale = new Vector3(2f, 2f, 1f);
        // in world units: the row's place plus twice the local x; the tile is 48 wide now
        var edge = -(f.Scene.Camera.WorldWidth / 2 + 24f);
        float before;
        var frames = 0;
        do
        {
            before = tile.localPosition.X;
            f.Frame();
        } while (tile.localPosition.X < before && ++frames < 200);
        // The step stays 1 in local units, which is 2 in the world. In a view 20 wide the edge is
        // -34, which the tile's centre meets at local x = -22.
        Assert.True(10f + 2f * (before - 1f) < edge && 10f + 2f * before >= edge, $"jumped from {before}, the view ends at {edge}");
        // The jump is added to the local x but uses the scaled width: 2 sprites * 48 = 96.
        Assert.Equal(before - 1f + 96f, tile.localPosition.X, 3);
    }
}

