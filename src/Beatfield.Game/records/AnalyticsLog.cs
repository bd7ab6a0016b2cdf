using System.Globalization;
using System.Buffers;
using System.Text;
using System.Text.Json;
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
        var line = Line(eventName, engine.Clock.LocalNow.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture), parameters);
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

    /// <summary>An event's line: {"event":…,"time":…,"params":{…}}, the parameters in their order.</summary>
    // written straight to a writer, as a tree of nodes would write it, without building the tree for one line
    public static string Line(string eventName, string time, IEnumerable<KeyValuePair<string, object>> parameters)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("event", eventName);
            w.WriteString("time", time);
            w.WriteStartObject("params");
            foreach (var (k, v) in parameters)
            {
                w.WritePropertyName(k);
                WriteValue(w, v);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    // the kinds of value an event carries, written without reflection (the tools are compiled ahead of time)
    private static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case uint u: w.WriteNumberValue(u); break;
            case float f: w.WriteNumberValue(f); break;
            case double d: w.WriteNumberValue(d); break;
            default: w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture)); break;
        }
    }
}
