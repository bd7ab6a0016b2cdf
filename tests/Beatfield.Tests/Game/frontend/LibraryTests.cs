/*
 * Drives the gallery through the real menu game, with its own missions, texts and pictures seeded
 * into temporary folders. A test usually calls Game, then Open, which sets the mission flags,
 * loads the scene and returns its Library, then OpenPage for one song. After that it presses
 * controls through the driver and compares texts, active objects, animation positions, opened
 * links and the active scene. Waits after each press let the clips reach their ends, since the
 * tests read the final positions 0 and 1.
 */
using System.Numerics;
using Beatfield.Game.frontend;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Desktop;
using Beatfield.Tests.Game.services;
using L = Beatfield.Game.scenes.LibraryPaths;

namespace Beatfield.Tests.Game.frontend;

/// <summary>The gallery on the real game: which tiles a shown gallery mission opens, the song's page
/// and its words, links and illustrations, and the way back, all driven through the UI.</summary>
public class LibraryTests
{
    private const string Link1 = "https://beatfield.example/music/abc";
    private const string Link2 = "https://beatfield.example/music/abc/making-of";
    /// <summary>
    /// Holds all four parts a page can show: heading, description and two links. The marks include
    /// a line break, "[spl]" the one after it and "[lnk]" the one before it, so neither break ends
    /// up in the parts.
    /// </summary>
    private const string AbcText = "Alpha Heading[spl]\nA song about the first letter.\n[lnk]" + Link1 + "\n[lnk]" + Link2;

    // the menu game's missions with gallery missions of every kind: one for each song (205, 206), one
    // outside the gallery's range (150), one naming no song (250) and one naming a song not in the list (251)
    private const string Missions = """
        {"MissionList":[
         {"MissionId":101,"Type":"CLEAR","Mcode":"-","Count":0,"Difficulty":-1,"Grade":"-","Fullcombo":0,"DeadMode":0},
         {"MissionId":103,"Type":"CLEAR","Mcode":"-","Count":0,"Difficulty":-1,"Grade":"A","Fullcombo":0,"DeadMode":0},
         {"MissionId":150,"Type":"CLEAR","Mcode":"abc","Count":0,"Difficulty":-1,"Grade":"-","Fullcombo":0,"DeadMode":0},
         {"MissionId":205,"Type":"CLEAR","Mcode":"abc","Count":0,"Difficulty":1,"Grade":"C","Fullcombo":0,"DeadMode":0},
         {"MissionId":206,"Type":"CLEAR","Mcode":"xyz","Count":0,"Difficulty":-1,"Grade":"-","Fullcombo":0,"DeadMode":0},
         {"MissionId":250,"Type":"CLEAR","Mcode":"-","Count":0,"Difficulty":-1,"Grade":"-","Fullcombo":0,"DeadMode":0},
         {"MissionId":251,"Type":"CLEAR","Mcode":"nope","Count":0,"Difficulty":-1,"Grade":"-","Fullcombo":0,"DeadMode":0}]}
        """;

    /// <summary>
    /// Two entries are titled "abc" so that the tests can tell which one the page uses: the later
    /// must win. The first entry is titled after no song. The text and comment go through the JSON
    /// serializer because their line breaks and quotes would otherwise break the document.
    /// </summary>
    private static string Texts(string abcText, string abcComment = "Made on a rainy day.") =>
        "{\"TextList\":[" +
        "{\"TextId\":1,\"Type\":\"LIBRARY\",\"Title\":\"New page\",\"Text\":\"The page of Mcode is open.\",\"MissionId\":200,\"Ext\":\"\"}," +
        "{\"TextId\":2,\"Type\":\"LIBRARY\",\"Title\":\"abc\",\"Text\":\"An older text that a later one replaces\",\"MissionId\":0,\"Ext\":\"old\"}," +
        "{\"TextId\":3,\"Type\":\"LIBRARY\",\"Title\":\"abc\",\"Text\":" + System.Text.Json.JsonSerializer.Serialize(abcText) + ",\"MissionId\":0,\"Ext\":" + System.Text.Json.JsonSerializer.Serialize(abcComment) + "}]}";

    /// <summary>The menu game with the missions above, a gallery text for "abc" and pictures for "abc"
    /// only ("xyz" has none: its page still opens).</summary>
    private static MenuGame Game(string? abcText = null, string? musicList = null) => new(texts: Texts(abcText ?? AbcText), seed: f =>
    {
        f.DataFile(Beatfield.Game.records.MissionSystem.ListPath, Missions);
        // Without a list of its own the game keeps the menu game's songs, "abc" and "xyz".
        if (musicList is not null) f.DataFile(MusicInfoSystem.ListPath, musicList);
        // The shipped "intro" pictures are reused under the names the page looks up for "abc", so
        // real image files are loaded.
        Copy(f, "MusicSelect/PhotoImage/intro_2.png", "MusicSelect/PhotoImage/abc_2.png");
        Copy(f, "Result/intro_2.png", "Result/abc_2.png");
        Copy(f, "Library/FullPic/intro_bg0.png", "Library/FullPic/abc_bg0.png");
        Copy(f, "Library/FullPic/intro_bg1.png", "Library/FullPic/abc_bg1.png");
    });

    private static void Copy(TempFolders f, string shipped, string to)
    {
        var target = Path.Combine(f.Content, to);
        // The temporary content need not have the picture's folder yet, and File.Copy does not
        // create one.
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(RepositoryPaths.Content, shipped), target, overwrite: true);
    }

    /// <summary>Marks missions cleared, and the first of them also shown, as the notices leave them.</summary>
    private static void Confirm(MenuGame g, uint[] shown, uint[]? clearedOnly = null)
    {
        g.Driver.Frame(); // the mission states follow the mission list after a frame
        foreach (var m in g.User.UserMissionList)
        {
            // isChecked is what marks a mission as shown. Setting isCleared alone leaves the tile
            // locked, which is the difference the second array is there to test. An id missing
            // from the mission list matches nothing and raises no error.
            if (shown.Contains(m.missionId)) m.isCleared = m.isChecked = true;
            if (clearedOnly?.Contains(m.missionId) == true) m.isCleared = true;
        }
    }

    /// <summary>
    /// The missions are marked before the scene loads, so the gallery opens with them in place.
    /// Called without ids, it leaves the tiles locked. The frame after the load comes before the
    /// Library is looked up and used.
    /// </summary>
    private static Library Open(MenuGame g, params uint[] shown)
    {
        Confirm(g, shown);
        g.Load(SceneNames.Library);
        g.Driver.Frame();
        return g.Engine.Scenes.Find(L.Controller)!.GetComponent<Library>()!;
    }

    // the clips hold their ends: the time runs on past them
    private static float Time(Animator? a) => Math.Clamp(a!.GetCurrentAnimatorStateInfo(0).normalizedTime, 0f, 1f);

    private static void OpenPage(MenuGame g, string code)
    {
        // The tile must already be open: the driver throws on a locked one. The half second lets
        // the change from list to page finish, after which the clip's time reads 1.
        g.Driver.Click(L.TileButton(code));
        g.Driver.RunSeconds(0.5);
    }

    /// <summary>
    /// Columns: missions cleared and shown, missions only cleared, and the codes of the tiles that
    /// must be open.
    /// </summary>
    public static TheoryData<uint[], uint[], string[]> Unlocks => new()
    {
        { Array.Empty<uint>(), Array.Empty<uint>(), Array.Empty<string>() },
        { new uint[] { 101, 103 }, Array.Empty<uint>(), Array.Empty<string>() },     // shown, but no gallery missions
        { new uint[] { 250 }, Array.Empty<uint>(), Array.Empty<string>() },          // names no song
        { new uint[] { 251 }, Array.Empty<uint>(), Array.Empty<string>() },          // names a song not in the list
        { new uint[] { 150 }, Array.Empty<uint>(), Array.Empty<string>() },          // for "abc", but outside 200 to 299
        { Array.Empty<uint>(), new uint[] { 205 }, Array.Empty<string>() },          // cleared, not shown yet
        { new uint[] { 205 }, Array.Empty<uint>(), new[] { "abc" } },
        { new uint[] { 206, 250, 150 }, Array.Empty<uint>(), new[] { "xyz" } },
        { new uint[] { 205, 206 }, Array.Empty<uint>(), new[] { "abc", "xyz" } },
    };

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void OnlyAShownGalleryMissionOfAListedSongOpensItsTile(uint[] shown, uint[] clearedOnly, string[] open)
    {
        using var g = Game();
        // Does the steps of Open by hand, because Open has no way to pass missions that are
        // cleared but not shown.
        Confirm(g, shown, clearedOnly);
        g.Load(SceneNames.Library);
        g.Driver.Frame();
        var library = g.Engine.Scenes.Find(L.Controller)!.GetComponent<Library>()!;
        // Both songs have a tile whatever the missions say. Missions decide only whether a tile
        // can be pressed.
        Assert.Equal(new[] { "abc", "xyz" }, library.TileCodes);
        foreach (var code in library.TileCodes)
        {
            var unlocked = open.Contains(code);
            Assert.Equal(unlocked, g.Engine.Scenes.Find(L.TileButton(code))!.GetComponent<UIButton>()!.interactable);
            // The lock must show exactly when the button cannot be pressed, so each tile is
            // checked from both sides.
            Assert.Equal(!unlocked, g.Active(L.TileLock(code)));
        }
        Assert.Equal($"{open.Length} of 2 pages open", g.Text(L.Count));
        Assert.Equal(MenuGame.TitleAbc, g.Text(L.Tile("abc") + "/" + L.TileTextName));
        Assert.False(g.Active(L.TileTemplate));
    }

    [Fact]
    public void ALockedTileCannotBePressedButSaysHowItsPageOpens()
    {
        using var g = Game();
        var library = Open(g);
        // The driver refuses a control that cannot be pressed, so the click below goes to the
        // middle of the tile by position, as a player's would.
        Assert.Throws<UiDriverException>(() => g.Driver.Click(L.TileButton("abc")));
        var (tl, size) = g.Engine.Scenes.Find(L.Tile("abc"))!.GetComponent<UIRect>()!.Rect;
        g.Driver.ClickAt(tl + size / 2);
        Assert.False(library.detailState);
        g.Driver.RunSeconds(0.5);
        // OpenPage waits the same half second for a page to open fully, so a time still at 0 means
        // the clip never started.
        Assert.Equal(0f, Time(library.libraryAnim));
        Assert.True(g.Active(L.Hint));
        // The sentence is built from mission 205 in the list above: Difficulty 1 reads "Hard",
        // Grade "C" reads "rank C or better", and the song's code gives its title.
        Assert.Equal("Clear \"Alpha Beat\" on Hard with rank C or better to open its page.", g.Text(L.HintText));
        // Half a second has already passed since the tap, so waiting the full HintSeconds again
        // goes well past the hint's end.
        g.Driver.RunSeconds(Library.HintSeconds);
        Assert.False(g.Active(L.Hint));

        // The scene is not loaded again, so the hint must read the mission's present state.
        // Mission 206 is now cleared but not shown, which has a wording of its own.
        Confirm(g, Array.Empty<uint>(), new uint[] { 206 });
        Assert.StartsWith("Done!", library.UnlockHint("xyz"), StringComparison.Ordinal);
    }

    public static TheoryData<string, string[]> Splits => new()
    {
        { AbcText, new[] { "Alpha Heading", "A song about the first letter.", Link1, Link2 } },
        { "[spl]\n\n[lnk]\n[lnk]", new[] { "", "", "", "" } },                       // every part empty, all kept
        { "Head[spl]\n\n[lnk]\n[lnk]https://x.example/2", new[] { "Head", "", "", "https://x.example/2" } },
        { "Head[spl]\nBody", new[] { "Head", "Body" } },
        { "Only a heading", new[] { "Only a heading" } },
        { "Head[spl]\nBody\n[lnk]https://x.example/1", new[] { "Head", "Body", "https://x.example/1" } },
        { "Head[spl]Body\n[lnk] x", new[] { "Head[spl]Body", " x" } },                 // "[spl]" without its line break is no mark
        { "Head\n[lnk]One[spl]\nTwo", new[] { "Head", "One", "Two" } },              // both marks cut wherever they are
        { "", new[] { "" } },
    };

    /// <summary>
    /// Trace of the second row: cutting at "[spl]" with its line break leaves an empty heading and
    /// "\n[lnk]\n[lnk]". Cutting that at both link marks gives three more empty parts, four in all.
    /// Keeping them matters because a part's position decides whether it is the description, the
    /// first link or the second.
    /// </summary>
    [Theory]
    [MemberData(nameof(Splits))]
    public void TheGalleryTextIsCutAtBothMarksKeepingEmptyParts(string text, string[] parts) =>
        Assert.Equal(parts, Library.SplitText(text));

    [Fact]
    public void AnOpenTileShowsItsPageWithTheLastTextOfItsSongAndItsLinksGoThroughTheSafeOpener()
    {
        using var g = Game();
        var library = Open(g, 205);
        OpenPage(g, "abc");
        Assert.True(library.detailState);
        Assert.Equal(1f, Time(library.libraryAnim));
        Assert.False(g.Active(L.List));
        Assert.Equal("Alpha Heading", g.Text(L.DetailTitle));
        Assert.Equal("A song about the first letter.", g.Text(L.DetailText));
        Assert.Equal("Made on a rainy day.", g.Text(L.CreatorsComment));
        Assert.True(g.Active(L.CommentLabel));
        // Textures are named by their path in the content folder without the file extension.
        Assert.Equal("Result/abc_2", g.Engine.Scenes.Find(L.DetailImage)!.GetComponent<UIImage>()!.texture);
        // The button's caption is the address without its scheme, while the opener below receives
        // the full link.
        Assert.Equal("beatfield.example/music/abc", g.Text(L.LinkYoutube + "/" + Ui.ButtonCaption));

        g.Driver.Click(L.LinkYoutube);
        Assert.Equal(new[] { Link1 }, g.Links.Opened);
        g.Driver.Click(L.LinkNiconico);
        // Opened collects every link in order, so the second click must add Link2 after Link1 and
        // not repeat the first.
        Assert.Equal(new[] { Link1, Link2 }, g.Links.Opened);
        library.pushLinkText("TWITTER"); // no such link type
        Assert.Equal(2, g.Links.Opened.Count);
    }

    [Fact]
    public void ASongWithoutAGalleryTextShowsItsTitleNotTheWordsOfThePageBefore()
    {
        using var g = Game();
        var library = Open(g, 205, 206);
        // The page of "abc" is opened first to fill the heading, texts and links. Only then can
        // the page of "xyz" show that all of them are replaced or hidden.
        OpenPage(g, "abc");
        g.Driver.Click(L.BackCollider);
        g.Driver.RunSeconds(0.5);
        OpenPage(g, "xyz");
        Assert.True(library.detailState);
        Assert.Equal(MenuGame.TitleXyz, g.Text(L.DetailTitle));
        // With no gallery text, the heading falls back to the song's title and the description to
        // a fixed sentence.
        Assert.Equal(Library.NoNotesText, g.Text(L.DetailText));
        Assert.False(g.Active(L.CreatorsComment));
        Assert.False(g.Active(L.CommentLabel));
        Assert.False(g.Active(L.LinkYoutube));
        Assert.False(g.Active(L.LinkNiconico));
        // Called directly because the hidden button cannot be clicked. The link of the page before
        // must not be opened in its place.
        library.pushLinkText(L.TypeYoutube);
        Assert.Empty(g.Links.Opened);
        // no pictures for this song: each is logged and its place drawn plain
        Assert.Null(g.Engine.Scenes.Find(L.DetailImage)!.GetComponent<UIImage>()!.texture);
        Assert.Contains(g.LogLines, l => l.Contains("\"Result/xyz_2\"", StringComparison.Ordinal));
    }

    public static TheoryData<string, string, string, bool, bool> ShortTexts => new()
    {
        // text, heading, description, first link shown, second link shown
        { "Just a heading", "Just a heading", "", false, false },
        { "Head[spl]\nBody", "Head", "Body", false, false },
        { "Head[spl]\nBody\n[lnk]" + Link1, "Head", "Body", true, false },
        { "[spl]\nBody\n[lnk]\n[lnk]" + Link2, "", "Body", false, true },
    };

    [Theory]
    [MemberData(nameof(ShortTexts))]
    public void APageWithFewerPartsShowsWhatItHasAndALinkItLacksOpensNothing(string text, string heading, string description, bool first, bool second)
    {
        using var g = Game(text);
        var library = Open(g, 205);
        OpenPage(g, "abc");
        Assert.Equal(heading, g.Text(L.DetailTitle));
        Assert.Equal(description, g.Text(L.DetailText));
        Assert.Equal(first, g.Active(L.LinkYoutube));
        Assert.Equal(second, g.Active(L.LinkNiconico));
        library.pushLinkText(L.TypeYoutube);
        library.pushLinkText(L.TypeNiconico);
        // OfType drops the nulls, leaving just the links the page has. In the last row the first
        // link is empty, so the expected list is Link2 alone, and asking for the first must open
        // nothing.
        Assert.Equal(new[] { first ? Link1 : null, second ? Link2 : null }.OfType<string>(), g.Links.Opened);
    }

    [Fact]
    public void AnUnsafeLinkIsRefusedAndLogged()
    {
        // One plain http address and one file address. Both buttons can still be clicked, so the
        // refusal happens when the link is opened and not when the page is filled.
        using var g = Game("Head[spl]\nBody\n[lnk]http://plain.example/page\n[lnk]file:///etc/passwd");
        Open(g, 205);
        OpenPage(g, "abc");
        g.Driver.Click(L.LinkYoutube);
        g.Driver.Click(L.LinkNiconico);
        Assert.Empty(g.Links.Opened);
        Assert.Equal(2, g.LogLines.Count(l => l.Contains("link refused", StringComparison.Ordinal)));
        Assert.Equal(SceneNames.Library, g.Engine.Scenes.ActiveScene!.name);
    }

    /// <summary>
    /// Columns: the button pressed, the number at the end of its picture's name, and the way the
    /// picture is closed.
    /// </summary>
    public static TheoryData<string, int, string> Illustrations => new()
    {
        { L.Illust1, 0, "click" },
        { L.Illust2, 1, "click" },
        { L.Illust1, 0, "escape" },
        { L.Illust2, 1, "enter" },
    };

    [Theory]
    [MemberData(nameof(Illustrations))]
    public void AnIllustrationOpensOverThePageAndATapOrAKeyClosesIt(string button, int n, string close)
    {
        using var g = Game();
        var library = Open(g, 205);
        OpenPage(g, "abc");
        g.Driver.Click(button);
        Assert.True(library.IllustrationOpen);
        // Both halves of the back control go while the picture is open: its image is no longer
        // drawn and its press area is inactive. Both must return after closing.
        Assert.False(g.Engine.Scenes.Find(L.BackButton)!.GetComponent<UIImage>()!.enabled);
        Assert.False(g.Active(L.BackCollider));
        g.Driver.RunSeconds(1);
        // A second is enough for the picture's clip to reach its end. After closing, the same wait
        // brings it back to 0, where the picture must also be inactive.
        Assert.Equal(1f, Time(library.fullImageAnim));
        Assert.Equal("Library/FullPic/abc_bg" + n, g.Engine.Scenes.Find(L.FullImage)!.GetComponent<UIImage>()!.texture);
        // the picture takes every press: the page's links under it are not reached
        Assert.Throws<UiDriverException>(() => g.Driver.PointOf(L.LinkYoutube));

        switch (close)
        {
            // The point lies on no particular control: a tap on the open picture is enough to
            // close it.
            case "click": g.Driver.ClickAt(new Vector2(200, 300)); break;
            case "escape": g.Driver.PressKey(Key.Escape); break;
            default: g.Driver.PressKey(Key.Enter); break;
        }
        Assert.False(library.IllustrationOpen);
        Assert.True(g.Active(L.BackCollider));
        Assert.True(g.Engine.Scenes.Find(L.BackButton)!.GetComponent<UIImage>()!.enabled);
        g.Driver.RunSeconds(1);
        Assert.Equal(0f, Time(library.fullImageAnim));
        Assert.False(g.Active(L.FullImage));
        Assert.True(library.detailState); // closing the picture leaves the page open
        Assert.Empty(g.Links.Opened);
    }

    public static TheoryData<string> WaysBack => new() { "button", "escape" };

    [Theory]
    [MemberData(nameof(WaysBack))]
    public void BackFromThePageReturnsToTheListAndASecondBackLeavesForTheMainMenu(string way)
    {
        using var g = Game();
        var library = Open(g, 205);
        OpenPage(g, "abc");
        // The same action is used twice, so each way back is tested both from the page to the list
        // and from the list out of the scene.
        void Back()
        {
            if (way == "button") g.Driver.Click(L.BackCollider);
            else g.Driver.PressKey(Key.Escape);
        }
        Back();
        Assert.False(library.detailState);
        g.Driver.RunSeconds(0.5);
        Assert.Equal(0f, Time(library.libraryAnim));
        Assert.True(g.Active(L.List));
        Assert.False(g.Active(L.Detail));
        Assert.Equal(SceneNames.Library, g.Engine.Scenes.ActiveScene!.name);
        // The first step back must stay inside the scene: no fade is requested until the list
        // itself is left.
        Assert.False(TransitionSystem.instance!.sceneFlg);

        // Taken before the second step back, so that exactly one load may follow.
        var loads = g.Engine.Scenes.LoadCount;
        Back();
        Assert.True(TransitionSystem.instance.sceneFlg);
        // Calls the handler itself, since a click would be stopped by the fade and would not show
        // that the handler ignores a repeated request.
        library.pushBackButton(); // pressed again under the fade: no second request
        g.Driver.RunUntilScene(SceneNames.MainMenu);
        // The extra two seconds give a second request time to load a scene, which the count below
        // would then show.
        g.Driver.RunSeconds(2);
        Assert.Equal(SceneNames.MainMenu, g.Engine.Scenes.ActiveScene!.name);
        Assert.Equal(loads + 1, g.Engine.Scenes.LoadCount);
    }

    [Fact]
    public void EscClosesOneLayerAtATimeFromTheIllustrationToTheMainMenu()
    {
        using var g = Game();
        var library = Open(g, 205);
        OpenPage(g, "abc");
        g.Driver.Click(L.Illust1);
        // Each wait lets the clip of the layer just opened or closed finish before the next key,
        // so one Escape is spent on one layer.
        g.Driver.RunSeconds(1);
        g.Driver.PressKey(Key.Escape);
        Assert.False(library.IllustrationOpen);
        Assert.True(library.detailState);
        g.Driver.RunSeconds(1);
        g.Driver.PressKey(Key.Escape);
        Assert.False(library.detailState);
        Assert.False(TransitionSystem.instance!.sceneFlg);
        g.Driver.RunSeconds(0.5);
        g.Driver.PressKey(Key.Escape);
        g.Driver.RunUntilScene(SceneNames.MainMenu);
    }

    [Fact]
    public void AKeyboardPlayerStartsOnTheFirstOpenTileAndEnterOpensItsPage()
    {
        using var g = Game();
        // Only "xyz" is open, so the focus cannot land on the right tile merely by taking the
        // first in the list.
        var library = Open(g, 206);
        g.Driver.Frame();
        Assert.Equal(L.TileButton("xyz"), g.Engine.FocusedControl!.gameObject.Path); // the locked "abc" is passed over
        g.Driver.PressKey(Key.Enter);
        g.Driver.RunSeconds(0.5);
        Assert.True(library.detailState);
        Assert.Equal(MenuGame.TitleXyz, g.Text(L.DetailTitle));
        // Opening the page moves the focus onto its first illustration, so the next Enter opens
        // that picture without any arrow key.
        Assert.Equal(L.Illust1, g.Engine.FocusedControl!.gameObject.Path);
        g.Driver.PressKey(Key.Enter); // opens the illustration, and that same Enter does not close it
        g.Driver.RunSeconds(1);
        Assert.True(library.IllustrationOpen);
        Assert.Equal(1f, Time(library.fullImageAnim));
        g.Driver.PressKey(Key.Enter);
        Assert.False(library.IllustrationOpen);
        g.Driver.RunSeconds(1);
        g.Driver.PressKey(Key.Escape);
        g.Driver.RunSeconds(0.5);
        Assert.Equal(L.TileButton("xyz"), g.Engine.FocusedControl!.gameObject.Path); // back where the player was
    }

    /// <summary>
    /// Makes codes "s1" to "sn" with matching titles and display numbers. The doubled braces are
    /// literal ones, because the string is interpolated.
    /// </summary>
    private static string ManySongs(int n) =>
        "{\"MusicInfoList\":[" + string.Join(",", Enumerable.Range(1, n).Select(i =>
            $"{{\"MCode\":\"s{i}\",\"DispNum\":{i},\"Title\":\"Song {i}\",\"Song\":\"Band\",\"Bpm\":120,\"Normal\":1,\"Hard\":2,\"Master\":3,\"NoteEditor\":\"t\",\"ProjectType\":\"t\",\"IngameVolume\":100,\"PreviewVolume\":100}}")) + "]}";

    [Fact]
    public void ALongListScrollsByDragAndByTheMouseWheel()
    {
        // Eleven songs make three rows of four, four and three tiles, more than the list can show
        // at once. The codes name no mission, so every tile stays locked.
        using var g = Game(musicList: ManySongs(11));
        var library = Open(g);
        Assert.Equal(11, library.TileCodes.Count);
        var scroll = g.Driver.Control<UIScrollView>(L.List);
        // The furthest scroll is the grid's height less the 600 units of it that are visible at a
        // time.
        Assert.Equal(LibraryScene.GridHeight(11) - 600, scroll.MaxOffset.Y, 1);
        // the grid keeps the rows apart: the fifth tile starts the second row
        Assert.Equal(LibraryScene.TilePosition(4), g.Engine.Scenes.Find(L.Tile("s5"))!.localPosition);

        // Dragging up by 200 moves the list forward. The lower bound of 150 leaves room for
        // movement lost before the drag takes hold, and the wait lets the list come to rest before
        // its offset is read.
        g.Driver.DragAt(new Vector2(640, 500), new Vector2(0, -200));
        g.Driver.RunSeconds(2);
        Assert.InRange(scroll.offset.Y, 150, scroll.MaxOffset.Y);
        var dragged = scroll.offset.Y;

        // The pointer is placed over the list first, so that the wheel acts on it.
        g.Driver.Hover(new Vector2(640, 400));
        g.Driver.Wheel(-2);
        // Two notches down add two steps of scrollSensitivity, stopping at the furthest offset.
        // The ten notches up that follow are meant to overshoot, so the offset must stop at
        // exactly 0.
        Assert.Equal(Math.Min(scroll.MaxOffset.Y, dragged + 2 * scroll.scrollSensitivity), scroll.offset.Y, 1);
        g.Driver.Wheel(10);
        Assert.Equal(0f, scroll.offset.Y);
        Assert.Empty(g.Links.Opened);
        Assert.False(library.detailState); // a drag over the tiles opens no page
    }
}
