using System.Numerics;

namespace Beatfield.Platform;

public enum FingerAction
{
    Down,
    Move,
    Up,
}

/// <summary>One scripted finger event at a moment (in whatever time base the script's gate uses).</summary>
public readonly record struct FingerEvent(double Time, int Finger, FingerAction Action, Vector2 ScreenPosition);

/// <summary>Fingers played from a script: each event takes effect in the first frame whose time (as the
/// gate reports it) is at or after the event's; a finger that is down is reported every frame at its
/// latest position, like a finger resting on a device.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<FingerEvent> events;
    private readonly Dictionary<int, Vector2> down = new();
    private readonly List<int> order = new();
    private int next;

    public ScriptedInput(IEnumerable<FingerEvent> events, Func<double> now)
    {
        this.events = events.OrderBy(e => e.Time).ToList();
        Now = now;
    }

    /// <summary>The time the script's events are compared with, read at each poll.</summary>
    public Func<double> Now { get; set; }

    public int Remaining => events.Count - next;

    public void Poll(RawInput into)
    {
        into.Clear();
        var t = Now();
        while (next < events.Count && events[next].Time <= t)
        {
            var e = events[next++];
            switch (e.Action)
            {
                case FingerAction.Down:
                case FingerAction.Move:
                    if (!down.ContainsKey(e.Finger)) order.Add(e.Finger);
                    down[e.Finger] = e.ScreenPosition;
                    break;
                case FingerAction.Up:
                    down.Remove(e.Finger);
                    order.Remove(e.Finger);
                    break;
            }
        }
        foreach (var id in order) into.Touches.Add(new RawTouch(id, down[id]));
    }
}
