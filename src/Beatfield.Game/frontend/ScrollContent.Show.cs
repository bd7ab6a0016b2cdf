using System.Numerics;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;
using P = Beatfield.Game.scenes.MusicSelectPaths;

namespace Beatfield.Game.frontend;

// What the wheel shows each frame: the bend of the items, the current song, its level and record, the
// item marks of the chosen difficulty, and the master lock.
public sealed partial class ScrollContent
{
    private void Bend(float y)
    {
        var c = currentIndex;
        var lastT = 0f;
        for (var i = 0; i < scrollItemList.Count; i++)
        {
            var (x, fade, t) = WheelGeometry.Bend(i - c, c, y, itemScale, lastT);
            lastT = t;
            var item = scrollItemList[i];
            var alpha = 1f - fade;
            layout[i] = (x, alpha);
            item.localPosition = new Vector3(x * PixelsPerUnit, item.localPosition.Y, item.localPosition.Z);
            var white = new Color(1, 1, 1, alpha);
            if (item.Find(P.ItemParts.Rank)?.GetComponent<UIImage>() is { } rank) rank.color = white;
            if (item.Find(P.ItemParts.Background)?.GetComponent<UIImage>() is { } plate) plate.color = plate.color with { a = alpha };
            if (item.Find(P.ItemParts.Text)?.GetComponent<UIText>() is { } text) text.color = white;
            // our own lines on the item fade with its title
            if (item.Find(P.ItemParts.Artist)?.GetComponent<UIText>() is { } artist) artist.color = artist.color with { a = alpha * 0.8f };
            if (item.Find(P.ItemParts.Level)?.GetComponent<UIText>() is { } level) level.color = level.color with { a = alpha };
        }
    }

    private void CurrentSong()
    {
        var list = songs;
        if (currentIndex >= list.Count) currentIndex = list.Count - 1;
        if (currentIndex == nowIndex || currentIndex < 0 || currentIndex >= list.Count) return;
        startSe();
        var entry = list[currentIndex];
        ShowPhotos(Engine, lookup, entry.MCode, gs!.NowGaugeType == GameSystem.Gauge.GAUGE_REVERSE);
        gs.CurrentMcode = entry.MCode;
        if (selectedTitle1 is not null) selectedTitle1.text = entry.Title;
        if (selectedTitle2 is not null) selectedTitle2.text = entry.Title;
        if (selectedArtist1 is not null) selectedArtist1.text = entry.Song;
        if (selectedArtist2 is not null) selectedArtist2.text = entry.Song;
        // the artist line follows a title of one line or two
        if (selectedTitle1 is not null && selectedArtist1 is not null)
        {
            var top = MathF.Max(40f, selectedTitle1.PreferredHeight) + 4f;
            selectedArtist1.gameObject.localPosition = new Vector3(0, top, 0);
            if (Engine.Scenes.Find(P.SelectedFacts) is { } factsLine) factsLine.localPosition = new Vector3(0, top + 30f, 0);
            if (Engine.Scenes.Find(P.SelectedDifficulty) is { } marks) marks.localPosition = new Vector3(0, top + 64f, 0);
        }
        ShowFacts(entry);
        nowIndex = currentIndex;
        musicChangeFlg = true;
    }

    /// <summary>The two photos of a song: "_2" in front in the standard mode, "_1" in the reverse one.</summary>
    internal static void ShowPhotos(Engine engine, SceneLookup lookup, string code, bool reverse)
    {
        var front = lookup.Find<UIImage>(engine, P.Photo, "the song's photo is not shown");
        var back = lookup.Find<UIImage>(engine, P.Photo2, "the song's second photo is not shown");
        if (front is null || back is null) return;
        front.texture = AssetNames.SongPhoto(code, reverse ? 1 : 2);
        back.texture = AssetNames.SongPhoto(code, reverse ? 2 : 1);
    }

    private void ShowFacts(uMusicInfo.MusicInfo entry)
    {
        var line = facts!.Line(entry, (uint)currentDifficulty);
        if (lookup.Find<UIText>(Engine, P.SelectedFacts, "the song's tempo and length are not shown") is { } a) a.text = line;
        if (lookup.Find<UIText>(Engine, P.DetailFacts, "the song's tempo and length are not shown") is { } b) b.text = line;
        if (lookup.Find<UIText>(Engine, P.DetailChart, "the chart's author is not shown") is { } chart)
            chart.text = string.IsNullOrEmpty(entry.NoteEditor) ? "" : "Chart by " + entry.NoteEditor;
        foreach (var table in Tables)
            for (var d = 0; d < 3; d++)
                if (lookup.Find<UIText>(Engine, P.RecordRow(table, d) + "/" + P.RowParts.Level, "the song's levels are not shown") is { } level)
                    level.text = "Lv " + LevelOf(entry, d).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    internal static uint LevelOf(uMusicInfo.MusicInfo entry, int difficulty) => difficulty switch
    {
        0 => entry.Normal,
        1 => entry.Hard,
        _ => entry.Master,
    };

    private void Level()
    {
        var entry = string.IsNullOrEmpty(gs!.CurrentMcode) ? null : songs.Find(m => m.MCode == gs.CurrentMcode);
        var level = entry is null ? 0u : LevelOf(entry, (int)gs.CurrentDifficulty % 3);
        foreach (var path in new[] { P.SelectedDifficulty, P.DetailDifficulty })
        {
            if (lookup.Find<Animator>(Engine, path, "the level is not shown") is not { } anim) continue;
            anim.speed = 0;
            anim.Play(P.States.Difficulty, 0, maxDifficultyLevel > 0 ? level / (float)maxDifficultyLevel : 0f);
        }
        if (lookup.Find<UIText>(Engine, P.DetailDifficultyName, "the difficulty's name is not shown") is { } name)
            name.text = PlayAbort.DifficultyName(gs.CurrentDifficulty).ToUpperInvariant() + "  Lv " + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The first stored result of a song at a difficulty, in the list's order.</summary>
    internal static UserInfoSystem.Result? FirstResult(string code, int difficulty)
    {
        var results = UserInfoSystem.instance?.UserResultList;
        if (results is null) return null;
        foreach (var r in results)
            if (r.Mcode == code && r.Difficulty == (uint)difficulty) return r;
        return null;
    }

    internal static string RankPicture(int clearRank) => clearRank switch
    {
        UserInfoSystem.CLEARRANK_F => AssetNames.GradeF,
        UserInfoSystem.CLEARRANK_C => AssetNames.GradeC,
        UserInfoSystem.CLEARRANK_B => AssetNames.GradeB,
        UserInfoSystem.CLEARRANK_A => AssetNames.GradeA,
        UserInfoSystem.CLEARRANK_S => AssetNames.GradeS,
        _ => AssetNames.GradeNone,
    };

    private void Record()
    {
        var r = FirstResult(gs!.CurrentMcode, currentDifficulty);
        foreach (var path in new[] { P.SelectedFullCombo, P.DetailFullCombo }) Shown(path, r is { Fullcombo: true });
        foreach (var path in new[] { P.SelectedClearMistic, P.DetailClearMistic }) Shown(path, r is { DeadMode: true });
        var score = r is null ? "0" : r.TrueScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (lookup.Find<UIText>(Engine, P.HighScore, "the high score is not shown") is { } high) high.text = score;
        if (lookup.Find<UIText>(Engine, P.SelectedHighScore, "the high score is not shown") is { } high2) high2.text = score;
        var picture = r is null ? AssetNames.GradeNone : RankPicture(r.ClearRank);
        foreach (var path in new[] { P.SelectedClearRank, P.DetailClearRank })
            if (lookup.Find<UIImage>(Engine, path, "the clear rank is not shown") is { } img) img.texture = picture;
        // the tables of all three difficulties
        foreach (var table in Tables)
        for (var d = 0; d < 3; d++)
        {
            var row = P.RecordRow(table, d);
            var rd = FirstResult(gs.CurrentMcode, d);
            Shown(row + "/" + P.RowParts.FullCombo, rd is { Fullcombo: true });
            Shown(row + "/" + P.RowParts.ClearMistic, rd is { DeadMode: true });
            if (lookup.Find<UIText>(Engine, row + "/" + P.RowParts.Score, "the records table is not shown") is { } s)
                s.text = rd is null ? "-" : rd.TrueScore.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
            if (lookup.Find<UIImage>(Engine, row + "/" + P.RowParts.Rank, "the records table is not shown") is { } rank)
                rank.texture = rd is null ? AssetNames.GradeNone : RankPicture(rd.ClearRank);
            if (Engine.Scenes.Find(row)?.GetComponent<UIImage>() is { } plate)
                plate.color = d == currentDifficulty ? new Color(1, 1, 1, 0.14f) : new Color(1, 1, 1, 0.04f);
        }
    }

    private static readonly string[] Tables = { P.Records, P.DetailRecords };

    private void Shown(string path, bool on)
    {
        if (lookup.Find<UIImage>(Engine, path, "a record mark is not shown") is { } img) img.enabled = on;
    }

    private void ItemMarks()
    {
        if (currentDifficulty == recentDifficulty) return;
        foreach (var m in songs)
        {
            var item = Engine.Scenes.Find(P.Item(m.MCode));
            if (item is null) continue;
            var r = FirstResult(m.MCode, currentDifficulty);
            if (item.Find(P.ItemParts.FullCombo)?.GetComponent<UIImage>() is { } fc) fc.enabled = r is { Fullcombo: true };
            if (item.Find(P.ItemParts.ClearMistic)?.GetComponent<UIImage>() is { } mi) mi.enabled = r is { DeadMode: true };
            if (item.Find(P.ItemParts.Rank)?.GetComponent<UIImage>() is { } rank) rank.texture = r is null ? AssetNames.GradeNone : RankPicture(r.ClearRank);
            if (item.Find(P.ItemParts.Level)?.GetComponent<UIText>() is { } level)
                level.text = LevelOf(m, currentDifficulty).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        recentDifficulty = currentDifficulty;
    }

    /// <summary>Whether the song's master is unlocked: a confirmed mission 300–399 of that song.</summary>
    public static bool MasterUnlocked(IReadOnlyList<uint> confirmed, IReadOnlyList<uMission.Mission> missions, string code)
    {
        foreach (var id in confirmed)
        {
            if (id < 300 || id > 399) continue;
            foreach (var m in missions)
                if (m.MissionId == id && m.Mcode == code) return true;
        }
        return false;
    }

    private void MasterLock()
    {
        var master = lookup.Find<UIToggle>(Engine, P.ToggleMaster, "the master lock is not shown");
        var play = lookup.Find<UIButton>(Engine, P.ButtonPlay, "the master lock is not shown");
        var playPicture = lookup.Find<UIImage>(Engine, P.ButtonPlay, "the master lock is not shown");
        var background = lookup.Find<UIImage>(Engine, P.MasterBackground, "the master lock is not shown");
        var checkmark = lookup.Find<UIImage>(Engine, P.MasterCheckmark, "the master lock is not shown");
        if (master is null || play is null || playPicture is null || background is null || checkmark is null) return;
        var unlocked = MasterUnlocked(treatedList, MissionSystem.instance?.MissionInfo.MissionList ?? new List<uMission.Mission>(), gs!.CurrentMcode);
        var look = MasterLook(unlocked, master.isOn);
        play.interactable = look.playPressable;
        playPicture.texture = look.playPicture;
        master.interactable = look.masterPressable;
        if (look.background is not null) background.texture = look.background;
        if (look.checkmark is not null) checkmark.texture = look.checkmark;
        if (Engine.Scenes.Find(P.MasterLockPress)?.GetComponent<UIButton>() is { } press) press.enabled = !look.masterPressable;
    }

    /// <summary>The row of the master table: what the play button and the master toggle show and take.</summary>
    public static (bool playPressable, string playPicture, bool masterPressable, string? background, string? checkmark) MasterLook(bool unlocked, bool masterOn) =>
        (unlocked, masterOn) switch
        {
            (false, false) => (true, AssetNames.PlayButton, false, AssetNames.ExpertLocked, null),
            (false, true) => (false, AssetNames.PlayButtonLocked, false, null, AssetNames.ExpertOnLocked),
            (true, true) => (true, AssetNames.PlayButton, true, AssetNames.ExpertOnPushed, AssetNames.ExpertOn),
            (true, false) => (true, AssetNames.PlayButton, true, AssetNames.ExpertOff, null),
        };
}
