using System.Numerics;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;
using L = Beatfield.Game.scenes.LibraryPaths;

namespace Beatfield.Game.frontend;

// the gallery's keys and focus, and what a locked tile tells
public sealed partial class Library
{
    // ---- locked tiles ----

    /// <summary>A locked tile was pressed: its button takes nothing, but the player is told how it opens.</summary>
    public void pushLockedTile(string mcode)
    {
        if (leaving || detailState) return;
        GameSystem.instance?.startSe();
        if (lookup.Find<UIText>(Engine, L.HintText, "the way to open a page is not told") is not { } text) return;
        text.text = UnlockHint(mcode);
        text.gameObject.parent?.SetActive(true);
        hintUntil = Engine.Time.time + HintSeconds;
    }

    /// <summary>How the page of a song opens, from its gallery mission.</summary>
    public string UnlockHint(string mcode)
    {
        var title = ms?.getMusicInfo(mcode)?.Title ?? mcode;
        var mission = MissionSystem.instance?.MissionInfo.MissionList
            .FirstOrDefault(m => m.MissionId >= FirstGalleryMission && m.MissionId <= LastGalleryMission && m.Mcode == mcode);
        if (mission is null) return $"The page of \"{title}\" has no way to open yet.";
        var state = UserInfoSystem.instance?.UserMissionList.FirstOrDefault(s => s.missionId == mission.MissionId);
        if (state is { isCleared: true }) return $"Done! The page of \"{title}\" opens once the main menu has announced it.";
        var how = "Clear \"" + title + "\"";
        if (mission.Difficulty is >= 0 and <= 2) how += " on " + new[] { "Normal", "Hard", "Expert" }[mission.Difficulty];
        if (mission.Grade != "-" && mission.Grade.Length > 0) how += " with rank " + mission.Grade + " or better";
        if (mission.Fullcombo == 1) how += " and a full combo";
        if (mission.DeadMode == 1) how += " in Mistic mode";
        if (mission.Type == MissionSystem.TYPE_COUNT && mission.Count > 1) how = $"{how} ({mission.Count} charts)";
        return how + " to open its page.";
    }

    private void HideHint()
    {
        hintUntil = double.NegativeInfinity;
        Engine.Scenes.Find(L.Hint)?.SetActive(false);
    }

    // ---- keys ----

    protected override void Update()
    {
        if (hintUntil > double.NegativeInfinity && Engine.Time.time >= hintUntil) HideHint();
        if (leaving) return;
        // a notice over the gallery answers its own keys
        if (NoticePopupSystem.instance is { } popup && (popup.IsOpen || popup.AnsweredThisFrame)) return;
        var input = Engine.Input;
        if (IllustrationOpen)
        {
            // the Enter that opened it (on the focused thumbnail, earlier this frame) does not close it
            if (illustrationOpenedAt == Engine.Time.frameCount) return;
            if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) pushFullImage();
            return;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            pushBackButton();
            return;
        }
        var group = Engine.Scenes.Find(detailState ? L.Detail : L.ListContent);
        if (Engine.FocusedControl is null && detailLoader is not { IsRunning: true }) FocusFirst();
        var moved = false;
        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Tab))
        {
            Engine.FocusNext(group);
            moved = true;
        }
        else if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Up))
        {
            Engine.FocusPrevious(group);
            moved = true;
        }
        if (moved) KeepFocusInView();
    }

    // A keyboard player lands on the first illustration of a page, and on the list back on the tile
    // whose page it was (else the first open one). Set once the view has slid in: a control that is
    // still hidden takes no focus.
    private void FocusFirst()
    {
        UIControl? Button(string path) => Engine.Scenes.Find(path)?.GetComponent<UIControl>();
        if (detailState)
        {
            Engine.SetFocus(Button(L.Illust1));
            return;
        }
        if (openedTile is not null && IsUnlocked(openedTile)) Engine.SetFocus(Button(L.TileButton(openedTile)));
        if (Engine.FocusedControl is null) Engine.SetFocus(codes.Where(IsUnlocked).Select(c => Button(L.TileButton(c))).FirstOrDefault());
    }

    // the focused control of a scrolled list is scrolled into sight
    private void KeepFocusInView()
    {
        if (Engine.FocusedControl is not { } focused) return;
        var scrollPath = detailState ? L.DetailScroll : L.List;
        if (Engine.Scenes.Find(scrollPath)?.GetComponent<UIScrollView>() is not { } scroll) return;
        if (!IsUnder(focused.gameObject, scroll.gameObject)) return;
        var (view, viewSize) = (scroll.viewport ?? scroll).Rect;
        var (tl, size) = focused.Rect;
        var offset = scroll.offset;
        if (tl.Y < view.Y) offset.Y -= view.Y - tl.Y + LibraryScene.TileGap;
        else if (tl.Y + size.Y > view.Y + viewSize.Y) offset.Y += tl.Y + size.Y - view.Y - viewSize.Y + LibraryScene.TileGap;
        scroll.velocity = Vector2.Zero;
        scroll.offset = Vector2.Clamp(offset, Vector2.Zero, scroll.MaxOffset);
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }
}
