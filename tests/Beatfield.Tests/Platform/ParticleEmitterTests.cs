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
}
