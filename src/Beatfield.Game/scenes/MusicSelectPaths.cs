/*
 * Builds the scene paths of the song select as constants: each canvas name is a root, and deeper
 * paths add one segment at a time to their parent's constant, so a changed parent name carries
 * through to the paths below it. The builder creates an object under ScenePaths.Leaf of its path
 * while lookups use the whole path, so the chains here have to match the nesting in which
 * MusicSelectScene creates its objects. Two methods finish the paths that depend on a song code or
 * a difficulty number. The nested classes hold names relative to a wheel item or a table row, and
 * the animation state names.
 */
namespace Beatfield.Game.scenes;

/// <summary>The objects of the song select ("MusicSelect3") that its builder makes and its controllers find.</summary>
public static class MusicSelectPaths
{
    // the wheel
    public const string CanvasScroll = "Canvas_Scroll";
    public const string ScrollView = CanvasScroll + "/Scroll View";
    public const string Viewport = ScrollView + "/Viewport";
    /// <summary>
    /// The wheel's items hang directly under this object. BuildWheel reaches it as scroll.content,
    /// not by this path, and shifts it so that the first item starts on the selection line.
    /// </summary>
    public const string Content = Viewport + "/Content";
    public const string SelectionLine = CanvasScroll + "/Image_Line";
    /// <summary>
    /// A sibling of the scroll view, not a child, so the list's controller stays where it is when
    /// the "Scrollbar" clip slides the view away.
    /// </summary>
    public const string ListController = CanvasScroll + "/ScrollContent";

    /// <summary>The parts of each item, below the item itself (Content + "/" + its song code).</summary>
    public static class ItemParts
    {
        /// <summary>
        /// The texts, the rank and the marks are children of this plate, which is why the paths
        /// below start with its name. BuildItem names those children with literals of its own, so a
        /// change has to be made in both places.
        /// </summary>
        public const string Background = "Image_Background";
        public const string Rank = "Image_Background/Image_Rank";
        public const string Text = "Image_Background/Text";
        public const string Artist = "Image_Background/Text_Artist";
        public const string Level = "Image_Background/Text_Level";
        public const string FullCombo = "Image_Background/Image_FullCombo";
        public const string ClearMistic = "Image_Background/Image_ClearMistic";
    }

    /// <summary>
    /// For the code "abc" this gives "Canvas_Scroll/Scroll View/Viewport/Content/abc"; an ItemParts
    /// path is joined to it with another "/".
    /// </summary>
    public static string Item(string code) => Content + "/" + code;

    // the turning dial behind the wheel
    public const string CanvasMusicTitle = "Canvas_MusicTitle";
    public const string MusicTitlePanel = CanvasMusicTitle + "/Panel";

    // the current song (list view)
    public const string CanvasSelectedMusic = "Canvas_SelectedMusic";
    public const string Photo = CanvasSelectedMusic + "/Image";
    public const string Photo2 = CanvasSelectedMusic + "/Image2";
    public const string SelectedPanel = CanvasSelectedMusic + "/Panel";
    /// <summary>
    /// A fully transparent image that groups the title, the artist, the facts and the level marks,
    /// so their paths run through it although nothing of it shows.
    /// </summary>
    public const string SelectedPlate = SelectedPanel + "/Image";
    public const string SelectedTitle = SelectedPlate + "/Text_Title";
    public const string SelectedArtist = SelectedPlate + "/Text_Artist";
    public const string SelectedFacts = SelectedPlate + "/Text_Facts";
    public const string SelectedDifficulty = SelectedPlate + "/Panel_Difficulty";
    public const string SelectedClearRank = SelectedPanel + "/Image_ClearRank";
    /// <summary>
    /// Both record marks are children of the rank picture, so they are placed relative to it and
    /// move with it.
    /// </summary>
    public const string SelectedFullCombo = SelectedClearRank + "/Image_FullCombo";
    public const string SelectedClearMistic = SelectedClearRank + "/Image_ClearMistic";
    public const string SelectedHighScore = SelectedPanel + "/Text_HighScore";
    public const string Records = SelectedPanel + "/Panel_Records";

    /// <summary>One row of a records table (<see cref="Records"/> or <see cref="DetailRecords"/>): 0 normal, 1 hard, 2 expert.</summary>
    public static string RecordRow(string table, int difficulty) => table + "/Row_" + difficulty;

    /// <summary>The parts of each records row, below the row.</summary>
    public static class RowParts
    {
        /// <summary>
        /// These are single segments, so RecordsTable uses them as names without Leaf.
        /// RecordRow(Records, 2) + "/" + Score gives
        /// "Canvas_SelectedMusic/Panel/Panel_Records/Row_2/Text_Score", the expert score.
        /// </summary>
        public const string Name = "Text_Name";
        public const string Level = "Text_Level";
        public const string Score = "Text_Score";
        public const string Rank = "Image_Rank";
        public const string FullCombo = "Image_FullCombo";
        public const string ClearMistic = "Image_ClearMistic";
    }

    // the detail panel
    public const string CanvasMusicDetail = "Canvas_MusicDetail";
    public const string DetailPanel = CanvasMusicDetail + "/Panel";
    public const string DetailTitle = DetailPanel + "/Text_Title";
    public const string DetailArtist = DetailPanel + "/Text_Artist";
    public const string DetailFacts = DetailPanel + "/Text_Facts";
    public const string DetailChart = DetailPanel + "/Text_Chart";
    public const string DetailArea = DetailPanel + "/Panel_DetailArea";
    public const string DetailDifficulty = DetailArea + "/Panel_Difficulty";
    public const string DetailDifficultyName = DetailArea + "/Text_Difficulty";
    public const string DetailClearRank = DetailArea + "/Image_ClearRank";
    public const string DetailFullCombo = DetailClearRank + "/Image_FullCombo";
    public const string DetailClearMistic = DetailClearRank + "/Image_ClearMistic";
    public const string HighScore = DetailArea + "/HighScore";
    public const string DetailRecords = DetailPanel + "/Panel_Records";
    public const string ButtonWatch = DetailPanel + "/Button_Watch";

    // difficulty, mode and the buttons
    public const string CanvasOptionArea = "Canvas_OptionArea";
    public const string PanelDifficulty = CanvasOptionArea + "/Panel_Difficulty";
    public const string ToggleNormal = PanelDifficulty + "/Toggle_Ov_Nm";
    public const string ToggleHard = PanelDifficulty + "/Toggle_Ov_Hd";
    public const string ToggleMaster = PanelDifficulty + "/Toggle_Ov_Ms";
    public const string ToggleMistic = PanelDifficulty + "/Toggle_Mistic";
    /// <summary>
    /// DifficultyToggle creates "Background" and, inside it, "Checkmark" from literals, so these
    /// endings must stay equal to the ones there.
    /// </summary>
    public const string NormalBackground = ToggleNormal + "/Background";
    public const string HardBackground = ToggleHard + "/Background";
    public const string MasterBackground = ToggleMaster + "/Background";
    public const string NormalCheckmark = NormalBackground + "/Checkmark";
    public const string HardCheckmark = HardBackground + "/Checkmark";
    public const string MasterCheckmark = MasterBackground + "/Checkmark";
    public const string MasterLockPress = ToggleMaster + "/Lock";
    public const string MisticLock = ToggleMistic + "/Text_Lock";
    /// <summary>
    /// Lies beside Panel_Difficulty under the canvas, not inside it, although the Mistic toggle
    /// drawn over it belongs to that panel.
    /// </summary>
    public const string GaugeArea = CanvasOptionArea + "/Panel_GaugeArea";
    public const string GaugeCaption = GaugeArea + "/Text_Gauge";
    public const string ButtonSelect = CanvasOptionArea + "/Button_StartRhythmGame";
    /// <summary>
    /// Takes the same rectangle as ButtonSelect and starts disabled, so the two are meant to be
    /// shown in turn.
    /// </summary>
    public const string ButtonPlay = CanvasOptionArea + "/Button_StartRhythmGame2";
    public const string Controller = CanvasOptionArea + "/SetDifficulty";

    // the frame of the screen
    public const string CanvasHeader = "Canvas_Header";
    public const string ButtonBack = CanvasHeader + "/Button_Back";
    public const string ButtonMenu = CanvasHeader + "/Button_Menu";
    public const string Message = CanvasHeader + "/Text_Message";
    public const string Keys = CanvasHeader + "/Text_Keys";
    /// <summary>
    /// A root object with no canvas above it. The select and play buttons find the MusicSelect3
    /// component through this name when they are clicked.
    /// </summary>
    public const string SceneController = "MusicSelect";

    // the moving backgrounds, whose "Mistic" state recolours them for the reverse gauge
    public const string BGmoving = "BGmoving";
    public const string BGmoving2 = "BGmoving_";

    /// <summary>State names and the parameter every state machine here runs by (not paths).</summary>
    public static class States
    {
        /// <summary>
        /// Two animators have a state of this name, the scroll view's and the song panel's; each
        /// moves its own object out of the way of the detail panel.
        /// </summary>
        public const string Scrollbar = "Scrollbar";
        public const string Detail = "Detail";
        public const string Image = "Image";
        public const string Mistic = "Mistic";
        /// <summary>
        /// The time of this state holds a level, not progress: 7/12 stands for seven lit marks.
        /// LevelMarks therefore adds it without the Speed parameter.
        /// </summary>
        public const string Difficulty = "Difficulty";
        public const string Drift = "Drift";
        public const string Speed = "Speed";
    }
}
