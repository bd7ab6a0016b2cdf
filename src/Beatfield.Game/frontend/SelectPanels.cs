/*
 * Resolves scene paths to typed components in a single pass, so that later code can use held
 * references instead of searching by path. Find is the entry point: it creates an empty instance,
 * fills it through the caller's SceneLookup and returns it even when parts are missing. Absence
 * shows in two ways: the paired lists just come out shorter, while single fields and the parts of
 * a record row are null.
 */
using Beatfield.Platform;
using P = Beatfield.Game.scenes.MusicSelectPaths;

namespace Beatfield.Game.frontend;

/// <summary>The song panel's and detail panel's parts the wheel writes every frame, found once (a
/// missing one is logged then and its part of the frame is left out).</summary>
internal sealed class SelectPanels
{
    /// <summary>
    /// This list and the four after it hold zero to two entries. A missing part leaves no gap, so
    /// an index does not tell which panel an entry belongs to.
    /// </summary>
    public readonly List<Animator> LevelMarks = new();
    public readonly List<UIImage> FullCombo = new();
    public readonly List<UIImage> ClearMistic = new();
    public readonly List<UIText> HighScores = new();
    public readonly List<UIImage> ClearRanks = new();
    public readonly List<RecordRow> Rows = new();
    public UIText? DifficultyName;
    public UIToggle? Master;
    public UIButton? Play;
    public UIImage? PlayPicture;
    public UIImage? MasterBackground;
    public UIImage? MasterCheckmark;
    public UIButton? MasterLockPress;

    /// <summary>
    /// Carries its own difficulty, 0 to 2, because the rows of both tables share one list; any part
    /// may be null on its own.
    /// </summary>
    public sealed record RecordRow(int Difficulty, UIImage? Plate, UIText? Level, UIText? Score, UIImage? Rank, UIImage? FullCombo, UIImage? ClearMistic);

    public static SelectPanels Find(Engine engine, SceneLookup lookup)
    {
        var p = new SelectPanels();
        // T is inferred from the list passed in, so the list's element type decides which
        // component is looked up at the path.
        void Add<T>(List<T> into, string path, string purpose) where T : class
        {
            if (lookup.Find<T>(engine, path, purpose) is { } found) into.Add(found);
        }
        Add(p.LevelMarks, P.SelectedDifficulty, "the level is not shown");
        Add(p.LevelMarks, P.DetailDifficulty, "the level is not shown");
        Add(p.FullCombo, P.SelectedFullCombo, "a record mark is not shown");
        Add(p.FullCombo, P.DetailFullCombo, "a record mark is not shown");
        Add(p.ClearMistic, P.SelectedClearMistic, "a record mark is not shown");
        Add(p.ClearMistic, P.DetailClearMistic, "a record mark is not shown");
        Add(p.HighScores, P.HighScore, "the high score is not shown");
        Add(p.HighScores, P.SelectedHighScore, "the high score is not shown");
        Add(p.ClearRanks, P.SelectedClearRank, "the clear rank is not shown");
        Add(p.ClearRanks, P.DetailClearRank, "the clear rank is not shown");
        foreach (var table in new[] { P.Records, P.DetailRecords })
            for (var d = 0; d < 3; d++)
            {
                var row = P.RecordRow(table, d);
                const string why = "the records table is not shown";
                // Added even when parts are missing, so Rows ends with six entries, Records first:
                // index 4 is DetailRecords, difficulty 1.
                p.Rows.Add(new RecordRow(d, lookup.Find<UIImage>(engine, row, why), lookup.Find<UIText>(engine, row + "/" + P.RowParts.Level, why),
                    lookup.Find<UIText>(engine, row + "/" + P.RowParts.Score, why), lookup.Find<UIImage>(engine, row + "/" + P.RowParts.Rank, why),
                    lookup.Find<UIImage>(engine, row + "/" + P.RowParts.FullCombo, why), lookup.Find<UIImage>(engine, row + "/" + P.RowParts.ClearMistic, why)));
            }
        p.DifficultyName = lookup.Find<UIText>(engine, P.DetailDifficultyName, "the difficulty's name is not shown");
        const string master = "the master lock is not shown";
        p.Master = lookup.Find<UIToggle>(engine, P.ToggleMaster, master);
        p.Play = lookup.Find<UIButton>(engine, P.ButtonPlay, master);
        // Same path as the button above: two components of one object, each of which can be
        // missing separately.
        p.PlayPicture = lookup.Find<UIImage>(engine, P.ButtonPlay, master);
        p.MasterBackground = lookup.Find<UIImage>(engine, P.MasterBackground, master);
        p.MasterCheckmark = lookup.Find<UIImage>(engine, P.MasterCheckmark, master);
        p.MasterLockPress = lookup.Find<UIButton>(engine, P.MasterLockPress, "a press on the locked master says nothing");
        return p;
    }
}
