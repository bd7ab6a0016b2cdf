using System.Text.Json.Nodes;
using Beatfield.Game.services;

namespace Beatfield.Game.engine;

// Reading the chart: the file at seqPath is decrypted, parsed and bound; setupNotes counts what is judged.
public sealed partial class Notes
{
    public void ReadFile()
    {
        if (seqPath is null) return;
        chartDocument?.Dispose();
        chartDocument = null;
        writtenChart = null;
        var read = DataFile.ReadPlain(seqPath, Engine.Log);
        if ((read.PlainText ?? read.FileText) is { } text) Filetext = text;
        plainChart = read.Plain;
        plainChartText = read.PlainText;
        if (read.Plain is not { } plain) return;
        // a chart as the game writes them is bound in one pass over its text; any other is parsed whole, so
        // that a damaged one is refused (and logged) exactly as before
        if (ChartJson.TryBindWritten(plain, out var written)) writtenChart = written;
        else if (DataFile.Parse(seqPath, plain, Engine.Log) is { } doc) chartDocument = doc;
        else return;
        // nothing of the play reads the tree of nodes: it is made from the text only when asked for
        inputJsonText = read.PlainText;
        inputJson = null;
    }

    private byte[]? plainChart;
    private string? plainChartText;

    /// <summary>The bytes <see cref="Filetext"/> was decoded from, while it is still that text (a replay
    /// hashes them rather than encode the text again); null otherwise.</summary>
    internal byte[]? PlainChart => plainChart is not null && ReferenceEquals(Filetext, plainChartText) ? plainChart : null;

    private uSequence? writtenChart;
    private System.Text.Json.JsonDocument? chartDocument;
    private string? inputJsonText;
    private JsonNode? inputJson;

    /// <summary>The parsed chart document of the last read that parsed (made on first use).</summary>
    public JsonNode? InputJson
    {
        get
        {
            if (inputJsonText is { } text)
            {
                inputJson = JsonFields.Parse(text);
                inputJsonText = null;
            }
            return inputJson;
        }
        set
        {
            inputJson = value;
            inputJsonText = null;
        }
    }

    /// <summary>Steps 2 and 3 of a play's start: reads the chart at <see cref="seqPath"/> and binds it into <see cref="seq"/>.</summary>
    internal void ReadChart()
    {
        ReadFile();
        BindReadChart();
    }

    /// <summary>Binds the chart read last: the document <see cref="ReadFile"/> parsed, bound where it lies,
    /// or else whatever <see cref="InputJson"/> holds.</summary>
    private void BindReadChart()
    {
        if (writtenChart is { } written)
        {
            writtenChart = null;
            seq = written;
            return;
        }
        if (chartDocument is { } doc)
        {
            chartDocument = null;
            using (doc)
            {
                if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object)
                {
                    BindChart(() => ChartJson.Bind(doc.RootElement));
                    return;
                }
            }
        }
        if (InputJson is System.Text.Json.Nodes.JsonObject root) BindChart(() => ChartJson.Bind(root));
        else if (InputJson is not null) setSeqData(InputJson.ToJsonString());
    }

    public void setSeqData(string seqdata) => BindChart(() => ChartJson.Bind(seqdata));

    private void BindChart(Func<uSequence> bind)
    {
        try
        {
            seq = bind();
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
