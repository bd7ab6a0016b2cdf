using System.Reflection;
using Beatfield.Game.frontend;
using Beatfield.Game.scenes;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.scenes;

/// <summary>Builders and controllers agree on the objects' names: every scene the game registers
/// publishes its paths, and building it headless gives an object at each of them. A controller that
/// finds one missing says so in the log.</summary>
public class ScenePathsTests : IDisposable
{
    private readonly TestContent content = new();

    public ScenePathsTests()
    {
        content.Song("beep", 8).Chart("beep", 0, TestContent.Taps(120, 1920, 2400, 2880));
    }

    public void Dispose() => content.Dispose();

    private HeadlessPlay Start() =>
        HeadlessPlay.Start(new PlayRequest { Song = "beep", ContentDirectory = content.ContentDirectory, DataDirectory = content.DataDirectory });

    /// <summary>A class's own list of every path (`All()`, where some are made from numbers), else its text constants.</summary>
    private static IEnumerable<string> Published(Type paths) =>
        paths.GetMethod("All", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes) is { } all
            ? (IEnumerable<string>)all.Invoke(null, null)!
            : paths.GetFields(BindingFlags.Public | BindingFlags.Static)
                .Where(f => f.IsLiteral && f.FieldType == typeof(string))
                .Select(f => (string)f.GetRawConstantValue()!);

    private static List<string> MissingIn(Engine engine, string sceneName)
    {
        var paths = ScenePaths.Of(sceneName) ?? throw new Xunit.Sdk.XunitException($"the scene \"{sceneName}\" publishes no paths");
        return Published(paths).Concat(ScenePaths.PanelPaths(sceneName)).Where(p => engine.Scenes.Find(p) is null).ToList();
    }

    private static void Open(HeadlessPlay play, string sceneName)
    {
        play.Engine.Scenes.LoadScene(sceneName);
        play.RunFrame();
        Assert.Equal(sceneName, play.Engine.Scenes.ActiveScene!.name);
    }

    [Fact]
    public void EveryRegisteredSceneHasAnObjectAtEachPathItPublishes()
    {
        using var play = Start();
        Assert.True(play.Host.RunUntil(() => play.Player is { IsFirstStart: false }, 600));
        var names = play.Engine.Scenes.SceneNames.ToList();
        Assert.Contains(SceneNames.RhythmGame, names);
        foreach (var name in names)
        {
            Open(play, name);
            Assert.Empty(MissingIn(play.Engine, name).Select(p => name + ": " + p));
        }
    }

    [Fact]
    public void AHudTextRenamedInTheBuilderFailsTheCheckAndIsLogged()
    {
        using var play = Start();
        // what a rename in the builder amounts to: the object is there under another name
        play.Engine.Scenes.Register(SceneNames.RhythmGame, s =>
        {
            RhythmGameScene.Build(s);
            s.Find(RhythmGamePaths.ScoreNum)!.name = "Score_number";
        });
        Assert.True(play.Host.RunUntil(() => play.Player is { IsFirstStart: false }, 600));
        Assert.Equal(new[] { RhythmGamePaths.ScoreNum }, MissingIn(play.Engine, SceneNames.RhythmGame));
        play.Host.RunFrames(30);
        var log = ((TextLog)play.Host.Log).Captured!;
        Assert.Single(log, l => l.Contains($"\"{RhythmGamePaths.ScoreNum}\"", StringComparison.Ordinal));
    }
}
