using Beatfield.Game.engine;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.engine;

public class KeptServiceTests
{
    private sealed class Service : SingleInstance<Service>
    {
    }

    // A kept service stays the answer only while it lives: once its object is destroyed the next one
    // claimed is found, and with none alive there is none.
    [Fact]
    public void AKeptServiceFollowsTheInstanceThatReplacesIt()
    {
        using var f = new EngineFixture();
        var kept = new KeptService<Service>();
        Assert.Null(kept.Get());
        var first = f.Scene.CreateObject("first").AddComponent<Service>();
        Assert.Same(first, kept.Get());
        var duplicate = f.Scene.CreateObject("duplicate").AddComponent<Service>();
        Assert.True(duplicate.IsDuplicate);
        Assert.Same(first, kept.Get());
        first.gameObject.Destroy();
        Assert.Null(kept.Get());
        var second = f.Scene.CreateObject("second").AddComponent<Service>();
        Assert.Same(second, kept.Get());
        Assert.Same(Service.instance, kept.Get());
    }
}
