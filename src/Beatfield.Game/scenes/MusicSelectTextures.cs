using System.Numerics;
using Beatfield.Platform;

namespace Beatfield.Game.scenes;

/// <summary>The pictures of the song select that are made by code: the backdrop, the item plates, the
/// record marks, the dial and the selection glow. All white (tinted by their images) unless named otherwise.</summary>
public static class MusicSelectTextures
{
    public const string Backdrop = "gen:ms_backdrop";
    public const string Ribbon = "gen:ms_ribbon";
    public const string Plate = "gen:ms_plate";
    public const string Pill = "gen:ms_pill";
    public const string Star = "gen:ms_star";
    public const string Diamond = "gen:ms_diamond";
    public const string Dial = "gen:ms_dial";
    public const string Glow = "gen:ms_glow";
    public const string Fade = "gen:ms_fade";

    public static void Register(TextureLibrary lib)
    {
        lib.Register(new GeneratedTexture(Backdrop, 8, 256, () => Fill(8, 256, (x, y) =>
        {
            var t = y / 255f;
            return (0.55f + 0.45f * t, 0.6f + 0.4f * (1 - t), 1f, 1f);
        })));
        lib.Register(new GeneratedTexture(Ribbon, 512, 128, () => Fill(512, 128, (x, y) =>
        {
            var d = MathF.Abs(y - 63.5f) / 64f;
            var along = 0.6f + 0.4f * MathF.Sin(x / 511f * MathF.PI);
            return (1, 1, 1, MathF.Pow(1 - d, 2.2f) * along);
        })));
        // the item plate carries its own colours: the wheel tints it white and fades it by its alpha
        lib.Register(new GeneratedTexture(Plate, 512, 104, () => Glass(512, 104, 26, 2.5f)));
        lib.Register(new GeneratedTexture(Pill, 240, 80, () => Rounded(240, 80, 40, 3f, 0.7f)));
        lib.Register(new GeneratedTexture(Star, 64, 64, () => Shape(64, p => InStar(p, 30, 12.5f))));
        lib.Register(new GeneratedTexture(Diamond, 64, 64, () => Shape(64, p => MathF.Abs(p.X) + MathF.Abs(p.Y) <= 28f && !(MathF.Abs(p.X) + MathF.Abs(p.Y) <= 13f && MathF.Abs(p.X) + MathF.Abs(p.Y) > 7f))));
        lib.Register(new GeneratedTexture(Dial, 512, 512, DialPixels));
        lib.Register(new GeneratedTexture(Glow, 256, 64, () => Fill(256, 64, (x, y) =>
        {
            var dy = MathF.Abs(y - 31.5f) / 32f;
            var dx = x / 255f;
            return (1, 1, 1, MathF.Pow(1 - dy, 1.6f) * MathF.Min(1, dx * 3f));
        })));
        lib.Register(new GeneratedTexture(Fade, 8, 64, () => Fill(8, 64, (x, y) => (1, 1, 1, 1 - y / 63f))));
    }

    private static byte[] Fill(int w, int h, Func<int, int, (float r, float g, float b, float a)> at)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var (r, g, b, a) = at(x, y);
            var i = (y * w + x) * 4;
            px[i] = Byte(r);
            px[i + 1] = Byte(g);
            px[i + 2] = Byte(b);
            px[i + 3] = Byte(a);
        }
        return px;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // a rounded rectangle, its body at `body` alpha and a brighter rim `rim` pixels wide
    private static byte[] Rounded(int w, int h, float radius, float rim, float body) => Fill(w, h, (x, y) =>
    {
        var dx = MathF.Max(0, MathF.Max(radius - (x + 0.5f), x + 0.5f - (w - radius)));
        var dy = MathF.Max(0, MathF.Max(radius - (y + 0.5f), y + 0.5f - (h - radius)));
        var d = MathF.Sqrt(dx * dx + dy * dy);
        var inside = Math.Clamp(radius - d + 0.5f, 0f, 1f);
        // distance to the edge, for the rim
        var edge = MathF.Min(MathF.Min(x + 0.5f, w - x - 0.5f), MathF.Min(y + 0.5f, h - y - 0.5f));
        if (dx > 0 || dy > 0) edge = radius - d;
        var rimness = Math.Clamp(rim - edge + 0.5f, 0f, 1f);
        var shade = 1f - 0.25f * (y / (float)h);
        var a = inside * (body + (1 - body) * rimness);
        return (shade, shade, shade, a);
    });

    // dark glass with a light rim, darker towards the bottom
    private static byte[] Glass(int w, int h, float radius, float rim) => Fill(w, h, (x, y) =>
    {
        var dx = MathF.Max(0, MathF.Max(radius - (x + 0.5f), x + 0.5f - (w - radius)));
        var dy = MathF.Max(0, MathF.Max(radius - (y + 0.5f), y + 0.5f - (h - radius)));
        var d = MathF.Sqrt(dx * dx + dy * dy);
        var inside = Math.Clamp(radius - d + 0.5f, 0f, 1f);
        var edge = dx > 0 || dy > 0 ? radius - d : MathF.Min(MathF.Min(x + 0.5f, w - x - 0.5f), MathF.Min(y + 0.5f, h - y - 0.5f));
        var rimness = Math.Clamp(rim - edge + 0.5f, 0f, 1f) * (0.75f - 0.5f * (y / (float)h));
        var shade = 1f - 0.3f * (y / (float)h);
        var r = 0.09f * shade + (0.5f - 0.09f) * rimness;
        var g = 0.12f * shade + (0.72f - 0.12f) * rimness;
        var b = 0.22f * shade + (0.95f - 0.22f) * rimness;
        return (r, g, b, inside * (0.86f + 0.14f * rimness));
    });

    // a shape given by a test in centred coordinates, four samples a pixel
    private static byte[] Shape(int size, Func<Vector2, bool> inside) => Fill(size, size, (x, y) =>
    {
        var hits = 0;
        for (var sy = 0; sy < 2; sy++)
        for (var sx = 0; sx < 2; sx++)
            if (inside(new Vector2(x + 0.25f + sx * 0.5f - size / 2f, y + 0.25f + sy * 0.5f - size / 2f))) hits++;
        return (1, 1, 1, hits / 4f);
    });

    private static bool InStar(Vector2 p, float outer, float inner)
    {
        // a five-pointed star, one point up: inside when the radius is below the star's edge at that angle
        var angle = MathF.Atan2(p.X, -p.Y);
        var sector = MathF.PI / 5f;
        var a = MathF.Abs(((angle % (2 * sector)) + 2 * sector) % (2 * sector) - sector) / sector; // 1 at a point, 0 between
        var r = inner + (outer - inner) * a;
        return p.Length() <= r;
    }

    private static byte[] DialPixels() => Fill(512, 512, (x, y) =>
    {
        var p = new Vector2(x + 0.5f - 256, y + 0.5f - 256);
        var r = p.Length();
        var ring = Band(r, 236, 3f) + Band(r, 196, 1.5f) * 0.6f;
        // 72 ticks between the rings, every sixth longer
        var angle = MathF.Atan2(p.Y, p.X);
        var tick = angle / (2 * MathF.PI) * 72f;
        var nearest = MathF.Round(tick);
        var across = MathF.Abs(tick - nearest) * (2 * MathF.PI * r / 72f);
        var longTick = ((int)nearest % 6 + 6) % 6 == 0;
        var inTicks = r > (longTick ? 200 : 214) && r < 232;
        var t = inTicks ? Math.Clamp(1.6f - across, 0f, 1f) : 0f;
        return (1, 1, 1, MathF.Min(1, ring + t * (longTick ? 1f : 0.6f)));
    });

    private static float Band(float r, float at, float half) => Math.Clamp(half - MathF.Abs(r - at) + 0.5f, 0f, 1f);
}
