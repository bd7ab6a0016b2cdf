using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Beatfield.Game.records;
using Beatfield.Game.services;

namespace Beatfield.Tools;

/// <summary>save show | check: reads the save record of a data folder without changing it.</summary>
public static class SaveCommand
{
    /// <summary>Where the game keeps its preferences when no --data-dir is given.</summary>
    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Beatfield");

    private static readonly JsonSerializerOptions Pretty = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static int Show(string dataDir, TextWriter output, TextWriter error, bool print)
    {
        var code = Read(dataDir, output, error, print);
        if (WriteProblem(dataDir) is { } problem)
        {
            // a record that reads is still of no use if the game cannot store the next one there
            error.WriteLine($"error: the data folder {dataDir} cannot be written ({problem}): the game keeps no results there");
            if (code == ExitCodes.Ok) code = ExitCodes.NotWritten;
        }
        return code;
    }

    private static int Read(string dataDir, TextWriter output, TextWriter error, bool print)
    {
        var file = Path.Combine(dataDir, "preferences.json");
        var cipher = ToolCipher.Create();
        var key = cipher.Encrypt(SaveStore.KeyText);
        string? stored = null;
        string? damage = null;
        if (File.Exists(file))
        {
            // read the file ourselves: opening the store would move a damaged file aside
            try
            {
                var values = JsonSerializer.Deserialize(File.ReadAllText(file), Beatfield.Platform.PreferencesJson.Default.DictionaryStringString) ?? throw new JsonException("the file holds null");
                values.TryGetValue(key, out stored);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                damage = $"the preferences file {file} cannot be read ({e.Message})";
            }
        }
        if (damage is null && string.IsNullOrEmpty(stored))
        {
            output.WriteLine($"no save record in {dataDir}");
            return 0;
        }
        string? why = null;
        if (damage is null && SaveStore.TryDecode(stored!, out var record, out why, cipher))
        {
            var changed = SettingRanges.BringIntoRange(record!.personalSettings);
            var note = $"settings outside their ranges, which the game brings into them when it reads the record: {string.Join(", ", changed)}";
            if (print)
            {
                output.WriteLine(JsonNode.Parse(SaveStore.TryDecrypt(stored!, cipher)!)!.ToJsonString(Pretty));
                WriteMissions(record.missions, output);
                if (changed.Count > 0) error.WriteLine("warning: " + note);
            }
            else
            {
                output.WriteLine($"ok: the save record in {dataDir} reads whole");
                if (changed.Count > 0) output.WriteLine("warning: " + note);
            }
            return 0;
        }
        damage ??= why;
        var backup = Enumerable.Range(1, SaveStore.BackupCount).FirstOrDefault(n => GoodBackup(SaveStore.BackupPathIn(dataDir, n), cipher));
        error.WriteLine($"damaged: {damage}" + (backup > 0 ? $" (backup {backup} is good; the game will load it)" : " (no good backup)"));
        return 1;
    }

    /// <summary>The missions' states one a line, in stored order, after the record.</summary>
    private static void WriteMissions(uSaveData.Mission missions, TextWriter output)
    {
        output.WriteLine(missions.Count == 0 ? "missions: none stored" : $"missions ({missions.Count}):");
        for (var i = 0; i < missions.Count; i++)
        {
            var state = missions.IsChecked[i] ? "cleared, shown" : missions.IsCleared[i] ? "cleared, not shown yet" : "not cleared";
            output.WriteLine($"  {missions.MissionId[i]}  {state}");
        }
    }

    /// <summary>Why the game could not write in a data folder (a file in the way, no rights, a full disk);
    /// null when it can. A folder not made yet is judged by the nearest folder above it.</summary>
    public static string? WriteProblem(string dataDir)
    {
        var path = Path.GetFullPath(dataDir);
        while (!Directory.Exists(path))
        {
            if (File.Exists(path)) return $"{path} is a file, not a folder";
            var up = Path.GetDirectoryName(path);
            if (up is null) return null;
            path = up;
        }
        var probe = Path.Combine(path, ".beatfield-write-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var fs = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.DeleteOnClose);
            fs.Write(new byte[4096]);
            fs.Flush(flushToDisk: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static bool GoodBackup(string path, DataCipher cipher)
    {
        try
        {
            return File.Exists(path) && SaveStore.TryDecode(File.ReadAllText(path), out _, out _, cipher);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
