/*
 * Builds one scene in two engines that differ in AnimatorsMaySleep, plays the same scripted game
 * on both and compares what comes out. Build makes the rig, and Act, called before each clock
 * advance and Step, starts the clips at frame 0 and then does what the named script asks for that
 * frame. The script test compares SceneDigest strings after each step, while the destruction test
 * compares time bits read inside OnDestroy and again after the run. The last two tests need no
 * engine: they hold AnimationTimeline.Accumulate to the result of a plain float loop.
 */
using System.Numerics;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Platform;

/// <summary>Animators that sleep must be indistinguishable from animators visited every frame: two engines
/// run the same script, one with sleeping off, and every object's pose and every animator's normalised
/// time must agree to the bit, frame by frame.</summary>
public class SleepingAnimatorTests
{
    /// <summary>The scene both engines build: a panel whose animators hold, loop, run backwards, are held
    /// by the caller, and share an object.</summary>
    private sealed class Rig
    {
        public required EngineFixture Fixture;
        public required SceneObject Panel, Ring, Dot, Shared, Flag, Light;
        /// <summary>
        /// Held, SharedSecond and Shows sit on Panel and reach its children by name; the others sit
        /// on the object they animate. Targets overlap on purpose: Held scales Ring while Looping
        /// turns it, Held fades Dot while Backwards moves it, and both Shared animators write
        /// Shared's scale.
        /// </summary>
        public required Animator Held, Looping, Backwards, Caller, SharedFirst, SharedSecond, Shows, Still, Blink;
        public required SceneObject Blinker;
        public required SpriteRenderer DotSprite;

        public Engine Engine => Fixture.Engine;
    }

    /// <summary>
    /// Both rigs must be made by the same calls in the same order, since the sleep flag is the one
    /// difference a test may see. The caller disposes Fixture.
    /// </summary>
    private static Rig Build(bool sleep)
    {
        var f = new EngineFixture(step: 1.0 / 60);
        f.Engine.AnimatorsMaySleep = sleep;
        var panel = f.Scene.CreateObject("panel");
        var ring = panel.CreateChild("Ring");
        var dot = panel.CreateChild("Dot");
        var shared = panel.CreateChild("Shared");
        var flag = panel.CreateChild("Flag");
        flag.AddComponent(new SpriteRenderer { texture = "flag" });
        var dotSprite = dot.AddComponent(new SpriteRenderer { texture = "dot" });
        shared.AddComponent(new SpriteRenderer { texture = "shared" });

        // "Open" takes the "Speed" parameter, so a script can change its rate with SetFloat while
        // it plays; "Close" does not. At speed 1 "Open" ends after 0.5 s, 30 steps of 1/60, and
        // from then on its end pose is held.
        var held = panel.AddComponent<Animator>();
        held.AddState("Open", new AnimationClip("Open", 0.5f).Scale("Ring", (0f, 0f), (1f, 2f)).Alpha("Dot", (0f, 0f), (1f, 1f)), 1f, "Speed");
        held.AddState("Close", new AnimationClip("Close", 0.25f).Position("Ring", (0f, Vector3.Zero), (1f, new Vector3(3, 1, 0))));
        held.SetFloat("Speed", 1f);
        var looping = ring.AddComponent<Animator>();
        looping.AddState("Spin", new AnimationClip("Spin", 0.7f, loop: true).Rotation("", (0f, 0f), (1f, 360f)));
        var backwards = dot.AddComponent<Animator>();
        // Started at time 1, this falls by 1.5 / 0.3 = 5 lengths a second, so it passes 0 after
        // 0.2 s (12 steps) and goes on below zero.
        backwards.speed = -1.5f;
        backwards.AddState("Fade", new AnimationClip("Fade", 0.3f).Position("", (0f, Vector3.Zero), (1f, Vector3.One)));
        var caller = panel.CreateChild("Caller").AddComponent<Animator>();
        caller.AddState("Pose", new AnimationClip("Pose", 1.2f).Scale("", (0f, 1f), (1f, 3f)).Picture("", (0f, "a"), (0.5f, "b")));
        caller.gameObject.AddComponent(new SpriteRenderer { texture = "a" });
        var first = shared.AddComponent<Animator>();
        first.AddState("Grow", new AnimationClip("Grow", 0.2f).Scale("", (0f, 1f), (1f, 1.5f)));
        // This writes the same scale as SharedFirst, but between 0.5 and 0.25 where the other
        // gives 1 to 1.5. The ranges don't meet, so a wrong order of the two writers shows in the
        // pose.
        var second = panel.AddComponent<Animator>();
        second.AddState("Tint", new AnimationClip("Tint", 0.4f).Tint("Shared", (0f, Color.White), (1f, Color.Black)).Scale("Shared", (0f, 0.5f), (1f, 0.25f)));
        var shows = panel.AddComponent<Animator>();
        shows.AddState("Show", new AnimationClip("Show", 0.3f).Shown("Flag", (0f, false), (0.5f, true)));
        // a clip that does not move (state speed 0), held by its caller at a look while the game moves the object
        var light = panel.CreateChild("Light");
        light.AddComponent(new SpriteRenderer { texture = "light" });
        var still = light.AddComponent<Animator>();
        still.AddState("Look", new AnimationClip("Look").Alpha("", (0f, 0.3f), (0.5f, 0.4f), (1f, 0f)).Scale("", (0f, 1.3f), (1f, 1.1f)), 0f);
        // a clip that hides its own object part way through, while it grows
        var blinker = panel.CreateChild("Blinker");
        blinker.AddComponent(new SpriteRenderer { texture = "blink" });
        var blink = blinker.AddComponent<Animator>();
        blink.AddState("Blink", new AnimationClip("Blink", 0.4f).Shown("", (0f, true), (0.5f, false)).Scale("", (0f, 1f), (1f, 2f)));
        return new Rig
        {
            Fixture = f, Panel = panel, Ring = ring, Dot = dot, Shared = shared, Flag = flag, DotSprite = dotSprite, Light = light,
            Held = held, Looping = looping, Backwards = backwards, Caller = caller, SharedFirst = first, SharedSecond = second, Shows = shows,
            Still = still, Blink = blink, Blinker = blinker,
        };
    }

    /// <summary>
    /// Each name must match a case label in Act to the letter, because an unknown name runs only
    /// the frame 0 setup and reports nothing. "uneven frames and a long stall" has no case there;
    /// it changes the frame length in the test instead.
    /// </summary>
    public static TheoryData<string> Scripts => new()
    {
        "held clip read long after", "game writes a held target", "panel hidden and shown", "speed flipped while held",
        "held by the caller then let go", "colour and picture written", "target destroyed and made again",
        "animator off and on", "two animators on one object", "uneven frames and a long stall", "speed set to zero and back",
        "held by the caller, written and read meanwhile", "game hides what a held clip shows", "objects made and moved during play",
        "a still clip held at a look while its object moves and is written", "a clip hides its own object",
        "a pool puts held targets back",
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void SleepingAnimatorsShowWhatAnimatorsVisitedEveryFrameShow(string script)
    {
        var awake = Build(sleep: false);
        var sleeping = Build(sleep: true);
        using var _ = awake.Fixture;
        using var __ = sleeping.Fixture;
        // Keeps the highest number asleep after any step, so that a run in which nothing slept
        // can't pass as agreement.
        var slept = 0;
        for (var frame = 0; frame < 900; frame++)
        {
            Act(awake, script, frame);
            Act(sleeping, script, frame);
            // The uneven script cycles through rates of 30 to 150 frames a second: frame 10 gives
            // 10 % 7 = 3, so 1 / (30 + 60) s. Frame 400 stalls for 0.9 s, longer than several of
            // the clips. Both engines get the same value.
            var dt = script == "uneven frames and a long stall" ? (frame == 400 ? 0.9 : 1.0 / (30 + frame % 7 * 20)) : 1.0 / 60;
            awake.Fixture.Host.Clock.Advance(dt);
            awake.Engine.Step();
            sleeping.Fixture.Host.Clock.Advance(dt);
            sleeping.Engine.Step();
            slept = Math.Max(slept, sleeping.Engine.SleepingAnimators);
            // normalised times only now and then, so that sleepers catch up over long stretches too
            var withTimes = frame % 97 == 0 || frame == 899;
            var a = SceneDigest.Of(awake.Engine, withTimes);
            var b = SceneDigest.Of(sleeping.Engine, withTimes);
            // The message is built on passing frames too, so FirstDifference must accept two equal
            // digests.
            Assert.True(a == b, $"{script}, frame {frame}:\n{SceneDigest.FirstDifference(a, b)}");
        }
        Assert.Equal(0, awake.Engine.SleepingAnimators);
        Assert.True(slept >= 3, $"{script}: at most {slept} animators ever slept");
    }

    /// <summary>
    /// Must depend on nothing but the rig's own state, the script and the frame, since it runs once
    /// per engine and any other input would make the two differ. The asserts inside it therefore
    /// check both engines. An empty script name matches no case and leaves the clips to run
    /// undisturbed.
    /// </summary>
    private static void Act(Rig r, string script, int frame)
    {
        if (frame == 0)
        {
            r.Held.Play("Open", 0, 0f);
            r.Looping.Play("Spin");
            r.Backwards.Play("Fade", 0, 1f);
            r.SharedFirst.Play("Grow", 0, 0f);
            r.Shows.Play("Show", 0, 0f);
        }
        switch (script)
        {
            case "held clip read long after" when frame == 600:
                // By now 600 steps, 10 s, have passed, which is about 20 lengths of a 0.5 s clip:
                // the time must keep growing after the pose has stopped changing.
                Assert.True(r.Held.GetCurrentAnimatorStateInfo(0).normalizedTime > 10f);
                break;
            // Both clips ran out long before frame 100, so these writes hit targets whose
            // animators are only holding an end pose.
            case "game writes a held target" when frame is 100 or 300:
                r.Ring.localScale = new Vector3(7, 7, 1);
                r.Dot.localPosition = new Vector3(-2, 0, 0);
                break;
            case "panel hidden and shown" when frame is 120 or 400:
                r.Panel.SetActive(false);
                break;
            // The first hiding lasts 80 frames, the second a single one.
            case "panel hidden and shown" when frame is 200 or 401:
                r.Panel.SetActive(true);
                break;
            case "speed flipped while held" when frame == 150:
                // The time is near 5 here and now falls by 2 / 0.5 = 4 lengths a second. It gets
                // back to 1 only about 60 frames later, so the pose starts to move long after the
                // call that caused it.
                r.Held.SetFloat("Speed", -2f);
                break;
            case "speed flipped while held" when frame == 500:
                r.Held.SetFloat("Speed", 0.5f);
                // Starting three lengths before the beginning, the 0.25 s clip needs about 45
                // frames to reach 0 and start moving Ring.
                r.Held.Play("Close", 0, -3f);
                break;
            case "held by the caller then let go" when frame < 300:
                // Covers a look inside the clip, one past its end and one before its start, each
                // set again on every frame. Frame 300 has no call, so the clip runs free for one
                // step before the next hold.
                r.Caller.Play("Pose", 0, frame < 100 ? 0.3f : frame < 200 ? 1.5f : -0.25f);
                break;
            case "held by the caller then let go" when frame is > 300 and < 320:
                r.Caller.Play("Pose", 0, 0.75f);
                break;
            // The calls below stop after frame 49 with the time at 0.6; the remaining 0.4 × 1.2 s
            // takes about 29 frames, so Caller's clip is past its end when its picture is
            // overwritten.
            case "colour and picture written" when frame is 90 or 95:
                r.DotSprite.color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
                r.Caller.gameObject.GetComponent<SpriteRenderer>()!.texture = "c";
                break;
            case "colour and picture written" when frame < 50:
                r.Caller.Play("Pose", 0, 0.6f);
                break;
            case "target destroyed and made again" when frame == 130:
                // Looping goes with Ring, as it sits on it. For one step Held has no "Ring" to
                // write, then a new object of that name appears with another scale.
                r.Ring.Destroy();
                break;
            case "target destroyed and made again" when frame == 131:
                r.Panel.CreateChild("Ring").localScale = new Vector3(5, 5, 1);
                break;
            case "animator off and on" when frame is 160 or 600:
                r.Held.enabled = false;
                r.Backwards.enabled = false;
                break;
            case "animator off and on" when frame is 260 or 601:
                r.Held.enabled = true;
                r.Backwards.enabled = true;
                break;
            case "two animators on one object" when frame == 200:
                r.SharedSecond.Play("Tint", 0, 0f);
                break;
            case "two animators on one object" when frame == 450:
                r.SharedFirst.Play("Grow", 0, 0.5f);
                break;
            case "held by the caller, written and read meanwhile" when frame < 400:
                r.Caller.Play("Pose", 0, frame < 250 ? 1f : 0.4f);
                if (frame is 120 or 121 or 300) r.Caller.gameObject.localScale = new Vector3(9, 9, 1);
                // Read straight after Play and before the step, the time must be exactly what was
                // passed. At frame 200 this also has to come before the panel is hidden below.
                if (frame % 50 == 0) Assert.True(r.Caller.GetCurrentAnimatorStateInfo(0).normalizedTime is 1f or 0.4f);
                if (frame == 200) r.Panel.SetActive(false);
                if (frame == 230) r.Panel.SetActive(true);
                break;
            // the parking's write of position and scale at once wakes what either write would
            case "a pool puts held targets back" when frame < 400:
                r.Caller.Play("Pose", 0, 1f);
                if (frame is 100 or 101) r.Ring.PutBack(new Vector3(1, 1, 0), new Vector3(7, 7, 1));
                // Hands Ring its own current scale, so only the position changes; the Caller line
                // below does the reverse, with x scales of 2 and 3.
                if (frame is 150 or 151) r.Ring.PutBack(new Vector3(2, 1, 0), r.Ring.localScale);
                if (frame is 200 or 300) r.Caller.gameObject.PutBack(r.Caller.gameObject.localPosition, new Vector3(frame / 100f, 2, 1));
                if (frame == 250) r.Dot.PutBack(new Vector3(-2, 0, 0), new Vector3(3, 3, 1));
                break;
            case "game hides what a held clip shows" when frame is 100 or 101 or 350:
                r.Flag.SetActive(false);
                break;
            case "objects made and moved during play" when frame is 80 or 81:
                r.Panel.CreateChild("Extra" + frame).AddComponent(new SpriteRenderer { texture = "x" });
                break;
            case "objects made and moved during play" when frame == 200:
                // Dot leaves Panel's direct children, where Held finds it by name, then is hidden
                // along with Ring at 260 and comes back at 320 while Ring stays hidden.
                r.Dot.SetParent(r.Ring);
                break;
            case "objects made and moved during play" when frame == 260:
                r.Ring.SetActive(false);
                break;
            case "objects made and moved during play" when frame == 320:
                r.Dot.SetParent(r.Panel);
                break;
            case "a still clip held at a look while its object moves and is written":
                // moving it is no write of what the clip sets; its scale, colour and turn are (a turn is not set by the clip)
                r.Light.localPosition = new Vector3(frame * 0.01f, 0, 0);
                if (frame is 150 or 151) r.Light.localScale = new Vector3(4, 4, 1);
                if (frame == 170) r.Light.GetComponent<SpriteRenderer>()!.color = Color.Black;
                if (frame == 190) r.Light.localRotation = 30f;
                // Runs after the writes above, in the same frame. From frame 600 nobody calls
                // Play, and the state's zero speed leaves the time at 0.9.
                if (frame < 600) r.Still.Play("Look", 0, frame < 300 ? 0.2f : 0.9f);
                break;
            case "a clip hides its own object" when frame is 10 or 200 or 201 or 450:
                // From 0 the clip hides its object after 0.2 s, 12 steps; from 0.3 only 0.2 × 0.4
                // = 0.08 s remain, about 5 steps. Frame 201 thus cuts off the start made one frame
                // earlier.
                r.Blink.Play("Blink", 0, frame == 201 ? 0.3f : 0f);
                break;
            case "a clip hides its own object" when frame is 120 or 300:
                r.Blinker.SetActive(true);
                break;
            case "speed set to zero and back" when frame == 40:
                r.Held.speed = 0f;
                r.Looping.speed = 0f;
                break;
            case "speed set to zero and back" when frame == 500:
                r.Held.speed = 1f;
                r.Looping.speed = 2f;
                break;
        }
    }

    /// <summary>Reads every animator's times when its object is destroyed.</summary>
    private sealed class TimeReader : Component
    {
        public Animator[] Of = Array.Empty<Animator>();
        public readonly List<int> Read = new();

        protected internal override void OnDestroy() => Read.AddRange(Times(Of));
    }

    /// <summary>
    /// Gives the raw bits, so times that differ only in the last place, or in the sign of zero,
    /// count as different. The query is lazy: callers must consume it at once, as AddRange and
    /// ToList do, or they would read later times.
    /// </summary>
    private static IEnumerable<int> Times(Animator[] all) =>
        all.Select(a => BitConverter.SingleToInt32Bits(a.GetCurrentAnimatorStateInfo(0).normalizedTime));

    public static TheoryData<string> Destructions => new() { "panel destroyed", "a child with its own sleeper destroyed", "scene cleared" };

    /// <summary>A sleeper destroyed with its object leaves the pass without catching up; what reads it
    /// afterwards (an OnDestroy, a later look) still gets the time it would have had awake.</summary>
    [Theory]
    [MemberData(nameof(Destructions))]
    public void ADestroyedSleeperReadsAsItWouldHaveAwake(string how)
    {
        var awake = Build(sleep: false);
        var sleeping = Build(sleep: true);
        using var _ = awake.Fixture;
        using var __ = sleeping.Fixture;
        var reads = new List<int>[2];
        var later = new List<int>[2];
        var rigs = new[] { awake, sleeping };
        for (var k = 0; k < 2; k++)
        {
            var r = rigs[k];
            var all = new[] { r.Held, r.Looping, r.Backwards, r.Caller, r.SharedFirst, r.SharedSecond, r.Shows, r.Still, r.Blink };
            // The reader has to sit on an object that the chosen way destroys, or its OnDestroy
            // would not run. It reads all nine animators, including those that live on.
            var child = how == "a child with its own sleeper destroyed";
            var reader = (child ? r.Shared : r.Panel).AddComponent(new TimeReader { Of = all });
            r.Engine.Scenes.Register("other", _ => { });
            for (var frame = 0; frame < 300; frame++)
            {
                Act(r, "", frame);
                if (frame == 200)
                {
                    if (k == 1) Assert.True(r.Engine.SleepingAnimators >= 3, $"{r.Engine.SleepingAnimators} asleep");
                    switch (how)
                    {
                        case "panel destroyed":
                            r.Panel.Destroy();
                            break;
                        case "a child with its own sleeper destroyed":
                            r.Shared.Destroy();
                            break;
                        default:
                            r.Engine.Scenes.LoadScene("other");
                            break;
                    }
                }
                r.Fixture.Host.Clock.Advance(1.0 / 60);
                r.Engine.Step();
                // With the panel gone no animator of the rig is left to sleep. When only Shared is
                // destroyed the others sleep on, so the count isn't checked.
                if (frame == 200 && !child) Assert.Equal(0, r.Engine.SleepingAnimators);
            }
            reads[k] = reader.Read;
            later[k] = Times(all).ToList();
        }
        // One entry per animator in the array above, from a single OnDestroy. Without this, two
        // empty lists would compare as equal.
        Assert.Equal(9, reads[0].Count);
        Assert.Equal(reads[0], reads[1]);
        Assert.Equal(later[0], later[1]);
    }

    /// <summary>
    /// The rows pick out rounding cases. At 16,000 floats lie 1/1024 apart, so adding 1/60 really
    /// adds 17/1024, and a plain n × inc would drift from the loop. With half an ulp, 1 stays at 1
    /// because ties go to the even neighbour, while 1.0000001 steps up once and then stays. The row
    /// from -4 crosses zero after about 56 additions.
    /// </summary>
    public static TheoryData<float, float, float, float> Sums => new()
    {
        // start, frame, rate, length
        { 0f, 1f / 60, 1f, 1f },
        { 1f, 1f / 60, 1f, 0.5f },
        { 1f, 1f / 144, 0.82f, 1.3f },
        { 0f, 1f / 30, -2f, 0.25f },
        { -4f, 1f / 60, 3f, 0.7f },
        { 16_000f, 1f / 60, 1f, 1f },
        { 1f, 0.1f, 1f, 1f },
        { 1f, 5.9604645e-8f, 1f, 1f },   // half an ulp of 1: a tie every time
        { 1.0000001f, 5.9604645e-8f, 1f, 1f },
        { 3e-38f, 1e-39f, 1f, 1f },
        { 1f, 1f / 60, float.PositiveInfinity, 1f },
        { float.NaN, 1f / 60, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void CatchingUpAddsFramesAsAFrameByFrameLoopWould(float start, float dt, float rate, float length)
    {
        var inc = dt * rate / length;
        foreach (var n in new long[] { 1, 2, 3, 5, 17, 1000, 65_537, 1_000_000 })
        {
            var expected = start;
            for (var i = 0; i < n; i++) expected += inc;
            var got = AnimationTimeline.Accumulate(start, inc, n);
            // Bits are compared because NaN never equals itself, so the NaN row could not pass
            // with ==.
            Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(got), $"{start} + {n} × {inc}: {expected} vs {got}");
        }
    }

    [Fact]
    public void CatchingUpMatchesTheLoopOnRandomSums()
    {
        // The fixed seed gives the same cases on each run, so a failing case number can be
        // reproduced.
        var rng = new Random(7);
        for (var c = 0; c < 3000; c++)
        {
            // Starts reach up to 10^7 and increments up to 10^2 in size, with either sign, so the
            // cases include sums that cross zero and increments too small to change the start.
            var start = (float)((rng.NextDouble() * 2 - 1) * Math.Pow(10, rng.Next(-8, 8)));
            var inc = (float)((rng.NextDouble() * 2 - 1) * Math.Pow(10, rng.Next(-9, 3)));
            var n = rng.Next(1, 20_000);
            var expected = start;
            for (var i = 0; i < n; i++) expected += inc;
            var got = AnimationTimeline.Accumulate(start, inc, n);
            Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(got), $"case {c}: {start:R} + {n} × {inc:R}: {expected:R} vs {got:R}");
        }
    }
}
