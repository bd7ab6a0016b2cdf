using System.Numerics;
using Beatfield.Platform;

namespace Beatfield.Tests.Game.engine;

/// <summary>The mouse and the Z key played from a script in chart terms, as a desktop player would use
/// them: each event takes effect in the first frame whose music time (ms) has reached it.</summary>
internal sealed class PointerScript : IInputSource
{
    public enum Act
    {
        MouseDown,
        MouseUp,
        KeyDown,
        KeyUp,
        MoveTo,
    }

    public readonly record struct Event(double TimeMs, Act Act, float X, float Y);

    private readonly List<Event> events;
    private readonly Func<double> now;
    private readonly Camera camera = new();
    private int next;
    private bool mouse, key;
    private Vector2 at;

    public PointerScript(IEnumerable<Event> events, Func<double> now)
    {
        this.events = events.OrderBy(e => e.TimeMs).ToList();
        this.now = now;
    }

    public static Vector2 Screen(float x, float y) => new Camera().WorldToScreenPoint(new Vector3(1.7f * x - 6.8f, 5.1f - 1.7f * y, 0));

    public void Poll(RawInput into)
    {
        into.Clear();
        var t = now();
        while (next < events.Count && events[next].TimeMs <= t)
        {
            var e = events[next++];
            at = camera.WorldToScreenPoint(new Vector3(1.7f * e.X - 6.8f, 5.1f - 1.7f * e.Y, 0));
            switch (e.Act)
            {
                case Act.MouseDown: mouse = true; break;
                case Act.MouseUp: mouse = false; break;
                case Act.KeyDown: key = true; break;
                case Act.KeyUp: key = false; break;
            }
        }
        into.MousePosition = at;
        into.MouseLeftDown = mouse;
        into.Keys[(int)Key.Z] = key;
    }
}
