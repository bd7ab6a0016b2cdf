using System.Globalization;
using System.Text.Json.Nodes;
using Beatfield.Platform;

namespace Beatfield.Game.records;

/// <summary>Our analytics: one JSON line per event in the data folder ("analytics.jsonl"), nothing sent anywhere.</summary>
public sealed class AnalyticsLog
{
    public const string SelectContent = "select_content";
    public const string SpendVirtualCurrencyEvent = "spend_virtual_currency";
    public const string ParamItemName = "item_name";
    public const string ParamVirtualCurrencyName = "virtual_currency_name";
    public const string ParamValue = "value";
    public const string ParamContentType = "content_type";
    public const string ParamItemId = "item_id";

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, AnalyticsLog> Logs = new();
    private readonly Engine engine;

    private AnalyticsLog(Engine engine)
    {
        this.engine = engine;
    }

    public static AnalyticsLog For(Engine engine) => Logs.GetValue(engine, e => new AnalyticsLog(e));

    public string FilePath => Path.Combine(engine.DataDirectory, "analytics.jsonl");

    public void SpendVirtualCurrency(string itemName, string currencyName, long value) =>
        Write(SpendVirtualCurrencyEvent, new Dictionary<string, object> { [ParamItemName] = itemName, [ParamVirtualCurrencyName] = currencyName, [ParamValue] = value });

    public void Write(string eventName, Dictionary<string, object> parameters)
    {
        var values = new JsonObject();
        foreach (var (k, v) in parameters) values[k] = Value(v);
        var line = new JsonObject
        {
            ["event"] = eventName,
            ["time"] = engine.Clock.LocalNow.ToString("yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
            ["params"] = values,
        }.ToJsonString();
        try
        {
            var path = FilePath;
            try
            {
                File.AppendAllText(path, line + "\n");
            }
            catch (DirectoryNotFoundException)
            {
                // the folder is made only when it is missing: a play writes an event every time
                Directory.CreateDirectory(engine.DataDirectory);
                File.AppendAllText(path, line + "\n");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warn($"analytics: cannot write {FilePath}: {e.Message}");
        }
    }

    // the kinds of value an event carries, written without reflection (the tools are compiled ahead of time)
    private static JsonNode? Value(object? v) => v switch
    {
        null => null,
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        uint u => JsonValue.Create(u),
        float f => JsonValue.Create(f),
        double d => JsonValue.Create(d),
        _ => JsonValue.Create(Convert.ToString(v, CultureInfo.InvariantCulture)),
    };
}
