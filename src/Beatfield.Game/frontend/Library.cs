using System.Collections;
using System.Numerics;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;
using L = Beatfield.Game.scenes.LibraryPaths;

namespace Beatfield.Game.frontend;

/// <summary>The gallery: one tile per song of the music list, each opened by a shown gallery mission
/// (ids 200–299) for its song; a tile opens the song's page (picture, heading, description, the
/// creator's comment, two links), and the page opens two full-screen illustrations. Back (the button or
/// Esc) closes what is on top: the illustration, then the page, then the gallery itself.</summary>
public sealed partial class Library : Component
{
    public const uint FirstGalleryMission = 200;
    public const uint LastGalleryMission = 299;

    /// <summary>What the page says for a song that has no gallery text.</summary>
    public const string NoNotesText = "No notes for this song yet.";

    /// <summary>Seconds the hint of a locked tile stays up.</summary>
    public const float HintSeconds = 4f;

    public SceneObject? tileTemplate;
    public MusicInfoSystem? ms;
    public readonly List<uint> treatedList = new();
    public string[] words = Array.Empty<string>();
    public string fieldMcode = "";
    public Animator? libraryAnim;
    public Animator? fullImageAnim;
    public bool detailState;

    private readonly SceneLookup lookup = new();
    private readonly List<string> codes = new();
    private InputCatcher? fullImageCatcher;
    private Routine? detailLoader;
    private Routine? fullPicLoader;
    private bool leaving;
    private string? openedTile;
    private double hintUntil = double.NegativeInfinity;
    private long illustrationOpenedAt = -1;

    /// <summary>The song codes of the tiles, in list order.</summary>
    public IReadOnlyList<string> TileCodes => codes;

    /// <summary>Whether an illustration is up (or on its way up): its catcher takes every press.</summary>
    public bool IllustrationOpen => fullImageCatcher is { enabled: true };

    protected override void Start()
    {
        fullImageCatcher = lookup.Find<InputCatcher>(Engine, L.FullImageCanvas, "the illustration cannot keep presses from the page");
        if (fullImageCatcher is not null) fullImageCatcher.enabled = false;
        libraryAnim = lookup.Find<Animator>(Engine, L.ScrollArea, "the page cannot slide in");
        if (libraryAnim is not null)
        {
            libraryAnim.SetFloat(L.SpeedParameter, 0f);
            libraryAnim.Play(L.StateLibrary, 0, 0f);
        }
        fullImageAnim = lookup.Find<Animator>(Engine, L.FullImageBlack, "the illustrations cannot be shown");
        if (fullImageAnim is not null)
        {
            fullImageAnim.SetFloat(L.SpeedParameter, 0f);
            fullImageAnim.Play(L.StateFullImage, 0, 0f);
        }
        UserInfoSystem.instance?.getUserMissionConfirmedCheckList(treatedList);
        ms = MusicInfoSystem.instance;
        BuildTiles();
        UnlockTiles();
        ShowCount();
    }

    private void BuildTiles()
    {
        tileTemplate = Engine.Scenes.Find(L.TileTemplate);
        var content = lookup.Find<UIRect>(Engine, L.ListContent, "no tiles are listed");
        if (tileTemplate is null || content is null)
        {
            if (tileTemplate is null) Engine.Log.Error($"gallery: no tile template at \"{L.TileTemplate}\": no tiles are listed");
            return;
        }
        if (ms is null)
        {
            Engine.Log.Error("gallery: no music list: no tiles are listed");
            return;
        }
        foreach (var music in ms.MusicInfo.MusicInfoList)
        {
            // a code twice in the list would make two tiles of one path: the first one stands
            if (codes.Contains(music.MCode))
            {
                Engine.Log.Warn($"gallery: the song \"{SongCode.Show(music.MCode)}\" is listed twice; one tile is shown");
                continue;
            }
            var tile = tileTemplate.Clone(music.MCode, content.gameObject);
            tile.localPosition = LibraryScene.TilePosition(codes.Count);
            if (tile.Find(L.TileTextName)?.GetComponent<UIText>() is { } title) title.text = music.Title;
            if (tile.Find(L.TileArtistName)?.GetComponent<UIText>() is { } artist) artist.text = music.Song;
            if (tile.Find(L.TileImageName)?.GetComponent<UIImage>() is { } photo) ShowPicture(photo, AssetNames.SongPhoto(music.MCode, 2), "tile picture");
            var code = music.MCode;
            if (tile.Find(L.TileLockName)?.GetComponent<UIButton>() is { } lockArea) lockArea.onClick += () => pushLockedTile(code);
            tile.SetActive(true);
            codes.Add(code);
        }
        content.size = new Vector2(content.size.X, LibraryScene.GridHeight(codes.Count));
    }

    private void UnlockTiles()
    {
        var missions = MissionSystem.instance?.MissionInfo.MissionList;
        if (missions is null) return;
        foreach (var id in treatedList)
        {
            if (id < FirstGalleryMission || id > LastGalleryMission) continue;
            foreach (var m in missions)
            {
                // "-" names no song: such a mission opens no page
                if (m.MissionId != id || m.Mcode == "-" || !codes.Contains(m.Mcode)) continue;
                Engine.Scenes.Find(L.TileLock(m.Mcode))?.SetActive(false);
                if (Engine.Scenes.Find(L.TileButton(m.Mcode))?.GetComponent<UIButton>() is { } b) b.interactable = true;
            }
        }
    }

    /// <summary>Whether the tile of a song is open (its button takes presses).</summary>
    public bool IsUnlocked(string mcode) => Engine.Scenes.Find(L.TileButton(mcode))?.GetComponent<UIButton>() is { interactable: true };

    private void ShowCount()
    {
        if (lookup.Find<UIText>(Engine, L.Count, "the number of open pages is not shown") is not { } t) return;
        var open = codes.Count(IsUnlocked);
        t.text = codes.Count == 0 ? "No songs in the list" : $"{open} of {codes.Count} pages open";
    }

    // ---- the gallery text ----

    public const string SplitMark = "[spl]\n";
    public const string LinkMark = "\n[lnk]";

    /// <summary>A gallery text cut at every "[spl]\n" and "\n[lnk]", empty parts kept: the heading, the
    /// description, the first link and the second link, when the text has them all.</summary>
    public static string[] SplitText(string text) => text.Split(new[] { SplitMark, LinkMark }, StringSplitOptions.None);

    private static string Part(string[] parts, int i) => i < parts.Length ? parts[i] : "";

    // ---- the page ----

    /// <summary>A tile was pressed: fills the page of the song and slides it in once its picture is there.</summary>
    public void selectImageButton(string mcode)
    {
        // one page at a time: a second tile pressed while the page is coming in waits for the next visit
        if (leaving || detailState || detailLoader is { IsRunning: true }) return;
        fieldMcode = mcode;
        openedTile = mcode;
        GameSystem.instance?.startSe();
        if (lookup.Find<UIScrollView>(Engine, L.DetailScroll, "the page is not scrolled back to its top") is { } scroll) scroll.ScrollToStart();

        // a song without a text of its own shows its title, never the last page's words
        var title = ms?.getMusicInfo(mcode)?.Title ?? mcode;
        words = new[] { title, NoNotesText };
        var comment = "";
        foreach (var t in PopupTextSystem.instance?.PopupTextInfo.TextList ?? new List<uPopupText.PopupText>())
        {
            if (t.Title != mcode) continue;
            words = SplitText(t.Text);
            comment = t.Ext;
        }
        SetText(L.CreatorsComment, comment);
        SetText(L.DetailTitle, Part(words, 0));
        SetText(L.DetailText, Part(words, 1));
        ShowLink(L.LinkYoutube, Part(words, 2));
        ShowLink(L.LinkNiconico, Part(words, 3));
        Engine.Scenes.Find(L.CommentLabel)?.SetActive(comment.Length > 0);
        Engine.Scenes.Find(L.CreatorsComment)?.SetActive(comment.Length > 0);
        if (Engine.Scenes.Find(L.DetailContent) is { } content) LibraryScene.StackDetail(content);
        SetThumb(L.Illust1, AssetNames.GalleryIllustration(mcode, 0));
        SetThumb(L.Illust2, AssetNames.GalleryIllustration(mcode, 1));
        HideHint();
        detailLoader = StartCoroutine(LoadDetail(AssetNames.ResultPicture(mcode, 2)));
    }

    private IEnumerator LoadDetail(string picture)
    {
        // the window makes the picture when it first draws it; the page waits a frame for it as it
        // would for a load in the background
        yield return null;
        if (lookup.Find<UIImage>(Engine, L.DetailImage, "the song's picture is not shown") is { } img) ShowPicture(img, picture, "detail picture");
        if (libraryAnim is not null)
        {
            libraryAnim.SetFloat(L.SpeedParameter, 4.5f);
            libraryAnim.Play(L.StateLibrary, 0, 0f);
        }
        detailState = true;
        Engine.SetFocus(null);
    }

    private void ShowLink(string path, string link)
    {
        if (Engine.Scenes.Find(path) is not { } o)
        {
            lookup.Find<UIButton>(Engine, path, "a link of the page is not offered");
            return;
        }
        // a page with fewer links shows fewer buttons
        o.SetActive(link.Length > 0);
        if (o.Find(Ui.ButtonCaption)?.GetComponent<UIText>() is { } caption) caption.text = ShownLink(link);
    }

    // where the button leads, as a player reads an address: without the scheme, cut short
    private static string ShownLink(string link)
    {
        var s = link.StartsWith("https://", StringComparison.Ordinal) ? link[8..] : link;
        return s.Length <= 44 ? s : s[..43] + "…";
    }

    private void SetThumb(string path, string picture)
    {
        if (lookup.Find<UIImage>(Engine, path, "an illustration is not offered") is { } img) ShowPicture(img, picture, "illustration");
    }

    /// <summary>A link button of the page: "YOUTUBE" opens the first link, "NICONICO" the second; each goes
    /// through the same checks as the notices' links.</summary>
    public void pushLinkText(string type)
    {
        GameSystem.instance?.startSe();
        var link = type switch
        {
            L.TypeYoutube => Part(words, 2),
            L.TypeNiconico => Part(words, 3),
            _ => null,
        };
        if (link is null || link.Length == 0) return;
        if (NoticePopupSystem.instance is not { } popup)
        {
            Engine.Log.Error("gallery: no link opener (the notices are missing): the link is not opened");
            return;
        }
        LinkPolicy.Open(Engine, popup.LinkOpener, link);
    }

    // ---- illustrations ----

    public void pushIllust1Button() => OpenIllustration("0");

    public void pushIllust2Button() => OpenIllustration("1");

    private void OpenIllustration(string suffix)
    {
        if (!detailState || IllustrationOpen) return;
        GameSystem.instance?.startSe();
        fullPicLoader?.Stop();
        fullPicLoader = StartCoroutine(LoadFullPic(suffix));
        if (fullImageCatcher is not null) fullImageCatcher.enabled = true;
        illustrationOpenedAt = Engine.Time.frameCount;
        SetBackButton(false);
    }

    private IEnumerator LoadFullPic(string suffix)
    {
        yield return null;
        var name = AssetNames.GalleryIllustration(fieldMcode, suffix == "0" ? 0 : 1);
        if (lookup.Find<UIImage>(Engine, L.FullImage, "the illustration is not shown") is { } img) ShowPicture(img, name, "illustration");
        if (fullImageAnim is null) yield break;
        fullImageAnim.SetFloat(L.SpeedParameter, 1.5f);
        fullImageAnim.Play(L.StateFullImage, 0, 0f);
    }

    /// <summary>A tap on the illustration closes it.</summary>
    public void pushFullImage()
    {
        if (!IllustrationOpen) return;
        GameSystem.instance?.startSeBack();
        // closed before it came up: it must not come up after all
        fullPicLoader?.Stop();
        if (fullImageAnim is not null)
        {
            fullImageAnim.SetFloat(L.SpeedParameter, -1.5f);
            fullImageAnim.Play(L.StateFullImage, 0, 1f);
        }
        if (fullImageCatcher is not null) fullImageCatcher.enabled = false;
        SetBackButton(true);
    }

    private void SetBackButton(bool on)
    {
        if (lookup.Find<UIImage>(Engine, L.BackButton, "the back button is not hidden under the illustration") is { } img) img.enabled = on;
        Engine.Scenes.Find(L.BackCollider)?.SetActive(on);
    }

    // ---- back ----

    /// <summary>Back: from the page to the list, from the list to the main menu.</summary>
    public void pushBackButton()
    {
        if (leaving) return;
        GameSystem.instance?.startSeBack();
        if (!detailState)
        {
            // a page on its way in is not shown under the fade
            detailLoader?.Stop();
            leaving = true;
            SceneRoute.Fade(Engine, SceneNames.MainMenu);
            return;
        }
        if (libraryAnim is not null)
        {
            libraryAnim.SetFloat(L.SpeedParameter, -6f);
            libraryAnim.Play(L.StateLibrary, 0, 1f);
        }
        detailState = false;
        Engine.SetFocus(null);
    }

    // ---- helpers ----

    private void SetText(string path, string text)
    {
        if (lookup.Find<UIText>(Engine, path, "a part of the page is not shown") is { } t) t.text = text;
    }

    // a missing picture is logged and drawn as a plain panel; the page still opens with its words
    private string? Picture(string asset, string what)
    {
        if (Engine.Assets.PictureExists(asset)) return asset;
        Engine.Log.Error($"gallery: no {what} \"{asset}\"");
        return null;
    }

    private void ShowPicture(UIImage img, string asset, string what)
    {
        img.texture = Picture(asset, what);
        img.color = img.texture is null ? LibraryScene.Placeholder : Color.White;
    }
}
