/*
 * Plays a real song headless on auto play until objects have been used and parked again, then
 * changes the note size or the parking place and runs a single frame. After that frame each pooled
 * note must have the new scale and no object may be left at the old place. The play keeps its data
 * in a temporary folder of its own.
 */
using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Tools.Content;

namespace Beatfield.Tests.Game.engine;

/// <summary>The parking visits only what was moved since the last one: a new note size or parking place
/// must still reach every pooled object, drawn or not.</summary>
public class NoteParkingTests
{
    /// <summary>
    /// The size case picks whichever of 0 and 2 is not set now, so the scale is sure to change.
    /// </summary>
    public static TheoryData<string, Action<Notes, UserInfoSystem>> Changes => new()
    {
        { "note size", (n, u) => { u.NotesSize = u.NotesSize == 0 ? 2 : 0; n.setNoteScale(); } },
        { "parking place", (n, _) => n.initPos = new Vector3(21, 17, 0) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeMidPlayReachesEveryPooledObject(string what, Action<Notes, UserInfoSystem> change)
    {
        var chartDir = new SongFiles.ChartDirectory();
        var data = Path.Combine(Path.GetTempPath(), "beatfield-parking-" + Guid.NewGuid().ToString("N"));
        // The play is disposed on leaving the try block, before the finally block deletes the data
        // folder it works in.
        try
        {
            using var play = HeadlessPlay.Start(new PlayRequest
            {
                Song = "lantern", Difficulty = GameSystem.Difficulty.DIFFICULTY_NORMAL, AutoPlay = true,
                ContentDirectory = chartDir.ContentDirectory, DataDirectory = data,
            });
            while (play.Player is not { MyTime: > 12f } && play.Engine.Time.frameCount < 20_000) play.RunFrame();
            var n = play.Notes!;
            var oldPlace = n.initPos;
            change(n, play.Engine.GetSingleton<UserInfoSystem>()!);
            play.RunFrame();

            var pools = new[] { n.noteTapList, n.noteFlickList, n.noteLongList, n.noteSlideList, n.noteSlideGroupList };
            var all = pools.SelectMany(p => p).ToList();
            Assert.All(all, o => Assert.Equal(n.noteScale, o.localScale));
            // When only the size changes, the old place is still the right one, so the last
            // condition switches this check off for that case.
            Assert.DoesNotContain(all.Concat(n.groupLines), o => o.localPosition == oldPlace && oldPlace != n.initPos);
            // Guards against a pass with nothing parked: more than half the notes must stand at
            // the current parking place.
            Assert.True(all.Count(o => o.localPosition == n.initPos) > all.Count / 2, what);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}
