/*
 * Turns a JSON document whose root holds a MissionList array into typed records, and writes such
 * records back in the same shape. Bind serialises a node tree to text, parses it again and passes
 * the root to BindDocument, so both ways in share one set of field reads. ToJson walks the list
 * through ListJsonWriter. Property names are spelled out separately for reading and writing, so a
 * field added or renamed must change in both places.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Beatfield.Game.services;

/// <summary>The mission list: the conditions that unlock content, in file order.</summary>
public sealed class uMission
{
    public sealed class Mission
    {
        public uint MissionId;
        public string Type = "";
        public string Mcode = "";
        public int Count;
        public int Difficulty;
        public string Grade = "";
        public uint Fullcombo;
        public uint DeadMode;
    }

    public List<Mission> MissionList = new();

    /// <summary>Binds a parsed document (the tools' tree of nodes is written out and bound the same way).</summary>
    public static uMission Bind(JsonNode? document)
    {
        var root = JsonFields.Root(document, "mission list");
        // The list keeps only strings and numbers, not JSON elements, so it stays usable after
        // this document is disposed on return.
        using var parsed = JsonDocument.Parse(root.ToJsonString(), JsonFields.Strict);
        return BindDocument(parsed.RootElement);
    }

    /// <summary>Binds the document as it lies: the game reads its lists so at every start.</summary>
    public static uMission BindDocument(JsonElement document)
    {
        var root = JsonFields.Root(document, "mission list");
        var list = new uMission();
        // Without an array to read, the caller gets an empty list, not null.
        if (!JsonFields.Arr(root, "MissionList", "", out var items)) return list;
        var i = 0;
        foreach (var item in items.EnumerateArray())
        {
            // Tells each field read which element it is in: the third mission is "MissionList[2]".
            var where = $"MissionList[{i}]";
            var e = JsonFields.Element(item, i, "MissionList");
            list.MissionList.Add(new Mission
            {
                MissionId = JsonFields.U32(e, "MissionId", where),
                Type = JsonFields.Str(e, "Type", where),
                Mcode = JsonFields.Str(e, "Mcode", where),
                Count = JsonFields.I32(e, "Count", where),
                Difficulty = JsonFields.I32(e, "Difficulty", where),
                Grade = JsonFields.Str(e, "Grade", where),
                Fullcombo = JsonFields.U32(e, "Fullcombo", where),
                DeadMode = JsonFields.U32(e, "DeadMode", where),
            });
            i++;
        }
        return list;
    }

    public string ToJson(bool indented = false) => ListJsonWriter.Write(indented, w =>
    {
        // Write has already opened the root object, so a named array is valid here.
        w.WriteStartArray("MissionList");
        foreach (var m in MissionList)
        {
            w.WriteStartObject();
            w.WriteNumber("MissionId", m.MissionId);
            w.WriteString("Type", m.Type);
            w.WriteString("Mcode", m.Mcode);
            w.WriteNumber("Count", m.Count);
            w.WriteNumber("Difficulty", m.Difficulty);
            w.WriteString("Grade", m.Grade);
            w.WriteNumber("Fullcombo", m.Fullcombo);
            w.WriteNumber("DeadMode", m.DeadMode);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });
}
