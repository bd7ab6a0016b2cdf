/*
 * Exercises the popup window in all its roles: mission notices, the menu and its pages,
 * confirmations that end in a link or a deletion, and the single notices. Tests open a page
 * through a button click or a push method on g.Popup, then call g.Settle before they answer,
 * because OK does not close a window that is still opening. They follow the window by its active
 * page, its caption, depth for the menu levels, and untreatedList for the missions still to be
 * shown. Saves and links are checked through g.Stored and g.Links.
 */
using Beatfield.Game.frontend;
using Beatfield.Platform;
using P = Beatfield.Game.scenes.NoticePopupPaths;
using Sound = Beatfield.Game.frontend.NoticePopupSystem.AUDIO_SOURCE_SET;

namespace Beatfield.Tests.Game.frontend;

/// <summary>The popup window: the notice chain, its levels, the confirmations and links, delete save
/// data, the locked-master notice and the notice that the game plays without sound.</summary>
public class NoticePopupTests
{
    /// <summary>
    /// Goes through three notices with one OK each. The next notice replaces the last within the
    /// same click, so the top of the loop reads it without waiting.
    /// </summary>
    [Fact]
    public void TheNoticeChainShowsEachClearedMissionInTurnTheFirstWithItsSound()
    {
        using var g = new MenuGame();
        g.Clear(101, 205, 206);
        g.Popup.missionCheck();
        // (id shown, caption, title, body, page, sound heard)
        var steps = new (uint id, string caption, string title, string body, string page, bool sound)[]
        {
            (101, "解禁情報", "First clear", "You cleared a song.", P.TextPopup, true),
            (205, "楽曲情報", "New page", $"The page of {MenuGame.TitleAbc} is open. {MenuGame.TitleAbc}!", P.LibraryPopup, false),
            (206, "楽曲情報", "New page", $"The page of {MenuGame.TitleXyz} is open. {MenuGame.TitleXyz}!", P.LibraryPopup, false),
        };
        foreach (var s in steps)
        {
            Assert.Equal(s.sound, g.Playing(Sound.SE_POPUP));
            Assert.Equal(s.caption, g.Text(P.Caption));
            Assert.Equal(s.page, g.ActivePage);
            var titlePath = s.page == P.TextPopup ? P.TextPopupTitle : P.LibraryTitle;
            Assert.Equal(s.title, g.Text(titlePath));
            Assert.Equal(s.body, g.Text(s.page == P.TextPopup ? P.TextPopupDetail : P.LibraryDetail));
            // shown and saved as soon as it is on screen
            Assert.True(g.User.UserMissionList.Single(m => m.missionId == s.id).isChecked);
            var stored = g.Stored()!;
            // The save keeps ids and flags in two arrays with matching positions, so the index
            // found in one is used in the other.
            Assert.True(stored.missions.IsChecked[Array.IndexOf(stored.missions.MissionId, s.id)]);
            // The notice on screen stays at the head of the list until its OK. Being marked as
            // shown does not remove it.
            Assert.Equal(s.id, g.Popup.untreatedList[0]);
            g.Settle();
            g.Driver.Click(P.ButtonOK);
        }
        g.Settle();
        Assert.False(g.Popup.IsOpen);
        Assert.Empty(g.Popup.untreatedList);
        Assert.False(g.Popup.untreatedMultiFlg);
        // Input has to be given back at the end, or the scene underneath would stay deaf to the
        // player.
        Assert.False(g.Engine.IsInputCaught);
    }

    /// <summary>
    /// Two runs share one folder. The first saves a mission that is cleared but not shown and is
    /// disposed before the second starts, so the second learns of it from the save alone.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMissionLeftUnshownIsAnnouncedWhenTheNextRunStartsUnlessAPlayStartsStraightAway(bool direct)
    {
        using var folders = new Beatfield.Tests.Game.services.TempFolders();
        using (var first = new MenuGame(folders: folders))
        {
            first.Clear(101);
            Beatfield.Game.records.SaveDataSystem.instance!.writeSaveData();
        }
        using var second = new MenuGame(folders: folders, directSong: direct ? "abc" : null);
        var shown = second.User.UserMissionList.Single(m => m.missionId == 101).isChecked;
        Assert.Equal(!direct, shown);
        // FirstVisitPage holds the page that the second game met while starting up, which here is
        // the mission's text page.
        if (direct) Assert.False(second.Popup.IsOpen); // nothing stands over the start screen and the play
        else Assert.Equal(P.TextPopup, second.FirstVisitPage);
    }

    [Fact]
    public void TheSongListTakesNoKeysWhileItsFirstVisitPageIsOpen()
    {
        using var g = new MenuGame();
        // MenuGame has already answered the first visit while starting, so both traces of it, the
        // preferences and the found-save flag, are reset to make the page appear again.
        g.Engine.Preferences.DeleteAll(); // as after an installation
        Beatfield.Game.records.SaveDataSystem.instance!.foundSaveData = false;
        g.Load("MusicSelect3");
        Assert.True(g.Popup.IsOpen);
        g.Driver.PressKey(Key.Enter);
        g.Driver.RunFrames(30);
        // An Enter that got through would have moved the list on, so the scene, the pending
        // request and the transition flag are all checked.
        Assert.Null(g.Engine.Scenes.PendingScene);
        Assert.Equal("MusicSelect3", g.Engine.Scenes.ActiveScene!.name);
        Assert.False(TransitionSystem.instance!.sceneFlg);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    public void TheKeyThatAnswersTheFirstVisitPageDoesNotAlsoActOnTheSongList(Key key)
    {
        using var g = new MenuGame();
        g.Engine.Preferences.DeleteAll();
        Beatfield.Game.records.SaveDataSystem.instance!.foundSaveData = false;
        g.Load("MusicSelect3");
        // Unlike in the test above, the window is fully open here, so the key does close it. The
        // same press must then not reach the list, where Esc would leave for the menu.
        g.Settle();
        Assert.True(g.Popup.IsFullyOpen);
        g.Driver.PressKey(key);
        g.Driver.RunFrames(90);
        Assert.False(g.Popup.IsOpen);
        Assert.Null(g.Engine.Scenes.PendingScene);
        Assert.Equal("MusicSelect3", g.Engine.Scenes.ActiveScene!.name);
        Assert.False(TransitionSystem.instance!.sceneFlg);
    }

    [Fact]
    public void OkWhileTheWindowIsStillOpeningOnlySetsTheFlag()
    {
        using var g = new MenuGame();
        g.Clear(101, 205);
        g.Popup.missionCheck();
        g.Driver.Frame();
        // Proves that the press below falls within the opening and neither before nor after it.
        Assert.InRange(g.Popup.WindowTime, 0.001f, 0.99f);
        // Cleared first, so that finding it true afterwards can only be the work of pushOKButton.
        g.Popup.okFlg = false;
        g.Popup.pushOKButton();
        Assert.True(g.Popup.okFlg);
        Assert.Equal(new uint[] { 101, 205 }, g.Popup.untreatedList);
        Assert.False(g.Playing(Sound.SE_OK));
        g.Settle();
        Assert.True(g.Popup.IsFullyOpen);
    }

    [Fact]
    public void AMissionWithoutANoticeTextIsMarkedShownAndHoldsNothingBack()
    {
        // The only text belongs to mission 200, so 101 finds none while 205 is shown with it. The
        // text is just the placeholder, which is why the detail equals the bare song title.
        using var g = new MenuGame(texts: """{"TextList":[{"TextId":1,"Type":"LIBRARY","Title":"New page","Text":"Mcode","MissionId":200,"Ext":""}]}""");
        g.Clear(101, 205);
        g.Popup.missionCheck();
        Assert.Equal(new uint[] { 205 }, g.Popup.untreatedList);
        Assert.Equal(MenuGame.TitleAbc, g.Text(P.LibraryDetail));
        Assert.True(g.User.UserMissionList.Single(m => m.missionId == 101).isChecked);
    }

    /// <summary>
    /// Follows depth from 1 in the menu to 2 in the licence, back to 1 and then to 0. OK goes up
    /// one level at a time and closes the window only from the first.
    /// </summary>
    [Fact]
    public void MenuThenLicenceThenOkComesBackToTheMenuSilentlyAndOkAgainCloses()
    {
        using var g = new MenuGame();
        g.Load("MainMenu");
        g.Driver.Click(Beatfield.Game.scenes.MainMenuPaths.ButtonMenu);
        Assert.Equal(1, g.Popup.depth);
        Assert.Equal(P.MenuPopup, g.ActivePage);
        g.Settle();
        g.Driver.Click(P.MenuAbout);
        Assert.Equal(2, g.Popup.depth);
        Assert.Equal("Licences", g.Text(P.Caption));
        Assert.Equal(P.LicensePopup, g.ActivePage);
        Assert.StartsWith("Licence line 1\n", g.Popup.creditString, StringComparison.Ordinal);
        g.Settle();
        // the long text scrolls with the wheel, from the top
        var scroll = g.Driver.Find(P.LicenseScroll).GetComponent<UIScrollView>()!;
        // The text must be much longer than its view, or the wheel check below could not show any
        // movement.
        Assert.True(scroll.MaxOffset.Y > 1000);
        g.Driver.Hover(g.Driver.PointOf(P.LicenseScroll));
        g.Driver.Frame();
        g.Driver.Wheel(-3);
        Assert.True(scroll.offset.Y > 0);

        g.Driver.Hover(g.Driver.PointOf(P.ButtonOK)); // the resting mouse leaves the text for the button
        g.Driver.Click(P.ButtonOK);
        Assert.Equal(P.MenuPopup, g.ActivePage);
        Assert.Equal("メニュー", g.Text(P.Caption));
        Assert.Equal(1, g.Popup.depth);
        // The menu comes back without the sound that belongs to opening it.
        Assert.False(g.Playing(Sound.SE_MENU));
        g.Settle();
        g.Driver.Click(P.ButtonOK);
        g.Settle();
        Assert.Equal(0, g.Popup.depth);
        Assert.False(g.Popup.IsOpen);
    }

    [Fact]
    public void ALicenceOpenedAgainStartsFromItsTop()
    {
        using var g = new MenuGame();
        g.Popup.pushMenuButton("MainMenu");
        g.Settle();
        g.Popup.pushAboutButton();
        var scroll = g.Driver.Find(P.LicenseScroll).GetComponent<UIScrollView>()!;
        // Sets the position directly, as if the player had read on. The terms opened next use the
        // same scroll view, so without a reset they would start in the middle.
        scroll.offset = new System.Numerics.Vector2(0, 500);
        g.Settle();
        g.Popup.pushOKButton();
        g.Settle();
        g.Popup.pushAgreeButton();
        Assert.Equal(0f, scroll.offset.Y);
        Assert.Equal("Terms", g.Text(P.Caption));
    }

    [Fact]
    public void ContactThenConfirmClosesAndOpensTheMailAppAMomentLater()
    {
        using var g = new MenuGame();
        g.Popup.pushMenuButton("MainMenu");
        g.Settle();
        g.Popup.pushContactUsButton();
        Assert.Equal("確認", g.Text(P.Caption));
        Assert.False(g.Active(P.ButtonOK));
        // A question swaps the single OK for the pair of OK and Cancel.
        Assert.True(g.Active(P.ButtonOK2) && g.Active(P.ButtonCancel));
        Assert.Equal(NoticePopupSystem.CONTACT_TEXT, g.Text(P.TextPopupDetail));
        g.Settle();
        g.Driver.Click(P.ButtonOK2);
        Assert.Equal(0, g.Popup.depth);
        g.Driver.RunSeconds(0.3);
        // The window closes first and the link follows: nothing after 0.3 s, one link by 0.5 s.
        // Opening it at once would fail here.
        Assert.Empty(g.Links.Opened);
        g.Driver.RunSeconds(0.2);
        var link = Assert.Single(g.Links.Opened);
        // Cutting at & is reliable because subject and body are escaped, so an & within them would
        // appear as %26.
        var query = link["mailto:support@beatfield.example?".Length..].Split('&');
        Assert.StartsWith("mailto:support@beatfield.example?subject=", link, StringComparison.Ordinal);
        Assert.Equal("Beatfield\u3000お問い合わせ", Uri.UnescapeDataString(query[0]["subject=".Length..]));
        var body = Uri.UnescapeDataString(query[1]["body=".Length..]);
        Assert.EndsWith("OSバージョン：TestOS 1.0\nアプリケーションバージョン：9.9.9\n機種名：Bench", body, StringComparison.Ordinal);
        Assert.False(g.Popup.IsOpen);
    }

    [Fact]
    public void TheBannerAsksFirstThenOpensTheStorePage()
    {
        using var g = new MenuGame();
        g.Load("MainMenu");
        g.Driver.Click(Beatfield.Game.scenes.MainMenuPaths.ButtonBanner);
        Assert.Equal(NoticePopupSystem.STORE_TEXT, g.Text(P.TextPopupDetail));
        // Asked from the main menu's banner, the question is not part of the menu levels and
        // leaves depth at 0.
        Assert.Equal(0, g.Popup.depth);
        g.Settle();
        g.Driver.PressKey(Key.Escape); // Esc answers Cancel
        g.Settle();
        Assert.False(g.Popup.IsOpen);
        Assert.Empty(g.Links.Opened);
        // The same question is asked a second time, to show that a cancelled one neither opens the
        // page nor stops it from being opened later.
        g.Driver.Click(Beatfield.Game.scenes.MainMenuPaths.ButtonBanner);
        g.Settle();
        g.Driver.Click(P.ButtonOK2);
        g.Driver.RunSeconds(0.5);
        Assert.Equal(new[] { "https://beatfield.example/store" }, g.Links.Opened);
    }

    /// <summary>
    /// Accepted are https and mailto in lower case with something behind them. Refused are other
    /// schemes, capitals in the scheme, a missing host or address, and spaces or line breaks, even
    /// a single leading space.
    /// </summary>
    public static TheoryData<string, bool> Links => new()
    {
        { "https://beatfield.example/store", true },
        { "mailto:support@beatfield.example?subject=a&body=b", true },
        { "http://beatfield.example/store", false },
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "ftp://beatfield.example/", false },
        { "beatfield://open", false },
        { "HTTPS://beatfield.example/", false },
        { "https://", false },
        { "https:///path", false },
        { "https://beatfield.example/a b", false },
        { "https://beatfield.example/\n--x", false },
        { "mailto:", false },
        { "", false },
        { " https://beatfield.example/", false },
        { "--help", false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void OnlyMailAndSecureWebLinksReachTheOpener(string url, bool opened)
    {
        using var g = new MenuGame();
        // Uses a recorder of its own, so that the link is passed on unchanged or not at all,
        // whatever the game itself may have opened.
        var recorder = new RecordingLinkOpener();
        Assert.Equal(opened, LinkPolicy.Open(g.Engine, recorder, url));
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), recorder.Opened);
        if (!opened) Assert.Contains(g.LogLines, l => l.Contains("link refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// The address goes in front of "?subject=" in a mail link, so a ? or &amp; inside it would be
    /// read as further fields. Exactly one @ and no space are required as well.
    /// </summary>
    [Theory]
    [InlineData("help@beatfield.example", true)]
    [InlineData("a@b?body=x", false)]
    [InlineData("a@b&cc=c@d", false)]
    [InlineData("a b@c", false)]
    [InlineData("nobody", false)]
    [InlineData("a@b@c", false)]
    public void AContactAddressFromTheSettingsIsOnePlainAddress(string address, bool plain) =>
        Assert.Equal(plain, LinkSettings.IsPlainAddress(address));

    [Fact]
    public void DeleteSaveDataAsksFirstAndThenRemovesTheRecordItsBackupsAndTheDamagedCopies()
    {
        using var g = new MenuGame();
        // Writing twice leaves older records behind as backups, which the count below relies on.
        Beatfield.Game.records.SaveDataSystem.instance!.writeSaveData();
        Beatfield.Game.records.SaveDataSystem.instance!.writeSaveData();
        var data = g.DataDirectory;
        File.WriteAllText(Path.Combine(data, "save-damaged-1.txt"), "x");
        File.WriteAllText(Path.Combine(data, "preferences.json.damaged-1"), "x");
        File.WriteAllText(Path.Combine(data, "save-backup-4.dat"), "x");
        // Lists the backups and damaged copies by name. The current save is not among them and is
        // checked through g.Stored instead.
        string[] Kept() => Directory.GetFiles(data).Select(Path.GetFileName).Where(n => n!.StartsWith("save-", StringComparison.Ordinal) || n!.Contains("damaged", StringComparison.Ordinal)).Order().ToArray()!;
        // two backups: the first visit's record (no song yet) and the one with the song list's current song
        var kept = Kept().Length;
        // Two backups from the writes above plus the three files made by hand.
        Assert.Equal(5, kept);

        g.Popup.pushMenuButton("MainMenu");
        g.Settle();
        g.Driver.Click(P.MenuDeleteSaveData);
        Assert.Equal(NoticePopupSystem.DELETE_TEXT, g.Text(P.TextPopupDetail));
        // The focus starts on Cancel, so deleting takes a deliberate move to the other button.
        Assert.Equal(P.ButtonCancel, g.Engine.FocusedControl!.gameObject.Path);
        g.Settle();
        g.Driver.Click(P.ButtonCancel);
        // Cancel returns to the menu it was asked from with everything still on disk, so the
        // question can be asked again from there.
        Assert.Equal(P.MenuPopup, g.ActivePage);
        Assert.NotNull(g.Stored());
        Assert.Equal(kept, Kept().Length);

        g.Settle();
        g.Driver.Click(P.MenuDeleteSaveData);
        g.Settle();
        g.Driver.Click(P.ButtonOK2);
        Assert.Null(g.Stored());
        Assert.Empty(Kept());
        Assert.Empty(g.Engine.Preferences.Keys);
        Assert.Equal(NoticePopupSystem.DELETED_TEXT, g.Text(P.TextPopupDetail));
        // The message that follows the deletion stands outside the menu levels, so its OK would
        // not lead back to the menu.
        Assert.Equal(0, g.Popup.depth);
        // what this session remembers stays in memory
        Assert.NotEmpty(g.User.UserMissionList);
    }

    [Fact]
    public void TheLockedMasterNoticeNamesTheCurrentSongEveryWhereItSaysMcodeUntilOk()
    {
        using var g = new MenuGame();
        g.Game.setCurrentMCode("abc");
        g.Popup.pushLockedExpertButton();
        Assert.True(g.Playing(Sound.SE_UNLOCKCONDITION));
        g.Driver.Frame();
        Assert.Equal("Expert is locked", g.Text(P.Caption));
        Assert.Equal("Expert is locked", g.Text(P.TextPopupTitle));
        Assert.Equal($"{MenuGame.TitleAbc}: rank A on the Hard chart of {MenuGame.TitleAbc}.", g.Text(P.TextPopupDetail));
        // The text follows the current song while the notice is open, and a frame is enough to
        // renew it.
        g.Game.setCurrentMCode("xyz");
        g.Driver.Frame();
        Assert.Contains(MenuGame.TitleXyz, g.Text(P.TextPopupDetail), StringComparison.Ordinal);
        g.Settle();
        g.Popup.pushOKButton();
        // After OK the song changes again, but the text must keep the last title. The three frames
        // would be enough for an update that was still running.
        g.Game.setCurrentMCode("abc");
        g.Driver.RunFrames(3);
        Assert.Contains(MenuGame.TitleXyz, g.Text(P.TextPopupDetail), StringComparison.Ordinal);
        Assert.Equal(0, g.Popup.depth);
    }

    [Fact]
    public void WithoutASoundDeviceThePlayerIsToldOnceAfterTheMissionNotices()
    {
        using var g = new MenuGame(noSoundDevice: true);
        g.Clear(101);
        // Both notices are due at once. The mission comes first, and its OK leads straight to the
        // one about sound.
        g.Load("MainMenu");
        Assert.Equal("First clear", g.Text(P.TextPopupTitle));
        g.Settle();
        g.Popup.pushOKButton();
        Assert.Equal(NoticePopupSystem.NO_SOUND_TEXT, g.Text(P.TextPopupDetail));
        g.Settle();
        g.Popup.pushOKButton();
        g.Settle();
        Assert.False(g.Popup.IsOpen);
        // Leaving and entering the main menu again must not bring the notice back in the same run.
        g.Load("MusicSelect3");
        g.Load("MainMenu");
        g.Settle();
        Assert.False(g.Popup.IsOpen);
    }

    /// <summary>
    /// The counterpart to the test above: neither the window nor the log may mention missing sound
    /// when a device is there.
    /// </summary>
    [Fact]
    public void WithASoundDeviceNothingIsSaidAboutSound()
    {
        using var g = new MenuGame();
        g.Load("MainMenu");
        g.Settle();
        Assert.False(g.Popup.IsOpen);
        Assert.DoesNotContain(g.LogLines, l => l.Contains("without sound", StringComparison.Ordinal));
    }

    [Fact]
    public void TheFirstVisitOfTheSongListShowsHowToPlayAndWritesTheSaveTheSecondShowsNothing()
    {
        using var g = new MenuGame(); // answers the first visit's page
        Assert.Equal(P.TutorialPopup, g.FirstVisitPage);
        Assert.Equal("Common/HowToPlay", g.Popup.howToPlaySprite);
        // The save exists already after the first visit, before any song has been played.
        Assert.NotNull(g.Stored());
        g.Load("MainMenu");
        g.Load("MusicSelect3");
        g.Settle();
        Assert.False(g.Popup.IsOpen);
    }

    [Fact]
    public void OpenMisticModeMarksTheThirdMissionClearedAndShownAndSaves()
    {
        // The button is offered only in a development build, so the game is started as one.
        using var g = new MenuGame(developmentBuild: true);
        g.Driver.Frame();
        g.Popup.pushMenuButton("MainMenu");
        g.Settle();
        g.Driver.Click(P.MenuOpenMisticMode);
        // Index 2 is the third mission in the list, and the save is expected to keep the same
        // order, so IsChecked[2] belongs to 103 too.
        var third = g.User.UserMissionList[2];
        Assert.Equal(103u, third.missionId);
        Assert.True(third.isCleared && third.isChecked);
        Assert.True(g.Stored()!.missions.IsChecked[2]);
    }

    [Fact]
    public void EveryPathTheNoticesUseIsBuilt()
    {
        using var g = new MenuGame();
        // Goes through the paths as one list, so a renamed or missing object is found here even if
        // no other test opens its page.
        foreach (var path in P.All) Assert.NotNull(g.Engine.Scenes.Find(path));
        // the development aid is not offered to players
        Assert.False(g.Active(P.MenuOpenMisticMode));
    }
}
