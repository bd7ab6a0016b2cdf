using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Desktop;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.frontend;

/// <summary>A new player's first run from the first scene to the menu after a play, driven only by
/// clicks and keys, then a second run over the same data folder.</summary>
public class WholeFlowTests : IDisposable
{
    private readonly TestContent content = new();

    public WholeFlowTests()
    {
        // one short song: three taps between 2 s and 3 s of a 4 s song
        content.Song("beep", 4).Chart("beep", 0, TestContent.Taps(120, 1920, 2400, 2880));
        List(MusicInfoSystem.ListPath, """
            {"MusicInfoList":[{"MCode":"beep","DispNum":1,"Title":"Beep Song","Song":"Test Band","Bpm":120,"Normal":3,"Hard":6,"Master":12,"NoteEditor":"t","ProjectType":"t","IngameVolume":100,"PreviewVolume":60}]}
            """);
        List(MissionSystem.ListPath, """
            {"MissionList":[
             {"MissionId":101,"Type":"CLEAR","Mcode":"-","Count":0,"Difficulty":-1,"Grade":"C","Fullcombo":0,"DeadMode":0},
             {"MissionId":102,"Type":"CLEAR","Mcode":"beep","Count":0,"Difficulty":2,"Grade":"S","Fullcombo":0,"DeadMode":0}]}
            """);
        List(PopupTextSystem.ListPath, """
            {"TextList":[
             {"TextId":1,"Type":"TEXT","Title":"First clear","Text":"You cleared a song.","MissionId":101,"Ext":""},
             {"TextId":4,"Type":"TEXT","Title":"How to play","Text":"Hit the notes.","MissionId":109,"Ext":"HowToPlay"}]}
            """);
        foreach (var shipped in new[] { "Common/HowToPlay.png", "Sound/se_popup.wav", "Sound/se_ok.wav", "Sound/bgm_menu.wav", "Sound/bgm_title.wav" })
        {
            var to = Path.Combine(content.ContentDirectory, shipped);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(RepositoryPaths.Content, shipped), to, overwrite: true);
        }
    }

    public void Dispose() => content.Dispose();

    private void List(string relative, string json)
    {
        var path = Path.Combine(content.ContentDirectory, relative.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, DataCipher.Default.Encrypt(json));
    }

    private HeadlessHost Boot(out UiDriver driver)
    {
        var host = new HeadlessHost(content.ContentDirectory, content.DataDirectory);
        EncDec.Configure(host.Engine, CipherSettings.Default);
        GameSetup.Install(host.Engine, new GameOptions());
        driver = new UiDriver(host, frameLimit: 60 * 20);
        return host;
    }

    private static void WaitForInput(UiDriver driver) =>
        driver.RunUntil(() => !driver.Engine.Input.Blocked && NoticePopupSystem.instance is { IsOpen: false }, "the fade to lift and no notice open");

    private static string Text(Engine engine, string path) => engine.Scenes.Find(path)!.GetComponent<UIText>()!.text;

    [Fact]
    public void AFirstRunGoesFromTheLogoThroughAPlayToTheMenuAndASecondRunReadsItsSaveBack()
    {
        var preferences = Path.Combine(content.DataDirectory, "preferences.json");
        using (var host = Boot(out var ui))
        {
            var engine = host.Engine;
            ui.RunUntilScene(SceneNames.Logo);
            Assert.False(File.Exists(preferences));

            // the logo runs out by itself; the title waits for a key
            ui.RunUntilScene(SceneNames.Title);
            WaitForInput(ui);
            ui.PressKey(Key.Enter);
            ui.RunUntilScene(SceneNames.MainMenu);
            WaitForInput(ui);

            // the menu's play button opens the song list, whose first visit shows how to play and writes the save
            ui.Click(MainMenuPaths.ButtonGamePlay);
            ui.RunUntilScene(SceneNames.MusicSelect3);
            var popup = NoticePopupSystem.instance!;
            ui.RunUntil(() => popup.IsOpen, "the how-to-play notice");
            Assert.True(engine.Scenes.Find(NoticePopupPaths.TutorialPopup)!.activeSelf);
            Assert.True(File.Exists(preferences));
            ui.RunSeconds(1.5);
            ui.Click(NoticePopupPaths.ButtonOK);
            WaitForInput(ui);

            // auto play (the options panel's row), select and play: the start screen, the play, the result
            GameSystem.instance!.isAutoPlay = true;
            ui.RunUntil(() => engine.Scenes.Find(MusicSelectPaths.ListController)!.GetComponent<ScrollContent>()!.isSnapCompleted, "the wheel to settle");
            ui.PressKey(Key.Enter);
            ui.RunSeconds(0.5);
            ui.PressKey(Key.Enter);
            ui.RunUntilScene(SceneNames.MusicStart);
            ui.RunUntilScene(SceneNames.RhythmGame);
            ui.RunUntilScene(SceneNames.Result);
            var screen = engine.Scenes.Find(ResultPaths.Controller)!.GetComponent<Result>()!;
            ui.RunUntil(() => screen.MissionsChecked, "the result screen to judge the missions");
            Assert.True(screen.Saved);
            Assert.Equal(new uint[] { 101 }, screen.NewlyClearedMissions);
            Assert.Contains("First clear", Text(engine, ResultPaths.Missions), StringComparison.Ordinal);

            // OK back to the song list, Esc back to the menu, which announces the mission in its notices
            ui.RunUntil(() =>
            {
                if (engine.Scenes.ActiveScene?.name == SceneNames.Result && !engine.Input.Blocked) ui.Click(ResultPaths.ButtonOk);
                return engine.Scenes.ActiveScene?.name == SceneNames.MusicSelect3;
            }, "OK to leave the result screen");
            WaitForInput(ui);
            ui.PressKey(Key.Escape);
            ui.RunUntilScene(SceneNames.MainMenu);
            ui.RunUntil(() => popup.IsOpen, "the mission notice in the menu");
            Assert.True(engine.Scenes.Find(NoticePopupPaths.TextPopup)!.activeSelf);
            Assert.Equal("First clear", Text(engine, NoticePopupPaths.TextPopupTitle));
            ui.RunSeconds(1.5);
            ui.Click(NoticePopupPaths.ButtonOK);
            WaitForInput(ui);
            Assert.True(UserInfoSystem.instance!.UserMissionList.Single(m => m.missionId == 101).isChecked);
        }

        // a second run over the same data: the play's result and the cleared, announced mission are read back
        using (var again = Boot(out var ui))
        {
            ui.RunUntilScene(SceneNames.Logo);
            var user = UserInfoSystem.instance!;
            var result = Assert.Single(user.UserResultList, r => r.Mcode == "beep");
            Assert.Equal(0u, result.Difficulty);
            Assert.True(result.TrueScore > 0);
            Assert.Equal(3u, result.MaxCombo);
            var mission = user.UserMissionList.Single(m => m.missionId == 101);
            Assert.True(mission.isCleared && mission.isChecked);
            Assert.False(user.UserMissionList.Single(m => m.missionId == 102).isCleared);
            // nothing left to announce: the menu opens without a notice
            again.Engine.Scenes.LoadScene(SceneNames.MainMenu);
            ui.RunUntilScene(SceneNames.MainMenu);
            ui.RunSeconds(1);
            Assert.False(NoticePopupSystem.instance!.IsOpen);
        }
    }
}
