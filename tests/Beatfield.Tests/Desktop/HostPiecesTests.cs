using Beatfield.Desktop.Hosting;
using Beatfield.Desktop.Input;

namespace Beatfield.Tests.Desktop;

public class HostPiecesTests
{
    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(9, 9, 19)]
    [InlineData(-1, 3, 13)]        // no id from the device: the index stands in
    [InlineData(89, 0, 99)]
    [InlineData(90, 0, 10)]        // large device ids wrap, staying below 100
    [InlineData(123456, 0, 76)]
    public void TouchIdsStayBetweenTenAndNinetyNine(int deviceId, int index, int expected)
    {
        var id = RaylibInput.TouchId(deviceId, index);
        Assert.Equal(expected, id);
        Assert.InRange(id, 10, 99);
    }

    [Fact]
    public void EveryKeyTheGameReadsComesBackFromItsRaylibKey()
    {
        // the queue of presses speaks Raylib keys: each must map back to the key the game reads
        for (var k = Beatfield.Platform.Key.None + 1; k < Beatfield.Platform.Key.Count; k++)
        {
            var raylib = KeyMap.ToRaylib(k);
            if (raylib != Raylib_cs.KeyboardKey.Null) Assert.Equal(k, KeyMap.FromRaylib(raylib));
        }
        Assert.Equal(Beatfield.Platform.Key.None, KeyMap.FromRaylib(Raylib_cs.KeyboardKey.KpMultiply));
    }

    [Fact]
    public void PacerKeepsAGridAndDoesNotRushAfterALateFrame()
    {
        var pacer = new FramePacer(50); // 20 ms
        Assert.Equal(0.020, pacer.DelayAfter(1.000), 6);   // next frame at 1.020
        Assert.Equal(0.015, pacer.DelayAfter(1.025), 6);   // grid: 1.040
        Assert.Equal(0.000, pacer.DelayAfter(1.100), 6);   // late: go at once...
        Assert.Equal(0.020, pacer.DelayAfter(1.100), 6);   // ...then on a new grid, with no burst of catch-up frames
    }

    [Theory]
    [InlineData(0.0167, 60, false)]   // sync works
    [InlineData(0.0070, 144, false)]
    [InlineData(0.0042, 240, false)]
    [InlineData(0.0030, 60, true)]    // far faster than the display: nothing waits for it
    [InlineData(0.0030, 0, true)]     // unknown rate: taken as 60
    [InlineData(0.0012, 240, true)]
    public void SeesWhenVerticalSyncDoesNotWait(double interval, int refresh, bool ineffective)
    {
        var frames = Enumerable.Repeat(interval, FramePacer.ProbeFrames).ToList();
        frames[3] = 0.5; // one stall does not change the verdict
        Assert.Equal(ineffective, FramePacer.VsyncIneffective(frames, refresh));
        Assert.False(FramePacer.VsyncIneffective(frames.Take(5).ToList(), refresh)); // too few frames to tell
    }

    [Theory]
    [InlineData(60, 60)]
    [InlineData(144, 144)]
    [InlineData(0, 60)]      // unknown (a virtual screen)
    [InlineData(10000, 60)]
    public void CapsAtTheDisplayRateWhenItIsSane(int monitor, int cap) => Assert.Equal(cap, FramePacer.FallbackRate(monitor));

    [Fact]
    public void ContentIsFoundBesideTheProgramFirstThenAboveTheCurrentFolder()
    {
        var root = Directory.CreateTempSubdirectory("bf-content-");
        try
        {
            var program = Directory.CreateDirectory(Path.Combine(root.FullName, "bin"));
            var tree = Directory.CreateDirectory(Path.Combine(root.FullName, "repo", "content", "Music"));
            var deep = Directory.CreateDirectory(Path.Combine(root.FullName, "repo", "src", "x"));
            var treeContent = Path.Combine(root.FullName, "repo", "content");
            Assert.Equal(treeContent, ContentLocator.Find(program.FullName, deep.FullName));
            Assert.Null(ContentLocator.Find(program.FullName, root.FullName));
            var beside = Directory.CreateDirectory(Path.Combine(program.FullName, "content"));
            Assert.Equal(beside.FullName, ContentLocator.Find(program.FullName, deep.FullName));
            _ = tree;
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }
}
