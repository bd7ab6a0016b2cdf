using Beatfield.Game.frontend;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.frontend;

/// <summary>The movie screen: its sequence plays through and its end cuts to the title; with the menu
/// music to mute, the movie waits for the music to fade out.</summary>
public class MovieTests : IDisposable
{
    private const double Step = 1.0 / 60;
    private readonly EngineFixture fixture = new(Step, BootScene.BuildTransition);
    private int titleBuilds;

    public MovieTests() => fixture.Engine.Scenes.Register(SceneNames.Title, _ => titleBuilds++);

    public void Dispose() => fixture.Dispose();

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
        Assert.Equal((long)(MovieScene.Seconds * MovieScene.FrameRate), movie.mPlayer!.frameCount);
    }

    [Fact]
    public void TheEndOfTheMovieCutsToTheTitleOnce()
    {
        Open(s => MovieScene.Build(s, muteBGM: false));
        var movie = fixture.Engine.Scenes.Find(MoviePaths.Screen)!.GetComponent<PlayMovie>()!;
        var opened = fixture.Engine.Time.time;
        Assert.True(fixture.Host.RunUntil(() => movie.isPlayingFlg, 5));
        Assert.True(fixture.Host.RunUntil(() => titleBuilds > 0, 600));
        // the whole sequence was shown, within a couple of frames for preparing
        Assert.InRange(fixture.Engine.Time.time - opened, MovieScene.Seconds - Step, MovieScene.Seconds + 4 * Step);
        // a cut: no fade was started
        Assert.False(TransitionSystem.instance!.sceneFlg);
        fixture.Frames(30);
        Assert.Equal(1, titleBuilds);
    }

    [Fact]
    public void AMovieThatIsNotThereIsLoggedAndGoesBackToTheTitle()
    {
        Open(s =>
        {
            MovieScene.Build(s, muteBGM: false);
            s.Find(MoviePaths.Screen)!.GetComponent<PlayMovie>()!.filePath = "Movies/Missing";
        });
        fixture.Frame();
        Assert.Equal(1, titleBuilds);
        Assert.Contains(((TextLog)fixture.Host.Log).Captured!, l => l.Contains("\"Movies/Missing\"", StringComparison.Ordinal));
    }
}
