/*
 * Turns the save record into JSON text and back. ToJson writes the four sections in a fixed order;
 * Parse starts from a record full of defaults and fills in the sections the text contains. Results
 * and missions are held as columns, so index i across the arrays of a section makes one entry, and
 * Parse closes both sections with SameLength. Setting ranges are not applied here:
 * SettingRanges.BringIntoRange does that on a PersonalSettings object. Reading and writing the
 * file itself is left to the caller.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Beatfield.Game.services;

namespace Beatfield.Game.records;

/// <summary>The save record: settings, the last chosen song, the best results and the mission states.
/// Stored as compact JSON with exactly these keys in this order; results and missions are parallel arrays.</summary>
public sealed class uSaveData
{
    /// <summary>
    /// These defaults have two more uses: Parse passes them as fallbacks for absent members, and
    /// SettingRanges takes highSpeed from here to replace NaN. Changing one changes how an
    /// incomplete record loads.
    /// </summary>
    public sealed class PersonalSettings
    {
        public string userName = "";
        public float highSpeed = 2.0f;
        public int TimingDiffJudgeMs;
        public int NotesSize = 2;
        public int Brightness = 50;
        public int systemBGMVolume = 100;
        public int systemSEVolume = 100;
    }

    public sealed class RecentPlayedSong
    {
        public string currentMCode = "";
        public uint currentDifficulty;
    }

    /// <summary>
    /// A new column needs its field, a WriteArray call in ToJson, and both a Values call and a
    /// SameLength entry in Parse. Left out of SameLength, it could be shorter than Count and fail
    /// when indexed.
    /// </summary>
    public sealed class Result
    {
        public string[] Mcode = Array.Empty<string>();
        public uint[] Difficulty = Array.Empty<uint>();
        public int[] ClearRank = Array.Empty<int>();
        public int[] Score = Array.Empty<int>();
        /// <summary>
        /// Has to be saved with Score, because each run draws its own offset: a stored 90500 can be
        /// read as 90000 only with the 500 it was saved under.
        /// </summary>
        public int[] ScoreSolt = Array.Empty<int>();
        public uint[] MaxCombo = Array.Empty<uint>();
        public uint[] PlayCount = Array.Empty<uint>();
        public string[] Modified = Array.Empty<string>();
        public bool[] Fullcombo = Array.Empty<bool>();
        public bool[] DeadMode = Array.Empty<bool>();

        /// <summary>
        /// Speaks for all ten arrays. Parse checks that they match, but code that fills them
        /// directly must keep them equal in length itself.
        /// </summary>
        public int Count => Mcode.Length;
    }

    public sealed class Mission
    {
        public uint[] MissionId = Array.Empty<uint>();
        public bool[] IsCleared = Array.Empty<bool>();
        public bool[] IsChecked = Array.Empty<bool>();

        public int Count => MissionId.Length;
    }

    public PersonalSettings personalSettings = new();
    public RecentPlayedSong recentPlayedSong = new();
    public Result results = new();
    public Mission missions = new();

    private static readonly JsonWriterOptions Compact = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Writes the fields as they stand, without checking ranges or lengths. A highSpeed of NaN or
    /// infinity makes WriteNumber throw, since JSON has no such numbers.
    /// </summary>
    public string ToJson()
    {
        using var ms = new MemoryStream();
        // This inner using must close before ms is read: the writer buffers its output, and
        // disposing it flushes the rest. Otherwise ToArray could return incomplete JSON.
        using (var w = new Utf8JsonWriter(ms, Compact))
        {
            w.WriteStartObject();
            w.WriteStartObject("personalSettings");
            var p = personalSettings;
            w.WriteString("userName", p.userName);
            w.WriteNumber("highSpeed", p.highSpeed);
            w.WriteNumber("TimingDiffJudgeMs", p.TimingDiffJudgeMs);
            w.WriteNumber("NotesSize", p.NotesSize);
            w.WriteNumber("Brightness", p.Brightness);
            w.WriteNumber("systemBGMVolume", p.systemBGMVolume);
            w.WriteNumber("systemSEVolume", p.systemSEVolume);
            w.WriteEndObject();
            w.WriteStartObject("recentPlayedSong");
            w.WriteString("currentMCode", recentPlayedSong.currentMCode);
            w.WriteNumber("currentDifficulty", recentPlayedSong.currentDifficulty);
            w.WriteEndObject();
            w.WriteStartObject("results");
            var r = results;
            WriteArray(w, "Mcode", r.Mcode, (x, v) => x.WriteStringValue(v));
            WriteArray(w, "Difficulty", r.Difficulty, (x, v) => x.WriteNumberValue(v));
            WriteArray(w, "ClearRank", r.ClearRank, (x, v) => x.WriteNumberValue(v));
            WriteArray(w, "Score", r.Score, (x, v) => x.WriteNumberValue(v));
            WriteArray(w, "ScoreSolt", r.ScoreSolt, (x, v) => x.WriteNumberValue(v));
            WriteArray(w, "MaxCombo", r.MaxCombo, (x, v) => x.WriteNumberValue(v));
            WriteArray(w, "PlayCount", r.PlayCount, (x, v) => x.WriteNumberValue(v));
            WriteArray(w, "Modified", r.Modified, (x, v) => x.WriteStringValue(v));
            WriteArray(w, "Fullcombo", r.Fullcombo, (x, v) => x.WriteBooleanValue(v));
            WriteArray(w, "DeadMode", r.DeadMode, (x, v) => x.WriteBooleanValue(v));
            w.WriteEndObject();
            w.WriteStartObject("missions");
            WriteArray(w, "MissionId", missions.MissionId, (x, v) => x.WriteNumberValue(v));
            WriteArray(w, "IsCleared", missions.IsCleared, (x, v) => x.WriteBooleanValue(v));
            WriteArray(w, "IsChecked", missions.IsChecked, (x, v) => x.WriteBooleanValue(v));
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Writes the key even when there are no values, as an empty array. The callback supplies the
    /// writer call that fits the element type.
    /// </summary>
    private static void WriteArray<T>(Utf8JsonWriter w, string name, T[] values, Action<Utf8JsonWriter, T> write)
    {
        w.WriteStartArray(name);
        foreach (var v in values) write(w, v);
        w.WriteEndArray();
    }

    /// <summary>Binds and checks a record. Anything it cannot take whole — a member of the wrong type,
    /// parallel arrays of different lengths, a difficulty that does not exist — throws a
    /// <see cref="FormatException"/> with the cause, so the record is applied either entirely or not at all.
    /// Absent members keep the defaults.</summary>
    public static uSaveData Parse(string json)
    {
        var root = JsonFields.Root(JsonFields.Parse(json), "save record");
        var data = new uSaveData();
        if (JsonFields.Obj(root, "personalSettings", "") is { } ps)
        {
            var p = data.personalSettings;
            const string at = "personalSettings";
            p.userName = JsonFields.Str(ps, "userName", at, p.userName);
            // Only the type is settled here, not the range: a highSpeed of 0 is returned as 0 and
            // becomes 1.0 only in SettingRanges.BringIntoRange.
            p.highSpeed = JsonFields.F32(ps, "highSpeed", at, p.highSpeed);
            p.TimingDiffJudgeMs = JsonFields.I32(ps, "TimingDiffJudgeMs", at, p.TimingDiffJudgeMs);
            p.NotesSize = JsonFields.I32(ps, "NotesSize", at, p.NotesSize);
            p.Brightness = JsonFields.I32(ps, "Brightness", at, p.Brightness);
            p.systemBGMVolume = JsonFields.I32(ps, "systemBGMVolume", at, p.systemBGMVolume);
            p.systemSEVolume = JsonFields.I32(ps, "systemSEVolume", at, p.systemSEVolume);
        }
        if (JsonFields.Obj(root, "recentPlayedSong", "") is { } rs)
        {
            const string at = "recentPlayedSong";
            data.recentPlayedSong.currentMCode = JsonFields.Str(rs, "currentMCode", at);
            data.recentPlayedSong.currentDifficulty = JsonFields.U32(rs, "currentDifficulty", at);
            // The value is unsigned, so the upper bound is the only one to test: 2 passes and 3
            // throws.
            if (data.recentPlayedSong.currentDifficulty > 2)
                throw new FormatException($"recentPlayedSong.currentDifficulty = {data.recentPlayedSong.currentDifficulty} is not 0, 1 or 2");
        }
        if (JsonFields.Obj(root, "results", "") is { } res)
        {
            const string at = "results";
            var r = data.results;
            r.Mcode = Values(res, "Mcode", at, JsonFields.AsString);
            r.Difficulty = Values(res, "Difficulty", at, JsonFields.AsU32);
            r.ClearRank = Values(res, "ClearRank", at, JsonFields.AsI32);
            r.Score = Values(res, "Score", at, JsonFields.AsI32);
            r.ScoreSolt = Values(res, "ScoreSolt", at, JsonFields.AsI32);
            r.MaxCombo = Values(res, "MaxCombo", at, JsonFields.AsU32);
            r.PlayCount = Values(res, "PlayCount", at, JsonFields.AsU32);
            r.Modified = Values(res, "Modified", at, JsonFields.AsString);
            r.Fullcombo = Values(res, "Fullcombo", at, JsonFields.AsBool);
            r.DeadMode = Values(res, "DeadMode", at, JsonFields.AsBool);
            // An absent array arrives here empty, so three Mcode entries without any Score array
            // are refused, while a section with none of its arrays passes as zero results.
            SameLength(at, ("Mcode", r.Mcode.Length), ("Difficulty", r.Difficulty.Length), ("ClearRank", r.ClearRank.Length),
                ("Score", r.Score.Length), ("ScoreSolt", r.ScoreSolt.Length), ("MaxCombo", r.MaxCombo.Length),
                ("PlayCount", r.PlayCount.Length), ("Modified", r.Modified.Length), ("Fullcombo", r.Fullcombo.Length),
                ("DeadMode", r.DeadMode.Length));
        }
        if (JsonFields.Obj(root, "missions", "") is { } ms)
        {
            const string at = "missions";
            var m = data.missions;
            m.MissionId = Values(ms, "MissionId", at, JsonFields.AsU32);
            m.IsCleared = Values(ms, "IsCleared", at, JsonFields.AsBool);
            m.IsChecked = Values(ms, "IsChecked", at, JsonFields.AsBool);
            SameLength(at, ("MissionId", m.MissionId.Length), ("IsCleared", m.IsCleared.Length), ("IsChecked", m.IsChecked.Length));
        }
        return data;
    }

    /// <summary>
    /// Hands the reader a path such as results.Score[2] with each element, so that an error can
    /// name the exact place. A JSON null in the array reaches the reader as a null node.
    /// </summary>
    private static T[] Values<T>(JsonObject o, string name, string where, Func<JsonNode?, string, T> read)
    {
        if (JsonFields.Arr(o, name, where) is not { } a) return Array.Empty<T>();
        var values = new T[a.Count];
        for (var i = 0; i < a.Count; i++) values[i] = read(a[i], $"{where}.{name}[{i}]");
        return values;
    }

    private static void SameLength(string where, params (string Name, int Length)[] arrays)
    {
        // Each length is held against the first array, Mcode or MissionId, so the message names
        // that one and the first array that differs from it.
        foreach (var (name, length) in arrays)
            if (length != arrays[0].Length)
                throw new FormatException($"{where}: the arrays differ in length ({arrays[0].Name} has {arrays[0].Length}, {name} has {length})");
    }
}
