using System.Text.Json.Nodes;
using Beatfield.Game.services;

namespace Beatfield.Game.engine;

// Reading the chart: the file at seqPath is decrypted, parsed and bound; setupNotes counts what is judged.
public sealed partial class Notes
{
    public void ReadFile()
    {
        if (seqPath is null) return;
        var read = DataFile.Read(seqPath, Engine.Log);
        if (read.FileText is not null) Filetext = read.PlainText ?? read.FileText;
        if (read.Document is JsonNode doc) InputJson = doc;
    }

    public void setSeqData(string seqdata)
    {
        try
        {
            seq = ChartJson.Bind(seqdata);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Engine.Log.Error($"chart {seqPath}: {e.Message}");
            seq = null;
        }
    }

    private void BindChart(System.Text.Json.Nodes.JsonObject root)
    {
        try
        {
            seq = ChartJson.Bind(root);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Engine.Log.Error($"chart {seqPath}: {e.Message}");
            seq = null;
        }
    }

    public void setupNotes()
    {
        if (seq is null) return;
        maxCombo = JudgedNotes.MaxCombo(seq);
        createNoteId();
    }
}
