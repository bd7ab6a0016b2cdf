using System.Numerics;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Platform.UI;

/// <summary>A headless engine at 60 frames a second with one scene of canvases built by the test, driven
/// through the real frame and pointer step by the UI driver.</summary>
internal sealed class UiRig : IDisposable
{
    private readonly EngineFixture fixture;

    public UiRig(Action<Scene> build)
    {
        fixture = new EngineFixture(1.0 / 60.0, build);
        Driver = new UiDriver(fixture.Host);
        fixture.Host.Renderer.KeepLastFrame = true;
        Driver.Frame(); // the controls built with the scene start
    }

    public UiDriver Driver { get; }
    public Engine Engine => fixture.Engine;
    public Scene Scene => fixture.Scene;

    public T Get<T>(string path) where T : class =>
        Engine.Scenes.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    public static SceneObject Canvas(Scene scene, string name, int order = 0)
    {
        var o = scene.CreateObject(name);
        o.AddComponent(new Canvas { sortingOrder = order });
        return o;
    }

    /// <summary>A child placed by its top-left corner (pivot 0,0) with a component of the test's.</summary>
    public static T Add<T>(SceneObject parent, string name, float x, float y, float w, float h, T element) where T : UIElement
    {
        var o = parent.CreateChild(name);
        o.localPosition = new Vector3(x, y, 0);
        element.size = new Vector2(w, h);
        element.pivot = Vector2.Zero;
        return o.AddComponent(element);
    }

    /// <summary>A button with a picture on its object (the picture shows its state).</summary>
    public static T Button<T>(SceneObject parent, string name, float x, float y, float w, float h, T button) where T : UIControl
    {
        var b = Add(parent, name, x, y, w, h, button);
        b.gameObject.AddComponent(new UIImage { size = new Vector2(w, h), pivot = Vector2.Zero, texture = "panel" });
        return b;
    }

    public void Dispose() => fixture.Dispose();
}
