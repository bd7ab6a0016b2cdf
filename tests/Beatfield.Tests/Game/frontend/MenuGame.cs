using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Desktop;
using Beatfield.Tests.Game.services;

namespace Beatfield.Tests.Game.frontend;

/// <summary>The real game on the headless host over small lists written by the test: two songs, the
/// missions 101, 103, 205, 206 and 301, and texts for groups 101, 200 and 300 and the fixed ids. The
/// popup's sounds are the shipped ones, so a test can hear which one played. Booted to the song list.</summary>
public sealed class MenuGame : IDisposable
{
    public const string TitleAbc = "Alpha Beat";
    public const string TitleXyz = "Xylophone Zone";

    private readonly TempFolders folders;
    private readonly bool ownsFolders;

    /// <summary>The content and data folders, for a second run over the same data.</summary>
    public TempFolders Folders => folders;

    /// <summary>With <paramref name="folders"/> of an earlier game, a second run over the same data.</summary>
    public MenuGame(bool noSoundDevice = false, bool developmentBuild = false, Action<TempFolders>? seed = null, string? texts = null,
        TempFolders? folders = null, string? directSong = null)
    {
        ownsFolders = folders is null;
        this.folders = folders ??= new TempFolders();
        folders.DataFile(MusicInfoSystem.ListPath, """
            {"MusicInfoList":[
             {"MCode":"abc","DispNum":1,"Title":"Alpha Beat","Song":"Test Band","Bpm":120,"Normal":3,"Hard":6,"Master":12,"NoteEditor":"t","ProjectType":"t","IngameVolume":100,"PreviewVolume":60},
             {"MCode":"xyz","DispNum":2,"Title":"Xylophone Zone","Song":"Other Band","Bpm":90,"Normal":2,"Hard":7,"Master":11,"NoteEditor":"t","ProjectType":"t","IngameVolume":100,"PreviewVolume":100}]}
            """);
        folders.DataFile(MissionSystem.ListPath, """
            {"MissionList":[
             {"MissionId":101,"Type":"CLEAR","Mcode":"-","Count":0,"Difficulty":-1,"Grade":"-","Fullcombo":0,"DeadMode":0},
             {"MissionId":102,"Type":"CLEAR","Mcode":"-","Count":0,"Difficulty":1,"Grade":"B","Fullcombo":0,"DeadMode":0},
             {"MissionId":103,"Type":"CLEAR","Mcode":"-","Count":0,"Difficulty":-1,"Grade":"A","Fullcombo":0,"DeadMode":0},
             {"MissionId":205,"Type":"CLEAR","Mcode":"abc","Count":0,"Difficulty":-1,"Grade":"C","Fullcombo":0,"DeadMode":0},
             {"MissionId":206,"Type":"CLEAR","Mcode":"xyz","Count":0,"Difficulty":-1,"Grade":"C","Fullcombo":0,"DeadMode":0},
             {"MissionId":301,"Type":"CLEAR","Mcode":"abc","Count":0,"Difficulty":1,"Grade":"A","Fullcombo":0,"DeadMode":0}]}
            """);
        folders.DataFile(PopupTextSystem.ListPath, texts ?? """
            {"TextList":[
             {"TextId":1,"Type":"TEXT","Title":"First clear","Text":"You cleared a song.","MissionId":101,"Ext":""},
             {"TextId":2,"Type":"LIBRARY","Title":"New page","Text":"The page of Mcode is open. Mcode!","MissionId":200,"Ext":""},
             {"TextId":3,"Type":"PICTEXT","Title":"Expert open","Text":"Expert of Mcode.","MissionId":300,"Ext":""},
             {"TextId":4,"Type":"TEXT","Title":"How to play","Text":"Hit the notes.","MissionId":109,"Ext":"HowToPlay"},
             {"TextId":5,"Type":"TEXT","Title":"Expert is locked","Text":"Mcode: rank A on the Hard chart of Mcode.","MissionId":400,"Ext":""},
             {"TextId":6,"Type":"TEXT","Title":"Terms","Text":"Be kind.","MissionId":998,"Ext":""},
             {"TextId":7,"Type":"TEXT","Title":"Licences","Text":"LONG","MissionId":999,"Ext":""}]}
            """.Replace("LONG", string.Join("\\n", Enumerable.Range(1, 120).Select(i => "Licence line " + i))));
        foreach (var se in new[] { "se_popup", "se_menu", "se_ok", "se_unlockcondition", "se_cancel", "se_button", "se_kettei", "se_back", "bgm_menu", "bgm_title", "se_optioncount", "se_optionok", "se_slider" })
            CopyShipped("Sound/" + se + ".wav");
        CopyShipped("Common/HowToPlay.png");
        CopyShipped("MusicStart/Frame_Ingame_Mistic.png");
        seed?.Invoke(folders);
        Host = new HeadlessHost(folders.Content, folders.Data, developmentBuild: developmentBuild);
        Driver = new UiDriver(Host);
        EncDec.Configure(Host.Engine, CipherSettings.Default);
        GameSetup.Install(Host.Engine, new GameOptions { LinkOpener = Links, NoSoundDevice = noSoundDevice, Device = new DeviceTexts("TestOS 1.0", "9.9.9", "Bench"), DirectSong = directSong });
        if (directSong is not null)
        {
            Driver.RunUntilScene(SceneNames.MusicStart);
            return;
        }
        // straight past the logo and the title (their own tests walk them)
        Driver.RunUntilScene(SceneNames.Logo);
        Load(SceneNames.MusicSelect3);
        // the first visit of the song list shows how to play: answered, so each test starts with the window closed
        FirstVisitPage = ActivePage;
        if (Popup.IsOpen)
        {
            Settle();
            Popup.pushOKButton();
            Settle();
        }
    }

    private void CopyShipped(string relative)
    {
        var to = Path.Combine(folders.Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(Path.Combine(RepositoryPaths.Content, relative), to, overwrite: true);
    }

    /// <summary>The page the song list's first visit opened.</summary>
    public string? FirstVisitPage { get; }

    public HeadlessHost Host { get; }
    public UiDriver Driver { get; }
    public RecordingLinkOpener Links { get; } = new();
    public Engine Engine => Host.Engine;
    public string DataDirectory => folders.Data;
    public NoticePopupSystem Popup => NoticePopupSystem.instance!;
    public UserInfoSystem User => UserInfoSystem.instance!;
    public GameSystem Game => GameSystem.instance!;

    public IReadOnlyList<string> LogLines => ((TextLog)Host.Log).Captured!;

    public string Text(string path) => Engine.Scenes.Find(path)!.GetComponent<UIText>()!.text;

    public bool Active(string path) => Engine.Scenes.Find(path) is { activeInHierarchy: true };

    // the panel itself shows from the window's first frame on: the page is the one switched on
    public string? ActivePage => NoticePopupPaths.Pages.SingleOrDefault(p => Engine.Scenes.Find(p) is { activeSelf: true });

    /// <summary>Missions cleared and not shown yet, as a finished play leaves them.</summary>
    public void Clear(params uint[] ids)
    {
        Driver.Frame(); // the mission states follow the mission list after a frame
        foreach (var m in User.UserMissionList)
            if (ids.Contains(m.missionId)) m.isCleared = true;
    }

    public void Load(string scene)
    {
        Engine.Scenes.LoadScene(scene);
        Driver.RunUntilScene(scene);
    }

    /// <summary>Runs until the window has opened fully and its sounds have played out.</summary>
    public void Settle() => Driver.RunSeconds(1.5);

    public bool Playing(NoticePopupSystem.AUDIO_SOURCE_SET sound)
    {
        var channels = new List<AudioChannel>();
        Engine.Scenes.Find(NoticePopupPaths.Root)!.GetComponents(channels);
        return channels[(int)sound].isPlaying;
    }

    /// <summary>The save record as a new game would read it.</summary>
    public uSaveData? Stored() => new SaveStore(new PreferencesStore(Path.Combine(folders.Data, "preferences.json"), Host.Log), folders.Data, Host.Log).Load().Record;

    public void Dispose()
    {
        Host.Dispose();
        if (ownsFolders) folders.Dispose();
    }
}
