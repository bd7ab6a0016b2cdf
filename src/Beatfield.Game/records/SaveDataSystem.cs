using Beatfield.Game.frontend;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.records;

/// <summary>Keeps the player's progress between runs in one encrypted record of the preferences store:
/// read once before the first frame, written whole at fixed moments.</summary>
public sealed class SaveDataSystem : SingleInstance<SaveDataSystem>
{
    public const string UnreadableMessage = "The save data could not be read. Your settings and records start fresh.";
    public const string RestoredMessage = "The save data could not be read, so the most recent backup was loaded.";
    public const string NotWrittenMessage = "The save data could not be written, so results are not being saved.";

    public bool foundSaveData;
    public uSaveData SaveData = new();
    private UserInfoSystem? userInfo;
    private GameSystem? gameSystem;
    private SaveStore? store;
    private bool toldNotWritten;

    /// <summary>The last write of the record failed: what the game shows is not on disk.</summary>
    public bool LastWriteFailed { get; private set; }

    /// <summary>Why the last write failed.</summary>
    public string? WriteProblem => LastWriteFailed ? Store.WriteProblem : null;

    /// <summary>How the record was found when the game started.</summary>
    public SaveStore.LoadResult? LastLoad { get; private set; }

    public SaveStore Store => store ??= new SaveStore(Engine.Preferences, Engine.DataDirectory, Engine.Log);

    protected override void Start()
    {
        userInfo = UserInfoSystem.instance;
        gameSystem = GameSystem.instance;
        if (userInfo is null || gameSystem is null)
        {
            Engine.Log.Error("save: the player records and the game-wide state must exist before the save record is read");
            return;
        }
        var load = Store.Load();
        LastLoad = load;
        if (load.Source is SaveStore.Source.Backup or SaveStore.Source.Damaged)
            PlayerMessages.instance?.Post(load.Source == SaveStore.Source.Backup ? RestoredMessage : UnreadableMessage);
        if (load.Record is null) return;
        foundSaveData = true;
        SaveData = load.Record;
        setLoadSaveData();
    }

    /// <summary>Copies the record into the player records and the game-wide state.</summary>
    public void setLoadSaveData()
    {
        var user = userInfo ??= UserInfoSystem.instance;
        var game = gameSystem ??= GameSystem.instance;
        if (user is null || game is null) return;
        var p = SaveData.personalSettings;
        user.UserName = string.IsNullOrEmpty(p.userName) ? "01" : p.userName;
        user.highSpeed = p.highSpeed;
        user.TimingDiffJudgeMs = p.TimingDiffJudgeMs;
        user.NotesSize = p.NotesSize;
        user.Brightness = p.Brightness;
        user.systemBGMVolume = p.systemBGMVolume;
        user.systemSEVolume = p.systemSEVolume;
        game.CurrentDifficulty = (GameSystem.Difficulty)SaveData.recentPlayedSong.currentDifficulty;
        game.CurrentMcode = SaveData.recentPlayedSong.currentMCode;
        JSONToResultData();
        JSONToMissionData();
    }

    /// <summary>Appends one stored result per index of the results arrays.</summary>
    public void JSONToResultData()
    {
        if ((userInfo ??= UserInfoSystem.instance) is not { } user) return;
        var r = SaveData.results;
        for (var i = 0; i < r.Count; i++)
            user.UserResultList.Add(new UserInfoSystem.Result(r.Mcode[i], r.Difficulty[i], r.ClearRank[i], r.Score[i], r.ScoreSolt[i],
                r.MaxCombo[i], r.Modified[i], r.PlayCount[i], r.Fullcombo[i], r.DeadMode[i]));
    }

    /// <summary>Replaces the mission states by those of the record.</summary>
    public void JSONToMissionData()
    {
        if ((userInfo ??= UserInfoSystem.instance) is not { } user) return;
        user.UserMissionList.Clear();
        var m = SaveData.missions;
        for (var i = 0; i < m.Count; i++)
            user.UserMissionList.Add(new UserInfoSystem.Mission(m.MissionId[i], m.IsCleared[i], m.IsChecked[i]));
    }

    /// <summary>Writes the current settings, last song, results and missions to the store at once.</summary>
    public void writeSaveData()
    {
        var user = userInfo ??= UserInfoSystem.instance;
        var game = gameSystem ??= GameSystem.instance;
        if (user is null || game is null)
        {
            Engine.Log.Error("save: nothing to write without the player records and the game-wide state");
            return;
        }
        foundSaveData = true;
        var p = SaveData.personalSettings;
        p.userName = user.UserName;
        p.highSpeed = user.highSpeed;
        p.TimingDiffJudgeMs = user.TimingDiffJudgeMs;
        p.NotesSize = user.NotesSize;
        p.Brightness = user.Brightness;
        p.systemBGMVolume = user.systemBGMVolume;
        p.systemSEVolume = user.systemSEVolume;
        SaveData.recentPlayedSong.currentMCode = game.CurrentMcode;
        SaveData.recentPlayedSong.currentDifficulty = game.getCurrentDifficultyUint();
        SaveData.results = resultDataToJSON();
        SaveData.missions = missionDataToJSON();
        LastWriteFailed = !Store.Write(SaveData);
        // the store logs each failed write with its cause; the player hears of it once a session, since a
        // read-only folder fails every write and one notice says it all
        if (!LastWriteFailed || toldNotWritten) return;
        toldNotWritten = true;
        Engine.Log.Error("save: results are not being saved; the player is told");
        PlayerMessages.instance?.Post(NotWrittenMessage);
    }

    /// <summary>A fresh results sub-record sized to the result list, index by index.</summary>
    public uSaveData.Result resultDataToJSON()
    {
        var list = (userInfo ??= UserInfoSystem.instance)?.UserResultList ?? new List<UserInfoSystem.Result>();
        var n = list.Count;
        var r = new uSaveData.Result
        {
            Mcode = new string[n], Difficulty = new uint[n], ClearRank = new int[n], Score = new int[n], ScoreSolt = new int[n],
            MaxCombo = new uint[n], PlayCount = new uint[n], Modified = new string[n], Fullcombo = new bool[n], DeadMode = new bool[n],
        };
        for (var i = 0; i < n; i++)
        {
            var x = list[i];
            r.Mcode[i] = x.Mcode;
            r.Difficulty[i] = x.Difficulty;
            r.ClearRank[i] = x.ClearRank;
            r.Score[i] = x.Score;
            r.ScoreSolt[i] = x.ScoreSolt;
            r.MaxCombo[i] = x.MaxCombo;
            r.PlayCount[i] = x.PlayCount;
            r.Modified[i] = x.Modified;
            r.Fullcombo[i] = x.Fullcombo;
            r.DeadMode[i] = x.DeadMode;
        }
        return r;
    }

    /// <summary>A fresh missions sub-record sized to the mission state list.</summary>
    public uSaveData.Mission missionDataToJSON()
    {
        var list = (userInfo ??= UserInfoSystem.instance)?.UserMissionList ?? new List<UserInfoSystem.Mission>();
        var n = list.Count;
        var m = new uSaveData.Mission { MissionId = new uint[n], IsCleared = new bool[n], IsChecked = new bool[n] };
        for (var i = 0; i < n; i++)
        {
            m.MissionId[i] = list[i].missionId;
            m.IsCleared[i] = list[i].isCleared;
            m.IsChecked[i] = list[i].isChecked;
        }
        return m;
    }

    /// <summary>The delete-save-data button: every key of the preferences store, the backups and the damaged
    /// copies kept aside are erased; the records in memory stay, and the next write stores them again.
    /// The timing settings beside them go too (the visual offset file and the audio corrections).
    /// False when something could not be erased (logged).</summary>
    public bool deleteSaveData()
    {
        var ok = Store.DeleteAll();
        PlayAids.Of(Engine).ResetToDefaults();
        ok &= TimingSettings.Of(Engine).Delete();
        AudioCorrection.Of(Engine)?.Reset();
        if (ok) return true;
        Engine.Log.Error("save: the save data could not be deleted entirely");
        return false;
    }
}
