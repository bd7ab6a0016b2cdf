using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Beatfield.Game.services;

namespace Beatfield.Game.engine;

/// <summary>Binds chart JSON to <see cref="uSequence"/> by exact member name and writes it back.
/// Absent members stay zero (or empty); unknown members are ignored; numbers are converted to the
/// field's type. A member of the wrong JSON kind, or a number the field cannot hold, is an error
/// naming the member, so a damaged chart is refused instead of being played half read.</summary>
public static class ChartJson
{
    public static uSequence Bind(string json)
    {
        var root = JsonFields.Parse(json) as JsonObject
            ?? throw new FormatException("chart: the document is not a JSON object");
        return Bind(root);
    }

    public static uSequence Bind(JsonObject root)
    {
        var seq = new uSequence();
        if (Obj(root, "defaultinfo", "defaultinfo") is { } d)
        {
            var di = seq.defaultinfo;
            di.ver = U32(d, "ver", "defaultinfo");
            di.mole = U32(d, "mole", "defaultinfo");
            di.deno = U32(d, "deno", "defaultinfo");
            di.offset = I32(d, "offset", "defaultinfo");
            di.notes = U32(d, "notes", "defaultinfo");
            di.bpm = F32(d, "bpm", "defaultinfo");
        }
        if (Arr(root, "eventinfo", "") is { } events)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var where = $"eventinfo[{i}]";
                var e = events[i] as JsonObject ?? throw new FormatException($"chart: {where} is not an object");
                seq.eventinfo.Add(new uSequence.EventInfo
                {
                    tg = U32(e, "tg", where),
                    tm = U32(e, "tm", where),
                    type = U32(e, "type", where),
                    mole = U32(e, "mole", where),
                    deno = U32(e, "deno", where),
                    bpm = F32(e, "bpm", where),
                    memo = Str(e, "memo", where),
                });
            }
        }
        if (Arr(root, "noteinfo", "") is { } notes)
        {
            for (var i = 0; i < notes.Count; i++)
            {
                var where = $"noteinfo[{i}]";
                var n = notes[i] as JsonObject ?? throw new FormatException($"chart: {where} is not an object");
                var note = new uSequence.NoteInfo
                {
                    tg = U32(n, "tg", where),
                    tm = U32(n, "tm", where),
                    type = U32(n, "type", where),
                    ang = I32(n, "ang", where),
                    lenTg = U32(n, "lenTg", where),
                    lenTm = U32(n, "lenTm", where),
                    gId = U32(n, "gId", where),
                    gPa = U32(n, "gPa", where),
                    fli = U32(n, "fli", where),
                    ex = U32(n, "ex", where),
                };
                if (Obj(n, "pos", where) is { } p)
                    note.pos = new uSequence.Point(F32(p, "X", where + ".pos"), F32(p, "Y", where + ".pos"));
                seq.noteinfo.Add(note);
            }
        }
        return seq;
    }

    public static string Write(uSequence seq, bool indented = false)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            w.WriteStartObject("defaultinfo");
            var d = seq.defaultinfo;
            w.WriteNumber("ver", d.ver);
            w.WriteNumber("mole", d.mole);
            w.WriteNumber("deno", d.deno);
            w.WriteNumber("offset", d.offset);
            w.WriteNumber("notes", d.notes);
            w.WriteNumber("bpm", d.bpm);
            w.WriteEndObject();
            w.WriteStartArray("eventinfo");
            foreach (var e in seq.eventinfo)
            {
                w.WriteStartObject();
                w.WriteNumber("tg", e.tg);
                w.WriteNumber("tm", e.tm);
                w.WriteNumber("type", e.type);
                w.WriteNumber("mole", e.mole);
                w.WriteNumber("deno", e.deno);
                w.WriteNumber("bpm", e.bpm);
                w.WriteString("memo", e.memo);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("noteinfo");
            foreach (var n in seq.noteinfo)
            {
                w.WriteStartObject();
                w.WriteNumber("tg", n.tg);
                w.WriteNumber("tm", n.tm);
                w.WriteNumber("type", n.type);
                w.WriteStartObject("pos");
                w.WriteNumber("X", n.pos.X);
                w.WriteNumber("Y", n.pos.Y);
                w.WriteEndObject();
                w.WriteNumber("ang", n.ang);
                w.WriteNumber("lenTg", n.lenTg);
                w.WriteNumber("lenTm", n.lenTm);
                w.WriteNumber("gId", n.gId);
                w.WriteNumber("gPa", n.gPa);
                w.WriteNumber("fli", n.fli);
                w.WriteNumber("ex", n.ex);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static JsonObject? Obj(JsonObject o, string name, string where)
    {
        if (!o.TryGetPropertyValue(name, out var v) || v is null) return null;
        return v as JsonObject ?? throw new FormatException($"chart: {Join(where, name)} is not an object");
    }

    private static JsonArray? Arr(JsonObject o, string name, string where)
    {
        if (!o.TryGetPropertyValue(name, out var v) || v is null) return null;
        return v as JsonArray ?? throw new FormatException($"chart: {Join(where, name)} is not an array");
    }

    private static string Str(JsonObject o, string name, string where)
    {
        if (!o.TryGetPropertyValue(name, out var v) || v is null) return "";
        if (v is JsonValue jv && jv.GetValueKind() == JsonValueKind.String) return jv.GetValue<string>();
        throw new FormatException($"chart: {Join(where, name)} is not a string");
    }

    private static double Num(JsonObject o, string name, string where, out bool present)
    {
        present = false;
        if (!o.TryGetPropertyValue(name, out var v) || v is null) return 0;
        if (v is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number)
        {
            present = true;
            // a number of a parsed document is read where it lies (the same correctly rounded double);
            // writing it out as text first cost more than the rest of a chart's reading
            if (jv.TryGetValue<JsonElement>(out var element) && element.TryGetDouble(out var d) && double.IsFinite(d)) return d;
            return double.Parse(jv.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        throw new FormatException($"chart: {Join(where, name)} is not a number");
    }

    private static uint U32(JsonObject o, string name, string where)
    {
        var d = Math.Truncate(Num(o, name, where, out _));
        if (d < 0 || d > uint.MaxValue) throw new FormatException($"chart: {Join(where, name)} = {d} does not fit an unsigned 32-bit field");
        return (uint)d;
    }

    private static int I32(JsonObject o, string name, string where)
    {
        var d = Math.Truncate(Num(o, name, where, out _));
        if (d < int.MinValue || d > int.MaxValue) throw new FormatException($"chart: {Join(where, name)} = {d} does not fit a signed 32-bit field");
        return (int)d;
    }

    private static float F32(JsonObject o, string name, string where)
    {
        var d = Num(o, name, where, out _);
        var f = (float)d;
        if (float.IsInfinity(f)) throw new FormatException($"chart: {Join(where, name)} = {d} does not fit a 32-bit float field");
        return f;
    }

    private static string Join(string where, string name) => where.Length == 0 ? name : where + "." + name;
}
