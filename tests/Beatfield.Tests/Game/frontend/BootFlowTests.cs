/*
 * Tests the startup path in two settings. The logo and loader tests build small scenes of their
 * own on a shared EngineFixture, whose Title and Next scenes only count how often they are built.
 * The rest install the real game on a HeadlessHost and play it through HandInput, whose state the
 * test changes between frames. Durations are read from the engine's clock, which moves by Step a
 * frame. In each real-game setup the host comes first, then EncDec.Configure and
 * GameSetup.Install, and only then the first frame.
 */
using System.Numerics;
using Beatfield.Game.frontend;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.frontend;

/// <summary>The boot: the logo's sequence and its 7 s limit, the expansion-file check, the title's start
/// area and key, the closing card, and the whole way from the first scene to the song list.</summary>
public class BootFlowTests : IDisposable
{
    private sealed class HandInput : IInputSource
    {
        /// <summary>
        /// The test writes here between frames and Poll copies it out, so a key or button stays
        /// held over every following frame until the test clears it.
        /// </summary>
        public readonly RawInput State = new();

        public void Poll(RawInput into) => State.CopyTo(into);
    }

    /// <summary>
    /// Fake storage with three states: Directory null means there is none, MainThere false means
    /// the files are missing, and true means any path asked for exists. FetchOBB only counts, so a
    /// fetched file is still missing afterwards.
    /// </summary>
    private sealed class NoStorage : IExpansionFiles
    {
        public int Fetches;
        public string? Directory { get; init; }
        public bool MainThere { get; init; }

        public string? GetExpansionFilePath() => Directory;
        public string? GetMainOBBPath(string directory) => directory + "/main.obb";
        public string? GetPatchOBBPath(string directory) => directory + "/patch.obb";
        public void FetchOBB() => Fetches++;
        public bool FileExists(string path) => MainThere;
    }

    private const double Step = 1.0 / 60;
    /// <summary>
    /// The transition is built into the fixture because SecondsToFade reads
    /// TransitionSystem.instance without a null check.
    /// </summary>
    private readonly EngineFixture fixture = new(Step, BootScene.BuildTransition);
    private int titleBuilds;
    private int nextBuilds;

    public BootFlowTests()
    {
        // These builders put nothing in their scenes. They only count, so a scene loaded twice
        // shows up as 2.
        fixture.Engine.Scenes.Register(SceneNames.Title, _ => titleBuilds++);
        fixture.Engine.Scenes.Register("Next", _ => nextBuilds++);
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Builds a scene with just the sequence and the logo. The player is created first because the
    /// logo is handed a reference to it. The closing frame lets the requested scene open before
    /// SecondsToFade reads its starting time.
    /// </summary>
    private void OpenLogo(long frames, IExpansionFiles? files = null)
    {
        fixture.Engine.Scenes.Register("LogoTest", s =>
        {
            var player = s.CreateObject(LogoPaths.Plane).AddComponent(new SequencePlayer { frameCount = frames, frameRate = 30 });
            s.CreateObject(LogoPaths.Controller).AddComponent(new Logo { videoPlayer = player, expansionFiles = files });
        });
        fixture.Engine.Scenes.LoadScene("LogoTest");
        fixture.Frame();
    }

    /// <summary>Seconds from the logo's first frame to the frame whose fade was requested.</summary>
    private double SecondsToFade(int maxFrames = 900)
    {
        // The clock is read after OpenLogo has already run one frame, which is why the callers
        // allow 1.5 frames either way.
        var opened = fixture.Engine.Time.time;
        for (var i = 0; i < maxFrames; i++)
        {
            // Tested before the frame runs, so a fade that has already been requested gives 0
            // rather than one Step.
            if (TransitionSystem.instance!.sceneFlg) return fixture.Engine.Time.time - opened;
            fixture.Frame();
        }
        // Infinity stands for "no fade within maxFrames". It falls outside every finite range, so
        // the timing tests fail on it, and the no-storage test expects exactly this value.
        return double.PositiveInfinity;
    }

    /// <summary>
    /// The expected seconds are the frame count over the 30 frames a second set in OpenLogo: 60 /
    /// 30 = 2.0 and 207 / 30 = 6.9. 300 frames would take 10 s, so there the 7 s limit decides.
    /// </summary>
    [Theory]
    // a sequence that ends before 7 s fades in its last frame (a frame to prepare, then 2 s or 6.9 s)
    [InlineData(60, 2.0)]
    [InlineData(207, 6.9)]
    // a longer one is cut off once it has played for more than 7 s
    [InlineData(300, 7.0)]
    [InlineData(100000, 7.0)]
    public void TheLogoFadesToTheTitleAtItsLastFrameOrAfterSevenSeconds(long frames, double seconds)
    {
        OpenLogo(frames);
        // to within a frame: the start frame's own duration counts towards the 7 s
        Assert.InRange(SecondsToFade(), seconds - 1.5 * Step, seconds + 1.5 * Step);
        // Two more seconds let the fade finish and the title load. A build count of exactly 1 also
        // rules out a second load by the other of the two endings.
        fixture.Frames(120);
        Assert.Equal(1, titleBuilds);
        Assert.Equal(SceneNames.Title, fixture.Engine.Scenes.ActiveScene!.name);
    }

    [Fact]
    public void WithoutExpansionStorageTheLogoStaysAndSaysWhy()
    {
        OpenLogo(60, new NoStorage());
        // 600 frames are 10 s, past both the 2 s sequence and the 7 s limit, so infinity here
        // means that neither of them led on to the title.
        Assert.Equal(double.PositiveInfinity, SecondsToFade(600));
        Assert.Equal(0, titleBuilds);
        Assert.Contains(((TextLog)fixture.Host.Log).Captured!, l => l.Contains("External storage is not available!", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingMainFileIsFetchedAndTheLogoGoesOn()
    {
        // MainThere stays false, so the file is still missing after the fetch. The logo must
        // nevertheless fade at its usual 2 s and ask for the file only once.
        var files = new NoStorage { Directory = "/obb" };
        OpenLogo(60, files);
        Assert.InRange(SecondsToFade(), 2.0 - 1.5 * Step, 2.0 + 1.5 * Step);
        Assert.Equal(1, files.Fetches);
    }

    /// <summary>
    /// Columns: label, directory, whether the files exist, expected loads of "Next", expected log
    /// text. The second row says the files exist, so only the missing directory can hold the loader
    /// back.
    /// </summary>
    public static TheoryData<string, string?, bool, int, string> Loaders => new()
    {
        { "files in place", "/obb", true, 1, "" },
        { "no storage", null, true, 0, "the expansion files are not ready" },
    };

    [Theory]
    [MemberData(nameof(Loaders))]
    public void TheBootLoaderLoadsItsNextSceneOnlyWhenTheFilesAreThere(string what, string? directory, bool there, int loads, string logged)
    {
        fixture.Engine.Scenes.Register("LoaderTest", s =>
            s.CreateObject("OBBLoader").AddComponent(new OBBLoader { nextSceneName = "Next", expansionFiles = new NoStorage { Directory = directory, MainThere = there } }));
        fixture.Engine.Scenes.LoadScene("LoaderTest");
        fixture.Frames(5);
        // Assert.True is used instead of Assert.Equal because it takes a message, here the row's
        // label.
        Assert.True(loads == nextBuilds, what);
        if (logged != "") Assert.Contains(((TextLog)fixture.Host.Log).Captured!, l => l.Contains(logged, StringComparison.Ordinal));
    }

    /// <summary>
    /// Worked case: 1440 x 2560 is twice the 1280 limit in height, so both sides are halved to 720
    /// x 1280. The other two sizes are below the limit and stay as they are.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(1440, 2560, 720, 1280)]
    [InlineData(1920, 1080, 1920, 1080)]
    public void TheTitleDrawsTallScreensAtAtMost1280PixelsHigh(int w, int h, int expectedW, int expectedH) =>
        Assert.Equal((expectedW, expectedH), Title.RenderSize(w, h));

    [Fact]
    public void FromTheFirstSceneTheGameGoesThroughTheLogoAndTitleToTheMainMenu()
    {
        // Declared before the host so that it is disposed after it: the host works in these
        // folders.
        using var content = new TestContent();
        content.Song("beep", 3).Chart("beep", 0, TestContent.Taps(120, 1920));
        using var host = new HeadlessHost(content.ContentDirectory, content.DataDirectory, Step);
        var input = new HandInput();
        host.Input = input;
        EncDec.Configure(host.Engine, CipherSettings.Default);
        GameSetup.Install(host.Engine, new GameOptions());
        var seen = new List<string>();
        // Besides answering, this records the scenes passed through: a name is added only when it
        // differs from the last one, so a scene visited again later would appear again. It holds
        // only once the fade has lifted, because input is blocked until then.
        bool Reached(string name)
        {
            var now = host.Engine.Scenes.ActiveScene?.name;
            if (now is not null && (seen.Count == 0 || seen[^1] != now)) seen.Add(now);
            return now == name && TransitionSystem.instance is { sceneFlg: false };
        }
        Assert.True(host.RunUntil(() => Reached(SceneNames.Title), 900));
        Assert.Equal("Version " + GameSystem.instance!.GameVersion, host.Engine.Scenes.Find(TitlePaths.AppVersion)!.GetComponent<UIText>()!.text);
        Assert.False(host.Engine.QuitRequested);

        // a tap on the start area: the touch ends on it
        input.State.MousePosition = new Vector2(640, 500);
        // The game sees only the state at each poll, so the press needs a frame of its own before
        // the release. Clearing the button without running a frame in between would hide the tap.
        input.State.MouseLeftDown = true;
        host.RunFrame();
        input.State.MouseLeftDown = false;
        host.RunFrame();
        Assert.True(TransitionSystem.instance!.titleSceneFlg);
        Assert.True(host.RunUntil(() => Reached(SceneNames.MainMenu), 300));
        // Comparing the whole list also shows that no other scene came in between and that none
        // was repeated.
        Assert.Equal(new[] { SceneNames.Boot, SceneNames.Logo, SceneNames.Title, SceneNames.MainMenu }, seen);
    }

    /// <summary>The real game from its first scene, with keys pressed by hand.</summary>
    private sealed class BootedGame : IDisposable
    {
        private readonly TestContent content = new();
        private readonly HandInput input = new();

        public BootedGame()
        {
            Host = new HeadlessHost(content.ContentDirectory, content.DataDirectory, Step) { Input = input };
            EncDec.Configure(Host.Engine, CipherSettings.Default);
            GameSetup.Install(Host.Engine, new GameOptions());
        }

        public HeadlessHost Host { get; }
        public Engine Engine => Host.Engine;

        /// <summary>Runs until the scene is active and takes input.</summary>
        public bool RunUntilReady(string scene, int frames) =>
            Host.RunUntil(() => Engine.Scenes.ActiveScene?.name == scene && !Engine.Input.Blocked, frames);

        /// <summary>A key down for one frame, then up.</summary>
        public void Tap(Key key)
        {
            // The release is only written here, and the game sees it on the next frame, so a
            // caller must run at least one more.
            input.State.Keys[(int)key] = true;
            Host.RunFrame();
            input.State.Keys[(int)key] = false;
        }

        public void Dispose()
        {
            Host.Dispose();
            content.Dispose();
        }
    }

    [Fact]
    public void AKeySkipsTheLogoToTheTitle()
    {
        using var g = new BootedGame();
        // Waits for the logo's own object and for unblocked input, since a key pressed while the
        // fade still covers the scene would be lost.
        Assert.True(g.Host.RunUntil(() => g.Engine.Scenes.ActiveScene?.name == SceneNames.Logo && g.Engine.Scenes.ActiveScene.Find(LogoPaths.Plane) is not null && !g.Engine.Input.Blocked, 300));
        g.Host.RunFrames(5);
        var pressedAt = g.Engine.Time.time;
        g.Tap(Key.Escape);
        Assert.True(g.Host.RunUntil(() => g.Engine.Scenes.ActiveScene?.name == SceneNames.Title, 300));
        Assert.True(g.Engine.Time.time - pressedAt < 2.0, "the title came only after the logo's own end");
    }

    [Fact]
    public void EscOnTheTitleAsksTheHostToClose()
    {
        using var g = new BootedGame();
        Assert.True(g.RunUntilReady(SceneNames.Title, 900));
        g.Tap(Key.Escape);
        g.Host.RunFrame();
        Assert.True(g.Engine.QuitRequested);
    }

    [Fact]
    public void TheClosingCardGoesBackToTheTitleOnTheFirstTouch()
    {
        using var content = new TestContent();
        using var host = new HeadlessHost(content.ContentDirectory, content.DataDirectory, Step);
        var input = new HandInput();
        host.Input = input;
        EncDec.Configure(host.Engine, CipherSettings.Default);
        GameSetup.Install(host.Engine, new GameOptions());
        // The first scene gets a few frames to start before the test jumps straight to the closing
        // card without a fade.
        host.RunFrames(3);
        host.Engine.Scenes.LoadScene(SceneNames.ThankYouForPlaying);
        host.RunFrames(30);
        Assert.Equal(SceneNames.ThankYouForPlaying, host.Engine.Scenes.ActiveScene!.name);
        // The touch is never lifted and only two frames follow, so the card must react to the
        // finger going down and change scene without waiting for a fade.
        input.State.Touches.Add(new RawTouch(7, new Vector2(100, 100)));
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(SceneNames.Title, host.Engine.Scenes.ActiveScene!.name);
    }
}
