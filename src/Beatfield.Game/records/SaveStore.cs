using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.records;

/// <summary>Where the save record lives: one entry of the preferences store (key and value encrypted),
/// plus rolling backups of the last few records beside the preferences file. Every file is written
/// whole or not at all. A damaged record is never applied: it is kept aside in the data folder and the
/// newest good backup is taken instead; a record that is simply absent never brings a backup back.</summary>
public sealed class SaveStore
{
    public const string KeyText = "SAVE_DATA";
    public const int BackupCount = 3;
    public const string BackupPrefix = "save-backup-";
    public const string DamagedPrefix = "save-damaged-";

    private readonly PreferencesStore preferences;
    private readonly ILog log;
    private string? key;

    public SaveStore(PreferencesStore preferences, string dataDirectory, ILog log)
    {
        this.preferences = preferences;
        DataDirectory = dataDirectory;
        this.log = log;
    }

    public string DataDirectory { get; }

    /// <summary>The preferences key: the encryption of "SAVE_DATA", the same on every run.</summary>
    public string Key => key ??= EncDec.EncryptString(KeyText);

    /// <summary>Backup n (1 is the newest).</summary>
    public string BackupPath(int n) => BackupPathIn(DataDirectory, n);

    public static string BackupPathIn(string dataDirectory, int n) => Path.Combine(dataDirectory, BackupPrefix + n + ".dat");

    public enum Source
    {
        Absent,
        Current,
        Backup,
        Damaged,
    }

    public sealed class LoadResult
    {
        public required Source Source { get; init; }
        public uSaveData? Record { get; init; }

        /// <summary>Why the current record could not be read (Backup and Damaged).</summary>
        public string? Problem { get; init; }

        /// <summary>Which backup was taken (1 is the newest).</summary>
        public int BackupNumber { get; init; }

        /// <summary>Where the damaged text was kept.</summary>
        public string? KeptAside { get; init; }
    }

    /// <summary>Stores a record: the preferences entry, written to disk at once, then the newest backup.
    /// False when the record could not be written (the store has logged why).</summary>
    public bool Write(uSaveData record)
    {
        var value = EncDec.EncryptString(record.ToJson());
        preferences.SetString(Key, value);
        if (!preferences.Save()) return false;
        RollBackups(value);
        return true;
    }

    /// <summary>Why the last write failed, from the preferences store.</summary>
    public string? WriteProblem => preferences.WriteProblem;

    // what this store last wrote to the newest backup: a record other than that is new to the backups
    // without reading the file again (a file that matches it is still read, to be sure)
    private string? newestBackupWritten;

    private void RollBackups(string value)
    {
        try
        {
            var newest = BackupPath(1);
            if (File.Exists(newest) && (newestBackupWritten is null || newestBackupWritten == value) && File.ReadAllText(newest) == value) return;
            newestBackupWritten = null;
            for (var n = BackupCount - 1; n >= 1; n--)
            {
                var from = BackupPath(n);
                if (File.Exists(from)) File.Move(from, BackupPath(n + 1), overwrite: true);
            }
            AtomicFile.WriteAllText(newest, value, preferences.Durable);
            newestBackupWritten = value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the record itself is stored; only a backup is missing
            log.Error($"save: backup not written: {e.Message}");
        }
    }

    /// <summary>Reads the record: the current one, or when it is damaged the newest good backup.</summary>
    public LoadResult Load()
    {
        var stored = preferences.GetString(Key, "");
        string problem;
        string? aside = null;
        if (stored.Length > 0)
        {
            if (TryDecode(stored, out var record, out var why)) return new LoadResult { Source = Source.Current, Record = InRange(record!) };
            problem = why!;
            aside = KeepAside(stored);
            log.Error($"save record could not be read ({problem}); kept aside as {aside ?? "(not written)"}");
        }
        else if (preferences.FoundDamaged)
        {
            // the whole preferences file was unreadable: the store moved it aside (or left it) and started empty
            problem = "the preferences file could not be read";
            aside = preferences.DamagedCopy;
        }
        else return new LoadResult { Source = Source.Absent };

        for (var n = 1; n <= BackupCount; n++)
        {
            var path = BackupPath(n);
            if (!File.Exists(path)) continue;
            string text;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"save backup {path}: {e.Message}");
                continue;
            }
            if (!TryDecode(text, out var record, out var why))
            {
                log.Error($"save backup {path} could not be read ({why})");
                continue;
            }
            // the good backup becomes the current record again, so the damage is met only once
            preferences.SetString(Key, text);
            SaveQuietly();
            log.Info($"save record restored from backup {path}");
            return new LoadResult { Source = Source.Backup, Record = InRange(record!), Problem = problem, BackupNumber = n, KeptAside = aside };
        }
        if (preferences.HasKey(Key))
        {
            preferences.DeleteKey(Key);
            SaveQuietly();
        }
        log.Error("save record: no good backup; starting from the defaults");
        return new LoadResult { Source = Source.Damaged, Problem = problem, KeptAside = aside };
    }

    /// <summary>Erases every key of the preferences store, the backups, the damaged copies kept aside and the replays.
    /// False when something could not be written or deleted (each is logged).</summary>
    public bool DeleteAll()
    {
        newestBackupWritten = null;
        preferences.DeleteAll();
        var ok = preferences.Save();
        var files = new List<string>();
        for (var n = 1; n <= BackupCount + 1; n++) files.Add(BackupPath(n));
        files.AddRange(DamagedCopies(DataDirectory, Path.GetFileName(preferences.FilePath)));
        // the play aids live beside the record and go with it
        files.AddRange(PlayAids.FilesIn(DataDirectory));
        foreach (var file in files)
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"save: {file} not deleted: {e.Message}");
                ok = false;
            }
        }
        // the replays are the plays of this save: they go with it
        if (!ReplayStore.DeleteAllIn(DataDirectory, log)) ok = false;
        return ok;
    }

    /// <summary>The damaged records and damaged preferences files kept aside in a data folder.</summary>
    public static IEnumerable<string> DamagedCopies(string dataDirectory, string preferencesFileName)
    {
        if (!Directory.Exists(dataDirectory)) return Array.Empty<string>();
        try
        {
            return Directory.GetFiles(dataDirectory, DamagedPrefix + "*.txt")
                .Concat(Directory.GetFiles(dataDirectory, preferencesFileName + ".damaged-*"))
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<string>();
        }
    }

    /// <summary>Brings a record's settings into the options' ranges, saying once what was changed.</summary>
    private uSaveData InRange(uSaveData record)
    {
        var changed = SettingRanges.BringIntoRange(record.personalSettings);
        if (changed.Count > 0) log.Warn($"save record: settings outside their ranges were brought into them: {string.Join(", ", changed)}");
        return record;
    }

    /// <summary>Decrypts, parses and checks a stored text; false with the cause when any step fails.</summary>
    public static bool TryDecode(string stored, out uSaveData? record, out string? why, DataCipher? cipher = null)
    {
        record = null;
        try
        {
            record = uSaveData.Parse(Decrypt(stored, cipher));
            why = null;
            return true;
        }
        catch (FormatException e)
        {
            why = e.Message.StartsWith("The input is not a valid Base-64", StringComparison.Ordinal) ? "not Base64 text" : e.Message;
        }
        catch (InvalidDataException e)
        {
            why = e.Message;
        }
        catch (System.Text.Json.JsonException e)
        {
            why = "not JSON: " + e.Message;
        }
        return false;
    }

    /// <summary>The decrypted text of a stored value, for tools; null when it does not decrypt.</summary>
    public static string? TryDecrypt(string stored, DataCipher? cipher = null)
    {
        try
        {
            return Decrypt(stored, cipher);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            return null;
        }
    }

    // the current game's cipher unless a tool running outside a game names one
    private static string Decrypt(string stored, DataCipher? cipher) =>
        cipher is null ? ContentListReader.QuietDecrypt(stored) : ContentListReader.QuietDecrypt(cipher, stored);

    private string? KeepAside(string text)
    {
        try
        {
            Directory.CreateDirectory(DataDirectory);
            for (var n = 1; ; n++)
            {
                var path = Path.Combine(DataDirectory, DamagedPrefix + n + ".txt");
                if (File.Exists(path)) continue;
                AtomicFile.WriteAllText(path, text);
                return path;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"save: the damaged record could not be kept aside: {e.Message}");
            return null;
        }
    }

    // the store logs a failed write itself; the next write tries again
    private void SaveQuietly() => preferences.Save();
}
