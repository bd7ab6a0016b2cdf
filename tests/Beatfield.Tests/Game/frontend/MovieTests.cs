/*
 * Checks the movie scene by loading it under the test name MovieTest and running frames until its
 * PlayMovie component starts, ends or fails. Most tests share a light engine fixture in which the
 * title is replaced by a builder that only counts, so arriving at the title shows as a rise in
 * titleBuilds. The last test needs the game's music and results, so it sets up the whole game on a
 * host of its own and goes to the real title.
 */
using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.frontend;

/// <summary>The movie screen: its sequence plays through and its end cuts to the title; with the menu
/// music to mute, the movie waits for the music to fade out.</summary>
public class MovieTests : IDisposable
{
    /// <summary>
    /// Seconds of game time per frame, used by the fixture and by the full host, so frame counts
    /// and the time tolerances below agree.
    /// </summary>
    private const double Step = 1.0 / 60;
    private readonly EngineFixture fixture = new(Step, BootScene.BuildTransition);
    /// <summary>
    /// Starts at 0 for each test, because xUnit creates a new instance of the class for every one.
    /// </summary>
    private int titleBuilds;

    public MovieTests() => fixture.Engine.Scenes.Register(SceneNames.Title, _ => titleBuilds++);

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The frame at the end carries out the load, so callers can look up the scene's objects as
    /// soon as this returns.
    /// </summary>
    private void Open(Action<Scene> build)
    {
        fixture.Engine.Scenes.Register("MovieTest", build);
        fixture.Engine.Scenes.LoadScene("MovieTest");
        fixture.Frame();
    }

    [Fact]
    public void TheMovieHasAnObjectAtEachPathItPublishesAndPlaysItsOwnSequence()
    {
        Open(s => MovieScene.Build(s, muteBGM: false));
        foreach (var path in new[] { MoviePaths.Screen, MoviePaths.Ring, MoviePaths.Line })
            Assert.NotNull(fixture.Engine.Scenes.Find(path));
        var movie = fixture.Engine.Scenes.Find(MoviePaths.Screen)!.GetComponent<PlayMovie>()!;
        Assert.Equal(PlayMovie.Folder + MovieScene.Movie, movie.filePath);
        Assert.NotNull(movie.audioSource);
        // The cast drops any fraction of a frame, so the expected count is rounded down.
        Assert.Equal((long)(MovieScene.Seconds * MovieScene.FrameRate), movie.mPlayer!.frameCount);
    }

    [Fact]
    public void TheEndOfTheMovieCutsToTheTitleOnce()
    {
        Open(s => MovieScene.Build(s, muteBGM: false));
        var movie = fixture.Engine.Scenes.Find(MoviePaths.Screen)!.GetComponent<PlayMovie>()!;
        // Read after the scene has opened, so the measured time covers preparing and playing. The
        // range below allows one frame less than the sequence and four more, about 17 and 67
        // milliseconds.
        var opened = fixture.Engine.Time.time;
        Assert.True(fixture.Host.RunUntil(() => movie.isPlayingFlg, 5));
        Assert.True(fixture.Host.RunUntil(() => titleBuilds > 0, 600));
        // the whole sequence was shown, within a couple of frames for preparing
        Assert.InRange(fixture.Engine.Time.time - opened, MovieScene.Seconds - Step, MovieScene.Seconds + 4 * Step);
        // a cut: no fade was started
        Assert.False(TransitionSystem.instance!.sceneFlg);
        // Half a second more, in which a second cut to the title would raise the count above 1.
        fixture.Frames(30);
        Assert.Equal(1, titleBuilds);
    }

    [Fact]
    public void AMovieThatIsNotThereIsLoggedAndGoesBackToTheTitle()
    {
        // The path is swapped inside the build, before the component gets a frame to open its
        // movie.
        Open(s =>
        {
            MovieScene.Build(s, muteBGM: false);
            s.Find(MoviePaths.Screen)!.GetComponent<PlayMovie>()!.filePath = "Movies/Missing";
        });
        fixture.Frame();
        Assert.Equal(1, titleBuilds);
        Assert.Contains(((TextLog)fixture.Host.Log).Captured!, l => l.Contains("\"Movies/Missing\"", StringComparison.Ordinal));
    }

    [Fact]
    public void AMovieThatMutesTheMenuMusicWaitsForItToFadeOutAndItsEndClearsTheResults()
    {
        using var content = new TestContent();
        // The music file has to exist in the content folder before the host starts, or there would
        // be nothing to play and fade.
        var menuMusic = Path.Combine(content.ContentDirectory, AssetNames.BgmMenu + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(menuMusic)!);
        File.WriteAllBytes(menuMusic, TestContent.Wav(30, 2000));
        using var host = new HeadlessHost(content.ContentDirectory, content.DataDirectory, Step);
        EncDec.Configure(host.Engine, CipherSettings.Default);
        GameSetup.Install(host.Engine, new GameOptions());
        host.RunFrames(3);
        var game = GameSystem.instance!;
        game.startBGM((int)GameSystem.AUDIO_SOURCE_SET.BGM_01, false);
        host.RunFrame();
        Assert.True(game.isBGMPlaying(GameSystem.AUDIO_SOURCE_SET.BGM_01));
        // Any value but 0 will do: it lets the last assert show that the end of the movie cleared
        // the count.
        UserInfoSystem.instance!.ScorePerfectCount = 12;
        // Build is registered without the muteBGM: false of the other tests, which is what makes
        // this movie wait for the music.
        host.Engine.Scenes.Register("MovieTest", MovieScene.Build);
        host.Engine.Scenes.LoadScene("MovieTest");
        host.RunFrame();
        var movie = host.Engine.Scenes.Find(MoviePaths.Screen)!.GetComponent<PlayMovie>()!;
        // a fade of 0.05 a frame: the movie is held back while the music is still heard
        host.RunFrames(5);
        // At 0.05 a frame a volume of 1 takes 20 frames to fade, so after these few the music is
        // still sounding and the movie must be prepared but not started.
        Assert.True(movie.preparingFlg);
        Assert.False(movie.isPlayingFlg);
        Assert.True(host.RunUntil(() => !game.isBGMPlaying(GameSystem.AUDIO_SOURCE_SET.BGM_01), 60));
        Assert.True(host.RunUntil(() => movie.isPlayingFlg, 5));
        Assert.True(host.RunUntil(() => host.Engine.Scenes.ActiveScene!.name == SceneNames.Title, 400));
        Assert.Equal(0, UserInfoSystem.instance!.ScorePerfectCount);
    }
}
