using Beatfield.Platform;

namespace Beatfield.Tests.Platform;

/// <summary>A scene whose builder throws, or whose components throw while they are created, never takes
/// the host down: the half-built scene goes, the error is reported, the screen before it comes back.</summary>
public class SceneBuildFailureTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("beatfield-scenes-");
    private readonly HeadlessHost host;
    private readonly List<string> failed = new();

    private sealed class ThrowsOnCreation : Component
    {
        protected internal override void Awake() => throw new ArgumentException("Illegal characters in path.");
    }

    private sealed class LoadsOnStart : Component
    {
        public string Next = "";

        protected internal override void Start() => Engine.Scenes.LoadScene(Next);
    }

    public SceneBuildFailureTests()
    {
        host = new HeadlessHost(dir.FullName, dir.FullName, rethrowErrors: false);
        var scenes = host.Engine.Scenes;
        scenes.Register("home", s => s.CreateObject("marker"));
        scenes.Register("other", s => s.CreateObject("other-marker"));
        scenes.Register("throws", s =>
        {
            s.CreateObject("half");
            throw new InvalidOperationException("the builder broke");
        });
        scenes.Register("creation", s =>
        {
            s.CreateObject("half");
            s.CreateObject("bad").AddComponent<ThrowsOnCreation>();
        });
        scenes.Register("loops", s => s.CreateObject("loader").AddComponent(new LoadsOnStart { Next = "throws" }));
        scenes.BuildFailed += (name, e) => failed.Add(name + ": " + e.Message);
        scenes.LoadScene("home");
        host.RunFrame();
    }

    public void Dispose()
    {
        host.Dispose();
        dir.Delete(true);
    }

    [Theory]
    // the scene that fails, the fallback the game names (null: none), where the host ends up
    [InlineData("throws", null, "home")]
    [InlineData("creation", null, "home")]
    [InlineData("throws", "other", "other")]
    [InlineData("creation", "creation", "creation")] // a fallback that is the failed scene itself: an empty screen
    public void AFailedBuildReportsAndFallsBack(string scene, string? fallback, string endsOn)
    {
        if (fallback is not null) host.Engine.Scenes.FallbackFor = (_, _) => fallback;
        host.Engine.Scenes.LoadScene(scene);
        host.RunFrames(3);
        var active = host.Engine.Scenes.ActiveScene!;
        Assert.Equal(endsOn, active.name);
        Assert.Null(active.Find("half"));
        Assert.Equal(endsOn == "home", active.Find("marker") is not null);
        Assert.Single(failed);
        Assert.StartsWith(scene + ": ", failed[0], StringComparison.Ordinal);
        Assert.Equal(1, host.Engine.ErrorCount);
    }

    [Fact]
    public void AFallbackThatAsksForTheFailedSceneAgainAtOnceStopsOnAnEmptyScreen()
    {
        host.Engine.Scenes.LoadScene("loops");
        host.RunFrames(20);
        Assert.Equal(2, failed.Count); // the first failure falls back to "loops", which asks again at once
        Assert.Equal("throws", host.Engine.Scenes.ActiveScene!.name);
        Assert.Empty(host.Engine.Scenes.ActiveScene.Roots);
    }
}
