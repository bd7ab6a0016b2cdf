using Beatfield.Game.frontend;
using Beatfield.Game.services;
using Beatfield.Tests.Desktop;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.engine;

/// <summary>Steady play allocates nothing at any frame rate: a slow window (software drawing, a busy
/// machine) has more notes and lights in each frame than 60 frames a second ever has, and whatever it
/// needs must have been made before the song got going.</summary>
public class SteadyAllocationTests
{
    [Theory]
    [InlineData("skyline", 2, 60)]
    [InlineData("skyline", 2, 24)]
    [InlineData("rush", 2, 20)]
    public void FramesAfterTheFirstSecondsAllocateNothing(string song, int difficulty, int fps)
    {
        using var content = new TestContent();
        using var play = HeadlessPlay.Start(new PlayRequest
        {
            Song = song, Difficulty = (GameSystem.Difficulty)difficulty, AutoPlay = true, Fps = fps,
            ContentDirectory = RepositoryPaths.Content, DataDirectory = content.DataDirectory, ScratchData = true,
        });
        while (play.Player is not { MyTime: > 10f } && play.Engine.Time.frameCount < 100_000) play.RunFrame();
        var allocating = new List<string>();
        while (play.Player is { } player && !player.IsFinishGame && play.Engine.Time.frameCount < 100_000)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            play.RunFrame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0 && allocating.Count < 10) allocating.Add($"{bytes} bytes at {play.Player?.MyTime:0.00} s");
        }
        Assert.True(allocating.Count == 0, string.Join("; ", allocating));
    }
}
