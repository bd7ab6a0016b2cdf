/*
 * Converts the song list between JSON and typed records, and holds the JSON writer that the list
 * classes share. Bind turns a node tree into text and reparses it for BindDocument, which reads
 * the elements in array order; ToJson passes a callback to ListJsonWriter.Write, which wraps its
 * output in the root object. Reading and writing name the properties separately, so the two sets
 * must be kept in step.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Beatfield.Game.services;

/// <summary>The music list: every song with its titles, levels and volumes, in file order.</summary>
public sealed class uMusicInfo
{
    public sealed class MusicInfo
    {
        public string MCode = "";
        public uint DispNum;
        public string Title = "";
        public string Song = "";
        public uint Bpm;
        public uint Normal;
        public uint Hard;
        public uint Master;
        public string NoteEditor = "";
        public string ProjectType = "";
        public float IngameVolume;
        public float PreviewVolume;
    }

    /// <summary>
    /// ToJson writes the entries in their current order, so sorting this list also reorders the
    /// output.
    /// </summary>
    public List<MusicInfo> MusicInfoList = new();

    /// <summary>Binds a parsed document (the tools' tree of nodes is written out and bound the same way).</summary>
    public static uMusicInfo Bind(JsonNode? document)
    {
        var root = JsonFields.Root(document, "music list");
        // The document must stay open until BindDocument returns, because the elements it walks
        // belong to it; the finished list holds none of them.
        using var parsed = JsonDocument.Parse(root.ToJsonString(), JsonFields.Strict);
        return BindDocument(parsed.RootElement);
    }

    /// <summary>Binds the document as it lies: the game reads its lists so at every start.</summary>
    public static uMusicInfo BindDocument(JsonElement document)
    {
        var root = JsonFields.Root(document, "music list");
        var list = new uMusicInfo();
        // Returns an empty list, not null, when there is no array to walk.
        if (!JsonFields.Arr(root, "MusicInfoList", "", out var items)) return list;
        var i = 0;
        foreach (var item in items.EnumerateArray())
        {
            var where = $"MusicInfoList[{i}]";
            var e = JsonFields.Element(item, i, "MusicInfoList");
            list.MusicInfoList.Add(new MusicInfo
            {
                MCode = JsonFields.Str(e, "MCode", where),
                DispNum = JsonFields.U32(e, "DispNum", where),
                Title = JsonFields.Str(e, "Title", where),
                Song = JsonFields.Str(e, "Song", where),
                Bpm = JsonFields.U32(e, "Bpm", where),
                Normal = JsonFields.U32(e, "Normal", where),
                Hard = JsonFields.U32(e, "Hard", where),
                Master = JsonFields.U32(e, "Master", where),
                NoteEditor = JsonFields.Str(e, "NoteEditor", where),
                ProjectType = JsonFields.Str(e, "ProjectType", where),
                IngameVolume = JsonFields.F32(e, "IngameVolume", where),
                PreviewVolume = JsonFields.F32(e, "PreviewVolume", where),
            });
            i++;
        }
        return list;
    }

    public string ToJson(bool indented = false) => ListJsonWriter.Write(indented, w =>
    {
        w.WriteStartArray("MusicInfoList");
        foreach (var m in MusicInfoList)
        {
            w.WriteStartObject();
            w.WriteString("MCode", m.MCode);
            w.WriteNumber("DispNum", m.DispNum);
            w.WriteString("Title", m.Title);
            w.WriteString("Song", m.Song);
            w.WriteNumber("Bpm", m.Bpm);
            w.WriteNumber("Normal", m.Normal);
            w.WriteNumber("Hard", m.Hard);
            w.WriteNumber("Master", m.Master);
            w.WriteString("NoteEditor", m.NoteEditor);
            w.WriteString("ProjectType", m.ProjectType);
            // Utf8JsonWriter throws on NaN and infinity, since JSON has no number for them, so
            // both volumes must be finite.
            w.WriteNumber("IngameVolume", m.IngameVolume);
            w.WriteNumber("PreviewVolume", m.PreviewVolume);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });
}

/// <summary>Writes one JSON object with the list writers' members (UTF-8, text kept readable).</summary>
public static class ListJsonWriter
{
    private static readonly JsonWriterOptions Compact = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonWriterOptions Indented = new() { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The callback starts inside the open root object: it must write named members and close each
    /// array or object it opens, or the writer's own validation throws. A callback that writes an
    /// empty MusicInfoList gives {"MusicInfoList":[]} in compact form.
    /// </summary>
    public static string Write(bool indented, Action<Utf8JsonWriter> members)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output and flushes it on disposal, so this block has to end
        // before the stream is read.
        using (var w = new Utf8JsonWriter(ms, indented ? Indented : Compact))
        {
            w.WriteStartObject();
            members(w);
            w.WriteEndObject();
        }
        // ToArray copies just the bytes written, leaving out the stream's spare capacity.
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}
