/*
 * Steps an engine by a fixed 0.1 s and checks what an Animator does to the objects its clips name.
 * Tests add states to an animator, call Play, run frames, then compare the normalised time and the
 * pose on the target objects. The arithmetic throughout rests on one rule: a time given to Play is
 * shown unchanged on the next frame, and time advances only from the frame after. Other tests
 * change components, the object tree, copies or the state list between frames and check that
 * tracks still reach the right objects.
 */
using System.Numerics;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Platform;

public class AnimatorTests
{
    /// <summary>
    /// Builds a panel with a child Ring whose scale runs from 0 to 2 over a 1 s clip, so the
    /// expected scale is twice the normalised time. The state's speed is multiplied by the "Speed"
    /// parameter, set to 1 here. The caller must dispose the returned fixture.
    /// </summary>
    private static (EngineFixture f, Animator a, SceneObject child) Make(bool loop = false)
    {
        var f = new EngineFixture(step: 0.1);
        var o = f.Scene.CreateObject("panel");
        var child = o.CreateChild("Ring");
        var clip = new AnimationClip("Open", 1f, loop).Scale("Ring", (0f, 0f), (1f, 2f));
        var a = o.AddComponent<Animator>();
        a.AddState("Open", clip, 1f, "Speed");
        a.SetFloat("Speed", 1f);
        return (f, a, child);
    }

    [Fact]
    public void NormalisedTimeGrowsPastOneAndTheClipHoldsItsLastPose()
    {
        var (f, a, child) = Make();
        using var _ = f;
        a.Play("Open", 0, 0f);
        f.Frames(15); // the first frame holds the set time; 14 × 0.1 s after it
        Assert.Equal(1.4f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        // Time has reached 1.4, but the pose stays at the last key and does not extrapolate to
        // 2.8.
        Assert.Equal(2f, child.localScale.X, 3);
    }

    [Fact]
    public void NegativeSpeedParameterRunsBackwardsBelowZero()
    {
        var (f, a, child) = Make();
        using var _ = f;
        // A parameter of -2 on a 1 s clip moves the time by -0.2 per frame.
        a.SetFloat("Speed", -2f);
        a.Play("Open", 0, 1f);
        f.Frames(4); // held, then 3 × −0.2
        Assert.Equal(0.4f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(0.8f, child.localScale.X, 3);
        // Four more frames take the time from 0.4 to about -0.4. The pose stops at the first key,
        // scale 0, while the time goes on falling.
        f.Frames(4);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).normalizedTime < 0f);
        Assert.Equal(0f, child.localScale.X, 3);
    }

    [Fact]
    public void SpeedZeroFreezesAndASetTimeIsShownExactly()
    {
        var (f, a, child) = Make();
        using var _ = f;
        // The animator's own speed applies on top of the state's speed and its parameter, so 0
        // stops the time although "Speed" is 1.
        a.speed = 0f;
        a.Play("Open", 0, 0.764f);
        f.Frames(5);
        // Compared without tolerance: a frozen time must be the very number passed in, with no
        // rounding from stepping.
        Assert.Equal(0.764f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.Equal(1.528f, child.localScale.X, 3);
    }

    [Fact]
    public void ASetTimeIsHeldForItsFrameThenAdvances()
    {
        var (f, a, child) = Make();
        using var _ = f;
        a.Play("Open", 0, 0.5f);
        // Shows the time just set, 0.5. Only the next frame adds 0.1, which gives scale 1.2.
        f.Frame();
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        f.Frame();
        Assert.Equal(0.6f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(1.2f, child.localScale.X, 3);
    }

    [Fact]
    public void PlayingTheCurrentStateWithoutATimeKeepsItRunning()
    {
        var (f, a, _) = Make();
        using var __ = f;
        a.Play("Open", 0, 0f);
        f.Frames(4);
        // After four frames the time is 0.3. Playing the current state without a time neither
        // restarts nor holds it, so the next frame reaches 0.4; a restart would show 0.
        a.Play("Open");
        f.Frame();
        Assert.Equal(0.4f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void LoopingClipWrapsItsPose()
    {
        var (f, a, child) = Make(loop: true);
        using var _ = f;
        // 1.25 wraps to 0.25 in a looping clip, which gives scale 0.5. Without the loop it would
        // stay at 2.
        a.Play("Open", 0, 1.25f);
        f.Frame();
        Assert.Equal(0.5f, child.localScale.X, 3);
    }

    [Fact]
    public void ClipsAreFunctionsOfTimeSoScrubbingBackGivesTheSamePicture()
    {
        var (f, a, child) = Make();
        using var _ = f;
        var clip = new AnimationClip("Fade", 1f).Position("Ring", (0f, Vector3.Zero), (1f, new Vector3(4, 2, 0))).Alpha("Ring", (0f, 1f), (1f, 0f));
        child.AddComponent(new SpriteRenderer { texture = "gen:white" });
        a.AddState("Fade", clip);
        // Goes forward, back and forward again, so a pose that depended on the previous frame
        // would show. 0.25 and 0.75 are exact in binary, which lets the position be compared
        // without tolerance.
        foreach (var t in new[] { 0.75f, 0.25f, 0.75f })
        {
            a.Play("Fade", 0, t);
            f.Frame();
            Assert.Equal(new Vector3(4 * t, 2 * t, 0), child.localPosition);
            Assert.Equal(1f - t, child.GetComponent<SpriteRenderer>()!.color.a, 4);
        }
    }

    /// <summary>
    /// The test's switch uses these texts. "none" matches no case there and leaves the components
    /// as they are.
    /// </summary>
    public static TheoryData<string> ColourTargetChanges => new() { "none", "second sprite added", "image added", "target made again" };

    /// <summary>Colour tracks set every coloured component of their target, frame after frame, however the
    /// target's components change between frames.</summary>
    [Theory]
    [MemberData(nameof(ColourTargetChanges))]
    public void ColourTracksSetEveryColouredComponentOfTheirTarget(string change)
    {
        var f = new EngineFixture(step: 0.1);
        using var _ = f;
        var o = f.Scene.CreateObject("panel");
        var ring = o.CreateChild("Ring");
        ring.AddComponent(new SpriteRenderer { texture = "ring" });
        var a = o.AddComponent<Animator>();
        a.speed = 0f;
        // The empty path means the animator's own object, so Tint colours the panel while Alpha
        // acts on the Ring child.
        a.AddState("Fade", new AnimationClip("Fade").Alpha("Ring", (0f, 0f), (1f, 1f)).Tint("", (0f, Color.Black), (1f, Color.White)));
        var own = o.AddComponent(new SpriteRenderer { texture = "panel" });
        a.Play("Fade", 0, 0.25f);
        // The clip must have been applied once before the change, or the test would not show that
        // the tracks notice components added or replaced later.
        f.Frame();
        switch (change)
        {
            case "second sprite added":
                ring.AddComponent(new SpriteRenderer { texture = "glow" });
                o.AddComponent(new SpriteRenderer { texture = "shade" });
                break;
            case "image added":
                ring.AddComponent(new UIImage());
                o.AddComponent(new UIImage());
                break;
            case "target made again":
                ring.Destroy();
                ring = o.CreateChild("Ring");
                ring.AddComponent(new SpriteRenderer { texture = "ring" });
                break;
        }
        foreach (var t in new[] { 0.5f, 0.75f })
        {
            a.Play("Fade", 0, t);
            f.Frame();
            var ringColours = ring.Components.OfType<IColored>().Select(c => c.color.a).ToList();
            // The count is checked first, because the check on all colours would also pass with a
            // component missing from the list.
            Assert.Equal(change is "second sprite added" or "image added" ? 2 : 1, ringColours.Count);
            Assert.All(ringColours, alpha => Assert.Equal(t, alpha));
            Assert.All(o.Components.OfType<IColored>(), c => Assert.Equal(Color.Lerp(Color.Black, Color.White, t), c.color));
        }
        Assert.Equal(Color.Lerp(Color.Black, Color.White, 0.75f), own.color);
    }

    /// <summary>
    /// Three ways to stop an animator: on the component, on its object, and on a parent of that
    /// object.
    /// </summary>
    public static TheoryData<string> WaysOff => new() { "animator disabled", "object hidden", "parent hidden" };

    [Theory]
    [MemberData(nameof(WaysOff))]
    public void AnAnimatorSwitchedOffStandsStillAndGoesOnWhenBack(string way)
    {
        var f = new EngineFixture(step: 0.1);
        using var _ = f;
        var root = f.Scene.CreateObject("root");
        var o = root.CreateChild("panel");
        var ring = o.CreateChild("Ring");
        var a = o.AddComponent<Animator>();
        // The clip lasts 2 s, so a 0.1 s frame moves the normalised time by 0.05. Key times are
        // fractions of the clip, not seconds.
        a.AddState("Open", new AnimationClip("Open", 2f).Scale("Ring", (0f, 0f), (1f, 2f)));
        void Switch(bool on)
        {
            switch (way)
            {
                case "animator disabled": a.enabled = on; break;
                case "object hidden": o.SetActive(on); break;
                default: root.SetActive(on); break;
            }
        }
        a.Play("Open", 0, 0f);
        f.Frames(3); // held, then 2 × 0.05
        Assert.Equal(0.1f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        // While switched off, four frames must change neither the time nor the pose already on the
        // ring.
        Switch(false);
        f.Frames(4);
        Assert.Equal(0.1f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(0.2f, ring.localScale.X, 4);
        // Going on again does not hold a frame as Play does: two frames add 0.05 each, from 0.1 to
        // 0.2.
        Switch(true);
        f.Frames(2);
        Assert.Equal(0.2f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(0.4f, ring.localScale.X, 4);
        // One frame off and one on adds a single 0.05. The time missed while off is not made up.
        Switch(false);
        f.Frame();
        Switch(true);
        f.Frame();
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    public static TheoryData<string> TargetChanges => new() { "made again", "made later", "renamed into place", "moved under it" };

    /// <summary>A track whose object goes away or is not there yet animates whatever object its path finds once there is one.</summary>
    [Theory]
    [MemberData(nameof(TargetChanges))]
    public void ATrackFindsItsObjectAgainWhenTheTreeChanges(string change)
    {
        var (f, a, ring) = Make();
        using var _ = f;
        var panel = a.gameObject;
        a.speed = 0f;
        // The other cases need a tree without a Ring. The frame after Destroy lets the engine
        // carry out the removal before the clip plays.
        if (change != "made again")
        {
            ring.Destroy();
            f.Frame();
        }
        // In those cases the track has no object here, and the animator has to run through the
        // frame without one.
        a.Play("Open", 0, 0.25f);
        f.Frame();
        SceneObject target;
        switch (change)
        {
            case "made again":
                Assert.Equal(0.5f, ring.localScale.X, 4);
                // The old ring is destroyed and a new one made with no frame between, so the
                // animator gets no frame in which the object is missing.
                ring.Destroy();
                target = panel.CreateChild("Ring");
                break;
            case "made later":
                target = panel.CreateChild("Ring");
                break;
            case "renamed into place":
                // The frame runs while the child still has the wrong name, so the rename alone has
                // to make the path match.
                target = panel.CreateChild("Rim");
                f.Frame();
                target.name = "Ring";
                break;
            default:
                // Created at the top of the scene, where the path "Ring" from the panel does not
                // reach it until SetParent.
                target = f.Scene.CreateObject("Ring");
                f.Frame();
                target.SetParent(panel);
                break;
        }
        // At 0.75 the scale is 1.5 on the new object, whichever way it came to be there.
        a.Play("Open", 0, 0.75f);
        f.Frame();
        Assert.Equal(1.5f, target.localScale.X, 4);
    }
    /// <summary>
    /// The test reads these texts by their start and end: "state" or "speed" picks the change, and
    /// "copy" or "original" at the end picks the animator. Rewording one can change what it tests.
    /// </summary>
    public static TheoryData<string> CopyChanges => new() { "state added to the copy", "state added to the original", "speed set on the copy", "speed set on the original" };

    /// <summary>A copy shares its original's states (a note pool): each still plays its own object, and a
    /// state or parameter set on one of them is not seen by the other.</summary>
    [Theory]
    [MemberData(nameof(CopyChanges))]
    public void ACopyPlaysAsItsOriginalAndWhatOneOfThemChangesStaysItsOwn(string change)
    {
        var (f, a, ring) = Make();
        using var _ = f;
        var log = (TextLog)f.Engine.Log;
        // Gives the log a list to collect lines in, so that the warnings can be counted further
        // down.
        log.Captured = new List<string>();
        var copy = a.gameObject.Clone("panel_2").GetComponent<Animator>()!;
        var copyRing = copy.gameObject.Find("Ring")!;
        var onCopy = change.EndsWith("copy", StringComparison.Ordinal);
        var (changed, other) = onCopy ? (copy, a) : (a, copy);
        if (change.StartsWith("state", StringComparison.Ordinal)) changed.AddState("Shut", new AnimationClip("Shut").Scale("Ring", (0f, 5f), (1f, 5f)));
        else changed.SetFloat("Speed", 2f);
        a.Play("Open", 0, 0f);
        copy.Play("Open", 0, 0f);
        f.Frames(4); // held, then 3 × 0.1 s (× 2 at speed 2)
        var faster = change.StartsWith("speed", StringComparison.Ordinal);
        // At speed 2 the three moving frames add 0.2 each and reach 0.6; the unchanged animator
        // adds 0.1 each and reaches 0.3.
        Assert.Equal(faster ? 0.6f : 0.3f, changed.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(0.3f, other.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(faster ? 2f : 1f, changed.GetFloat("Speed"));
        Assert.Equal(1f, other.GetFloat("Speed"));
        // Scale is twice the time, so 1.2 for the faster one and 0.6 otherwise. Checking both
        // rings shows that a copy drives its own child and not the original's.
        Assert.Equal(onCopy && faster ? 1.2f : 0.6f, copyRing.localScale.X, 4);
        Assert.Equal(!onCopy && faster ? 1.2f : 0.6f, ring.localScale.X, 4);

        // Both are asked for "Shut", but at most one has it. The one without it logs a warning and
        // stays on "Open".
        changed.Play("Shut", 0, 0f);
        other.Play("Shut", 0, 0f);
        f.Frame();
        var added = !faster;
        Assert.Equal(added, changed.HasState("Shut"));
        Assert.False(other.HasState("Shut"));
        Assert.True(other.HasState("Open"));
        Assert.Equal(added ? "Shut" : "Open", changed.GetCurrentAnimatorStateInfo(0).stateName);
        Assert.Equal("Open", other.GetCurrentAnimatorStateInfo(0).stateName);
        if (added) Assert.Equal(5f, changed.gameObject.Find("Ring")!.localScale.X, 4);
        var warned = log.Captured.Count(l => l.Contains("no state \"Shut\"", StringComparison.Ordinal));
        // When a state was added, only the other animator warns. When only a speed was changed,
        // neither has "Shut" and both warn.
        Assert.Equal(added ? 1 : 2, warned);
        // The other animator never gets the state, so its warning is expected in all four cases
        // and must carry its object's path.
        Assert.Contains(log.Captured, l => l.Contains(other.gameObject.Path + ": no state", StringComparison.Ordinal));
    }

    /// <summary>
    /// Includes a single key, two keys at the same time, and keys out of order that start after 0
    /// and end before 1, so times outside the keys are covered even within the clip.
    /// </summary>
    public static TheoryData<string, (float t, float v)[]> KeyTables => new()
    {
        { "one key", new[] { (0.4f, 2f) } },
        { "two keys", new[] { (0f, 0.55f), (1f, 1.3f) } },
        { "four keys", new[] { (0f, 0f), (0.2292f, 1f), (0.764f, 1f), (1f, 0f) } },
        { "six keys", new[] { (0f, 3f), (0.1f, 0.9f), (0.3f, 1.7f), (0.5f, -2f), (0.8f, 0.25f), (1f, 1f) } },
        { "a step at one time", new[] { (0f, 0f), (0.5f, 0f), (0.5f, 1f), (1f, 1f) } },
        { "out of order, inside the clip", new[] { (0.9f, 4f), (0.1f, 1f), (0.6f, 0.5f) } },
    };

    /// <summary>A clip works its float tracks out itself: every scale, alpha and rotation it sets is, to the
    /// bit, what the track's keys give at that time, on a key, between two, before the first and after the last.</summary>
    [Theory]
    [MemberData(nameof(KeyTables))]
    public void FloatTracksSetExactlyWhatTheirKeysGive(string table, (float t, float v)[] keys)
    {
        _ = table;
        var f = new EngineFixture(step: 0.1);
        using var _f = f;
        var o = f.Scene.CreateObject("panel");
        var sprite = o.AddComponent(new SpriteRenderer { texture = "face" });
        var child = o.CreateChild("Mark");
        // two coloured components: the track sets both
        var two = new IColored[] { child.AddComponent(new SpriteRenderer { texture = "mark" }), child.AddComponent(new UIImage()) };
        var a = o.AddComponent<Animator>();
        a.speed = 0f;
        // Applies the same keys to four tracks, two on the panel itself and two on the child, so
        // one expected value serves them all.
        a.AddState("Pose", new AnimationClip("Pose").Scale("", keys).Alpha("", keys).Rotation("Mark", keys).Alpha("Mark", keys));
        // The reference: a separate Keys table over the same keys with plain linear interpolation.
        var expected = new Keys<float>(keys, float.Lerp);
        // Starts with times before and after the clip, its two ends, and NaN.
        var times = new List<float> { -0.5f, 0f, 1f, 1.5f, float.NaN };
        // Adds each key's time and the nearest float on either side, where the choice between two
        // neighbouring keys changes over.
        foreach (var (t, _) in keys) times.AddRange(new[] { t, MathF.BitDecrement(t), MathF.BitIncrement(t) });
        for (var i = 0; i <= 40; i++) times.Add(i / 40f);
        foreach (var t in times)
        {
            a.Play("Pose", 0, t);
            f.Frame();
            // The reference is clamped to the clip, so -0.5 expects the value at 0 and 1.5 the
            // value at 1. Math.Clamp passes NaN through unchanged.
            var at = expected.At(Math.Clamp(t, 0f, 1f));
            // Comparing bits is stricter than comparing floats: it tells 0 from -0 and does not
            // forgive a last-digit difference from computing in another order.
            Assert.Equal(BitConverter.SingleToInt32Bits(at), BitConverter.SingleToInt32Bits(o.localScale.X));
            Assert.Equal(BitConverter.SingleToInt32Bits(at), BitConverter.SingleToInt32Bits(o.localScale.Y));
            // Alpha is expected unclamped as well; the six-key table takes it from 3 down to -2.
            Assert.Equal(BitConverter.SingleToInt32Bits(at), BitConverter.SingleToInt32Bits(sprite.color.a));
            Assert.Equal(BitConverter.SingleToInt32Bits(at), BitConverter.SingleToInt32Bits(child.localRotation));
            Assert.All(two, c => Assert.Equal(BitConverter.SingleToInt32Bits(at), BitConverter.SingleToInt32Bits(c.color.a)));
        }
    }

    /// <summary>A state added after a play, with more tracks than the animator had room for, leaves the
    /// playing clip's tracks on their objects, and its own tracks find theirs.</summary>
    [Fact]
    public void AStateWithMoreTracksAddedAfterAPlayLeavesThePlayingClipOnItsObjects()
    {
        var (f, a, ring) = Make();
        using var _ = f;
        a.speed = 0f;
        // The clip plays before the new state exists, so its track is already bound to the ring
        // when the state list grows.
        a.Play("Open", 0, 0.25f);
        f.Frame();
        Assert.Equal(0.5f, ring.localScale.X, 4);
        var dot = a.gameObject.CreateChild("Dot");
        f.Frame();
        // Three tracks against one in "Open", on the ring, on the new child and on the panel
        // itself. Their keys are constant, so the expected values do not depend on the time
        // played.
        a.AddState("Wide", new AnimationClip("Wide").Scale("Ring", (0f, 3f), (1f, 3f)).Scale("Dot", (0f, 4f), (1f, 4f)).Rotation("", (0f, 90f), (1f, 90f)));
        // Returns to "Open" first: scale 1.5 shows that its track still drives the ring after the
        // state was added, and not the 3 that "Wide" would set.
        a.Play("Open", 0, 0.75f);
        f.Frame();
        Assert.Equal(1.5f, ring.localScale.X, 4);
        // Now the new state's own tracks must reach their three objects.
        a.Play("Wide", 0, 0.5f);
        f.Frame();
        Assert.Equal(3f, ring.localScale.X, 4);
        Assert.Equal(4f, dot.localScale.X, 4);
        Assert.Equal(90f, a.gameObject.localRotation, 4);
    }
}
