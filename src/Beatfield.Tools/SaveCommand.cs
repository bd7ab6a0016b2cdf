using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Beatfield.Game.records;
using Beatfield.Game.services;

namespace Beatfield.Tools;

/// <summary>save show | check | stress: reads the save record of a data folder without changing it, or
/// (stress) writes it in a loop for the fault-injection test.</summary>
public static class SaveCommand
{
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0) throw new UsageException("save needs a sub-command: show, check or stress");
        var cl = new CommandLine(args[1..], new HashSet<string>(StringComparer.Ordinal));
        var dataDir = cl.Get("data-dir") ?? DefaultDataDirectory();
        switch (args[0])
        {
            case "show":
                cl.RejectUnknown();
                return Show(dataDir, output, error, print: true);
            case "check":
                cl.RejectUnknown();
                return Show(dataDir, output, error, print: false);
            case "stress":
                var count = cl.Int("count", int.MaxValue, 1, int.MaxValue);
                cl.RejectUnknown();
                return SaveStress.Run(dataDir, count, output);
            default:
                throw new UsageException($"unknown save sub-command \"{args[0]}\" (show, check or stress)");
        }
    }

    /// <summary>Where the game keeps its preferences when no --data-dir is given.</summary>
    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Beatfield");

    private static readonly JsonSerializerOptions Pretty = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static int Show(string dataDir, TextWriter output, TextWriter error, bool print)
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
                var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file)) ?? throw new JsonException("the file holds null");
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
        if (damage is null && SaveStore.TryDecode(stored!, out _, out why, cipher))
        {
            if (print) output.WriteLine(JsonNode.Parse(SaveStore.TryDecrypt(stored!, cipher)!)!.ToJsonString(Pretty));
            else output.WriteLine($"ok: the save record in {dataDir} reads whole");
            return 0;
        }
        damage ??= why;
        var backup = Enumerable.Range(1, SaveStore.BackupCount).FirstOrDefault(n => GoodBackup(SaveStore.BackupPathIn(dataDir, n), cipher));
        error.WriteLine($"damaged: {damage}" + (backup > 0 ? $" (backup {backup} is good; the game will load it)" : " (no good backup)"));
        return 1;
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
