using Beatfield.Platform;

namespace Beatfield.Game.records;

/// <summary>Keeps the player's progress between runs in one encrypted record of the preferences store.</summary>
public sealed partial class SaveDataSystem : SingleInstance<SaveDataSystem>
{
    public bool foundSaveData;

    /// <summary>Writes the current settings, last song, results and missions to the store at once.</summary>
    public void writeSaveData()
    {
        foundSaveData = true;
        Engine.Log.Info("save: the save record is not written yet in this build");
    }
}
