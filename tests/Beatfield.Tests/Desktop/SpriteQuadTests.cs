using System.Numerics;
using Beatfield.Desktop.Rendering;

namespace Beatfield.Tests.Desktop;

public class SpriteQuadTests
{
    [Theory]
    // size, pivot → drawn size, origin, source sign
    [InlineData(100f, 50f, 0.5f, 0.5f, 100f, 50f, 50f, 25f, 1, 1)]
    [InlineData(100f, 50f, 0f, 1f, 100f, 50f, 0f, 50f, 1, 1)]
    [InlineData(-100f, 50f, 0.2f, 0.5f, 100f, 50f, 80f, 25f, -1, 1)]   // mirrored: the pivot keeps its place on the picture
    [InlineData(100f, -50f, 0.5f, 0.1f, 100f, 50f, 50f, 45f, 1, -1)]
    public void NegativeSizesMirrorAboutThePivot(float sx, float sy, float px, float py, float w, float h, float ox, float oy, int srcX, int srcY)
    {
        var q = SpriteQuad.For(new Vector2(sx, sy), new Vector2(px, py), 64, 32);
        Assert.Equal((w, h), (q.Width, q.Height));
        Assert.Equal(ox, q.Origin.X, 3);
        Assert.Equal(oy, q.Origin.Y, 3);
        Assert.Equal(64 * srcX, q.Source.Width);
        Assert.Equal(32 * srcY, q.Source.Height);
    }
}
