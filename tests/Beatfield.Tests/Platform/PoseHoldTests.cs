/*
 * Compares two ways of keeping animators at a fixed pose by running the same script against two
 * separately built engines. One rig calls Play on its animators in each frame that renews, the
 * other registers them once with a hold and then only renews it. In a frame, Act first applies the
 * plays or the renewal and then the script's disturbance, after which both clocks advance equally
 * and both engines step. Digests of the two scenes are then compared, so a failure names the first
 * frame in which they part.
 */
using System.Numerics;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Platform;

/// <summary>A pose hold must be indistinguishable from playing each animator at its pose every frame: two
/// engines run the same script, one playing every frame with sleeping off, the other renewing a hold, and
/// every pose and normalised time must agree to the bit, frame by frame.</summary>
public class PoseHoldTests
{
    private sealed class Rig
    {
        public required EngineFixture Fixture;
        public required SceneObject Pool;
        public required Animator[] Animators;
        /// <summary>
        /// Null in the rig that plays every frame; Act uses this to choose between playing and
        /// renewing.
        /// </summary>
        public PoseHold? Hold;

        public Engine Engine => Fixture.Engine;
    }

    private const int Count = 6;

    private static Rig Build(bool held)
    {
        // The fixture is not disposed here because it lives on in the returned rig. The caller has
        // to dispose it.
        var f = new EngineFixture(step: 1.0 / 60);
        f.Engine.AnimatorsMaySleep = held;
        var pool = f.Scene.CreateObject("pool");
        // The two clips drive different properties: "Same" writes alpha and scale, "Hit" writes
        // position. Switching between them therefore changes which values the animator touches.
        var clip = new AnimationClip("Same", 0.8f).Alpha("", (0f, 0f), (0.2f, 1f), (1f, 0f)).Scale("", (0f, 1f), (1f, 2f));
        var other = new AnimationClip("Hit", 0.3f).Position("", (0f, Vector3.Zero), (1f, Vector3.One));
        var animators = new Animator[Count];
        for (var i = 0; i < Count; i++)
        {
            var o = pool.CreateChild("note" + i);
            o.AddComponent(new SpriteRenderer { texture = "n" });
            animators[i] = o.AddComponent<Animator>();
            animators[i].AddState("Same", clip);
            animators[i].AddState("Hit", other);
        }
        return new Rig { Fixture = f, Pool = pool, Animators = animators, Hold = held ? new PoseHold(f.Engine) : null };
    }

    /// <summary>
    /// Even animators rest on the first key, odd ones at 0.28, between two keys, so interpolated
    /// values are compared as well.
    /// </summary>
    private static float Pose(int i) => i % 2 == 0 ? 0f : 0.28f;

    /// <summary>
    /// These names must match the case labels in Act exactly. A name without a case would still
    /// pass, but with no disturbance at all.
    /// </summary>
    public static TheoryData<string> Scripts => new()
    {
        "played otherwise now and then", "targets written", "read meanwhile", "pool hidden and shown",
        "plays stop for a while", "speed changed", "animator off and on", "destroyed",
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void AHoldShowsWhatPlaysEveryFrameShow(string script)
    {
        var played = Build(held: false);
        var held = Build(held: true);
        using var _ = played.Fixture;
        using var __ = held.Fixture;
        var most = 0;
        for (var frame = 0; frame < 700; frame++)
        {
            Act(played, script, frame);
            Act(held, script, frame);
            // Sampled after the script has acted and before the step. The peak is needed for the
            // check at the end.
            most = Math.Max(most, held.Hold!.Held);
            foreach (var r in new[] { played, held })
            {
                r.Fixture.Host.Clock.Advance(1.0 / 60);
                r.Engine.Step();
            }
            // Normalised times join the comparison in frames 0, 13, 26 and so on, and in the last
            // frame; the digests are compared in all 700.
            var withTimes = frame % 13 == 0 || frame == 699;
            var a = SceneDigest.Of(played.Engine, withTimes);
            var b = SceneDigest.Of(held.Engine, withTimes);
            Assert.True(a == b, $"{script}, frame {frame}:\n{SceneDigest.FirstDifference(a, b)}");
        }
        // Guards against an empty success: a hold that never held anything would also match the
        // other rig. At least five of the six animators must have been held at some moment.
        Assert.True(most >= Count - 1, $"{script}: at most {most} animators were held");
    }

    private static void Act(Rig r, string script, int frame)
    {
        // In this script, frames 200 to 259 neither play nor renew, so both rigs must let the
        // animators run on alike.
        var renew = !(script == "plays stop for a while" && frame is >= 200 and < 260);
        if (renew)
        {
            if (r.Hold is null)
                for (var i = 0; i < Count; i++) r.Animators[i].Play("Same", 0, Pose(i));
            else if (frame == 0)
            {
                // Animators are added once, after the first renewal. From frame 1 on, Renew alone
                // has to stand for all six plays.
                r.Hold.Renew();
                for (var i = 0; i < Count; i++) r.Hold.Add(r.Animators[i], "Same", Pose(i));
            }
            else r.Hold.Renew();
        }
        // The disturbed animator moves on with the frame number, so frame 40 picks animator 4. The
        // script acts after the plays above and therefore has the last word in its frame.
        var a = r.Animators[frame % Count];
        switch (script)
        {
            // Runs in frames 40 to 42, 80 to 82 and so on; the lower bound skips frames 0 to 2.
            // Frame 40 plays "Hit" at 0.4, 41 at 0.8 and 42 at 0.
            case "played otherwise now and then" when frame % 40 < 3 && frame > 20:
                a.Play("Hit", 0, frame % 3 * 0.4f);
                break;
            // Plays the animator at the very pose it is held at: frame 50 plays animator 2 at 0.
            // In frame 320 both conditions hold, and the case above wins.
            case "played otherwise now and then" when frame % 90 == 50:
                a.Play("Same", 0, Pose(frame % Count));
                break;
            // Overwrites scale and colour, which the "Same" clip also drives, so the hold has to
            // restore them just as a real play would.
            case "targets written" when frame % 37 == 0:
                a.gameObject.localScale = new Vector3(3, 3, 1);
                a.gameObject.GetComponent<SpriteRenderer>()!.color = new Color(0.5f, 0.5f, 0.5f, 0.5f);
                break;
            case "read meanwhile" when frame % 11 == 0:
                // A read must return the exact pose even while the animator is held: frame 11
                // reads 0.28 from animator 5.
                Assert.Equal(Pose(frame % Count), a.GetCurrentAnimatorStateInfo(0).normalizedTime);
                break;
            // The pool is hidden once for thirty frames, 100 to 129, and once for the single frame
            // 300, while plays and renewals go on.
            case "pool hidden and shown" when frame is 100 or 300:
                r.Pool.SetActive(false);
                break;
            case "pool hidden and shown" when frame is 130 or 301:
                r.Pool.SetActive(true);
                break;
            // Falls in the middle of the gap without plays. The result is dropped because only the
            // act of reading matters: it must not change what follows.
            case "plays stop for a while" when frame == 230:
                _ = a.GetCurrentAnimatorStateInfo(0);
                break;
            case "speed changed" when frame is 150 or 400:
                a.speed = frame == 150 ? 0.5f : 0f;
                break;
            // Frames 120 and 180 are both multiples of six, so the same animator 0 is off for
            // sixty frames and then comes back.
            case "animator off and on" when frame is 120 or 500:
                a.enabled = false;
                break;
            case "animator off and on" when frame is 180 or 501:
                a.enabled = true;
                break;
            // Destroys animator 0, which stays in the array, so later frames go on playing or
            // renewing with a destroyed animator among the six.
            case "destroyed" when frame == 300:
                a.gameObject.Destroy();
                break;
        }
    }
}
