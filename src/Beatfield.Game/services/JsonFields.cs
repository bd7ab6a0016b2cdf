using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Beatfield.Game.services;

/// <summary>Reads record members out of parsed JSON by exact name. An absent member (or a JSON null) gives
/// the caller's default; a member of the wrong JSON kind, or a number its field cannot hold, throws a
/// <see cref="FormatException"/> naming the member, so a damaged document is refused whole instead of
/// being applied half read.</summary>
public static class JsonFields
{
    // A member written twice would otherwise surface as an ArgumentException at its first lookup, far
    // from the parse; refused here it is a JsonException that every reader already handles.
    public static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    /// <summary>Parses a document, refusing one with a member written twice.</summary>
    public static JsonNode? Parse(string json) => JsonNode.Parse(json, null, Strict);

    public static JsonObject Root(JsonNode? node, string what) =>
        node as JsonObject ?? throw new FormatException($"{what}: the document is not a JSON object");

    public static JsonObject? Obj(JsonObject o, string name, string where)
    {
        if (!o.TryGetPropertyValue(name, out var v) || v is null) return null;
        return v as JsonObject ?? throw new FormatException($"{Join(where, name)} is not an object");
    }

    public static JsonArray? Arr(JsonObject o, string name, string where)
    {
        if (!o.TryGetPropertyValue(name, out var v) || v is null) return null;
        return v as JsonArray ?? throw new FormatException($"{Join(where, name)} is not an array");
    }

    public static JsonObject Element(JsonArray a, int i, string where) =>
        a[i] as JsonObject ?? throw new FormatException($"{where}[{i}] is not an object");

    public static bool Has(JsonObject o, string name) => o.TryGetPropertyValue(name, out var v) && v is not null;

    public static string Str(JsonObject o, string name, string where, string fallback = "")
    {
        if (!o.TryGetPropertyValue(name, out var v) || v is null) return fallback;
        return AsString(v, Join(where, name));
    }

    public static uint U32(JsonObject o, string name, string where, uint fallback = 0) =>
        Present(o, name, out var v) ? AsU32(v, Join(where, name)) : fallback;

    public static int I32(JsonObject o, string name, string where, int fallback = 0) =>
        Present(o, name, out var v) ? AsI32(v, Join(where, name)) : fallback;

    public static float F32(JsonObject o, string name, string where, float fallback = 0f) =>
        Present(o, name, out var v) ? AsF32(v, Join(where, name)) : fallback;

    public static bool Bool(JsonObject o, string name, string where, bool fallback = false) =>
        Present(o, name, out var v) ? AsBool(v, Join(where, name)) : fallback;

    public static string AsString(JsonNode? v, string where)
    {
        if (v is JsonValue jv && jv.GetValueKind() == JsonValueKind.String) return jv.GetValue<string>();
        throw new FormatException($"{where} is not a string");
    }

    public static bool AsBool(JsonNode? v, string where)
    {
        if (v is JsonValue jv)
        {
            var kind = jv.GetValueKind();
            if (kind == JsonValueKind.True) return true;
            if (kind == JsonValueKind.False) return false;
        }
        throw new FormatException($"{where} is not true or false");
    }

    public static uint AsU32(JsonNode? v, string where) => FitU32(AsNumber(v, where), where);

    public static int AsI32(JsonNode? v, string where) => FitI32(AsNumber(v, where), where);

    public static float AsF32(JsonNode? v, string where) => FitF32(AsNumber(v, where), where);

    private static uint FitU32(double value, string where)
    {
        var d = Math.Truncate(value);
        if (d < 0 || d > uint.MaxValue) throw new FormatException($"{where} = {d.ToString(CultureInfo.InvariantCulture)} does not fit an unsigned 32-bit field");
        return (uint)d;
    }

    private static int FitI32(double value, string where)
    {
        var d = Math.Truncate(value);
        if (d < int.MinValue || d > int.MaxValue) throw new FormatException($"{where} = {d.ToString(CultureInfo.InvariantCulture)} does not fit a signed 32-bit field");
        return (int)d;
    }

    private static float FitF32(double d, string where)
    {
        var f = (float)d;
        if (float.IsInfinity(f)) throw new FormatException($"{where} = {d.ToString(CultureInfo.InvariantCulture)} does not fit a 32-bit float field");
        return f;
    }

    private static double AsNumber(JsonNode? v, string where)
    {
        if (v is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number)
        {
            // a number of a parsed document is read where it lies (the same correctly rounded double as its
            // text parsed); only one too large for a double, or a value made in code, goes through its text
            if (jv.TryGetValue<JsonElement>(out var element) && element.TryGetDouble(out var d) && double.IsFinite(d)) return d;
            return double.Parse(jv.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        throw new FormatException($"{where} is not a number");
    }

    private static bool Present(JsonObject o, string name, out JsonNode? v) => o.TryGetPropertyValue(name, out v) && v is not null;

    // ---- the same reads, with the same refusals, over a document as it lies (no tree of nodes) ----

    public static JsonElement Root(JsonElement document, string what) =>
        document.ValueKind == JsonValueKind.Object ? document : throw new FormatException($"{what}: the document is not a JSON object");

    /// <summary>The array member, or false when it is absent or null.</summary>
    public static bool Arr(JsonElement o, string name, string where, out JsonElement array)
    {
        if (!Present(o, name, out array)) return false;
        return array.ValueKind == JsonValueKind.Array ? true : throw new FormatException($"{Join(where, name)} is not an array");
    }

    public static JsonElement Element(JsonElement item, int i, string where) =>
        item.ValueKind == JsonValueKind.Object ? item : throw new FormatException($"{where}[{i}] is not an object");

    public static string Str(JsonElement o, string name, string where, string fallback = "")
    {
        if (!Present(o, name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
        throw new FormatException($"{Join(where, name)} is not a string");
    }

    public static uint U32(JsonElement o, string name, string where, uint fallback = 0) =>
        Present(o, name, out var v) ? FitU32(AsNumber(v, Join(where, name)), Join(where, name)) : fallback;

    public static int I32(JsonElement o, string name, string where, int fallback = 0) =>
        Present(o, name, out var v) ? FitI32(AsNumber(v, Join(where, name)), Join(where, name)) : fallback;

    public static float F32(JsonElement o, string name, string where, float fallback = 0f) =>
        Present(o, name, out var v) ? FitF32(AsNumber(v, Join(where, name)), Join(where, name)) : fallback;

    private static double AsNumber(JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException($"{where} is not a number");
        if (v.TryGetDouble(out var d) && double.IsFinite(d)) return d;
        return double.Parse(v.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    private static bool Present(JsonElement o, string name, out JsonElement v) =>
        o.TryGetProperty(name, out v) && v.ValueKind != JsonValueKind.Null;

    private static string Join(string where, string name) => where.Length == 0 ? name : where + "." + name;
}

/// <summary>A file's tree of nodes, made from its kept text only when something asks for it: the game binds
/// its files from the parsed document as they lie, and hardly anything wants the tree.</summary>
public sealed class DeferredJsonTree
{
    private readonly DeferredText pending = new();
    private JsonNode? tree;

    /// <summary>The tree is this text's from now on (none for null), parsed on first use.</summary>
    public void From(string? keptText)
    {
        pending.Value = keptText;
        tree = null;
    }

    /// <summary>The same for a text that is itself made only when the tree is first asked for.</summary>
    public void FromLater(Func<string?> keptText)
    {
        pending.FromLater(keptText);
        tree = null;
    }

    public JsonNode? Tree
    {
        get
        {
            if (pending.Value is { } t)
            {
                tree = JsonFields.Parse(t);
                pending.Value = null;
            }
            return tree;
        }
        set
        {
            tree = value;
            pending.Value = null;
        }
    }
}

/// <summary>A text kept as a read left it, made when first asked for (a list's text, which the game
/// itself never reads again).</summary>
public sealed class DeferredText
{
    private string? text;
    private Func<string?>? source;

    public void FromLater(Func<string?> keptText)
    {
        text = null;
        source = keptText;
    }

    public string? Value
    {
        get
        {
            if (source is { } s)
            {
                source = null;
                text = s();
            }
            return text;
        }
        set
        {
            source = null;
            text = value;
        }
    }
}

/// <summary>A content list as read: its text and its tree of nodes, each made only when first asked for.</summary>
public sealed class DeferredListDocument
{
    private readonly DeferredText text = new();
    private readonly DeferredJsonTree tree = new();

    public string? Text
    {
        get => text.Value;
        set => text.Value = value;
    }

    public JsonNode? Tree
    {
        get => tree.Tree;
        set => tree.Tree = value;
    }

    /// <summary>Both from a read's text, made when first asked for; no tree for a list that did not parse.</summary>
    public void FromLater(Func<string?> keptText, bool parsed)
    {
        text.FromLater(keptText);
        if (parsed) tree.FromLater(keptText);
        else tree.From(null);
    }
}

