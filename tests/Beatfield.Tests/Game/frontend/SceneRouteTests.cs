using Beatfield.Game.frontend;
using Beatfield.Game.scenes;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.frontend;

/// <summary>The one route between scenes: a fade accepts one request at a time and loads exactly once;
/// a cut asked for while a fade covers is dropped; input is blocked from the request to the end of the
/// uncovering.</summary>
public class SceneRouteTests : IDisposable
{
    private readonly EngineFixture fixture = new(1.0 / 60, BootScene.BuildTransition);
    private readonly Dictionary<string, int> builds = new() { ["A"] = 0, ["B"] = 0 };

    public SceneRouteTests()
    {
        foreach (var name in builds.Keys.ToList()) fixture.Engine.Scenes.Register(name, _ => builds[name]++);
    }

    public void Dispose() => fixture.Dispose();

    public static TheoryData<string, bool> Requests => new()
    {
        // the logo asks again every frame after 7 s; a double tap asks twice in one frame
        { "fade fade", false },
        { "fade slow", false },
        { "slow fade", true },
        { "fade cut", false },
        { "slow cut", true },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void ARequestDuringAFadeIsIgnoredAndTheSceneLoadsOnce(string script, bool slow)
    {
        var engine = fixture.Engine;
        var steps = script.Split(' ');
        var loadsBefore = engine.Scenes.LoadCount;
        Request(steps[0], "A");
        fixture.Frame();
        Request(steps[1], "B");
        Request(steps[0], "A");
        var transition = TransitionSystem.instance!;
        Assert.Equal(slow, transition.titleSceneFlg);
        var blockedFrames = 0;
        for (var i = 0; i < 240 && transition.sceneFlg; i++)
        {
            Assert.True(engine.Input.Blocked);
            // a fade is refused until the uncovering ends; a cut only until the fade's load (the new
            // scene runs under the cover and may cut on by itself)
            if (steps[1] != "cut" || transition.IsCovering) Request(steps[1], "B");
            blockedFrames++;
            fixture.Frame();
        }
        Assert.False(transition.sceneFlg);
        Assert.False(engine.Input.Blocked);
        Assert.False(transition.titleSceneFlg);
        Assert.Equal(1, builds["A"]);
        Assert.Equal(0, builds["B"]);
        Assert.Equal(loadsBefore + 1, engine.Scenes.LoadCount);
        Assert.Equal("A", engine.Scenes.ActiveScene!.name);
        // covering 0.25 s, waiting 0.2 s (0.8 s slow), uncovering 0.25 s
        Assert.InRange(blockedFrames / 60.0, slow ? 1.2 : 0.6, slow ? 1.5 : 0.9);
    }

    [Fact]
    public void ACutLoadsAtOnceWhenNoFadeCovers()
    {
        SceneRoute.Cut(fixture.Engine, "B");
        fixture.Frame();
        Assert.Equal("B", fixture.Engine.Scenes.ActiveScene!.name);
        Assert.False(fixture.Engine.Input.Blocked);
    }

    private void Request(string how, string scene)
    {
        switch (how)
        {
            case "fade": SceneRoute.Fade(fixture.Engine, scene); break;
            case "slow": SceneRoute.SlowFade(fixture.Engine, scene); break;
            case "cut": SceneRoute.Cut(fixture.Engine, scene); break;
        }
    }
}
