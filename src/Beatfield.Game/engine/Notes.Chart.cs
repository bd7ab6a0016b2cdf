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
        // a read that gives no text keeps the last one
        if (read.Plain is null && filetextFromPlain) Filetext = TextOfPlain();
        plainChart = read.Plain;
        plainChartText = null;
        // the text of a good read is decoded from its bytes only when something asks for it: the play
        // binds the bytes and a replay hashes them
        if (read.Plain is not null)
        {
            filetext = null;
            filetextFromPlain = true;
        }
        else if (read.FileText is { } text) Filetext = text;
        if (read.Plain is not { } plain) return;
        // a chart as the game writes them is bound in one pass over its text; any other is parsed whole, so
        // that a damaged one is refused (and logged) exactly as before
        if (ChartJson.TryBindWritten(plain, out var written)) writtenChart = written;
        else if (DataFile.Parse(seqPath, plain, Engine.Log) is { } doc) chartDocument = doc;
        else return;
        // nothing of the play reads the tree of nodes: it is made from the text only when asked for
        inputJson.From(null);
        treeSource = plain;
    }

    private string? filetext = "";
    // Filetext is the text of plainChart, not decoded yet
    private bool filetextFromPlain;

    /// <summary>The chart's text as last read (decrypted when it could be).</summary>
    public string Filetext
    {
        get
        {
            if (filetextFromPlain)
            {
                filetextFromPlain = false;
                filetext = TextOfPlain();
            }
            return filetext ?? "";
        }
        set
        {
            filetextFromPlain = false;
            filetext = value;
        }
    }

    private byte[]? plainChart;
    private string? plainChartText;

    private string TextOfPlain() => plainChartText ??= System.Text.Encoding.UTF8.GetString(plainChart!);

    /// <summary>The bytes <see cref="Filetext"/> was decoded from, while it is still that text (a replay
    /// hashes them rather than encode the text again); null otherwise.</summary>
    internal byte[]? PlainChart =>
        plainChart is not null && (filetextFromPlain || (plainChartText is not null && ReferenceEquals(filetext, plainChartText))) ? plainChart : null;

    private uSequence? writtenChart;
    private System.Text.Json.JsonDocument? chartDocument;
    private readonly DeferredJsonTree inputJson = new();
    // the plain bytes of the read that the tree is to be made from, when first asked for
    private byte[]? treeSource;

    /// <summary>The parsed chart document of the last read that parsed (made on first use).</summary>
    public JsonNode? InputJson
    {
        get
        {
            if (treeSource is { } bytes)
            {
                treeSource = null;
                inputJson.From(ReferenceEquals(bytes, plainChart) ? TextOfPlain() : System.Text.Encoding.UTF8.GetString(bytes));
            }
            return inputJson.Tree;
        }
        set
        {
            treeSource = null;
            inputJson.Tree = value;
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
