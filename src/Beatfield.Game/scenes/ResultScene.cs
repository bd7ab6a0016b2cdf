/*
 * Build lays out the whole result screen once, with placeholder values such as "0" and empty
 * titles, under the paths of ResultPaths through which the numbers, pictures and states are
 * reached afterwards. The Result component is made first because the buttons need its handlers;
 * then come the picture canvas (order 0) and the detail canvas (order 1) in front of it, filled by
 * one helper per panel. Each helper creates children by the last part of a path, so the parent it
 * is given must be the object the rest of that path names. RegisterTextures supplies the frame
 * picture that BuildMusicInfo refers to by name.
 */
using System.Numerics;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;
using P = Beatfield.Game.scenes.ResultPaths;

namespace Beatfield.Game.scenes;

/// <summary>"Result": the song's picture behind its title, the judgement rows with the accuracy and the
/// fast/slow split, the score and the previous best, the difficulty with its level marks, the four award
/// pictures and their state machines, the missions cleared, and the two OK buttons.</summary>
public static class ResultScene
{
    public const string FrameTexture = "gen:result_frame";

    private static readonly Color Mistic = Color.FromHex(0xB36AE2);
    private static readonly Color PanelTint = new(0.06f, 0.08f, 0.15f, 0.82f);

    /// <summary>
    /// The order is relied on: the index gives the row's height on the panel and its colour in
    /// JudgeColour, and the FAST and SLOW texts assume that BAD is row 3.
    /// </summary>
    private static readonly (string label, string path)[] Rows =
    {
        ("PERFECT", P.PerfectNum), ("GREAT", P.GreatNum), ("GOOD", P.GoodNum),
        ("BAD", P.BadNum), ("FAIL", P.FailNum), ("MAX COMBO", P.ComboNum),
    };

    /// <summary>
    /// The pixels are made by the delegate, not here. The size is given twice, to the texture and
    /// to Frame, and both must agree or the byte count will not fit the picture.
    /// </summary>
    public static void RegisterTextures(TextureLibrary lib) =>
        lib.Register(new GeneratedTexture(FrameTexture, 640, 360, () => Frame(640, 360, 8, 0x4F, 0xD1, 0xFF)));

    public static void Build(Scene scene)
    {
        var controller = scene.CreateObject(P.Controller);
        var result = controller.AddComponent(new Result
        {
            seCountUpClip = scene.Engine.Audio.LoadClip(AssetNames.SeCountUp, false),
            seRankClip = scene.Engine.Audio.LoadClip(AssetNames.SeRank, false),
            seFullComboClip = scene.Engine.Audio.LoadClip(AssetNames.SeResultFullCombo, false),
            seMisticClearClip = scene.Engine.Audio.LoadClip(AssetNames.SeMisticClear, false),
        });
        // As many channels as there are clips above, on the same object as the Result component.
        for (var i = 0; i < 4; i++) controller.AddComponent<AudioChannel>();

        BuildMusicInfo(scene);
        var detail = Ui.Canvas(scene, P.Detail, 1);
        BuildJudgeDetail(detail);
        BuildScore(detail);
        BuildDifficulty(detail);
        BuildAwards(detail);
        // narrower than the row: the replay and timing buttons sit beside OK
        Ui.Text(detail, Leaf(P.Missions), 48, 610, 570, 90, 24, TextAlign.Left, Ui.Warm).wrap = true;
        ResultTimingLayout.Build(scene, detail);
        Ui.Button(detail, Leaf(P.ButtonOk), 1040, 616, 180, 72, "OK", result.pushOKButton);
        // Same place, size and handler as the plain OK button, so swapping which of the two is
        // active changes the look and not the action. It starts inactive, leaving the plain one in
        // view.
        var mistic = Ui.Button(detail, Leaf(P.ButtonOkMistic), 1040, 616, 180, 72, "OK", result.pushOKButton);
        mistic.gameObject.GetComponent<UIImage>()!.color = Mistic;
        mistic.gameObject.SetActive(false);
        // Starts at x = 640, just past the missions text, which ends at 48 + 570 = 618.
        Ui.Button(detail, Leaf(P.ButtonWatch), 640, 616, 180, 72, "REPLAY", result.pushWatchButton).gameObject.SetActive(false);
    }

    /// <summary>
    /// The part after the last slash: "Canvas_ResultDetail/Text_ScoreNum" gives "Text_ScoreNum".
    /// Without a slash LastIndexOf returns -1, the slice starts at 0 and the whole path comes back.
    /// </summary>
    private static string Leaf(string path) => path[(path.LastIndexOf('/') + 1)..];

    private static void BuildMusicInfo(Scene scene)
    {
        var info = Ui.Canvas(scene, P.MusicInfo, 0);
        // Created back to front: picture, veil, frame, title band, then the texts.
        Ui.Image(info, Leaf(P.Background), 0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight, null, Color.White);
        // a veil over the picture keeps the numbers readable on bright pictures
        Ui.Image(info, "Veil", 0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight, Ui.Black, new Color(1, 1, 1, 0.35f));
        Ui.Image(info, Leaf(P.Frame), 0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight, FrameTexture);
        Ui.Image(info, "TitleBand", 40, 28, 800, 110, Ui.Panel, PanelTint);
        Ui.Text(info, Leaf(P.Title), 64, 38, 760, 56, 44, TextAlign.Left, Color.White);
        Ui.Text(info, Leaf(P.Artist), 66, 96, 760, 34, 24, TextAlign.Left, Color.White);
    }

    private static void BuildJudgeDetail(SceneObject detail)
    {
        var panel = Ui.Image(detail, Leaf(P.JudgeDetail), 40, 160, 580, 436, Ui.White, PanelTint).gameObject;
        for (var i = 0; i < Rows.Length; i++)
        {
            // Rows are 56 apart, so they start at 18, 74, 130 and so on to 298 for the combo. The
            // offsets written as 3 * 56 and 6 * 56 below follow the same spacing and must change
            // with it.
            var y = 18 + i * 56;
            Ui.Text(panel, "Label_" + Rows[i].label.Replace(' ', '_'), 28, y, 220, 48, 30, TextAlign.Left, i < 5 ? JudgeColour(i) : Ui.Dim, Rows[i].label);
            Ui.Text(panel, Leaf(Rows[i].path), 220, y, 170, 48, 34, TextAlign.Right, Color.White, "0");
        }
        // the bad row's early and late halves, beside it
        Ui.Text(panel, Leaf(P.FastNum), 420, 18 + 3 * 56 - 4, 150, 26, 20, TextAlign.Left, Ui.Accent, "FAST 0");
        Ui.Text(panel, Leaf(P.SlowNum), 420, 18 + 3 * 56 + 22, 150, 26, 20, TextAlign.Left, Ui.Warm, "SLOW 0");
        // 6 * 56 is the first free place below the six rows: the rule lies at 348 and the accuracy
        // at 360. A seventh row would run into both.
        Ui.Image(panel, "Rule", 24, 18 + 6 * 56 - 6, 532, 2, Ui.White, new Color(1, 1, 1, 0.3f));
        Ui.Text(panel, Leaf(P.Accuracy), 28, 18 + 6 * 56 + 6, 530, 44, 30, TextAlign.Left, Color.White);
    }

    /// <summary>
    /// Indexed like the first five entries of Rows; the default arm serves row 4, FAIL. The combo
    /// row takes a dim colour at the call instead.
    /// </summary>
    private static Color JudgeColour(int row) => row switch
    {
        0 => Color.FromHex(0xFFE066),
        1 => Color.FromHex(0xFF9BD2),
        2 => Color.FromHex(0x7CE38B),
        3 => Color.FromHex(0x6FB7FF),
        _ => Color.FromHex(0xB0B0B0),
    };

    private static void BuildScore(SceneObject detail)
    {
        Ui.Image(detail, "ScorePanel", 650, 400, 590, 196, Ui.White, PanelTint);
        Ui.Text(detail, "Label_Score", 676, 410, 200, 36, 28, TextAlign.Left, Ui.Dim, "SCORE");
        // Right-aligned to 676 + 540 = 1216, the same edge as the high score's 900 + 316, so the
        // digits of both line up.
        Ui.Text(detail, Leaf(P.ScoreNum), 676, 440, 540, 84, 76, TextAlign.Right, Color.White, "0");
        Ui.Text(detail, "Label_HighScore", 676, 538, 260, 40, 26, TextAlign.Left, Ui.Dim, "HIGH SCORE");
        Ui.Text(detail, Leaf(P.HighScoreNum), 900, 538, 316, 40, 30, TextAlign.Right, Color.White, "0");
    }

    private static void BuildDifficulty(SceneObject detail)
    {
        var panel = Ui.Image(detail, Leaf(P.Difficulty), 870, 28, 370, 110, Ui.Panel, PanelTint).gameObject;
        // The three badges share one spot, so what is seen there depends on which of them are
        // active.
        Badge(panel, Leaf(P.DifficultyNormal), "NORMAL", Color.FromHex(0x3DBE6A));
        Badge(panel, Leaf(P.DifficultyHard), "HARD", Color.FromHex(0xF08A24));
        Badge(panel, Leaf(P.DifficultyExpert), "EXPERT", Color.FromHex(0xD8354B));
        Ui.Text(panel, Leaf(P.LevelText), 210, 12, 140, 48, 34, TextAlign.Right, Color.White);
        var clip = new AnimationClip(P.StateDifficulty);
        for (var i = 1; i <= P.LevelMarks; i++)
        {
            var leaf = Leaf(P.LevelMark(i));
            Ui.Image(panel, leaf, 18 + (i - 1) * 28.5f, 72, 22, 22, Ui.White, Ui.Warm);
            // The clip's time stands for the level: a mark is lit once t reaches its own twelfth.
            // At t = 7/12 marks 1 to 7 are opaque and 8 to 12 stay at 0.2; at 0 none is lit, at 1
            // all are. The 12 here has to equal LevelMarks. Being declared inside the loop, lit is
            // a separate value for each mark's closure.
            var lit = i / 12f;
            clip.Custom(leaf, (o, t) =>
            {
                if (o.GetComponent<UIImage>() is { } img) img.color = img.color.WithAlpha(t >= lit ? 1f : 0.2f);
            });
        }
        panel.AddComponent<Animator>().AddState(P.StateDifficulty, clip).WithDefaultState(P.StateDifficulty);
    }

    private static void Badge(SceneObject panel, string name, string caption, Color colour)
    {
        var b = Ui.Image(panel, name, 18, 14, 180, 46, Ui.Panel, colour).gameObject;
        Ui.Text(b, "Text", 0, 4, 180, 40, 28, TextAlign.Center, Color.White, caption);
    }

    private static void BuildAwards(SceneObject detail)
    {
        var rank = Centered(detail, Leaf(P.ClearRank), 780, 260, 220, 220, AssetNames.GradeNone);
        rank.color = rank.color.WithAlpha(0f);
        // A child of the rank picture at 0, 0, which is the parent's centre, so it covers the
        // letter exactly. It also inherits the parent's scale, which is why its own swelling
        // starts at 0.45, when the letter has settled at 1.
        var ghost = Centered(rank.gameObject, Leaf(P.ClearRankGhost), 0, 0, 220, 220, AssetNames.GradeNone);
        ghost.color = ghost.color.WithAlpha(0f);
        // grows in, then a ghost of the letter swells and fades; finished at 1.5 of its time
        rank.gameObject.AddComponent<Animator>().AddState(P.StateRank, new AnimationClip(P.StateRank, 1f)
            .Alpha("", (0f, 0f), (0.25f, 1f))
            .Scale("", (0f, 2.4f), (0.35f, 0.92f), (0.45f, 1f))
            .Alpha(Leaf(P.ClearRankGhost), (0f, 0f), (0.45f, 0f), (0.5f, 0.8f), (1f, 0f))
            .Scale(Leaf(P.ClearRankGhost), (0.45f, 1f), (1f, 1.8f)), 1f, P.SpeedParameter);

        Award(detail, Leaf(P.FullCombo), 1090, 220, 280, 70, "FULL COMBO", Ui.Accent, P.StateFullCombo, 1f);
        Award(detail, Leaf(P.ClearMistic), 1090, 306, 280, 70, "MISTIC CLEAR", Mistic, P.StateMistic, 1f);
        // Centred at 1112, 428, this banner lies over the top right of the score panel. It alone
        // among the awards gets a default state.
        var record = Award(detail, Leaf(P.NewRecord), 1112, 428, 220, 40, "NEW RECORD!", Color.FromHex(0xE0A800), P.StateNewRecord, 1f);
        record.WithDefaultState(P.StateNewRecord);
    }

    /// <summary>
    /// Takes the middle of the picture, not its corner. With the pivot at one half, the scale
    /// tracks grow and shrink the picture about that point instead of sliding it sideways.
    /// </summary>
    private static UIImage Centered(SceneObject parent, string name, float cx, float cy, float w, float h, string? texture)
    {
        var img = Ui.Image(parent, name, cx, cy, w, h, texture);
        img.pivot = new Vector2(0.5f, 0.5f);
        return img;
    }

    // A banner that pops in: invisible at time 0, whole by 0.3 (the screen counts it finished at 0.5).
    private static Animator Award(SceneObject parent, string name, float cx, float cy, float w, float h, string caption, Color colour, string state, float length)
    {
        var img = Centered(parent, name, cx, cy, w, h, Ui.Panel);
        img.color = colour.WithAlpha(0f);
        // children of a centred picture are placed from its centre
        Ui.Text(img.gameObject, "Text", -w / 2, -h / 2, w, h, h * 0.5f, TextAlign.Center, Color.White.WithAlpha(0f), caption).verticalAlignment = TextVerticalAlign.Middle;
        // Panel and caption each have an alpha track, with equal keys so that they appear
        // together; the scale is keyed on the banner alone and carries the caption with it. The
        // animator is returned so that a caller can add to it.
        return img.gameObject.AddComponent<Animator>().AddState(state, new AnimationClip(state, length)
            .Alpha("", (0f, 0f), (0.2f, 1f))
            .Alpha("Text", (0f, 0f), (0.2f, 1f))
            .Scale("", (0f, 1.8f), (0.3f, 1f)), 1f, P.SpeedParameter);
    }

    /// <summary>
    /// Draws a border that glows inwards, four bytes a pixel in the order red, green, blue, alpha.
    /// The colour is the same everywhere, even where nothing shows; only alpha varies.
    /// </summary>
    private static byte[] Frame(int w, int h, int border, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            // Distance to the nearest edge, 0 on the outermost pixels.
            var d = Math.Min(Math.Min(x, w - 1 - x), Math.Min(y, h - 1 - y));
            var i = (y * w + x) * 4;
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            // With a border of 8, alpha is 255 for d 0 to 7, then drops to 90 at d = 8 and falls
            // evenly: 45 at 16, 5 at 23, and 0 from 24 on. The product is taken before the integer
            // division, which would otherwise round the fraction down to 0, and the result never
            // exceeds 90, so the cast loses nothing.
            px[i + 3] = d < border ? (byte)255 : d < border * 3 ? (byte)(90 * (border * 3 - d) / (border * 2)) : (byte)0;
        }
        return px;
    }
}
