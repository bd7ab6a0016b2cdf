using System.Numerics;
using Beatfield.Desktop.Rendering;
using Beatfield.Platform;

namespace Beatfield.Tests.Desktop;

public class SpriteQuadTests
{
    private static readonly Camera Cam = new(); // 13 world units high: 720 / 13 pixels per unit at scale 1

    private static SpriteDraw Sprite(float x, float y, float w, float h, float px = 0.5f, float py = 0.5f, float rotation = 0f) =>
        new() { Texture = "t", Position = new Vector2(x, y), Size = new Vector2(w, h), Pivot = new Vector2(px, py), Rotation = rotation, Color = Color.White };

    [Theory]
    // world position → window position of the pivot, in a 1280×720 and a letterboxed 1600×720 window
    [InlineData(1280, 720, 0f, 0f, 640f, 360f)]          // the field's centre is the screen's
    [InlineData(1280, 720, 0f, 6.5f, 640f, 0f)]          // world y up = screen y down
    [InlineData(1280, 720, 6.5f, -6.5f, 1000f, 720f)]
    [InlineData(1600, 720, 0f, 0f, 800f, 360f)]          // the bars push the picture right
    [InlineData(640, 360, 6.5f, 0f, 500f, 180f)]         // half scale
    public void PlacesThePivotThroughCameraAndLetterbox(int ww, int wh, float x, float y, float sx, float sy)
    {
        var q = SpriteQuad.For(Sprite(x, y, 1, 1), Cam, Letterbox.For(ww, wh), 64, 64);
        Assert.Equal(sx, q.Destination.X, 2);
        Assert.Equal(sy, q.Destination.Y, 2);
    }

    [Fact]
    public void SizesScaleWithTheWindowAndRotationTurnsTheOtherWay()
    {
        var q = SpriteQuad.For(Sprite(0, 0, 1.3f, 2.6f, rotation: 30f), Cam, Letterbox.For(1920, 1080), 64, 64);
        Assert.Equal(1.3f * 720 / 13 * 1.5f, q.Destination.Width, 2);
        Assert.Equal(2.6f * 720 / 13 * 1.5f, q.Destination.Height, 2);
        Assert.Equal(-30f, q.Rotation); // counter-clockwise on screen, where Raylib's angles go clockwise
    }

    [Theory]
    // size, pivot → origin, source sign
    [InlineData(1.3f, 0.65f, 0.5f, 0.5f, 36f, 18f, 1, 1)]
    [InlineData(1.3f, 0.65f, 0f, 1f, 0f, 36f, 1, 1)]
    [InlineData(-1.3f, 0.65f, 0.2f, 0.5f, 57.6f, 18f, -1, 1)]   // mirrored: the pivot keeps its place on the picture
    [InlineData(1.3f, -0.65f, 0.5f, 0.1f, 36f, 32.4f, 1, -1)]
    public void NegativeSizesMirrorAboutThePivot(float sx, float sy, float px, float py, float ox, float oy, int srcX, int srcY)
    {
        var q = SpriteQuad.For(Sprite(0, 0, sx, sy, px, py), Cam, Letterbox.For(1280, 720), 64, 32);
        Assert.Equal(MathF.Abs(sx) * 720 / 13, q.Destination.Width, 2);
        Assert.Equal(ox, q.Origin.X, 2);
        Assert.Equal(oy, q.Origin.Y, 2);
        Assert.Equal(64 * srcX, q.Source.Width);
        Assert.Equal(32 * srcY, q.Source.Height);
    }

    [Theory]
    [InlineData(TextAlign.Left, 100f)]
    [InlineData(TextAlign.Center, 150f)]
    [InlineData(TextAlign.Right, 200f)]
    public void TextsAlignInTheirRectangleAndCentreVertically(TextAlign align, float x)
    {
        var at = TextPlacement.TopLeft(new Vector2(100, 50), new Vector2(200, 40), new Vector2(100, 20.6f), align);
        Assert.Equal(x, at.X);
        Assert.Equal(60f, at.Y); // 50 + (40 − 20.6) / 2 = 59.7, on a whole pixel
    }
}
