/*
 * Turns script lines into the finger events that a PlayRequest takes as its Input. Parse handles
 * the lines in order and reads each numeric field through Number; no state is kept between calls.
 * Events stay in line order, not sorted by time, and one bad line fails the whole script.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>A finger script in chart terms: one JSON object a line, {"t": ms, "finger": id, "phase":
/// "down"|"move"|"up", "x": X, "y": Y}; empty lines and lines starting with # are skipped.</summary>
public static class FingerScript
{
    /// <summary>The events of a script; a bad line throws a <see cref="FormatException"/> naming it.</summary>
    public static List<ChartFingerEvent> Parse(IReadOnlyList<string> lines)
    {
        var events = new List<ChartFingerEvent>();
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            try
            {
                var o = JsonFields.Parse(line) as JsonObject ?? throw new FormatException("not a JSON object");
                // A phase that isn't a string makes the cast throw InvalidOperationException,
                // which the filter below catches.
                var phase = (string?)o["phase"] ?? throw new FormatException("\"phase\" is missing");
                var action = phase switch
                {
                    "down" => FingerAction.Down,
                    "move" => FingerAction.Move,
                    "up" => FingerAction.Up,
                    _ => throw new FormatException($"\"phase\" is \"{phase}\", not down, move or up"),
                };
                var finger = Number(o, "finger");
                // Checked before the cast to int, which would silently cut 1.5 to 1.
                if (finger < 0 || finger >= 100 || finger != Math.Floor(finger)) throw new FormatException("\"finger\" must be a whole number from 0 to 99");
                events.Add(new ChartFingerEvent(Number(o, "t"), (int)finger, action, (float)Number(o, "x"), (float)Number(o, "y")));
            }
            catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or ArgumentException)
            {
                throw new FormatException($"line {i + 1}: {e.Message}", e);
            }
        }
        return events;
    }

    private static double Number(JsonObject o, string name)
    {
        // A quoted "5" is refused, as is a JSON null.
        if (o[name] is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) throw new FormatException($"\"{name}\" is missing or not a number");
        // Parsed from the JSON text with the invariant culture, so 1.5 reads the same under any
        // locale.
        var d = double.Parse(v.ToJsonString(), CultureInfo.InvariantCulture);
        // 1e999 is valid JSON but parses to infinity.
        if (!double.IsFinite(d)) throw new FormatException($"\"{name}\" is not a finite number");
        return d;
    }
}
