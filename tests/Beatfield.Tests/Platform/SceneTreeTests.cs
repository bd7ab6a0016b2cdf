/*
 * Checks the scene tree: finding objects by path, activity inherited from parents, world
 * transforms, copying, and the order in which components are created, started, updated and
 * destroyed. Small private components record their calls or count them, and the tests compare
 * those records after running a chosen number of frames. Many checks come directly after a change
 * with no frame in between, since lookups and activity must be right at once. Others make the
 * change from inside a component's update, to see which components still get their turn in that
 * frame. The list of recorded calls is static, so a test that reads it clears it first.
 */
using System.Numerics;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Platform;

public class SceneTreeTests
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// Shared by all probes so that the order of calls across several objects can be read from
        /// one list. xUnit runs the tests of one class one after another, so they do not mix their
        /// entries.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Tag = "";
        public int order;
        /// <summary>
        /// Lets a test act in the middle of a frame's walk. It runs after the update has been
        /// logged.
        /// </summary>
        public Action<Probe>? OnUpdate;

        public override int UpdateOrder => order;

        protected internal override void Awake() => Calls.Add(Tag + ":awake");
        protected internal override void Start() => Calls.Add(Tag + ":start");

        protected internal override void Update()
        {
            Calls.Add(Tag + ":update@" + Engine.Time.frameCount);
            OnUpdate?.Invoke(this);
        }

        protected internal override void OnDestroy() => Calls.Add(Tag + ":destroy");
    }

    /// <summary>
    /// The smallest possible single-instance component; the value only serves to tell which of two
    /// instances survived.
    /// </summary>
    private sealed class Service : SingleInstance<Service>
    {
        public string Value = "";
    }

    [Fact]
    public void ObjectsAreFoundByNameAndPath()
    {
        using var f = new EngineFixture();
        var canvas = f.Scene.CreateObject("Canvas_UI");
        var score = canvas.CreateChild("Score_num");
        canvas.CreateChild("Panel").CreateChild("Text");
        Assert.Same(score, f.Scene.Find("Canvas_UI/Score_num"));
        Assert.Equal("Canvas_UI/Panel/Text", f.Engine.Scenes.Find("Canvas_UI/Panel/Text")!.Path);
        Assert.Null(f.Scene.Find("Canvas_UI/Missing"));
        // Unlike the path search, this finds a nested object by its bare name.
        Assert.Same(score, f.Scene.FindByName("Score_num"));
        score.Destroy();
        // No frame has run since Destroy, so a destroyed object must vanish from searches at once,
        // even though its removal comes later.
        Assert.Null(f.Scene.Find("Canvas_UI/Score_num"));
    }

    // found paths and activity are kept until the tree or an activity changes: every kind of change must show at once
    [Fact]
    public void FoundPathsFollowEveryChangeOfTheTree()
    {
        using var f = new EngineFixture();
        var root = f.Scene.CreateObject("Root");
        var a = root.CreateChild("A");
        Assert.Same(a, f.Scene.Find("Root/A"));
        // Asks for B before it exists. If the miss were remembered, the lookup after B is created
        // would wrongly stay null.
        Assert.Null(f.Scene.Find("Root/B"));
        var b = root.CreateChild("B");
        Assert.Same(b, f.Scene.Find("Root/B"));
        a.name = "C";
        Assert.Null(f.Scene.Find("Root/A"));
        Assert.Same(a, f.Scene.Find("Root/C"));
        // A move changes the path without changing any name: the old path must stop working and
        // the new one start.
        a.SetParent(b);
        Assert.Null(f.Scene.Find("Root/C"));
        Assert.Same(a, f.Scene.Find("Root/B/C"));
        var twin = root.CreateChild("B"); // a second B: the first keeps the path
        Assert.Same(b, f.Scene.Find("Root/B"));
        // Frees the path for the second B. It also takes its child C along, which is why Root/B/C
        // is gone: the twin has no such child.
        b.Destroy();
        Assert.Same(twin, f.Scene.Find("Root/B"));
        Assert.Null(f.Scene.Find("Root/B/C"));
        // Copied without a parent, so the copy becomes a root and is found by its name alone.
        var copy = twin.Clone("Copy");
        Assert.Same(copy, f.Scene.Find("Copy"));
        var d = copy.CreateChild("D");
        Assert.Same(d, f.Scene.Find("Copy/D"));
        d.SetParent(null);
        Assert.Same(d, f.Scene.Find("D"));
        Assert.Null(f.Scene.Find("Copy/D"));
    }

    [Fact]
    public void ActivityFollowsTheParentsShownHiddenMovedAndDestroyed()
    {
        using var f = new EngineFixture();
        var top = f.Scene.CreateObject("Top");
        var mid = top.CreateChild("Mid");
        var leaf = mid.CreateChild("Leaf");
        var other = f.Scene.CreateObject("Other");
        Assert.True(leaf.activeInHierarchy);
        top.SetActive(false);
        Assert.False(leaf.activeInHierarchy);
        // Moving from under a hidden parent to a shown one makes the leaf active, although its own
        // setting was never touched.
        leaf.SetParent(other);
        Assert.True(leaf.activeInHierarchy);
        other.SetActive(false);
        Assert.False(leaf.activeInHierarchy);
        // Goes back under the still hidden top, so it is the showing of top on the next line that
        // must make it active again.
        leaf.SetParent(mid);
        top.SetActive(true);
        Assert.True(leaf.activeInHierarchy);
        // A destroyed parent makes its descendants inactive at once, before a frame has removed
        // them.
        mid.Destroy();
        Assert.False(leaf.activeInHierarchy);
    }

    [Fact]
    public void AComponentWaitingOnAnInactiveObjectStartsOnceItCanRun()
    {
        Probe.Calls.Clear();
        using var f = new EngineFixture();
        var parent = f.Scene.CreateObject("Parent");
        parent.SetActive(false);
        // The probe is waiting because its parent is hidden; the second one below waits because it
        // is itself disabled. Both must keep their pending start for as long as that lasts.
        parent.CreateChild("Child").AddComponent(new Probe { Tag = "child" });
        var off = f.Scene.CreateObject("Off").AddComponent(new Probe { Tag = "off" });
        off.enabled = false;
        f.Frames(3);
        Assert.DoesNotContain("child:start", Probe.Calls);
        parent.SetActive(true);
        f.Frame();
        Assert.Contains("child:start", Probe.Calls);
        // Starting the child must not start the other probe too, which is still disabled.
        Assert.DoesNotContain("off:start", Probe.Calls);
        f.Frames(2);
        off.enabled = true;
        f.Frame();
        Assert.Contains("off:start", Probe.Calls);
    }

    [Fact]
    public void WorldTransformFollowsTheParents()
    {
        using var f = new EngineFixture();
        var parent = f.Scene.CreateObject("p");
        parent.localPosition = new Vector3(2, 1, -1);
        parent.localRotation = 90;
        parent.localScale = new Vector3(2, 2, 1);
        var child = parent.CreateChild("c");
        child.localPosition = new Vector3(1, 0, 0.5f);
        // The local (1, 0, 0.5) is scaled to (2, 0, 0.5), turned by 90 degrees to (0, 2, 0.5) and
        // moved by the parent's (2, 1, -1), which gives (2, 3, -0.5).
        var p = child.position;
        Assert.Equal(2f, p.X, 4);
        Assert.Equal(3f, p.Y, 4);
        Assert.Equal(-0.5f, p.Z, 4);
        // Setting a world position has to undo the parent's move, turn and scale to find the local
        // one. Rounding to thousandths below hides float error.
        child.position = new Vector3(0, 0, 0);
        Assert.Equal(Vector3.Zero, Vector3.Round(child.position * 1000) / 1000);
    }

    public class Counting : Component
    {
        public int Updates;

        protected internal override void Update() => Updates++;
    }

    // it adds nothing: the override it inherits still runs every frame
    private sealed class InheritsCounting : Counting
    {
    }

    private sealed class GuiOnly : Component
    {
        public int Guis;

        protected internal override void OnGUI() => Guis++;
    }

    private sealed class Hides : Component
    {
        public int Updates;

        // not an override: the frame's call never reaches it
        public new void Update() => Updates++;
    }

    /// <summary>
    /// Makes one change in the middle of a frame. Its order of -1 puts it ahead of components with
    /// the default order, and the change is cleared once run, so later frames are undisturbed.
    /// </summary>
    private sealed class Changer : Component
    {
        public Action? Change;
        public int Updates;
        public override int UpdateOrder => -1;

        protected internal override void Update()
        {
            Updates++;
            Change?.Invoke();
            Change = null;
        }
    }

    /// <summary>
    /// Before runs between two frames, During inside the changer's update in the next one. Both get
    /// the target's parent, a second root object and the target. Expected holds the target's
    /// updates in three frames: after Before, in the frame of During, and in the one following.
    /// </summary>
    public sealed record WalkCase(string Name, Action<SceneObject, SceneObject, Counting> Before, Action<SceneObject, SceneObject, Counting> During, int[] Expected)
    {
        /// <summary>
        /// The case's name is what the test run shows, in place of the record's full text with its
        /// delegates.
        /// </summary>
        public override string ToString() => Name;
    }

    // the walk keeps each component's activity while nothing's activity changes: a change made by an earlier
    // update in the same frame, or between frames, must still reach the components after it at once
    public static TheoryData<WalkCase> WalkCases => new()
    {
        new("parent hidden by an earlier update", (_, _, _) => { }, (p, _, _) => p.SetActive(false), [1, 0, 0]),
        new("parent shown by an earlier update", (p, _, _) => p.SetActive(false), (p, _, _) => p.SetActive(true), [0, 1, 1]),
        new("disabled by an earlier update", (_, _, c) => { }, (_, _, c) => c.enabled = false, [1, 0, 0]),
        new("enabled by an earlier update", (_, _, c) => c.enabled = false, (_, _, c) => c.enabled = true, [0, 1, 1]),
        new("moved under a hidden object", (_, h, _) => h.SetActive(false), (_, h, c) => c.gameObject.SetParent(h), [1, 0, 0]),
        new("moved out from a hidden parent", (p, _, _) => p.SetActive(false), (_, h, c) => c.gameObject.SetParent(null), [0, 1, 1]),
        new("hidden parent's own parent shown", (p, h, _) => { p.SetParent(h); h.SetActive(false); }, (_, h, _) => h.SetActive(true), [0, 1, 1]),
        new("destroyed by an earlier update", (_, _, _) => { }, (_, _, c) => c.gameObject.Destroy(), [1, 0, 0]),
    };

    [Theory]
    [MemberData(nameof(WalkCases))]
    public void AnActivityChangeReachesTheWalkAtOnce(WalkCase @case)
    {
        using var f = new EngineFixture();
        var changer = f.Scene.CreateObject("changer").AddComponent(new Changer());
        var parent = f.Scene.CreateObject("parent");
        var hider = f.Scene.CreateObject("hider");
        var target = parent.CreateChild("target").AddComponent(new Counting());
        f.Frames(2); // started, and walked with nothing changing
        var counts = new List<int>();
        // The count so far is the baseline, so the two warm-up frames do not enter the expected
        // numbers.
        var last = target.Updates;
        // Records how many updates came since the last note, so the list holds one entry per
        // frame.
        void Note()
        {
            counts.Add(target.Updates - last);
            last = target.Updates;
        }
        @case.Before(parent, hider, target);
        f.Frame();
        Note();
        // With the parent hidden here, the target has run once in the frame before, then misses
        // its turn in this one and the next: 1, 0, 0.
        changer.Change = () => @case.During(parent, hider, target);
        f.Frame();
        Note();
        f.Frame();
        Note();
        Assert.Equal(@case.Expected, counts.ToArray());
    }

    /// <summary>
    /// Walks before the changer, whose order is -1, so its turn is already over when the change
    /// happens.
    /// </summary>
    private sealed class EarlyCounting : Counting
    {
        public override int UpdateOrder => -2;
    }

    // one shown by an update that walks after it waits for the next frame, as its turn has passed; those
    // after the change take theirs in the same frame, in order
    [Fact]
    public void ComponentsShownDuringTheWalkTakeTheirTurnsInOrder()
    {
        Probe.Calls.Clear();
        using var f = new EngineFixture();
        var hidden = f.Scene.CreateObject("hidden");
        var early = hidden.CreateChild("early").AddComponent(new EarlyCounting());
        var changer = f.Scene.CreateObject("changer").AddComponent(new Changer());
        var late = hidden.CreateChild("late").AddComponent(new Probe { Tag = "late", order = 1 });
        var later = hidden.CreateChild("later").AddComponent(new Probe { Tag = "later", order = 2 });
        // Lets the components start while shown, so the later frames test only the walk and not a
        // first start.
        f.Frame();
        hidden.SetActive(false);
        f.Frames(3);
        // Taken after three hidden frames; what follows is measured against these numbers.
        var before = (Early: early.Updates, Calls: Probe.Calls.Count, Changer: changer.Updates);
        changer.Change = () => hidden.SetActive(true);
        f.Frame();
        // The early one has gained nothing and the changer one update, so the change did happen in
        // this frame.
        Assert.Equal((before.Early, before.Changer + 1), (early.Updates, changer.Updates));
        var frame = f.Engine.Time.frameCount;
        // Skips the calls logged before the change. The two left must come in update order, 1
        // before 2.
        Assert.Equal(new[] { $"late:update@{frame}", $"later:update@{frame}" }, Probe.Calls.Skip(before.Calls).ToArray());
        f.Frame();
        Assert.Equal(before.Early + 1, early.Updates);
    }

    [Fact]
    public void ACopyOfAWalkedComponentFindsItsOwnActivity()
    {
        using var f = new EngineFixture();
        var shown = f.Scene.CreateObject("shown");
        var hidden = f.Scene.CreateObject("hidden");
        hidden.SetActive(false);
        var original = shown.CreateChild("item").AddComponent(new Counting());
        f.Frames(2);
        // The copy is made from a component that is active and has been walked, but is placed
        // under a hidden parent. If it took over the original's remembered activity, it would go
        // on updating there.
        var copy = original.gameObject.Clone("copy", hidden).GetComponent<Counting>()!;
        var copied = copy.Updates; // the count comes along with the copy's fields
        f.Frames(2);
        // The original has run in all four frames, the copy in none of its two.
        Assert.Equal((4, 0), (original.Updates, copy.Updates - copied));
        hidden.SetActive(true);
        f.Frame();
        Assert.Equal((5, 1), (original.Updates, copy.Updates - copied));
    }

    [Fact]
    public void TheFrameCallsReachEveryOverrideAndOnlyOverrides()
    {
        using var f = new EngineFixture();
        var direct = f.Scene.CreateObject("direct").AddComponent(new Counting());
        var inherited = f.Scene.CreateObject("inherited").AddComponent(new InheritsCounting());
        var gui = f.Scene.CreateObject("gui").AddComponent(new GuiOnly());
        var hides = f.Scene.CreateObject("hides").AddComponent(new Hides());
        var second = f.Scene.CreateObject("second").AddComponent(new Counting());
        f.Frames(3);
        // One call per frame over three frames. The hiding Update stays at 0 although its name
        // matches, and the component that declares no override of its own counts like its base.
        Assert.Equal((3, 3, 3, 0, 3), (direct.Updates, inherited.Updates, gui.Guis, hides.Updates, second.Updates));
    }

    [Fact]
    public void LifecycleOrderAndDeferredAdds()
    {
        Probe.Calls.Clear();
        using var f = new EngineFixture();
        // Created first but updated last, so the expected list can tell creation order from update
        // order.
        var a = f.Scene.CreateObject("a").AddComponent(new Probe { Tag = "a", order = 5 });
        f.Scene.CreateObject("b").AddComponent(new Probe { Tag = "b", order = -5 });
        a.OnUpdate = p =>
        {
            // Limited to frame 2, since otherwise a further child would be added in each later
            // frame.
            if (p.Engine.Time.frameCount == 2) p.gameObject.CreateChild("late").AddComponent(new Probe { Tag = "late" });
        };
        f.Frame(); // frame 2: both start, b updates first (lower order); a adds "late"
        f.Frame(); // frame 3: late starts, then updates in order
        // Awake runs inside AddComponent and start follows creation order, so a starts before b.
        // Updates follow the order value: late has 0 and lands between b at -5 and a at 5. Added
        // in the middle of frame 2, it is awake at once but waits for frame 3 to start.
        var expected = new[]
        {
            "a:awake", "b:awake", "a:start", "b:start", "b:update@2", "a:update@2", "late:awake",
            "late:start", "b:update@3", "late:update@3", "a:update@3",
        };
        Assert.Equal(expected, Probe.Calls.Where(c => !c.StartsWith("x")).ToArray());
    }

    [Fact]
    public void DestroyedDuringAFrameStopsAtOnceAndIsRemovedAtItsEnd()
    {
        Probe.Calls.Clear();
        using var f = new EngineFixture();
        var first = f.Scene.CreateObject("first").AddComponent(new Probe { Tag = "first", order = -1 });
        var victim = f.Scene.CreateObject("victim").AddComponent(new Probe { Tag = "victim" });
        // Runs at order -1, just before the victim's turn at 0, so the victim must be skipped
        // although it was due in this very frame.
        first.OnUpdate = _ => victim.gameObject.Destroy();
        f.Frame();
        Assert.DoesNotContain("victim:update@2", Probe.Calls);
        Assert.Contains("victim:destroy", Probe.Calls);
        Assert.Null(f.Scene.Find("victim"));
    }

    [Fact]
    public void ASecondInstanceDestroysItselfAndTheFirstSurvivesSceneChanges()
    {
        using var f = new EngineFixture();
        // The next scene brings a service of its own, which on arrival finds the first one still
        // alive.
        f.Engine.Scenes.Register("next", s => s.CreateObject("Service2").AddComponent(new Service { Value = "second" }));
        f.Scene.CreateObject("Service").AddComponent(new Service { Value = "first" });
        f.Engine.Scenes.LoadScene("next");
        f.Frames(2);
        Assert.Equal("first", Service.instance!.Value);
        // The whole object of the second instance is gone, while the first one's object is found
        // after the scene change although the new scene never created it.
        Assert.Null(f.Engine.Scenes.Find("Service2"));
        Assert.NotNull(f.Engine.Scenes.Find("Service"));
    }

    [Fact]
    public void CopiesGetTheirOwnComponentsAndChildren()
    {
        using var f = new EngineFixture();
        var t = f.Scene.CreateObject("template");
        t.CreateChild("Base").AddComponent(new SpriteRenderer { texture = "gen:white" });
        var copy = t.Clone("template_1");
        // Written on the copy only: the template keeps its texture, so the two must not share a
        // component.
        copy.Find("Base")!.GetComponent<SpriteRenderer>()!.texture = "other";
        Assert.Equal("gen:white", t.Find("Base")!.GetComponent<SpriteRenderer>()!.texture);
        Assert.Same(copy, f.Scene.Find("template_1"));
    }

    // a leaf has no list of children until its first one: every way of gaining, losing and walking
    // children must behave the same on a leaf, on a copied leaf and on an object that had children
    [Fact]
    public void LeavesAndCopiedLeavesTakeChildrenLikeAnyObject()
    {
        using var f = new EngineFixture();
        var t = f.Scene.CreateObject("note");
        var leaf = t.CreateChild("Base");
        leaf.AddComponent(new SpriteRenderer { texture = "gen:white" });
        // A leaf gives an empty list and not null, and the searches below must cope with it having
        // no children at all.
        Assert.Empty(leaf.Children);
        Assert.Null(leaf.Find("Mark"));
        Assert.Null(leaf.FindDeep("Mark"));
        Assert.Null(leaf.GetComponentInChildren<Animator>());

        var copy = t.Clone("note_1");
        var copiedLeaf = copy.Find("Base")!;
        Assert.Empty(copiedLeaf.Children);
        Assert.Single(copy.Children);

        // a copied leaf gains a child made for it and one moved under it
        var mark = copiedLeaf.CreateChild("Mark");
        var moved = f.Scene.CreateObject("Arrow");
        moved.SetParent(copiedLeaf);
        // Children are listed in the order they were gained, whether created in place or moved in.
        Assert.Equal(new[] { mark, moved }, copiedLeaf.Children);
        Assert.Same(moved, copy.Find("Base/Arrow"));
        Assert.Same(mark, copy.FindDeep("Mark"));
        Assert.Same(copy.Scene, moved.Scene);
        // The leaf that was copied must stay empty. It would not if it shared a list of children
        // with its copy.
        Assert.Empty(leaf.Children);

        // a copy of it has both; moving one back out leaves the leaf with one
        var again = copy.Clone("note_2");
        // Compared by name because the second copy has objects of its own, which are not the same
        // instances.
        Assert.Equal(new[] { "Mark", "Arrow" }, again.Find("Base")!.Children.Select(c => c.name));
        // Moved out to a root before the copy is destroyed below, so it is no longer part of what
        // goes with it.
        moved.SetParent(null);
        Assert.Single(copiedLeaf.Children);
        Assert.Same(moved, f.Scene.Find("Arrow"));

        copy.Destroy();
        f.Frame();
        // Destroying the top of the copy reaches down through the leaf to a child that was added
        // after copying.
        Assert.True(mark.IsDestroyed);
        Assert.Null(f.Scene.Find("note_1"));
        // The second copy keeps its own Arrow, untouched by the move and by the destruction of the
        // copy it was made from.
        Assert.NotNull(f.Scene.Find("note_2/Base/Arrow"));
    }
}
