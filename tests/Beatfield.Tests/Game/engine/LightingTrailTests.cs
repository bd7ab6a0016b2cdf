using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Game.scenes;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.engine;

/// <summary>The lights that chase the coming notes: which lights show, where they go and how they look.</summary>
public class LightingTrailTests
{
    private sealed class Trail : IDisposable
    {
        public Trail()
        {
            Fixture = new EngineFixture(step: 1 / 60.0, build: s =>
            {
                Component = s.CreateObject("Notes").AddComponent<ParticleTrail>();
                PlayField.Lights(s, Component);
            });
        }

        public EngineFixture Fixture { get; }
        public ParticleTrail Component { get; private set; } = null!;
        public SceneObject Light(int i) => Component.spotLights[i];
        public float Look(int i) => Light(i).GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).normalizedTime;

        /// <summary>One frame at play time <paramref name="now"/> with the next note at <paramref name="next"/>.</summary>
        public void Frame(int now, uint next)
        {
            Component.nowtime = now;
            Component.nexttime = next;
            Fixture.Frame();
        }

        public void Dispose() => Fixture.Dispose();
    }

    public static TheoryData<string, (float x, float y, uint time)[], int, float> Targets => new()
    {
        { "one note", new[] { (1f, 2f, 1000u) }, 1, 0.5f },
        { "two notes at one time", new[] { (1f, 2f, 1000u), (-3f, 0f, 1000u) }, 2, 0.9f },
        { "three notes at one time", new[] { (1f, 2f, 1000u), (-3f, 0f, 1000u), (4f, -1f, 1000u) }, 3, 0.2f },
        { "more notes than lights", new[] { (1f, 2f, 1000u), (-3f, 0f, 1000u), (4f, -1f, 1000u), (0f, 0f, 1000u), (2f, 2f, 1000u) }, PlayField.SpotLights, 0.2f },
        { "two notes at one place count once", new[] { (1f, 2f, 1000u), (1f, 2f, 1000u) }, 1, 0.5f },
        { "a later note waits its turn", new[] { (1f, 2f, 1000u), (-3f, 0f, 1500u) }, 1, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void TheNearestNotesInTimeEachGetALight(string why, (float x, float y, uint time)[] targets, int lit, float look)
    {
        using var t = new Trail();
        // reported twice: a new target is stale until its note reports again
        for (var frame = 0; frame < 2; frame++)
        {
            foreach (var (x, y, time) in targets) t.Component.setTargetPos(new Vector3(x, y, 9), time, 0.5f);
            t.Frame(900, 1000);
        }
        for (var i = 0; i < PlayField.SpotLights; i++)
        {
            var z = t.Light(i).localPosition.Z;
            if (i < lit)
            {
                Assert.True(z == ParticleTrail.ShownDepth, $"{why}: light {i} at depth {z}");
                Assert.True(t.Look(i) == look, $"{why}: light {i} looks {t.Look(i)}");
            }
            else
            {
                Assert.True(z < 0, $"{why}: light {i} shows at depth {z}");
            }
        }
    }

    [Fact]
    public void ASingleLightClosesInByTheNotesApproachAndTheNextTwoWaitAtItsPlace()
    {
        using var t = new Trail();
        var from = t.Light(0).localPosition; // the lights start above the field (faded: nothing came yet)
        Assert.Equal(new Vector3(0, 10, ParticleTrail.FadedDepth), from);
        t.Component.setTargetPos(new Vector3(4, -2, 9), 1000, 0.25f);
        t.Component.setTargetPos(new Vector3(4, -2, 9), 1000, 0.25f);
        t.Frame(900, 1000);
        var p = t.Light(0).localPosition;
        Assert.Equal(new Vector3(0 + 4 * 0.25f, 10 + (-2 - 10) * 0.25f, ParticleTrail.ShownDepth), p);
        Assert.Equal(new Vector3(p.X, p.Y, ParticleTrail.PushedDepth), t.Light(1).localPosition);
        Assert.Equal(new Vector3(p.X, p.Y, ParticleTrail.PushedDepth), t.Light(2).localPosition);
    }

    [Fact]
    public void ALightFadesWhenItsNoteStopsReportingAndAllFadeWhenNothingComes()
    {
        using var t = new Trail();
        var target = new Vector3(1, 1, 9);
        t.Component.setTargetPos(target, 1000, 0.5f);
        t.Frame(900, 1000); // new: freshness 0 → −0.5, faded
        Assert.Equal((ParticleTrail.FadedDepth, 1f), (t.Light(0).localPosition.Z, t.Look(0)));

        t.Component.setTargetPos(target, 1000, 0.5f);
        t.Frame(900, 1000); // 1.0 → 0.5
        Assert.Equal(ParticleTrail.ShownDepth, t.Light(0).localPosition.Z);
        t.Frame(910, 1000); // 0 is not yet stale
        Assert.Equal(ParticleTrail.ShownDepth, t.Light(0).localPosition.Z);
        t.Frame(920, 1000); // −0.5: the note stopped reporting three frames ago
        Assert.Equal((ParticleTrail.FadedDepth, 1f), (t.Light(0).localPosition.Z, t.Look(0)));

        t.Frame(1001, 1000); // its time has passed: no target left, every light fades
        Assert.Empty(t.Component.targetList);
        for (var i = 0; i < PlayField.SpotLights; i++)
            Assert.Equal((ParticleTrail.FadedDepth, 1f), (t.Light(i).localPosition.Z, t.Look(i)));
    }

    [Fact]
    public void WhilePausedTheLightsHideWhereTheyAreAndTakeUpTheChaseAfter()
    {
        using var t = new Trail();
        var target = new Vector3(2, 0, 9);
        for (var i = 0; i < 2; i++)
        {
            t.Component.setTargetPos(target, 1000, 0.5f);
            t.Frame(900, 1000);
        }
        var shown = t.Light(0).localPosition;
        t.Component.isForcePause = true;
        t.Frame(900, 1000);
        t.Frame(900, 1000);
        Assert.Equal(new Vector3(shown.X, shown.Y, ParticleTrail.PushedDepth), t.Light(0).localPosition);
        Assert.Equal(0.5f, t.Component.targetList[0].update); // nothing ages while paused

        t.Component.isForcePause = false;
        t.Component.setTargetPos(target, 1000, 0.5f);
        t.Frame(900, 1000);
        Assert.Equal(new Vector3(shown.X + (2 - shown.X) * 0.5f, shown.Y * 0.5f, ParticleTrail.ShownDepth), t.Light(0).localPosition);
    }

    [Fact]
    public void ThePlayCameraHidesPushedAndFadedLightsButShowsLabels()
    {
        using var t = new Trail();
        var cam = t.Fixture.Scene.Camera;
        Assert.False(cam.IsVisible(new Vector3(0, 0, ParticleTrail.PushedDepth)));
        Assert.False(cam.IsVisible(new Vector3(0, 0, ParticleTrail.FadedDepth)));
        Assert.True(cam.IsVisible(new Vector3(0, 0, ParticleTrail.ShownDepth)));
        Assert.True(cam.IsVisible(new Vector3(0, 0, -8)));
    }

    [Theory]
    [InlineData(4f, 3f, true)]    // the field's centre
    [InlineData(-10f, 3f, false)] // x beyond 15 in the world
    [InlineData(4f, 12f, false)]  // y beyond 9 in the world
    public void ANoteReportsItsPlaceWhileItApproachesOnlyWhenItIsOnTheField(float x, float y, bool reported)
    {
        var chart = TestContent.Taps(120, 1920);
        chart.noteinfo[0].pos = new Beatfield.Game.engine.uSequence.Point(x, y);
        using var play = new PlayScript(chart);
        play.RunTo(chart.noteinfo[0].tm - 300);
        var targets = play.Notes.ptrail!.targetList;
        if (!reported)
        {
            Assert.Empty(targets);
            return;
        }
        var target = Assert.Single(targets);
        Assert.Equal(new Vector3(1.7f * x - 6.8f, 5.1f - 1.7f * y, 9), target.targetPos);
        Assert.Equal(chart.noteinfo[0].tm, target.time);
        Assert.InRange(target.life, 0.5f, 0.95f);
    }
    // Notes report every frame with a hint of where their last report landed; the trail must end up as if
    // each report had looked through the list: targets let go and taken again for other places, targets
    // added in front, two notes at one place, a note whose place changed.
    [Fact]
    public void HintedReportsLandWhereReportsThroughTheListLand()
    {
        using var plain = new Trail();
        using var hinted = new Trail();
        // (x, y, time of the note) in reporting order; the notes pass one by one, their places come back
        // later; a later note reporting before an earlier one at its place has its target let go under it;
        // a place a hair's breadth from another shares its target until a nearer one is added in front;
        // a note that stops reporting for a while (the last but one) finds its target let go when it comes back
        var notes = new[]
        {
            (1f, 2f, 1300u), (1f, 2f, 1100u), (-3f, 0f, 1200u), (4f, -1f, 1500u), (-3f, 0f, 1600u), (2f, 2f, 1700u), (1f, 2f, 1900u),
            (-1f, -2f, 1450u), (-1f + 4e-6f, -2f, 1500u), (-1f + 1.2e-5f, -2f, 1650u), (5f, 5f, 1800u), (5f, 5f, 1350u),
        };
        var hints = new ParticleTrail.TargetHint[notes.Length];
        for (var now = 1000; now < 2000; now += 16)
        {
            for (var n = 0; n < notes.Length; n++)
            {
                var (x, y, time) = notes[n];
                // a note reports from its approach until its time, one of them moving a little on the way
                if (now < time - 600 || now > time || (n == 10 && now is > 1300 and < 1600)) continue;
                var pos = new Vector3(n == 3 && now > 1200 ? x + 0.5f : x, y, 9);
                var life = (now - (time - 600)) / 600f;
                plain.Component.setTargetPos(pos, time, life);
                hinted.Component.setTargetPos(pos, time, life, ref hints[n]);
            }
            var next = notes.Select(e => e.Item3).Where(t => t >= now).DefaultIfEmpty(9999u).Min();
            plain.Frame(now, next);
            hinted.Frame(now, next);
            Assert.Equal(plain.Component.targetList.Count, hinted.Component.targetList.Count);
            for (var i = 0; i < plain.Component.targetList.Count; i++)
            {
                var (a, b) = (plain.Component.targetList[i], hinted.Component.targetList[i]);
                Assert.Equal((a.targetPos, a.time, a.life, a.update), (b.targetPos, b.time, b.life, b.update));
            }
            for (var i = 0; i < PlayField.SpotLights; i++)
                Assert.Equal(plain.Light(i).localPosition, hinted.Light(i).localPosition);
        }
    }
}
