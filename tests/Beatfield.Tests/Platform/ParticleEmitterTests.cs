using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Platform;

public class ParticleEmitterTests
{
    private static (EngineFixture f, ParticleEmitter e) Make(float colorHold = 0f)
    {
        ParticleEmitter? e = null;
        var f = new EngineFixture(step: 0.01, build: s => e = s.CreateObject("fx").AddComponent(new ParticleEmitter
        {
            texture = "gen:white",
            startLifetime = 1f,
            startSpeed = 0f,
            upright = true,
            startColor = Color.White,
            endColor = Color.White.WithAlpha(0f),
            colorHold = colorHold,
        }));
        return (f, e!);
    }

    private static List<SpriteDraw> Drawn(EngineFixture f) => f.Engine.LastFrame.World.FindAll(d => d.Texture == "gen:white");

    [Fact]
    public void HurryEndsOnlyTheParticlesOfEarlierFrames()
    {
        var (f, e) = Make();
        using var _ = f;
        e.Emit(1);
        f.Frames(5);
        e.Emit(1); // this frame's: untouched by the hurry
        e.Hurry(0.05f);
        f.Frames(3);
        Assert.Equal(2, e.particleCount);
        f.Frames(4); // 0.07 s after the hurry: the older one is gone, the newer one lives on
        Assert.Equal(1, e.particleCount);
        f.Frames(50);
        Assert.Equal(1, e.particleCount);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.5f, true)]
    public void TheColourHoldsForItsShareOfTheLifeThenFades(float hold, bool fullAt03)
    {
        var (f, e) = Make(hold);
        using var _ = f;
        e.Emit(1);
        f.Frames(31); // 0.3 s: under half of any life (lives are 0.75 to 1.25 of the start lifetime)
        var a = Assert.Single(Drawn(f)).Color.a;
        Assert.Equal(fullAt03, a == 1f);
        f.Frames(60); // 0.9 s: past the hold, fading
        if (e.particleCount > 0) Assert.True(Assert.Single(Drawn(f)).Color.a < 1f);
    }

    // The steps a frame notes are taken only when the particles are looked at: an emitter read every
    // frame and one read now and then must show the same particles, bit for bit, whatever happened in
    // between (bursts with and without overrides, a changed gravity and drag, a full emitter, a hurry),
    // and however little room it had to start with.
    private static ParticleEmitter Busy(Scene s, int? reserve = null) => s.CreateObject("busy").AddComponent(new ParticleEmitter
    {
        reserveParticles = reserve,
        texture = "gen:white",
        startLifetime = 0.4f,
        startSpeed = 4f,
        shapeRadius = 0.5f,
        spinSpeed = 90f,
        gravity = new System.Numerics.Vector2(0, -3f),
        drag = 0.5f,
        maxParticles = 60,
    });

    private static void Script(ParticleEmitter e, int frame)
    {
        if (frame % 3 == 0) e.Emit(7);
        if (frame % 5 == 0)
        {
            var p = new EmitParams { position = new System.Numerics.Vector3(frame * 0.1f, -1f, 2f), velocity = new System.Numerics.Vector3(1f, frame % 7, 0) };
            e.Emit(p, 4);
        }
        if (frame == 40) e.gravity = new System.Numerics.Vector2(1f, 2f);
        if (frame == 55) e.drag = 0f;
        if (frame == 70) e.Hurry(0.05f);
        if (frame == 90) e.Clear();
    }

    private static List<SpriteDraw> Draws(EngineFixture f, ParticleEmitter e) =>
        f.Engine.LastFrame.World.FindAll(d => d.Texture == "gen:white");

    [Theory]
    [InlineData(4, null)]
    [InlineData(23, null)]
    [InlineData(129, null)]
    [InlineData(1, 5)]
    [InlineData(23, 16)]
    [InlineData(129, 0)]
    [InlineData(129, 64)] // a log of 128 steps: full once in the frames not looked at
    public void ParticlesLookedAtNowAndThenAreThoseOfEveryFrame(int every, int? reserve)
    {
        ParticleEmitter? a = null, b = null;
        using var fa = new EngineFixture(step: 1 / 60.0, build: s => a = Busy(s));
        using var fb = new EngineFixture(step: 1 / 60.0, build: s => b = Busy(s, reserve));
        for (var frame = 0; frame < 130; frame++)
        {
            Script(a!, frame);
            Script(b!, frame);
            fa.Frame();
            fb.Frame();
            var seenA = Draws(fa, a!);
            if (frame % every != 0 && frame != 129) continue;
            var seenB = Draws(fb, b!);
            Assert.Equal(a!.particleCount, b!.particleCount);
            Assert.Equal(seenA.Count, seenB.Count);
            for (var i = 0; i < seenA.Count; i++)
            {
                Assert.Equal(seenA[i].Position, seenB[i].Position);
                Assert.Equal(seenA[i].Size, seenB[i].Size);
                Assert.Equal(seenA[i].Rotation, seenB[i].Rotation);
                Assert.Equal(seenA[i].Color, seenB[i].Color);
            }
        }
    }

    // A burst of own velocities in one call is the burst of one call per velocity, particle for particle:
    // with and without a position, with the shape applied or not, and into an emitter that fills up.
    [Theory]
    [InlineData(false, false, 60)]
    [InlineData(true, false, 60)]
    [InlineData(true, true, 60)]
    [InlineData(true, false, 25)]
    public void ABurstOfOwnVelocitiesInOneCallIsOneCallPerVelocity(bool positioned, bool shaped, int limit)
    {
        ParticleEmitter? a = null, b = null;
        using var fa = new EngineFixture(step: 1 / 60.0, build: s => (a = Busy(s)).maxParticles = limit);
        using var fb = new EngineFixture(step: 1 / 60.0, build: s => (b = Busy(s)).maxParticles = limit);
        var velocities = new System.Numerics.Vector3[12];
        for (var frame = 0; frame < 40; frame++)
        {
            var p = new EmitParams { applyShapeToPosition = shaped };
            if (positioned) p.position = new System.Numerics.Vector3(frame * 0.1f, 1f, 3f);
            for (var i = 0; i < velocities.Length; i++) velocities[i] = new System.Numerics.Vector3(i - 6, frame % 5 - i, 0);
            if (frame % 4 == 0)
            {
                a!.EmitEach(p, velocities);
                foreach (var v in velocities)
                {
                    p.velocity = v;
                    b!.Emit(p, 1);
                }
            }
            fa.Frame();
            fb.Frame();
            var seenA = Draws(fa, a!);
            var seenB = Draws(fb, b!);
            Assert.Equal(seenB.Count, seenA.Count);
            for (var i = 0; i < seenA.Count; i++)
            {
                Assert.Equal(seenB[i].Position, seenA[i].Position);
                Assert.Equal(seenB[i].Size, seenA[i].Size);
                Assert.Equal(seenB[i].Rotation, seenA[i].Rotation);
                Assert.Equal(seenB[i].Color, seenA[i].Color);
            }
        }
        Assert.True(a!.particleCount > 0);
    }
    // Bursts are made into particles only when looked at, perhaps many frames later: by then the emitter's
    // settings and the caller's velocities may have changed, and bursts that died unseen are forgotten to
    // make room. An emitter counted right after every burst (each made at once) and one looked at now and
    // then must show the same particles, whatever the frame rate did in between (a step back in time too).
    [Theory]
    [InlineData(1, null, 400)]
    [InlineData(7, null, 400)]
    [InlineData(61, 16, 400)]
    [InlineData(200, 8, 400)]
    [InlineData(33, 8, 30)]
    public void BurstsMadeLateAreTheBurstsAsEmitted(int every, int? reserve, int limit)
    {
        ParticleEmitter? a = null, b = null;
        using var fa = new EngineFixture(step: 1 / 60.0, build: s => (a = Busy(s)).maxParticles = limit);
        using var fb = new EngineFixture(step: 1 / 60.0, build: s =>
        {
            b = Busy(s, reserve);
            b.maxParticles = limit;
        });
        var velocities = new System.Numerics.Vector3[9];
        for (var frame = 0; frame < 200; frame++)
        {
            foreach (var e in new[] { a!, b! })
            {
                e.shapeRotation = new System.Numerics.Vector3(frame * 7 % 360, 0, 0);
                e.startLifetime = 0.1f + frame % 4 * 0.1f;
                e.startSpeed = frame % 3;
                e.startSize = 0.2f + frame % 5 * 0.05f;
                e.spinSpeed = frame % 2 * 45f;
                e.upright = frame % 6 == 0;
                e.shapeArc = frame % 2 == 0 ? 360f : 60f;
                e.shapeRadius = frame % 3 * 0.2f;
                for (var i = 0; i < velocities.Length; i++) velocities[i] = new System.Numerics.Vector3(i - frame % 4, frame % 7 - i, 0);
                var p = new EmitParams { applyShapeToPosition = frame % 4 == 1 };
                if (frame % 2 == 0) p.position = new System.Numerics.Vector3(frame * 0.05f, -1f, 1f);
                e.EmitEach(p, velocities);
                if (frame % 5 == 0) e.Emit(3);
                if (frame % 7 == 0) e.Emit(new EmitParams { velocity = new System.Numerics.Vector3(2f, frame % 3, 0) }, 2);
                // a count makes the bursts of the emitter counted at once
                if (ReferenceEquals(e, a)) _ = e.particleCount;
                // a step back, as a rewound clock gives one
                if (frame == 120) e.Simulate(-0.05f);
            }
            fa.Frame();
            fb.Frame();
            var seenA = Draws(fa, a!);
            if (frame % every != 0 && frame != 199) continue;
            var seenB = Draws(fb, b!);
            Assert.Equal(seenA.Count, seenB.Count);
            for (var i = 0; i < seenA.Count; i++)
            {
                Assert.Equal(seenA[i].Position, seenB[i].Position);
                Assert.Equal(seenA[i].Size, seenB[i].Size);
                Assert.Equal(seenA[i].Rotation, seenB[i].Rotation);
                Assert.Equal(seenA[i].Color, seenB[i].Color);
            }
        }
        Assert.True(a!.particleCount > 0);
    }
}
