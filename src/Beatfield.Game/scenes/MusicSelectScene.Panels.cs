/*
 * Builds the current song's panel with its two photos, and the detail panel that takes the wheel's
 * place. Texts start empty or with placeholders, and record marks start hidden, for the
 * controllers to fill by path. RecordsTable and LevelMarks are shared by both panels and differ
 * only in place and size. Opening the detail is prepared as separate animator states: one moves
 * the song panel out, one enlarges the photos, one slides the detail in. They run by the Speed
 * parameter, while the level marks use their state's time as a value.
 */
using System.Numerics;
using Beatfield.Game.frontend;
using Beatfield.Game.services;
using Beatfield.Platform;
using P = Beatfield.Game.scenes.MusicSelectPaths;
using T = Beatfield.Game.scenes.MusicSelectTextures;

namespace Beatfield.Game.scenes;

// The song panel, the detail panel and the difficulty and mode controls.
public static partial class MusicSelectScene
{
    /// <summary>The photo's size in its own units: the pop grows it past 880 wide and shrinks it back
    /// here (752 → 896 → 752); its scale makes it the size it is on screen.</summary>
    public static readonly Vector2 PhotoSize = new(752f, 752f);

    /// <summary>
    /// On screen the photo is 752 * 0.32, about 241 pixels wide, in the list and 752 * 0.52, about
    /// 391, in the detail.
    /// </summary>
    private const float PhotoScale = 0.32f, PhotoDetailScale = 0.52f;
    /// <summary>
    /// The list positions are used both to place the photos and as the first keys of the "Image"
    /// clip, so the clip starts without a jump.
    /// </summary>
    private static readonly Vector3 PhotoAt = new(160, 206, 0), PhotoDetailAt = new(300, 292, 0);
    private static readonly Vector3 Photo2At = new(204, 244, 0), Photo2DetailAt = new(362, 316, 0);
    /// <summary>
    /// The song panel's corner in the list view. The records table subtracts it to turn screen
    /// coordinates into panel ones, and the "Scrollbar" clip starts from it.
    /// </summary>
    private const float PanelX = 300, PanelY = 84;

    /// <summary>
    /// The photos are children of the canvas and not of the panel, because they stay and grow while
    /// the panel leaves.
    /// </summary>
    private static void BuildSongPanel(Scene scene)
    {
        var canvas = Ui.Canvas(scene, P.CanvasSelectedMusic, 1);
        var back = canvas.CreateChild(ScenePaths.Leaf(P.Photo2));
        back.localPosition = Photo2At;
        // The same 0.27 is the first scale key of Photo2 in the "Image" clip below; the two have
        // to change together.
        back.localScale = new Vector3(0.27f, 0.27f, 1);
        back.AddComponent(new UIImage { size = PhotoSize, color = new Color(1, 1, 1, 0.45f) });
        var front = canvas.CreateChild(ScenePaths.Leaf(P.Photo));
        front.localPosition = PhotoAt;
        front.localScale = new Vector3(PhotoScale, PhotoScale, 1);
        front.AddComponent(new UIImage { size = PhotoSize });

        var panel = canvas.CreateChild(ScenePaths.Leaf(P.SelectedPanel));
        panel.localPosition = new Vector3(PanelX, PanelY, 0);
        panel.AddComponent(new UIRect { size = new Vector2(270, 250), pivot = Vector2.Zero });
        // With zero alpha the plate draws nothing; it is there as the parent that the paths of the
        // title, artist, facts and level marks go through.
        var plate = Ui.Image(panel, ScenePaths.Leaf(P.SelectedPlate), 0, 0, 270, 164, Ui.White, new Color(0, 0, 0, 0)).gameObject;
        var title = Ui.Text(plate, ScenePaths.Leaf(P.SelectedTitle), 0, 0, 270, 40, 32, TextAlign.Left, Color.White);
        // The artist starts at y 80, well below the 40 high title box, which leaves a long title
        // room to wrap onto a second line.
        title.wrap = true;
        title.lineSpacing = 1.1f;
        Ui.Text(plate, ScenePaths.Leaf(P.SelectedArtist), 0, 80, 270, 28, 20, TextAlign.Left, Ui.Dim);
        Ui.Text(plate, ScenePaths.Leaf(P.SelectedFacts), 0, 110, 270, 26, 18, TextAlign.Left, Ui.Accent);
        LevelMarks(plate, ScenePaths.Leaf(P.SelectedDifficulty), 0, 144, 20f);

        var rank = Ui.Image(panel, ScenePaths.Leaf(P.SelectedClearRank), 0, 172, 72, 72, AssetNames.GradeNone).gameObject;
        // Placed relative to the rank picture: x 80 lies just right of its 72 pixels. Both marks
        // start hidden and are shown by enabling the image.
        Ui.Image(rank, ScenePaths.Leaf(P.SelectedFullCombo), 80, 8, 26, 26, T.Star, Gold).enabled = false;
        Ui.Image(rank, ScenePaths.Leaf(P.SelectedClearMistic), 80, 40, 26, 26, T.Diamond, Violet).enabled = false;
        Ui.Text(panel, "Text_Best", 120, 174, 150, 22, 16, TextAlign.Right, Ui.Dim, "BEST SCORE");
        Ui.Text(panel, ScenePaths.Leaf(P.SelectedHighScore), 110, 196, 160, 44, 36, TextAlign.Right, Color.White, "0");

        // The arguments are screen positions made relative to the panel: 40 - 300 = -260 and 344 -
        // 84 = 260. The table thus spans x 40 to 570, in line with the option area below, and
        // still leaves the screen together with the panel.
        RecordsTable(panel, ScenePaths.Leaf(P.Records), 40 - PanelX, 344 - PanelY, 530);

        // for the detail: the panel steps aside to the left, the photo grows into its place
        var aside = new AnimationClip(P.States.Scrollbar, 1f)
            .Position("", (0f, new Vector3(PanelX, PanelY, 0)), (0.4f, new Vector3(PanelX - 60, PanelY, 0)), (1f, new Vector3(PanelX - 700, PanelY, 0)));
        // The empty path moves the panel itself. It ends at x 300 - 700 = -400, which puts the
        // right edge of both the panel and its table at -130, outside the screen.
        panel.AddComponent<Animator>().AddState(P.States.Scrollbar, aside, 1f, P.States.Speed);
        // At 0.7 the front photo overshoots to (306, 296) and scale 0.53, then settles at (300,
        // 292) and 0.52. The photo behind has two keys and moves straight to its place.
        var grow = new AnimationClip(P.States.Image, 1f)
            .Position(ScenePaths.Leaf(P.Photo), (0f, PhotoAt), (0.7f, PhotoDetailAt + new Vector3(6, 4, 0)), (1f, PhotoDetailAt))
            .Scale(ScenePaths.Leaf(P.Photo), (0f, PhotoScale), (0.7f, PhotoDetailScale + 0.01f), (1f, PhotoDetailScale))
            .Position(ScenePaths.Leaf(P.Photo2), (0f, Photo2At), (1f, Photo2DetailAt))
            .Scale(ScenePaths.Leaf(P.Photo2), (0f, 0.27f), (1f, 0.4f));
        // The animator sits on the canvas because the clip addresses the photos by their names
        // below it.
        canvas.AddComponent<Animator>().AddState(P.States.Image, grow, 1f, P.States.Speed);
    }

    /// <summary>
    /// Takes the controller before Build has attached it to an object; the watch button needs only
    /// the instance to bind its handler.
    /// </summary>
    private static void BuildDetail(Scene scene, MusicSelect3 select)
    {
        var canvas = Ui.Canvas(scene, P.CanvasMusicDetail, 3);
        const float x = 620, y = 84, w = 620, h = 596;
        // Built 720 pixels right of its final place, at x 1340, which is past the wheel's right
        // edge at 1280, so the panel is out of view until the "Detail" state plays.
        var panel = Ui.Image(canvas, ScenePaths.Leaf(P.DetailPanel), x + 720, y, w, h, Ui.Panel, Glass).gameObject;
        Ui.Image(panel, "Image_Edge", 0, 24, 6, h - 48, Ui.White, Ui.Accent with { a = 0.7f });
        Ui.Text(panel, ScenePaths.Leaf(P.DetailTitle), 32, 24, w - 64, 60, 44, TextAlign.Left, Color.White);
        Ui.Text(panel, ScenePaths.Leaf(P.DetailArtist), 32, 86, w - 64, 32, 24, TextAlign.Left, Ui.Dim);
        Ui.Text(panel, ScenePaths.Leaf(P.DetailFacts), 32, 122, w - 64, 28, 22, TextAlign.Left, Ui.Accent);
        Ui.Text(panel, ScenePaths.Leaf(P.DetailChart), 32, 152, w - 64, 24, 18, TextAlign.Left, Ui.Dim);

        var area = panel.CreateChild(ScenePaths.Leaf(P.DetailArea));
        // From here on the difficulty's own results are placed relative to (32, 190) in the panel;
        // the width w - 64 leaves the same margin of 32 on both sides.
        area.localPosition = new Vector3(32, 190, 0);
        area.AddComponent(new UIRect { size = new Vector2(w - 64, 200), pivot = Vector2.Zero });
        Ui.Image(area, "Image_Rule", 0, 0, w - 64, 2, Ui.White, new Color(1, 1, 1, 0.12f));
        Ui.Text(area, ScenePaths.Leaf(P.DetailDifficultyName), 0, 14, w - 64, 36, 28, TextAlign.Left, Color.White);
        LevelMarks(area, ScenePaths.Leaf(P.DetailDifficulty), 0, 56, 30f);
        var rank = Ui.Image(area, ScenePaths.Leaf(P.DetailClearRank), 0, 90, 110, 110, AssetNames.GradeNone).gameObject;
        Ui.Image(rank, ScenePaths.Leaf(P.DetailFullCombo), 118, 14, 34, 34, T.Star, Gold).enabled = false;
        Ui.Image(rank, ScenePaths.Leaf(P.DetailClearMistic), 118, 60, 34, 34, T.Diamond, Violet).enabled = false;
        // Label and score start at x 200 and are w - 264 wide, so their right edge is w - 64, the
        // right edge of the area.
        Ui.Text(area, "Text_HighScoreLabel", 200, 100, w - 264, 26, 20, TextAlign.Right, Ui.Dim, "HIGH SCORE");
        Ui.Text(area, ScenePaths.Leaf(P.HighScore), 200, 126, w - 264, 70, 64, TextAlign.Right, Color.White, "0");

        RecordsTable(panel, ScenePaths.Leaf(P.DetailRecords), 32, 410, w - 64);
        Ui.Text(panel, "Text_Hint", 32, h - 42, w - 300, 26, 18, TextAlign.Left, Ui.Dim, "Enter: play    W: watch    Esc: to the list");
        Ui.Button(panel, ScenePaths.Leaf(P.ButtonWatch), w - 252, h - 58, 220, 44, "WATCH BEST", select.pushWatchButton);

        // The slide overshoots to x 602 at 0.65 of the clip and comes back to 620.
        var slide = new AnimationClip(P.States.Detail, 1f)
            .Position("", (0f, new Vector3(x + 720, y, 0)), (0.65f, new Vector3(x - 18, y, 0)), (1f, new Vector3(x, y, 0)));
        panel.AddComponent<Animator>().AddState(P.States.Detail, slide, 1f, P.States.Speed);
    }

    /// <summary>A table of the song's three difficulties: name, level, best score, rank, full combo, Mistic clear.</summary>
    private static void RecordsTable(SceneObject parent, string name, float x, float y, float w)
    {
        // The width w must stay well above 380, because the score column gets what is left of it:
        // 150 pixels for the song panel's 530 and 176 for the detail's 556.
        var table = parent.CreateChild(name);
        table.localPosition = new Vector3(x, y, 0);
        table.AddComponent(new UIRect { size = new Vector2(w, 132), pivot = Vector2.Zero });
        // The order is the difficulty number that RecordRow expects: 0 normal, 1 hard, 2 expert.
        var names = new[] { ("NORMAL", NormalColour), ("HARD", HardColour), ("EXPERT", ExpertColour) };
        for (var d = 0; d < 3; d++)
        {
            // The name has to match what RecordRow builds. Rows are 40 high at a pitch of 44, so
            // three of them fit the table's 132.
            var row = Ui.Image(table, "Row_" + d, 0, d * 44, w, 40, Ui.Panel, new Color(1, 1, 1, 0.05f)).gameObject;
            Ui.Text(row, P.RowParts.Name, 16, 0, 120, 40, 20, TextAlign.Left, names[d].Item2, names[d].Item1);
            Ui.Text(row, P.RowParts.Level, 128, 0, 80, 40, 20, TextAlign.Left, Color.White);
            // The score ends at w - 180 and the rank starts at w - 164, so the gap stays 16 at
            // either width. The dash and the empty grade are what a row shows until a record is
            // filled in.
            Ui.Text(row, P.RowParts.Score, 200, 0, w - 380, 40, 22, TextAlign.Right, Color.White, "-");
            Ui.Image(row, P.RowParts.Rank, w - 164, 2, 36, 36, AssetNames.GradeNone);
            Ui.Image(row, P.RowParts.FullCombo, w - 116, 9, 22, 22, T.Star, Gold).enabled = false;
            Ui.Image(row, P.RowParts.ClearMistic, w - 84, 9, 22, 22, T.Diamond, Violet).enabled = false;
        }
    }

    // twelve marks in a row; the state "Difficulty" at normalised time n / 12 lights the first n
    private static void LevelMarks(SceneObject parent, string name, float x, float y, float pitch)
    {
        // This object may hold nothing but the marks, in order, because the clip below goes by the
        // index of its children.
        var marks = parent.CreateChild(name);
        marks.localPosition = new Vector3(x, y, 0);
        marks.AddComponent(new UIRect { size = new Vector2(pitch * 12, 16), pivot = Vector2.Zero });
        // Each mark is 6 narrower than the pitch, which makes the gap: 14 wide at a pitch of 20,
        // 24 at 30. The names count from 1, the indexes in the clip from 0.
        for (var n = 1; n <= 12; n++)
            Ui.Image(marks, "Mark_" + n, (n - 1) * pitch, 2, pitch - 6, 12, Ui.Panel, Unlit);
        var clip = new AnimationClip(P.States.Difficulty, 1f).Custom("", (o, t) =>
        {
            // Rounding matters, since n / 12 is not exact in a float and cutting off could lose a
            // mark. A time of 7/12 gives 7 and lights the indexes 0 to 6; 0 lights none and 1 all
            // twelve.
            var lit = (int)MathF.Round(t * 12f);
            var children = o.Children;
            for (var i = 0; i < children.Count; i++)
                if (children[i].GetComponent<UIImage>() is { } img) img.color = i < lit ? Lit(i) : Unlit;
        });
        marks.AddComponent<Animator>().AddState(P.States.Difficulty, clip);
    }

    /// <summary>
    /// Dividing by 11 and not 12 gives the last mark, index 11, the full end colour, while index 0
    /// keeps the accent.
    /// </summary>
    private static Color Lit(int i) => Color.Lerp(Ui.Accent, Color.FromHex(0xFF6BD6), i / 11f);

    private static readonly Color Unlit = new(1f, 1f, 1f, 0.16f);
}
