/*
 * Tests MoveLog, which collects the watched objects whose position or scale changed since the last
 * Clear. A test watches an object, writes to its transform and then reads Count and the indexer.
 * The rules pinned here are that an object is listed once, that PutBack goes unnoted, and that an
 * object reports to one log at a time.
 */
using System.Numerics;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Platform;

public class MoveLogTests
{
    /// <summary>
    /// A new object sits at zero with scale one, so writing those values is no change. -0f == 0f
    /// holds for floats, so noting negative zero takes a comparison finer than ==.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>, bool> Writes => new()
    {
        { "position changed", o => o.localPosition = new Vector3(1, 2, 3), true },
        { "scale changed", o => o.localScale = new Vector3(2, 2, 1), true },
        { "negative zero is another value", o => o.localPosition = new Vector3(-0f, 0, 0), true },
        { "position written unchanged", o => o.localPosition = Vector3.Zero, false },
        { "scale written unchanged", o => o.localScale = Vector3.One, false },
        { "rotation is not a move", o => o.localRotation = 90f, false },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void OnlyAChangeOfPositionOrScaleIsNoted(string what, Action<SceneObject> write, bool noted)
    {
        using var f = new EngineFixture();
        var o = f.Scene.CreateObject("note");
        var log = new MoveLog();
        log.Watch(o);
        write(o);
        Assert.True(noted == (log.Count == 1), what);
    }

    [Fact]
    public void AnObjectIsNotedOnceUntilTheLogIsCleared_AndWritesWhileReadingAreForgotten()
    {
        using var f = new EngineFixture();
        var a = f.Scene.CreateObject("a");
        var b = f.Scene.CreateObject("b");
        var log = new MoveLog();
        log.Watch(a);
        log.Watch(b);
        a.localPosition = new Vector3(1, 0, 0);
        a.localScale = new Vector3(3, 3, 1);
        a.localPosition = new Vector3(2, 0, 0);
        Assert.Equal(1, log.Count);
        Assert.Same(a, log[0]);

        // putting it back while reading the log is part of the reading
        for (var i = 0; i < log.Count; i++) log[i].localPosition = Vector3.Zero;
        // Clear also makes the objects ready to be noted again: a is moved below and has to
        // reappear.
        log.Clear();
        Assert.Equal(0, log.Count);

        b.localScale = new Vector3(5, 5, 1);
        a.localPosition = new Vector3(7, 0, 0);
        // Entries stand in the order of first change, not of watching: a was watched first, but b
        // moved first.
        Assert.Equal(new[] { b, a }, new[] { log[0], log[1] });
    }

    [Fact]
    public void PuttingBackWritesBothButNotesNothing()
    {
        using var f = new EngineFixture();
        var o = f.Scene.CreateObject("note");
        var log = new MoveLog();
        log.Watch(o);
        o.PutBack(new Vector3(4, 5, 6), new Vector3(2, 2, 1));
        Assert.Equal(new Vector3(4, 5, 6), o.localPosition);
        Assert.Equal(new Vector3(2, 2, 1), o.localScale);
        Assert.Equal(0, log.Count);
        // the next ordinary move is noted as ever
        o.localPosition = Vector3.Zero;
        Assert.Same(o, log[0]);
        // This PutBack comes while o is still listed; after Clear, an ordinary write must be noted
        // all the same.
        o.PutBack(new Vector3(1, 0, 0), Vector3.One);
        log.Clear();
        o.localScale = new Vector3(3, 3, 1);
        Assert.Equal(1, log.Count);
    }

    [Fact]
    public void AnUnwatchedObjectLeavesTheLog_AndWatchingMovesItToTheNewLog()
    {
        using var f = new EngineFixture();
        var o = f.Scene.CreateObject("o");
        var first = new MoveLog();
        var second = new MoveLog();
        first.Watch(o);
        o.localPosition = Vector3.UnitX;
        // No Unwatch is called on the first log: watching from the second also drops the entry
        // already waiting in the first.
        second.Watch(o);
        Assert.Equal(0, first.Count);
        o.localPosition = Vector3.UnitY;
        Assert.Equal(1, second.Count);

        second.Unwatch(o);
        Assert.Equal(0, second.Count);
        // Unwatching does not hand the object back to the first log, so this move reaches neither.
        o.localPosition = Vector3.UnitZ;
        Assert.Equal(0, first.Count);
        Assert.Equal(0, second.Count);
    }
}
