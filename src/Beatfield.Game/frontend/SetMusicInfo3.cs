using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>One item of the song wheel: the song's music entry, and its title on the item.</summary>
public sealed class SetMusicInfo3 : Component
{
    public string mcode = "";
    public string title = "";
    public string song = "";
    public string noteEditor = "";
    public string projectType = "";
    public uint dispNum;
    public uint bpm;
    public uint normal;
    public uint hard;
    public uint master;

    public MusicInfoSystem? ms;
    public UserInfoSystem? us;

    private readonly SceneLookup lookup = new();

    protected override void Awake()
    {
        ms = MusicInfoSystem.instance;
        us = UserInfoSystem.instance;
    }

    /// <summary>Copies the entry's fields (the list does it when it builds the item, the item again when it starts).</summary>
    public void Fill(uMusicInfo.MusicInfo entry)
    {
        mcode = entry.MCode;
        dispNum = entry.DispNum;
        title = entry.Title;
        song = entry.Song;
        bpm = entry.Bpm;
        normal = entry.Normal;
        hard = entry.Hard;
        master = entry.Master;
        noteEditor = entry.NoteEditor;
        projectType = entry.ProjectType;
    }

    protected override void Start()
    {
        if (ms is null) return;
        var index = ms.getIndexOfMusicInfoList(mcode);
        if (index < 0 || index >= ms.MusicInfo.MusicInfoList.Count) return;
        var entry = ms.MusicInfo.MusicInfoList[index];
        if (lookup.Find<UIText>(Engine, MusicSelectPaths.Item(mcode) + "/" + MusicSelectPaths.ItemParts.Text, "the item's title is not shown") is { } text)
            text.text = entry.Title;
        Fill(entry);
    }
}
