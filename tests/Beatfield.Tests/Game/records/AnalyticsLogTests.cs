using System.Globalization;
using System.Text.Json.Nodes;
using Beatfield.Game.records;
using Xunit;

namespace Beatfield.Tests.Game.records;

public class AnalyticsLogTests
{
    public static TheoryData<string, object?[]> Lines() => new()
    {
        { AnalyticsLog.SelectContent, new object?[] { AnalyticsLog.ParamContentType, "skyline_2", AnalyticsLog.ParamItemId, "S", AnalyticsLog.ParamValue, 100000L } },
        { AnalyticsLog.SpendVirtualCurrencyEvent, new object?[] { AnalyticsLog.ParamItemName, "101", AnalyticsLog.ParamVirtualCurrencyName, "mission", AnalyticsLog.ParamValue, -3L } },
        // what the escaping of the text must keep: quotes, controls, marks, non-Latin letters, a pair of surrogates
        { "odd \"event\"", new object?[] { "k\"ey", "a\\b\n\t<>&'+`\u0001", "名前", "曲♪ é 🎵", "empty", "" } },
        { "kinds", new object?[] { "int", -7, "uint", 4_000_000_000u, "bool", true, "no", false, "float", 0.1f, "double", 1e-7, "big", long.MinValue, "null", null, "other", 12.5m, "day", new DateTime(2026, 12, 24, 11, 30, 0) } },
        { "none", Array.Empty<object?>() },
    };

    // the line is written straight to a writer now; it must stay byte for byte what a tree of nodes
    // wrote, as readers of the log already hold lines of that form
    [Theory]
    [MemberData(nameof(Lines))]
    public void AnEventLineIsWhatATreeOfItsValuesWrites(string eventName, object?[] pairs)
    {
        var parameters = new Dictionary<string, object>();
        for (var i = 0; i < pairs.Length; i += 2) parameters[(string)pairs[i]!] = pairs[i + 1]!;
        const string time = "2026-12-24T11:30:00";

        var values = new JsonObject();
        foreach (var (k, v) in parameters)
            values[k] = v switch
            {
                null => null,
                string s => JsonValue.Create(s),
                bool b => JsonValue.Create(b),
                int n => JsonValue.Create(n),
                long l => JsonValue.Create(l),
                uint u => JsonValue.Create(u),
                float f => JsonValue.Create(f),
                double d => JsonValue.Create(d),
                _ => (JsonNode?)JsonValue.Create(Convert.ToString(v, CultureInfo.InvariantCulture)),
            };
        var expected = new JsonObject { ["event"] = eventName, ["time"] = time, ["params"] = values }.ToJsonString();

        Assert.Equal(expected, AnalyticsLog.Line(eventName, time, parameters));
    }
}
