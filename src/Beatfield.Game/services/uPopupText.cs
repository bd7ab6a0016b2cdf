using System.Text.Json;
using System.Text.Json.Nodes;

namespace Beatfield.Game.services;

/// <summary>The popup text list: texts of notices, menu pages and gallery entries, in file order.</summary>
public sealed class uPopupText
{
    public sealed class PopupText
    {
        public uint TextId;
        public string Type = "";
        public string Title = "";
        public string Text = "";
        public uint MissionId;
        public string Ext = "";
    }

    public List<PopupText> TextList = new();

    /// <summary>Binds a parsed document (the tools' tree of nodes is written out and bound the same way).</summary>
    public static uPopupText Bind(JsonNode? document)
    {
        var root = JsonFields.Root(document, "popup text list");
        using var parsed = JsonDocument.Parse(root.ToJsonString(), JsonFields.Strict);
        return BindDocument(parsed.RootElement);
    }

    /// <summary>Binds the document as it lies: the game reads its lists so at every start.</summary>
    public static uPopupText BindDocument(JsonElement document)
    {
        var root = JsonFields.Root(document, "popup text list");
        var list = new uPopupText();
        if (!JsonFields.Arr(root, "TextList", "", out var items)) return list;
        var i = 0;
        foreach (var item in items.EnumerateArray())
        {
            var where = $"TextList[{i}]";
            var e = JsonFields.Element(item, i, "TextList");
            list.TextList.Add(new PopupText
            {
                TextId = JsonFields.U32(e, "TextId", where),
                Type = JsonFields.Str(e, "Type", where),
                Title = JsonFields.Str(e, "Title", where),
                Text = JsonFields.Str(e, "Text", where),
                MissionId = JsonFields.U32(e, "MissionId", where),
                Ext = JsonFields.Str(e, "Ext", where),
            });
            i++;
        }
        return list;
    }

    public string ToJson(bool indented = false) => ListJsonWriter.Write(indented, w =>
    {
        w.WriteStartArray("TextList");
        foreach (var t in TextList)
        {
            w.WriteStartObject();
            w.WriteNumber("TextId", t.TextId);
            w.WriteString("Type", t.Type);
            w.WriteString("Title", t.Title);
            w.WriteString("Text", t.Text);
            w.WriteNumber("MissionId", t.MissionId);
            w.WriteString("Ext", t.Ext);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });
}
