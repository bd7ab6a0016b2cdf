/*
 * Checks how 2D colliders, scripted finger input and the camera's coordinate mapping behave as
 * seen through the engine's public surface. The collider tests place scene objects by hand and ask
 * point or segment questions straight away, with no frame run in between. The input tests swap a
 * scripted source into the host and step the engine in tenths of a second, so a finger event shows
 * up in the first frame whose clock has reached its time. The camera test needs no engine and
 * works on a bare camera. Expected values follow from the positions, sizes and times set in the
 * test itself.
 */
using System.Numerics;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Platform;

public class PhysicsAndInputTests
{
    [Fact]
    public void PointQueryListsFrontMostFirstAndFollowsTheObject()
    {
        using var f = new EngineFixture();
        var back = f.Scene.CreateObject("back");
        back.localPosition = new Vector3(0, 0, 0);
        var backArea = back.AddComponent(new CircleCollider2D { radius = 1 });
        var front = f.Scene.CreateObject("front");
        front.localPosition = new Vector3(0.5f, 0, -2);
        var frontArea = front.AddComponent(new BoxCollider2D { size = new Vector2(1, 1) });
        var buffer = new Collider2D[4];
        // The point is 0.4 from the circle's centre, inside its radius of 1, and inside the box,
        // which spans x 0 to 1. The front object has the lower z (-2 against 0), so lower z means
        // nearer and comes first in the buffer.
        Assert.Equal(2, f.Scene.Physics.OverlapPointAll(new Vector2(0.4f, 0), buffer));
        Assert.Same(frontArea, buffer[0]);
        Assert.Same(backArea, buffer[1]);
        front.localPosition = new Vector3(15, 15, -2); // parked out of the field
        // No frame runs after the move, so the query has to read the object's current position.
        // Only the returned count tells how much of the buffer is valid.
        Assert.Equal(1, f.Scene.Physics.OverlapPointAll(new Vector2(0.4f, 0), buffer));
    }

    [Fact]
    public void SegmentQueryFindsTheFirstAreaCrossedAndTheStartAreaFirst()
    {
        using var f = new EngineFixture();
        CircleCollider2D At(float x, string name)
        {
            var o = f.Scene.CreateObject(name);
            o.localPosition = new Vector3(x, 0, 0);
            return o.AddComponent(new CircleCollider2D { radius = 0.5f });
        }
        var a = At(0, "a");
        var b = At(3, "b");
        // Going left from x = 5, the segment meets b's edge at 3.5 long before a's at 0.5. The
        // reversed segment below meets a first, so the answer depends on direction and not on
        // creation order.
        Assert.Same(b, f.Scene.Physics.Linecast(new Vector2(5, 0), new Vector2(-5, 0)));
        Assert.Same(a, f.Scene.Physics.Linecast(new Vector2(-5, 0), new Vector2(5, 0)));
        Assert.Same(b, f.Scene.Physics.Linecast(new Vector2(3, 0.2f), new Vector2(-5, 0))); // starts inside b
        // At y = 2 the segment passes 1.5 above the tops of both circles, and a miss is null.
        Assert.Null(f.Scene.Physics.Linecast(new Vector2(-5, 2), new Vector2(5, 2)));
    }

    [Fact]
    public void RotatedAndScaledBoxesAreHitWhereTheyLie()
    {
        using var f = new EngineFixture();
        var o = f.Scene.CreateObject("bar");
        o.localRotation = 90;
        o.localScale = new Vector3(2, 2, 1);
        var box = o.AddComponent(new BoxCollider2D { size = new Vector2(2, 0.5f) }); // 4 × 1 world, turned upright
        // Upright, the box reaches 0.5 to either side and 2 up and down. A query that ignored the
        // rotation would give the opposite answer to both of these points.
        Assert.True(box.OverlapPoint(new Vector2(0, 1.9f)));
        Assert.False(box.OverlapPoint(new Vector2(1.9f, 0)));
    }

    [Fact]
    public void AnAreaCanBeAskedWhereItWouldLieWithoutMovingIt()
    {
        using var f = new EngineFixture();
        var o = f.Scene.CreateObject("bar");
        o.localPosition = new Vector3(15, 15, 20); // parked
        o.localScale = new Vector3(2, 2, 1);
        // The offset of 0.5 is doubled by the scale to 1. Turned by 90 degrees it points up, so a
        // box placed at (3, 1) has its centre at (3, 2) and spans x 2.5 to 3.5.
        var box = o.AddComponent(new BoxCollider2D { size = new Vector2(2, 0.5f), offset = new Vector2(0.5f, 0) });
        // placed at (3, 1) and turned upright, its 4 × 1 world box runs from y 0 to 4 (the offset turns with it)
        Assert.True(box.OverlapPointPlaced(new Vector2(3, 3.9f), new Vector2(3, 1), 90));
        Assert.False(box.OverlapPointPlaced(new Vector2(3, -0.1f), new Vector2(3, 1), 90));
        Assert.False(box.OverlapPointPlaced(new Vector2(4.9f, 1), new Vector2(3, 1), 90));
        // The plain query still answers for the parked spot, so the placed query must leave no
        // trace on the area or its object.
        Assert.False(box.OverlapPoint(new Vector2(3, 3.9f)));
        Assert.Equal(new Vector3(15, 15, 20), o.localPosition);
        // placed where it stands, it answers as the plain query does
        Assert.True(box.OverlapPointPlaced(new Vector2(16.9f, 15), new Vector2(15, 15), 0));
        Assert.True(box.OverlapPoint(new Vector2(16.9f, 15)));
    }

    [Fact]
    public void ScriptedFingersReachInputAtTheirFramesWithPhases()
    {
        using var f = new EngineFixture(step: 0.1);
        var events = new[]
        {
            new FingerEvent(0.15, 1, FingerAction.Down, new Vector2(100, 100)),
            new FingerEvent(0.35, 1, FingerAction.Move, new Vector2(120, 100)),
            new FingerEvent(0.45, 1, FingerAction.Up, new Vector2(120, 100)),
        };
        // The source reads the engine's clock through the delegate, so event times are engine time
        // and the script moves on only as frames are run.
        f.Host.Input = new ScriptedInput(events, () => f.Engine.Clock.Now);
        var seen = new List<string>();
        for (var i = 0; i < 7; i++)
        {
            f.Frame();
            // The touch is fetched only when there is one. A frame without touches is recorded as
            // a dash, which lets the expected list show when the finger arrives and leaves.
            var t = f.Engine.Input.touchCount > 0 ? f.Engine.Input.GetTouch(0) : (Touch?)null;
            seen.Add(t is { } touch ? $"{touch.phase}@{touch.position.X}" : "-");
        }
        // clock 0.1 (-), 0.2 (down), 0.3 (still), 0.4 (moved), 0.5 (lifted), 0.6, 0.7
        Assert.Equal(new[] { "-", "Began@100", "Stationary@100", "Moved@120", "Ended@120", "-", "-" }, seen);
    }

    [Fact]
    public void MultiTouchOffReportsOnlyTheFirstFinger()
    {
        using var f = new EngineFixture(step: 0.1);
        // Both fingers go down at time 0, so both are already due in the first frame that is run.
        f.Host.Input = new ScriptedInput(new[]
        {
            new FingerEvent(0, 1, FingerAction.Down, new Vector2(1, 1)),
            new FingerEvent(0, 2, FingerAction.Down, new Vector2(2, 2)),
        }, () => f.Engine.Clock.Now);
        f.Engine.Input.multiTouchEnabled = false;
        f.Frame();
        Assert.Equal(1, f.Engine.Input.touchCount);
        f.Engine.Input.multiTouchEnabled = true;
        // The second finger went down while multi-touch was off, yet it is counted once the switch
        // is on. The switch limits what is reported and does not drop the finger.
        f.Frame();
        Assert.Equal(2, f.Engine.Input.touchCount);
    }

    [Fact]
    public void CameraMapsTheFieldIntoTheViewWithAMargin()
    {
        var cam = new Camera();
        foreach (var (x, y) in new[] { (0f, 0f), (8f, 6f), (0f, 6f), (8f, 0f) })
        {
            // The corners of an 8 by 6 grid with a spacing of 1.7 are centred on the origin: x
            // runs from -6.8 to 6.8 and y from 5.1 down to -5.1.
            var world = new Vector3(1.7f * x - 6.8f, 5.1f - 1.7f * y, 0);
            var s = cam.WorldToScreenPoint(world);
            Assert.InRange(s.X, 40, Screen.ReferenceWidth - 40);
            Assert.InRange(s.Y, 20, Screen.ReferenceHeight - 20);
            // Mapping back must return the starting point to three decimals, so the two
            // conversions have to stay inverses of each other for points at z = 0.
            var back = cam.ScreenToWorldPoint(new Vector3(s, 0));
            Assert.Equal(world.X, back.X, 3);
            Assert.Equal(world.Y, back.Y, 3);
        }
        Assert.False(cam.IsVisible(new Vector3(15, 15, 0)));
        // This point is in the middle of the view in x and y, so its depth of 20 alone must make
        // it invisible.
        Assert.False(cam.IsVisible(new Vector3(0, 0, 20)));
    }
}
