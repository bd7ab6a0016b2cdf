namespace Beatfield.Game.scenes;

/// <summary>The gallery's objects: built by <see cref="LibraryScene"/>, used by <see cref="frontend.Library"/>
/// and <see cref="frontend.PicButton"/>.</summary>
public static class LibraryPaths
{
    public const string Controller = "LibrarySystem";

    public const string ScrollArea = "Canvas_ScrollArea";
    public const string Heading = ScrollArea + "/Text_Heading";
    public const string Count = ScrollArea + "/Text_Count";
    public const string List = ScrollArea + "/Scroll View";
    public const string ListContent = List + "/Viewport/Content";
    /// <summary>The tile every song's tile is copied from; it stays hidden.</summary>
    public const string TileTemplate = ListContent + "/Tile";
    public const string Hint = ScrollArea + "/Panel_Hint";
    public const string HintText = Hint + "/Text";

    public const string Detail = ScrollArea + "/Panel_MusicDetail";
    public const string DetailImage = Detail + "/Image";
    public const string DetailScroll = Detail + "/Scroll View";
    public const string DetailContent = DetailScroll + "/Viewport/Content";
    public const string DetailTitle = DetailContent + "/Text_Title";
    public const string DetailText = DetailContent + "/Text_Detail";
    public const string CommentLabel = DetailContent + "/Text_CommentLabel";
    public const string CreatorsComment = DetailContent + "/Text_CreatorsComment";
    public const string LinkYoutube = DetailContent + "/Button_Youtube";
    public const string LinkNiconico = DetailContent + "/Button_Niconico";
    public const string IllustLabel = Detail + "/Text_Illust";
    public const string Illust1 = Detail + "/Button_Illust1";
    public const string Illust2 = Detail + "/Button_Illust2";

    public const string OptionArea = "Canvas_OptionArea";
    public const string BackButton = OptionArea + "/Button_BackMainMenu";
    /// <summary>The back button's touch area (and its caption), switched off with its picture under an illustration.</summary>
    public const string BackCollider = BackButton + "/Colider";

    public const string FullImageCanvas = "Canvas_FullImage";
    public const string FullImageBlack = FullImageCanvas + "/Panel_black";
    public const string FullImage = FullImageBlack + "/Panel_FullImage";

    // a tile's parts, under the tile named by its song code
    public const string TileButtonName = "Button";
    public const string TileImageName = "Image";
    public const string TileTextName = "Text";
    public const string TileArtistName = "Text_Artist";
    public const string TileLockName = "Image_Lock";

    public static string Tile(string mcode) => ListContent + "/" + mcode;
    public static string TileButton(string mcode) => Tile(mcode) + "/" + TileButtonName;
    public static string TileLock(string mcode) => Tile(mcode) + "/" + TileLockName;

    // the state machines and their parameter
    public const string StateLibrary = "Library";
    public const string StateFullImage = "FullImage";
    public const string SpeedParameter = "Speed";

    /// <summary>The link types the detail page's buttons ask for.</summary>
    public const string TypeYoutube = "YOUTUBE";
    public const string TypeNiconico = "NICONICO";

    /// <summary>Every path the scene is built with, for the check that the builder makes them all.</summary>
    public static IEnumerable<string> All() => new[]
    {
        Controller, ScrollArea, Heading, Count, List, ListContent, TileTemplate,
        TileTemplate + "/" + TileButtonName, TileTemplate + "/" + TileImageName, TileTemplate + "/" + TileTextName,
        TileTemplate + "/" + TileArtistName, TileTemplate + "/" + TileLockName, Hint, HintText,
        Detail, DetailImage, DetailScroll, DetailContent, DetailTitle, DetailText, CommentLabel, CreatorsComment,
        LinkYoutube, LinkNiconico, IllustLabel, Illust1, Illust2,
        OptionArea, BackButton, BackCollider, FullImageCanvas, FullImageBlack, FullImage,
    };
}
