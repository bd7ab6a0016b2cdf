using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.scenes;
using Beatfield.Platform;

namespace Beatfield.Desktop.Input;

/// <summary>The window's input with the fingers of a script added as touch points, each at the first frame
/// whose song time has reached it (as in the tools' headless play): a chart can be played in the window by
/// a script, for pictures of what a real play leaves behind.</summary>
public sealed class ScriptedFingers : IInputSource
{
    private readonly IInputSource window;
    private readonly ScriptedInput script;
    private readonly RawInput scripted = new();

    public ScriptedFingers(IInputSource window, IEnumerable<ChartFingerEvent> events, Func<Engine?> engine)
    {
        this.window = window;
        var camera = new Camera();
        script = new ScriptedInput(events.Select(e => new FingerEvent(e.TimeMs, e.Finger, e.Action,
            camera.WorldToScreenPoint(new Vector3(1.7f * e.X - 6.8f, 5.1f - 1.7f * e.Y, 0)))), () => SongMs(engine()));
    }

    private static double SongMs(Engine? engine)
    {
        var channel = engine?.Scenes.ActiveScene?.Find(RhythmGamePaths.Play)?.GetComponent<uPlayer>()?.songChannel;
        return channel is null ? double.NegativeInfinity : channel.time * 1000.0;
    }

    public void Poll(RawInput into)
    {
        window.Poll(into);
        script.Poll(scripted);
        into.Touches.AddRange(scripted.Touches);
    }
}
