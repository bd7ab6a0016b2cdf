/*
 * Gives tests a running engine over a temporary folder, which serves as both of the host's
 * folders. The constructor registers and loads the scene and runs its first frame; after that,
 * time moves only when a test runs frames.
 */
using Beatfield.Platform;

namespace Beatfield.Tests.Support;

/// <summary>A headless engine with one empty scene, stepped by hand.</summary>
public sealed class EngineFixture : IDisposable
{
    private readonly DirectoryInfo dir = System.IO.Directory.CreateTempSubdirectory("beatfield-engine-");

    public EngineFixture(double step = 0.1, Action<Scene>? build = null)
    {
        Host = new HeadlessHost(dir.FullName, dir.FullName, step);
        Engine.Scenes.Register("test", s => build?.Invoke(s));
        Engine.Scenes.LoadScene("test");
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public Scene Scene => Engine.Scenes.ActiveScene!;
    public string Directory => dir.FullName;

    public void Frame() => Host.RunFrame();

    public void Frames(int n) => Host.RunFrames(n);

    public void Dispose()
    {
        // The host goes before its folder, and a folder that cannot be deleted does not fail the
        // test.
        Host.Dispose();
        try
        {
            dir.Delete(true);
        }
        catch (IOException)
        {
        }
    }
}
