/*
 * Brings the song select's pictures and texts in line with the wheel's position, the chosen
 * difficulty and the stored results. Update calls Bend, CurrentSong, Level, Record, ItemMarks and
 * MasterLock in that order, after the snap has moved the content. The order matters: CurrentSong
 * writes gs.CurrentMcode, which Level, Record and MasterLock read in the same frame. Bend and
 * MasterLock write on every call, while the others compare with what they last showed and skip
 * what has not changed. The lists songs, items, scrollItemList and layout are filled together by
 * Build and share one index.
 */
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
    /// <summary>
    /// Lays out the items for content position y. It relies on currentIndex having been computed
    /// from the same y, as Update does just before the call.
    /// </summary>
    private void Bend(float y)
    {
        var c = currentIndex;
        var lastT = 0f;
        for (var i = 0; i < scrollItemList.Count; i++)
        {
            // The first argument is the signed distance from the current item: with c = 3, item 1
            // passes -2. Each call also takes the t returned for the item before it, so the items
            // must be walked in list order.
            var (x, fade, t) = WheelGeometry.Bend(i - c, c, y, itemScale, lastT);
            lastT = t;
            var item = items[i];
            var alpha = 1f - fade;
            layout[i] = (x, alpha);
            var o = item.Item;
            // Only x moves here; Build has set the y of the item in its column. A bend of 100 list
            // units becomes 50 reference pixels.
            o.localPosition = new Vector3(x * PixelsPerUnit, o.localPosition.Y, o.localPosition.Z);
            var white = new Color(1, 1, 1, alpha);
            if (item.Rank is not null) item.Rank.color = white;
            if (item.Plate is not null) item.Plate.color = white;
            if (item.Title is not null) item.Title.color = white;
            // our own lines on the item fade with its title
            if (item.Artist is not null) item.Artist.color = item.Artist.color with { a = alpha * 0.8f };
            // Artist and level keep their own colour and change only in alpha, unlike the parts
            // set to white above. At alpha 0.5 the artist line gets 0.4 and the level 0.5.
            if (item.Level is not null) item.Level.color = item.Level.color with { a = alpha };
        }
    }

    private void CurrentSong()
    {
        var list = songs;
        // The wheel can stand past the last song. With an empty list this gives -1, which the next
        // line turns away.
        if (currentIndex >= list.Count) currentIndex = list.Count - 1;
        // nowIndex starts at -1, so the first frame with a song counts as a change and fills in
        // everything below.
        if (currentIndex == nowIndex || currentIndex < 0 || currentIndex >= list.Count) return;
        startSe();
        var entry = list[currentIndex];
        ShowPhotos(Engine, lookup, entry.MCode, gs!.NowGaugeType == GameSystem.Gauge.GAUGE_REVERSE);
        gs.CurrentMcode = entry.MCode;
        if (selectedTitle1 is not null) selectedTitle1.text = entry.Title;
        if (selectedTitle2 is not null) selectedTitle2.text = entry.Title;
        // The artist lines take the entry's Song field, as the list items do in Build.
        if (selectedArtist1 is not null) selectedArtist1.text = entry.Song;
        if (selectedArtist2 is not null) selectedArtist2.text = entry.Song;
        // the artist line follows a title of one line or two
        if (selectedTitle1 is not null && selectedArtist1 is not null)
        {
            // The title's text must be set before its height is read. A height of 30 gives top 44,
            // with the facts at 74 and the marks at 108; a height of 80 gives 84, 114 and 148.
            var top = MathF.Max(40f, selectedTitle1.PreferredHeight) + 4f;
            selectedArtist1.gameObject.localPosition = new Vector3(0, top, 0);
            if (Engine.Scenes.Find(P.SelectedFacts) is { } factsLine) factsLine.localPosition = new Vector3(0, top + 30f, 0);
            if (Engine.Scenes.Find(P.SelectedDifficulty) is { } marks) marks.localPosition = new Vector3(0, top + 64f, 0);
        }
        ShowFacts(entry);
        nowIndex = currentIndex;
        // Asks for the new song's preview; setEndPos and the end of Snap act on it, so songs that
        // merely pass by need not each start their music.
        musicChangeFlg = true;
    }

    /// <summary>The two photos of a song: "_2" in front in the standard mode, "_1" in the reverse one.</summary>
    internal static void ShowPhotos(Engine engine, SceneLookup lookup, string code, bool reverse)
    {
        if (string.IsNullOrEmpty(code)) return; // no song yet: the list shows its first one in its first frame
        var front = lookup.Find<UIImage>(engine, P.Photo, "the song's photo is not shown");
        var back = lookup.Find<UIImage>(engine, P.Photo2, "the song's second photo is not shown");
        // The photos change as a pair: if either image is missing, neither is touched.
        if (front is null || back is null) return;
        front.texture = AssetNames.SongPhoto(code, reverse ? 1 : 2);
        back.texture = AssetNames.SongPhoto(code, reverse ? 2 : 1);
    }

    /// <summary>
    /// Called by CurrentSong when the song changes. An entry without a chart author gets an empty
    /// line, so the last song's author does not stay on screen.
    /// </summary>
    private void ShowFacts(uMusicInfo.MusicInfo entry)
    {
        var line = facts!.Line(entry, (uint)currentDifficulty);
        if (lookup.Find<UIText>(Engine, P.SelectedFacts, "the song's tempo and length are not shown") is { } a) a.text = line;
        if (lookup.Find<UIText>(Engine, P.DetailFacts, "the song's tempo and length are not shown") is { } b) b.text = line;
        if (lookup.Find<UIText>(Engine, P.DetailChart, "the chart's author is not shown") is { } chart)
            chart.text = string.IsNullOrEmpty(entry.NoteEditor) ? "" : "Chart by " + entry.NoteEditor;
        foreach (var row in panels.Rows)
            if (row.Level is not null) row.Level.text = "Lv " + LevelOf(entry, row.Difficulty).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Any value other than 0 and 1 reads the master level, so callers bring the difficulty into 0
    /// to 2 first.
    /// </summary>
    internal static uint LevelOf(uMusicInfo.MusicInfo entry, int difficulty) => difficulty switch
    {
        0 => entry.Normal,
        1 => entry.Hard,
        _ => entry.Master,
    };

    private void Level()
    {
        // No song code, or one that is not in the list, shows as level 0.
        var entry = string.IsNullOrEmpty(gs!.CurrentMcode) ? null : songs.Find(m => m.MCode == gs.CurrentMcode);
        var level = entry is null ? 0u : LevelOf(entry, (int)gs.CurrentDifficulty % 3);
        foreach (var anim in panels.LevelMarks)
        {
            // The animation serves as a gauge: at speed 0 it holds the frame it is put on. Level 6
            // of 12 sets it to 0.5, and a maximum of 0 sets it to the start instead of dividing by
            // zero.
            anim.speed = 0;
            anim.Play(P.States.Difficulty, 0, maxDifficultyLevel > 0 ? level / (float)maxDifficultyLevel : 0f);
        }
        // the name line changes with the song or the difficulty only
        if (panels.DifficultyName is { } name && (shownLevel != level || shownDifficulty != gs.CurrentDifficulty))
        {
            shownLevel = level;
            shownDifficulty = gs.CurrentDifficulty;
            name.text = PlayAbort.DifficultyName(gs.CurrentDifficulty).ToUpperInvariant() + "  Lv " + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The first stored result of a song at a difficulty, in the list's order.</summary>
    internal static UserInfoSystem.Result? FirstResult(string code, int difficulty)
    {
        // Null stands both for a song never recorded at this difficulty and for a missing user
        // system; callers show the same empty marks for either.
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
        // the texts and pictures change when the song, the difficulty or its result does
        var key = (gs.CurrentMcode, currentDifficulty, r, r?.Score, r?.ClearRank, r?.Fullcombo, r?.DeadMode, UserInfoSystem.instance?.UserResultList.Count);
        // recordShown forces the first pass, since the default key could equal a real one: no song
        // code, difficulty 0 and no user system.
        if (recordShown && key.Equals(shownRecord)) return;
        recordShown = true;
        shownRecord = key;
        foreach (var img in panels.FullCombo) img.enabled = r is { Fullcombo: true };
        foreach (var img in panels.ClearMistic) img.enabled = r is { DeadMode: true };
        var score = r is null ? "0" : r.TrueScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var t in panels.HighScores) t.text = score;
        var picture = r is null ? AssetNames.GradeNone : RankPicture(r.ClearRank);
        foreach (var img in panels.ClearRanks) img.texture = picture;
        // the tables of all three difficulties
        foreach (var row in panels.Rows)
        {
            // Each row looks up its own difficulty, not the chosen one. Without a result it shows
            // "-", where the main score shows "0"; a score of 1234567 reads "1,234,567" here and
            // has no separators there.
            var rd = FirstResult(gs.CurrentMcode, row.Difficulty);
            if (row.FullCombo is not null) row.FullCombo.enabled = rd is { Fullcombo: true };
            if (row.ClearMistic is not null) row.ClearMistic.enabled = rd is { DeadMode: true };
            if (row.Score is not null) row.Score.text = rd is null ? "-" : rd.TrueScore.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
            if (row.Rank is not null) row.Rank.texture = rd is null ? AssetNames.GradeNone : RankPicture(rd.ClearRank);
            if (row.Plate is not null) row.Plate.color = row.Difficulty == currentDifficulty ? new Color(1, 1, 1, 0.14f) : new Color(1, 1, 1, 0.04f);
        }
    }

    private void ItemMarks()
    {
        // Every item searches the whole result list, so this runs only when the difficulty
        // changes. Setting recentDifficulty to -1, its starting value, forces a refresh.
        if (currentDifficulty == recentDifficulty) return;
        for (var i = 0; i < items.Count && i < songs.Count; i++)
        {
            var m = songs[i];
            var item = items[i];
            var r = FirstResult(m.MCode, currentDifficulty);
            if (item.FullCombo is not null) item.FullCombo.enabled = r is { Fullcombo: true };
            if (item.ClearMistic is not null) item.ClearMistic.enabled = r is { DeadMode: true };
            if (item.Rank is not null) item.Rank.texture = r is null ? AssetNames.GradeNone : RankPicture(r.ClearRank);
            if (item.Level is not null) item.Level.text = LevelOf(m, currentDifficulty).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        recentDifficulty = currentDifficulty;
    }

    /// <summary>Whether the song's master is unlocked: a confirmed mission 300–399 of that song.</summary>
    public static bool MasterUnlocked(IReadOnlyList<uint> confirmed, IReadOnlyList<uMission.Mission> missions, string code)
    {
        foreach (var id in confirmed)
        {
            // Confirming some mission in the range is not enough. With 305 confirmed, the song is
            // unlocked only if mission 305 carries its code; otherwise the search goes on with the
            // next confirmed id.
            if (id < 300 || id > 399) continue;
            foreach (var m in missions)
                if (m.MissionId == id && m.Mcode == code) return true;
        }
        return false;
    }

    private void MasterLock()
    {
        var (master, play, playPicture, background, checkmark) = (panels.Master, panels.Play, panels.PlayPicture, panels.MasterBackground, panels.MasterCheckmark);
        // The lock is applied as a whole or not at all: with one part missing, all of them keep
        // their state.
        if (master is null || play is null || playPicture is null || background is null || checkmark is null) return;
        // Without a mission system the master counts as locked. treatedList holds the confirmed
        // missions that Build collected.
        var unlocked = MissionSystem.instance is { } missions && MasterUnlocked(treatedList, missions.MissionInfo.MissionList, gs!.CurrentMcode);
        // While locked, the toggle cannot be pressed in either position, but play is blocked only
        // if master is already on; with it off, the song can still be started.
        var look = MasterLook(unlocked, master.isOn);
        play.interactable = look.playPressable;
        playPicture.texture = look.playPicture;
        master.interactable = look.masterPressable;
        // A null picture means that the present one stays.
        if (look.background is not null) background.texture = look.background;
        if (look.checkmark is not null) checkmark.texture = look.checkmark;
        // The press area works in reverse to the toggle: it is on just while the master is locked.
        if (panels.MasterLockPress is { } press) press.enabled = !look.masterPressable;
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
