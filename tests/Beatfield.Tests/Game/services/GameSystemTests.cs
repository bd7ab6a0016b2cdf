/*
 * Checks the game-wide GameSystem through a ServicesHost, which boots a headless engine with the
 * services in one scene. The tests cover a second GameSystem made by a later scene, the paths
 * built from a song code, and the frame rate text, which depends on the build kind. Disposal runs
 * in two steps: the host goes at the end of the test method, then the temp folders it reads from.
 */
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Tests.Game.services;

public class GameSystemTests : IDisposable
{
    private readonly TempFolders dirs = new();

    public void Dispose() => dirs.Dispose();

    private static void FpsText(Scene s)
    {
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.CreateChild("Panel").CreateChild("Text").AddComponent<UIText>();
    }

    [Fact]
    public void ASecondCopyInALaterSceneDestroysItselfAndTheFirstKeepsTheChoice()
    {
        using var h = new ServicesHost(dirs.Content, dirs.Data);
        var first = h.Game;
        first.setCurrentMCode("abc");
        first.setCurrentDifficulty(GameSystem.Difficulty.DIFFICULTY_HARD);
        first.setGaugeType(GameSystem.Gauge.GAUGE_REVERSE);
        GameSystem? copy = null;
        // The scene callback runs when the scene is loaded, so copy stays null until LoadScene and
        // the frames after it.
        h.Engine.Scenes.Register("later", s => copy = s.CreateObject("GameSystem").AddComponent<GameSystem>());
        h.Engine.Scenes.LoadScene("later");
        h.Frames(2);
        Assert.True(copy!.IsDuplicate);
        Assert.Same(first, GameSystem.instance);
        // The choices are read back from the first instance. DIFFICULTY_HARD comes out of
        // getCurrentDifficultyUint as 1.
        Assert.Equal(("abc", 1u, GameSystem.Gauge.GAUGE_REVERSE), (first.CurrentMcode, first.getCurrentDifficultyUint(), first.NowGaugeType));
    }

    [Fact]
    public void PathsOfASong()
    {
        using var h = new ServicesHost(dirs.Content, dirs.Data);
        Assert.Equal(h.Engine.Assets.AssetDirectory + "/Music/abcdef/Enc_abcdef_2.seq", h.Game.getSeqPath("abcdef", 2));
        Assert.Equal("Music/abcdef/abcdef", h.Game.getMusicPath("abcdef"));
        Assert.Equal((1280, 720), (h.Game.RESOLUTION_WIDTH, h.Game.RESOLUTION_HEIGHT));
    }

    [Theory]
    [InlineData(true, "60.0 fps")]
    [InlineData(false, "")]
    public void TheFrameRateShowsInDevelopmentBuildsOnly(bool development, string text)
    {
        using var h = new ServicesHost(dirs.Content, dirs.Data, developmentBuild: development, extra: FpsText);
        h.Game.isDevelopBuild = true; // a scene that asks for it changes nothing in a release build
        h.Frames(2);
        Assert.Equal(text, h.Game.FrameRateText);
        Assert.Equal(text, h.Engine.Scenes.Find("Canvas/Panel/Text")!.GetComponent<UIText>()!.text);
    }

    [Fact]
    public void AReleaseBuildStartsWithTheCounterOff()
    {
        using var h = new ServicesHost(dirs.Content, dirs.Data, developmentBuild: false);
        Assert.False(h.Game.isDevelopBuild);
        // Game reads the static GameSystem.instance, so the release host is checked before the
        // second host exists. The second host also gets its own data folder, so no preferences are
        // shared.
        using var d = new ServicesHost(dirs.Content, Path.Combine(dirs.Root, "d2"), developmentBuild: true);
        Assert.True(d.Game.isDevelopBuild);
    }
}
