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

    public static uPopupText Bind(JsonNode? document)
    {
        var root = JsonFields.Root(document, "popup text list");
        var list = new uPopupText();
        if (JsonFields.Arr(root, "TextList", "") is not { } items) return list;
        for (var i = 0; i < items.Count; i++)
        {
            var where = $"TextList[{i}]";
            var e = JsonFields.Element(items, i, "TextList");
            list.TextList.Add(new PopupText
            {
                TextId = JsonFields.U32(e, "TextId", where),
                Type = JsonFields.Str(e, "Type", where),
                Title = JsonFields.Str(e, "Title", where),
                Text = JsonFields.Str(e, "Text", where),
                MissionId = JsonFields.U32(e, "MissionId", where),
                Ext = JsonFields.Str(e, "Ext", where),
            });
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
