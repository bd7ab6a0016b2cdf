/*
 * Turns chart JSON into a uSequence by two routes and writes a uSequence back to JSON text. The
 * Bind overloads end in the JsonElement one, which collects the members of each object and then
 * converts them through U32, I32, F32 and Str, throwing a FormatException that names the member at
 * fault. TryBindWritten walks the UTF-8 text once with a single reader, handed by reference from
 * helper to helper, and answers false where it will not decide. Both routes must accept the same
 * values with the same rounding, so the Fit methods mirror the throwing converters. Nothing is
 * kept between calls.
 */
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
    /// <summary>
    /// Malformed JSON surfaces as a JsonException from the parse, while a well-formed document of
    /// the wrong shape surfaces as a FormatException from the binding, so a caller has both to
    /// expect.
    /// </summary>
    public static uSequence Bind(string json)
    {
        // The document may be disposed on return because the sequence holds only numbers and
        // strings taken out of it, never a JsonElement, which would be unusable afterwards.
        using var doc = JsonDocument.Parse(json, JsonFields.Strict);
        return Bind(doc.RootElement);
    }

    /// <summary>The same binding of a document already parsed as nodes (the tools, the song list).</summary>
    public static uSequence Bind(JsonObject root) => Bind(root.ToJsonString());

    // The members of each object are found in one pass over it, then read in a fixed order: the first
    // member at fault is the same one whatever order the file writes them in. The place named in an
    // error is only made into text when there is an error.
    internal static uSequence Bind(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("chart: the document is not a JSON object");
        // A default JsonElement has the kind Undefined, which Absent treats like JSON null. A
        // section that the loop does not meet therefore needs no flag of its own.
        JsonElement d = default, events = default, notes = default;
        foreach (var m in root.EnumerateObject())
        {
            if (m.NameEquals("noteinfo"u8)) notes = m.Value;
            else if (m.NameEquals("eventinfo"u8)) events = m.Value;
            else if (m.NameEquals("defaultinfo"u8)) d = m.Value;
        }
        var seq = new uSequence();
        if (Obj(d, new At("defaultinfo"), "defaultinfo"))
            BindDefaultInfo(d, seq.defaultinfo);
        // An absent or null section skips the block and leaves the list as the uSequence
        // constructor made it. The events are bound before the notes, so when both hold a fault
        // the event is the one reported.
        if (Arr(events, "eventinfo"))
        {
            var count = events.GetArrayLength();
            seq.eventinfo.Capacity = count;
            var i = 0;
            foreach (var e in events.EnumerateArray())
            {
                // A null entry is refused here, unlike a null member, which counts as absent. The
                // index counts from zero: a bad second entry is reported as eventinfo[1].
                if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"chart: eventinfo[{i}] is not an object");
                seq.eventinfo.Add(BindEvent(e, new At("eventinfo", i)));
                i++;
            }
        }
        if (Arr(notes, "noteinfo"))
        {
            var count = notes.GetArrayLength();
            seq.noteinfo.Capacity = count;
            var i = 0;
            foreach (var n in notes.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.Object) throw new FormatException($"chart: noteinfo[{i}] is not an object");
                seq.noteinfo.Add(BindNote(n, new At("noteinfo", i)));
                i++;
            }
        }
        return seq;
    }

    /// <summary>
    /// Fills the object the sequence already owns instead of returning a new one. A throw part way
    /// leaves it half filled, which does no harm since Bind then returns no sequence.
    /// </summary>
    private static void BindDefaultInfo(JsonElement o, uSequence.DefaultInfo di)
    {
        JsonElement ver = default, mole = default, deno = default, offset = default, notes = default, bpm = default;
        foreach (var m in o.EnumerateObject())
        {
            if (m.NameEquals("ver"u8)) ver = m.Value;
            else if (m.NameEquals("mole"u8)) mole = m.Value;
            else if (m.NameEquals("deno"u8)) deno = m.Value;
            else if (m.NameEquals("offset"u8)) offset = m.Value;
            else if (m.NameEquals("notes"u8)) notes = m.Value;
            else if (m.NameEquals("bpm"u8)) bpm = m.Value;
        }
        // The reads below set which fault is reported. With {"bpm": "x", "ver": -1} the error
        // names defaultinfo.ver, although bpm stands first in the text, because ver is converted
        // first.
        var at = new At("defaultinfo");
        di.ver = U32(ver, at, "ver");
        di.mole = U32(mole, at, "mole");
        di.deno = U32(deno, at, "deno");
        di.offset = I32(offset, at, "offset");
        di.notes = U32(notes, at, "notes");
        di.bpm = F32(bpm, at, "bpm");
    }

    /// <summary>
    /// The caller has checked that the element is an object; EnumerateObject would throw an
    /// InvalidOperationException on another kind. The place passed in serves only to word errors.
    /// </summary>
    private static uSequence.EventInfo BindEvent(JsonElement o, At at)
    {
        JsonElement tg = default, tm = default, type = default, mole = default, deno = default, bpm = default, memo = default;
        foreach (var m in o.EnumerateObject())
        {
            if (m.NameEquals("tg"u8)) tg = m.Value;
            else if (m.NameEquals("tm"u8)) tm = m.Value;
            else if (m.NameEquals("type"u8)) type = m.Value;
            else if (m.NameEquals("mole"u8)) mole = m.Value;
            else if (m.NameEquals("deno"u8)) deno = m.Value;
            else if (m.NameEquals("bpm"u8)) bpm = m.Value;
            else if (m.NameEquals("memo"u8)) memo = m.Value;
        }
        // Initialisers run in the order written, so this list is also the order in which faults
        // are found. Moving a line changes which member a chart with several faults is refused
        // for.
        return new uSequence.EventInfo
        {
            tg = U32(tg, at, "tg"),
            tm = U32(tm, at, "tm"),
            type = U32(type, at, "type"),
            mole = U32(mole, at, "mole"),
            deno = U32(deno, at, "deno"),
            bpm = F32(bpm, at, "bpm"),
            memo = Str(memo, at, "memo"),
        };
    }

    /// <summary>
    /// Converts the numeric members first and the nested position last, so a fault in ex is
    /// reported ahead of one in pos. The entry must already be known to be an object.
    /// </summary>
    private static uSequence.NoteInfo BindNote(JsonElement o, At at)
    {
        JsonElement tg = default, tm = default, type = default, pos = default, ang = default, lenTg = default, lenTm = default,
            gId = default, gPa = default, fli = default, ex = default;
        // in the order the charts are written, so that most members match at their first test
        foreach (var m in o.EnumerateObject())
        {
            if (m.NameEquals("tg"u8)) tg = m.Value;
            else if (m.NameEquals("tm"u8)) tm = m.Value;
            else if (m.NameEquals("type"u8)) type = m.Value;
            else if (m.NameEquals("pos"u8)) pos = m.Value;
            else if (m.NameEquals("ang"u8)) ang = m.Value;
            else if (m.NameEquals("lenTg"u8)) lenTg = m.Value;
            else if (m.NameEquals("lenTm"u8)) lenTm = m.Value;
            else if (m.NameEquals("gId"u8)) gId = m.Value;
            else if (m.NameEquals("gPa"u8)) gPa = m.Value;
            else if (m.NameEquals("fli"u8)) fli = m.Value;
            else if (m.NameEquals("ex"u8)) ex = m.Value;
        }
        var note = new uSequence.NoteInfo
        {
            tg = U32(tg, at, "tg"),
            tm = U32(tm, at, "tm"),
            type = U32(type, at, "type"),
            ang = I32(ang, at, "ang"),
            lenTg = U32(lenTg, at, "lenTg"),
            lenTm = U32(lenTm, at, "lenTm"),
            gId = U32(gId, at, "gId"),
            gPa = U32(gPa, at, "gPa"),
            fli = U32(fli, at, "fli"),
            ex = U32(ex, at, "ex"),
        };
        // A missing or null pos leaves the point that NoteInfo starts with. A pos that is there
        // but lacks X or Y gets 0 for the missing one, since F32 gives 0 for an absent member.
        if (Obj(pos, at, "pos"))
        {
            JsonElement x = default, y = default;
            foreach (var m in pos.EnumerateObject())
            {
                if (m.NameEquals("X"u8)) x = m.Value;
                else if (m.NameEquals("Y"u8)) y = m.Value;
            }
            // Carries the extra level into the error text, so a bad X in the fourth note is named
            // noteinfo[3].pos.X.
            var at2 = at.Below("pos");
            note.pos = new uSequence.Point(F32(x, at2, "X"), F32(y, at2, "Y"));
        }
        return note;
    }

    /// <summary>One pass over a chart's UTF-8 text that binds it when it is a chart as the game writes them:
    /// only the chart's own members, each once, of their own kinds, every number fitting its field. For
    /// anything else it gives false and the caller parses the document whole and binds it, which refuses it
    /// with the exact message (or binds what this pass would not, such as a member it does not know). What it
    /// binds is what that path binds: the same numbers parsed the same way.</summary>
    internal static bool TryBindWritten(ReadOnlySpan<byte> utf8, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out uSequence? seq)
    {
        // Cleared first and set only at the very end, so a false answer comes with null and a
        // partly filled sequence never gets out.
        seq = null;
        // The reader is a struct whose position is part of its value. Helpers must take it by ref:
        // one given a copy would advance the copy and leave this loop at the old token. Each
        // helper is entered on the opening token of its value and, when it succeeds, leaves the
        // reader on the matching closing token.
        var r = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 64 });
        var bound = new uSequence();
        try
        {
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return false;
            var seen = 0;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                // ValueSpan holds the raw bytes, so an escaped name would not equal its plain
                // spelling and would look unknown. The caller's full parse unescapes it instead.
                if (r.ValueIsEscaped) return false;
                // These values are the bits themselves, 1, 2 and 4, with 0 for an unknown name.
                // The helpers below number their members from 0 and shift to get the bit.
                var member = r.ValueSpan.SequenceEqual("noteinfo"u8) ? 1 : r.ValueSpan.SequenceEqual("eventinfo"u8) ? 2 : r.ValueSpan.SequenceEqual("defaultinfo"u8) ? 4 : 0;
                // A second noteinfo finds bit 1 already in seen and stops the pass. Without this
                // test its notes would be added after those of the first.
                if (member == 0 || (seen & member) != 0) return false;
                seen |= member;
                if (!r.Read()) return false;
                // Null counts as absent, as it does in Absent: the default stays. The bit is
                // already set, so a later repeat of the same name is still refused.
                if (r.TokenType == JsonTokenType.Null) continue;
                // The two array readers test their own opening token, while ReadDefaultInfo
                // expects the reader to stand on an opening brace, so that test is made here.
                var ok = member switch
                {
                    1 => ReadNotes(ref r, bound.noteinfo),
                    2 => ReadEvents(ref r, bound.eventinfo),
                    _ => r.TokenType == JsonTokenType.StartObject && ReadDefaultInfo(ref r, bound.defaultinfo),
                };
                if (!ok) return false;
            }
            // the root object closed, and nothing follows it
            if (r.TokenType != JsonTokenType.EndObject || r.Read()) return false;
        }
        catch (JsonException)
        {
            // The reader throws as soon as it meets broken syntax or nesting beyond its limit.
            // That becomes false like any other doubt, and the caller's full parse gives the
            // error.
            return false;
        }
        seq = bound;
        return true;
    }

    /// <summary>
    /// Returns true only with the reader on the closing brace of the object. The loop also ends
    /// when no further member name is read, which is why the token is tested once more at the end.
    /// </summary>
    private static bool ReadDefaultInfo(ref Utf8JsonReader r, uSequence.DefaultInfo di)
    {
        var seen = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            if (r.ValueIsEscaped) return false;
            var n = r.ValueSpan;
            // The number is both the bit position in seen and the case label in the switch below,
            // so the two lists must be changed together.
            var member = n.SequenceEqual("ver"u8) ? 0 : n.SequenceEqual("mole"u8) ? 1 : n.SequenceEqual("deno"u8) ? 2 :
                n.SequenceEqual("offset"u8) ? 3 : n.SequenceEqual("notes"u8) ? 4 : n.SequenceEqual("bpm"u8) ? 5 : -1;
            // The order of the tests matters: a shift by -1 would be taken as a shift by 31, so
            // the unknown name is ruled out first, and the reader moves on to the value only for a
            // new, known member.
            if (member < 0 || (seen & (1 << member)) != 0 || !r.Read()) return false;
            seen |= 1 << member;
            if (r.TokenType == JsonTokenType.Null) continue;
            if (!ReadNumber(ref r, out var d)) return false;
            switch (member)
            {
                // The field is passed as the out argument and so is overwritten even when the
                // number does not fit. That is harmless, as the false answer discards the whole
                // sequence.
                case 0: if (!FitU32(d, out di.ver)) return false; break;
                case 1: if (!FitU32(d, out di.mole)) return false; break;
                case 2: if (!FitU32(d, out di.deno)) return false; break;
                case 3: if (!FitI32(d, out di.offset)) return false; break;
                case 4: if (!FitU32(d, out di.notes)) return false; break;
                default: if (!FitF32(d, out di.bpm)) return false; break;
            }
        }
        return r.TokenType == JsonTokenType.EndObject;
    }

    private static bool ReadEvents(ref Utf8JsonReader r, List<uSequence.EventInfo> into)
    {
        if (r.TokenType != JsonTokenType.StartArray) return false;
        // The loop ends at the first token that does not open an object. For a finished array that
        // is the closing bracket; for [{}, null] it is the null, which the test after the loop
        // turns into false.
        while (r.Read() && r.TokenType == JsonTokenType.StartObject)
        {
            var e = new uSequence.EventInfo();
            var seen = 0;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (r.ValueIsEscaped) return false;
                var n = r.ValueSpan;
                var member = n.SequenceEqual("tg"u8) ? 0 : n.SequenceEqual("tm"u8) ? 1 : n.SequenceEqual("type"u8) ? 2 :
                    n.SequenceEqual("mole"u8) ? 3 : n.SequenceEqual("deno"u8) ? 4 : n.SequenceEqual("bpm"u8) ? 5 : n.SequenceEqual("memo"u8) ? 6 : -1;
                if (member < 0 || (seen & (1 << member)) != 0 || !r.Read()) return false;
                seen |= 1 << member;
                if (r.TokenType == JsonTokenType.Null) continue;
                // The memo is the only text member, so it is taken out before ReadNumber, which
                // would refuse a string.
                if (member == 6)
                {
                    if (r.TokenType != JsonTokenType.String) return false;
                    e.memo = r.GetString()!;
                    continue;
                }
                if (!ReadNumber(ref r, out var d)) return false;
                switch (member)
                {
                    case 0: if (!FitU32(d, out e.tg)) return false; break;
                    case 1: if (!FitU32(d, out e.tm)) return false; break;
                    case 2: if (!FitU32(d, out e.type)) return false; break;
                    case 3: if (!FitU32(d, out e.mole)) return false; break;
                    case 4: if (!FitU32(d, out e.deno)) return false; break;
                    default: if (!FitF32(d, out e.bpm)) return false; break;
                }
            }
            if (r.TokenType != JsonTokenType.EndObject) return false;
            into.Add(e);
        }
        return r.TokenType == JsonTokenType.EndArray;
    }

    private static bool ReadNotes(ref Utf8JsonReader r, List<uSequence.NoteInfo> into)
    {
        if (r.TokenType != JsonTokenType.StartArray) return false;
        while (r.Read() && r.TokenType == JsonTokenType.StartObject)
        {
            var note = new uSequence.NoteInfo();
            var seen = 0;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (r.ValueIsEscaped) return false;
                // A new note member needs a number in NoteMember, a case in the switch, a read in
                // BindNote and a line in Write. A number without its own case would fall into the
                // default branch and overwrite ex.
                var member = NoteMember(r.ValueSpan);
                if (member < 0 || (seen & (1 << member)) != 0 || !r.Read()) return false;
                seen |= 1 << member;
                if (r.TokenType == JsonTokenType.Null) continue;
                // pos is an object, so it is handled before ReadNumber and its number 3 has no
                // case in the switch. ReadPoint leaves the reader on the inner closing brace, and
                // the loop goes on with the next member of the note.
                if (member == 3)
                {
                    if (r.TokenType != JsonTokenType.StartObject || !ReadPoint(ref r, out note.pos)) return false;
                    continue;
                }
                if (!ReadNumber(ref r, out var d)) return false;
                switch (member)
                {
                    case 0: if (!FitU32(d, out note.tg)) return false; break;
                    case 1: if (!FitU32(d, out note.tm)) return false; break;
                    case 2: if (!FitU32(d, out note.type)) return false; break;
                    case 4: if (!FitI32(d, out note.ang)) return false; break;
                    case 5: if (!FitU32(d, out note.lenTg)) return false; break;
                    case 6: if (!FitU32(d, out note.lenTm)) return false; break;
                    case 7: if (!FitU32(d, out note.gId)) return false; break;
                    case 8: if (!FitU32(d, out note.gPa)) return false; break;
                    case 9: if (!FitU32(d, out note.fli)) return false; break;
                    default: if (!FitU32(d, out note.ex)) return false; break;
                }
            }
            if (r.TokenType != JsonTokenType.EndObject) return false;
            into.Add(note);
        }
        return r.TokenType == JsonTokenType.EndArray;
    }

    // the members of a note in the order the game writes them
    private static int NoteMember(ReadOnlySpan<byte> n) => n.Length switch
    {
        2 => n.SequenceEqual("tg"u8) ? 0 : n.SequenceEqual("tm"u8) ? 1 : n.SequenceEqual("ex"u8) ? 10 : -1,
        3 => n.SequenceEqual("pos"u8) ? 3 : n.SequenceEqual("ang"u8) ? 4 : n.SequenceEqual("gId"u8) ? 7 : n.SequenceEqual("gPa"u8) ? 8 : n.SequenceEqual("fli"u8) ? 9 : -1,
        4 => n.SequenceEqual("type"u8) ? 2 : -1,
        5 => n.SequenceEqual("lenTg"u8) ? 5 : n.SequenceEqual("lenTm"u8) ? 6 : -1,
        _ => -1,
    };

    private static bool ReadPoint(ref Utf8JsonReader r, out uSequence.Point p)
    {
        // Both coordinates start at 0, so {"X": 2} gives the point (2, 0), the same as the element
        // route makes of it.
        p = default;
        var seen = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            if (r.ValueIsEscaped) return false;
            var member = r.ValueSpan.SequenceEqual("X"u8) ? 0 : r.ValueSpan.SequenceEqual("Y"u8) ? 1 : -1;
            if (member < 0 || (seen & (1 << member)) != 0 || !r.Read()) return false;
            seen |= 1 << member;
            if (r.TokenType == JsonTokenType.Null) continue;
            if (!ReadNumber(ref r, out var d)) return false;
            if (member == 0 ? !FitF32(d, out p.X) : !FitF32(d, out p.Y)) return false;
        }
        return r.TokenType == JsonTokenType.EndObject;
    }

    // a number as the element read parses it; one it would read from its text (too large) is left to it
    private static bool ReadNumber(ref Utf8JsonReader r, out double d)
    {
        // The out value must be set before the tests, which may stop before TryGetDouble runs.
        d = 0;
        return r.TokenType == JsonTokenType.Number && r.TryGetDouble(out d) && double.IsFinite(d);
    }

    /// <summary>
    /// Must agree with U32, which throws where this gives false. The fraction is cut off before the
    /// range test: 3.9 gives 3, -0.5 gives 0 and 4294967295.5 still fits, while -1 and 4294967296
    /// do not.
    /// </summary>
    private static bool FitU32(double value, out uint into)
    {
        var d = Math.Truncate(value);
        // The range is tested ahead of the cast because C# leaves the result of an unchecked cast
        // from an out-of-range double unspecified.
        into = d < 0 || d > uint.MaxValue ? 0 : (uint)d;
        return !(d < 0 || d > uint.MaxValue);
    }

    /// <summary>
    /// The signed twin of FitU32, to be kept in step with I32. Cutting towards zero lets
    /// -2147483648.9 fit as -2147483648, while 2147483648 is refused.
    /// </summary>
    private static bool FitI32(double value, out int into)
    {
        var d = Math.Truncate(value);
        into = d < int.MinValue || d > int.MaxValue ? 0 : (int)d;
        return !(d < int.MinValue || d > int.MaxValue);
    }

    /// <summary>
    /// Only overflow is refused: 1e39 becomes infinity and fails. Lost precision is accepted, and a
    /// number too small for a float, such as 1e-60, becomes 0. F32 follows the same rule.
    /// </summary>
    private static bool FitF32(double value, out float into)
    {
        into = (float)value;
        return !float.IsInfinity(into);
    }

    /// <summary>
    /// Writes each member even when it is zero, so a member absent from the source text comes back
    /// as an explicit 0. The names and their order are those TryBindWritten looks for. A float that
    /// is NaN or infinite makes the writer throw an ArgumentException, as JSON has no form for it.
    /// </summary>
    public static string Write(uSequence seq, bool indented = false)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output and flushes it on disposal, so this block has to close
        // before the stream is read. Taking the bytes inside it could cut off the end of the text.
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

    /// <summary>Where a member lies, as the errors name it: "defaultinfo", "noteinfo[3]", "noteinfo[3].pos".</summary>
    private readonly struct At(string section, int index = -1, string? below = null)
    {
        /// <summary>
        /// Replaces the inner name instead of adding to it, so a place can be one level below its
        /// entry and no deeper.
        /// </summary>
        public At Below(string name) => new(section, index, name);

        public string Of(string name)
        {
            // An index of -1 marks a section that is a single object, which gets no brackets.
            var where = index < 0 ? section : $"{section}[{index}]";
            if (below is not null) where += "." + below;
            return Join(where, name);
        }
    }

    // absent (a default element) or JSON null: the member is not there
    private static bool Absent(JsonElement v) => v.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null;

    /// <summary>
    /// False means only that the member is absent; a wrong kind throws. A caller can therefore take
    /// false as leave to keep the default.
    /// </summary>
    private static bool Obj(JsonElement v, At at, string name)
    {
        if (Absent(v)) return false;
        return v.ValueKind == JsonValueKind.Object ? true : throw new FormatException($"chart: {at.Of(name)} is not an object");
    }

    private static bool Arr(JsonElement v, string name)
    {
        if (Absent(v)) return false;
        return v.ValueKind == JsonValueKind.Array ? true : throw new FormatException($"chart: {name} is not an array");
    }

    private static string Str(JsonElement v, At at, string name)
    {
        if (Absent(v)) return "";
        if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
        throw new FormatException($"chart: {at.Of(name)} is not a string");
    }

    /// <summary>
    /// The zero for absent numbers comes from here, and the three numeric converters pass it
    /// through their range checks unchanged. A number in quotes, such as "12", is refused and not
    /// converted.
    /// </summary>
    private static double Num(JsonElement v, At at, string name)
    {
        if (Absent(v)) return 0;
        if (v.ValueKind == JsonValueKind.Number)
        {
            // a number read where it lies is the same correctly rounded double as its text parsed; one too
            // large for a double is read from its text (infinite), so that the range check names it
            if (v.TryGetDouble(out var d) && double.IsFinite(d)) return d;
            // A literal such as 1e400 parses to infinity here, which then fails the range test in
            // U32 and I32 and the infinity test in F32, so the error carries the member's name.
            return double.Parse(v.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        throw new FormatException($"chart: {at.Of(name)} is not a number");
    }

    private static uint U32(JsonElement v, At at, string name)
    {
        // Truncates before the range test, so -0.5 is accepted as 0 while -1 is refused. A change
        // here has to be made in FitU32 as well, or the two routes would disagree about the same
        // chart.
        var d = Math.Truncate(Num(v, at, name));
        if (d < 0 || d > uint.MaxValue) throw new FormatException($"chart: {at.Of(name)} = {d} does not fit an unsigned 32-bit field");
        return (uint)d;
    }

    private static int I32(JsonElement v, At at, string name)
    {
        var d = Math.Truncate(Num(v, at, name));
        if (d < int.MinValue || d > int.MaxValue) throw new FormatException($"chart: {at.Of(name)} = {d} does not fit a signed 32-bit field");
        return (int)d;
    }

    private static float F32(JsonElement v, At at, string name)
    {
        var d = Num(v, at, name);
        var f = (float)d;
        // Num can return a finite double beyond the range of a float, and the cast then gives
        // infinity without an exception, so the test has to look at the converted value.
        if (float.IsInfinity(f)) throw new FormatException($"chart: {at.Of(name)} = {d} does not fit a 32-bit float field");
        return f;
    }

    private static string Join(string where, string name) => where.Length == 0 ? name : where + "." + name;
}
