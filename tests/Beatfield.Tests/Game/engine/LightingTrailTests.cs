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
}
