using System.Text.Json;
using System.Text.Json.Nodes;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.records;

/// <summary>One on/off setting of the play aids, as the options screen shows it.</summary>
public sealed record PlayAidSetting(string Key, string Name, bool Default, string Description);

/// <summary>The play aids (the early/late bar, the two-at-once assist for the mouse and keys, the count-in
/// on resume) in a small file of their own beside the preferences: the save record never holds them, and
/// deleting the save data removes the file. A damaged file is kept aside and the defaults apply.</summary>
public sealed class PlayAids
{
    public const string FileName = "play-aids.json";
    public const string DamagedTag = "damaged";

    public static readonly PlayAidSetting EarlyLateBarSetting = new("earlyLateBar", "Early/late bar", false,
        "Shows your last hits as ticks on a short early/late scale beside the field.");

    public static readonly PlayAidSetting TwoAtOnceSetting = new("twoAtOnce", "Two notes with one pointer", true,
        "With the mouse or Z/X, hitting one note of a pair due together hits the other too. Results are marked.");

    public static readonly PlayAidSetting ResumeCountInSetting = new("resumeCountIn", "Count-in on resume", true,
        "Resuming a paused play counts in for one bar (at most 1.5 s) before the music restarts.");

    /// <summary>Every setting, in the order the options show them (each is on or off).</summary>
    public static IReadOnlyList<PlayAidSetting> All { get; } = new[] { EarlyLateBarSetting, TwoAtOnceSetting, ResumeCountInSetting };

    // by the settings' places in All: read every frame, so no dictionary search
    private readonly bool[] values = new bool[All.Count];
    private Dictionary<string, bool>? others; // settings of no place in All, held in memory only
    private readonly string? path;
    private readonly ILog? log;

    /// <summary>Settings at their defaults, kept in memory only (tests, tools).</summary>
    public PlayAids()
    {
        for (var i = 0; i < values.Length; i++) values[i] = All[i].Default;
    }

    private PlayAids(string path, ILog log) : this()
    {
        this.path = path;
        this.log = log;
    }

    public bool EarlyLateBar
    {
        get => Get(EarlyLateBarSetting);
        set => Set(EarlyLateBarSetting, value);
    }

    public bool TwoAtOnce
    {
        get => Get(TwoAtOnceSetting);
        set => Set(TwoAtOnceSetting, value);
    }

    public bool ResumeCountIn
    {
        get => Get(ResumeCountInSetting);
        set => Set(ResumeCountInSetting, value);
    }

    /// <summary>Why the last write failed, or null.</summary>
    public string? WriteProblem { get; private set; }

    public bool Get(PlayAidSetting setting)
    {
        var i = IndexOf(setting);
        if (i >= 0) return values[i];
        return others is not null && others.TryGetValue(setting.Key, out var v) ? v : setting.Default;
    }

    private static int IndexOf(PlayAidSetting setting)
    {
        for (var i = 0; i < All.Count; i++)
            if (ReferenceEquals(All[i], setting) || string.Equals(All[i].Key, setting.Key, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Changes a setting and writes the file (when there is one); a failed write is logged and
    /// reported by <see cref="WriteProblem"/>, the value holds for this run.</summary>
    public void Set(PlayAidSetting setting, bool value)
    {
        var i = IndexOf(setting);
        if (i >= 0)
        {
            if (values[i] == value) return;
            values[i] = value;
        }
        else
        {
            others ??= new Dictionary<string, bool>(StringComparer.Ordinal);
            if (others.TryGetValue(setting.Key, out var old) && old == value) return;
            others[setting.Key] = value;
        }
        Save();
    }

    /// <summary>The engine's play aids, read from the data folder the first time they are asked for.</summary>
    public static PlayAids Of(Engine engine)
    {
        var holder = engine.StateOf<Holder>();
        return holder.Aids ??= Load(PathIn(engine.DataDirectory), engine.Log);
    }

    /// <summary>Replaces the engine's play aids (a replay plays with the settings it was made with).</summary>
    public static void Use(Engine engine, PlayAids aids) => engine.StateOf<Holder>().Aids = aids;

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FileName);

    private sealed class Holder
    {
        public PlayAids? Aids;
    }

    public static PlayAids Load(string path, ILog log)
    {
        var aids = new PlayAids(path, log);
        string text;
        try
        {
            if (!File.Exists(path)) return aids;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"play aids: {path} could not be read ({e.Message}); the defaults apply");
            return aids;
        }
        try
        {
            var root = JsonFields.Parse(text) as JsonObject ?? throw new FormatException("not a JSON object");
            for (var i = 0; i < All.Count; i++)
            {
                var s = All[i];
                if (!root.TryGetPropertyValue(s.Key, out var node) || node is null) continue;
                if (node.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False)) throw new FormatException($"\"{s.Key}\" is not true or false");
                aids.values[i] = node.GetValue<bool>();
            }
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException)
        {
            for (var i = 0; i < All.Count; i++) aids.values[i] = All[i].Default;
            var aside = AtomicFile.MoveAside(path, DamagedTag, out var problem);
            log.Error($"play aids: {path} is damaged ({e.Message}); the defaults apply" +
                (aside is not null ? $"; the file is kept as {aside}" : $"; it could not be kept aside ({problem})"));
        }
        return aids;
    }

    private void Save()
    {
        if (path is null) return;
        var o = new JsonObject();
        foreach (var s in All) o[s.Key] = Get(s);
        try
        {
            AtomicFile.WriteAllText(path, o.ToJsonString());
            WriteProblem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteProblem = e.Message;
            log?.Error($"play aids: {path} not written: {e.Message}");
        }
    }

    /// <summary>The file and its damaged copies in a data folder (deleted with the save data).</summary>
    public static IEnumerable<string> FilesIn(string dataDirectory)
    {
        var list = new List<string> { PathIn(dataDirectory) };
        try
        {
            if (Directory.Exists(dataDirectory)) list.AddRange(Directory.GetFiles(dataDirectory, FileName + "." + DamagedTag + "-*"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return list;
    }

    /// <summary>Back to the defaults in memory, as after the file has been deleted.</summary>
    public void ResetToDefaults()
    {
        for (var i = 0; i < values.Length; i++) values[i] = All[i].Default;
    }
}
