/*
 * Checks the fit of a 1280×720 reference picture into a window of another size. The first theory
 * pins the scale, the centring offset and the viewport; the second takes window points to
 * reference pixels and back again through the same box. The last test feeds a window of no size.
 */
using System.Numerics;
using Beatfield.Desktop.Rendering;

namespace Beatfield.Tests.Desktop;

public class LetterboxTests
{
    [Theory]
    [InlineData(1280, 720, 1f, 0f, 0f)]
    [InlineData(1920, 1080, 1.5f, 0f, 0f)]
    [InlineData(640, 360, 0.5f, 0f, 0f)]
    [InlineData(1600, 720, 1f, 160f, 0f)]    // wider: bars left and right
    [InlineData(1280, 1024, 1f, 0f, 152f)]   // taller: bars above and below
    [InlineData(2560, 1080, 1.5f, 320f, 0f)]
    public void FitsTheReferenceScreenCentred(int w, int h, float scale, float offsetX, float offsetY)
    {
        // The smaller of the two ratios wins: 2560×1080 gives min(2, 1.5) = 1.5, so the picture is
        // 1920 wide and (2560 − 1920) / 2 = 320 is left on each side.
        var box = Letterbox.For(w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(offsetX, box.Offset.X, 3);
        Assert.Equal(offsetY, box.Offset.Y, 3);
        var (x, y, vw, vh) = box.Viewport;
        Assert.Equal(((int)offsetX, (int)offsetY), (x, y));
        Assert.Equal((int)MathF.Round(1280 * scale), vw);
        Assert.Equal((int)MathF.Round(720 * scale), vh);
    }

    /// <summary>
    /// Points on a bar are not clamped: (80 − 160) / 1 gives −80.
    /// </summary>
    [Theory]
    [InlineData(1600, 720, 160f, 0f, 0f, 0f)]          // top-left corner of the picture
    [InlineData(1600, 720, 1440f, 720f, 1280f, 720f)]  // bottom-right corner
    [InlineData(1280, 1024, 640f, 512f, 640f, 360f)]   // centre
    [InlineData(1600, 720, 80f, 360f, -80f, 360f)]     // on the left bar: outside the screen
    [InlineData(1920, 1080, 960f, 540f, 640f, 360f)]
    public void MapsWindowPixelsToReferencePixels(int w, int h, float wx, float wy, float rx, float ry)
    {
        var box = Letterbox.For(w, h);
        var reference = box.ToReference(new Vector2(wx, wy));
        Assert.Equal(rx, reference.X, 3);
        Assert.Equal(ry, reference.Y, 3);
        var back = box.ToWindow(reference);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
    }

    [Fact]
    public void AMinimisedWindowStillMapsSomewhere()
    {
        var box = Letterbox.For(0, 0);
        // A scale of zero could not be inverted to map a window point back.
        Assert.True(box.Scale > 0);
        Assert.True(float.IsFinite(box.ToReference(Vector2.Zero).X));
    }
}
