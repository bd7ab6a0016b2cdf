using Beatfield.Platform;

namespace Beatfield.Game.scenes;

/// <summary>The pictures of the play field, made by code once: white shapes (tinted by their sprites),
/// anti-aliased by 4×4 supersampling.</summary>
public static class NoteTextures
{
    public const string Disc = "gen:note/disc";
    public const string Ring = "gen:note/ring";
    public const string Outline = "gen:note/outline";
    public const string Arrow = "gen:note/arrow";
    public const string Glow = "gen:note/glow";
    public const string Diamond = "gen:note/diamond";
    public const string HoldMark = "gen:note/hold";
    public const string Line = "gen:note/line";
    public const string Spark = "gen:fx/spark";
    public const string Vignette = "gen:fx/vignette";
    public const string Ribbon = "gen:fx/ribbon";

    public const string LabelPerfect = "gen:fx/label_perfect";
    public const string LabelGreat = "gen:fx/label_great";
    public const string LabelGood = "gen:fx/label_good";
    public const string LabelFast = "gen:fx/label_fast";
    public const string LabelSlow = "gen:fx/label_slow";
    public const string LabelMiss = "gen:fx/label_miss";

    /// <summary>Radius of the note face in a 128-pixel picture; rings close on it.</summary>
    public const float FaceRadius = 58f / 64f;

    public static void Register(TextureLibrary lib)
    {
        lib.Register(Make(Disc, 128, (x, y) =>
        {
            // a puck: darker middle, bright rim
            var r = MathF.Sqrt(x * x + y * y);
            var lum = r > 0.78f ? 1f : 0.55f + 0.3f * r / 0.78f;
            return (lum, Cover(FaceRadius - r));
        }));
        lib.Register(Make(Ring, 128, (x, y) =>
        {
            var r = MathF.Sqrt(x * x + y * y);
            return (1f, Cover(0.05f - MathF.Abs(r - (FaceRadius - 0.03f))));
        }));
        lib.Register(Make(Outline, 128, (x, y) =>
        {
            var r = MathF.Sqrt(x * x + y * y);
            return (1f, Cover(0.07f - MathF.Abs(r - 0.9f)));
        }));
        lib.Register(Make(HoldMark, 128, (x, y) =>
        {
            // two concentric bands: the sign of a note to hold
            var r = MathF.Sqrt(x * x + y * y);
            return (1f, MathF.Max(Cover(0.07f - MathF.Abs(r - 0.55f)), Cover(0.2f - r)));
        }));
        lib.Register(Make(Arrow, 128, (x, y) =>
        {
            // a chevron pointing up (y grows downwards in the picture)
            var up = -y;
            var d = MathF.Abs(up - (0.55f - 0.9f * MathF.Abs(x)));
            var inside = MathF.Abs(x) < 0.6f ? 0.16f - d : -1f;
            var stem = MathF.Max(MathF.Abs(x) - 0.12f, MathF.Max(up - 0.1f, -0.6f - up));
            return (1f, MathF.Max(Cover(inside), Cover(-stem)));
        }));
        lib.Register(Make(Glow, 128, (x, y) =>
        {
            var r2 = x * x + y * y;
            return (1f, r2 >= 1f ? 0f : MathF.Exp(-4f * r2) * (1f - r2));
        }));
        lib.Register(Make(Diamond, 128, (x, y) =>
        {
            var d = MathF.Abs(x) + MathF.Abs(y);
            var lum = d > 0.72f ? 1f : 0.55f + 0.3f * d / 0.72f;
            return (lum, Cover(0.9f - d));
        }));
        lib.Register(Make(Line, 16, 128, (x, y) => (1f, Cover(0.7f - MathF.Abs(x)) * 0.9f)));
        lib.Register(Make(Spark, 32, (x, y) =>
        {
            var r2 = x * x + y * y;
            return (1f, r2 >= 1f ? 0f : (1f - r2) * (1f - r2));
        }));

        // smooth shapes: a small picture stretched over the screen stays soft, which is all they need
        lib.Register(Make(Vignette, 128, (x, y) =>
        {
            var r = MathF.Sqrt(x * x + y * y) / 1.4142f;
            var edge = Math.Clamp((r - 0.45f) / 0.55f, 0f, 1f);
            return (1f, edge * edge);
        }));
        lib.Register(Make(Ribbon, 256, 64, (x, y) =>
        {
            // a wave of light whose ends meet, so tiles in a row join without a seam
            var d = y - 0.35f * MathF.Sin(MathF.PI * x);
            return (1f, MathF.Exp(-10f * d * d));
        }));

        lib.Register(Label(LabelPerfect, "PERFECT"));
        lib.Register(Label(LabelGreat, "GREAT"));
        lib.Register(Label(LabelGood, "GOOD"));
        lib.Register(Label(LabelFast, "FAST"));
        lib.Register(Label(LabelSlow, "SLOW"));
        lib.Register(Label(LabelMiss, "MISS"));
    }

    /// <summary>Whether a sample lies inside a shape, from its signed distance to the edge; the
    /// supersampling turns these into soft edges.</summary>
    private static float Cover(float signedDistance) => signedDistance > 0 ? 1f : 0f;

    private static GeneratedTexture Make(string key, int size, Func<float, float, (float lum, float alpha)> shape) => Make(key, size, size, shape);

    /// <summary>A picture from a shape over unit coordinates (-1..1 across, y downwards), supersampled.</summary>
    private static GeneratedTexture Make(string key, int w, int h, Func<float, float, (float lum, float alpha)> shape) =>
        new(key, w, h, () =>
        {
            const int ss = 4;
            var px = new byte[w * h * 4];
            for (var py = 0; py < h; py++)
            for (var qx = 0; qx < w; qx++)
            {
                float lum = 0, alpha = 0;
                for (var sy = 0; sy < ss; sy++)
                for (var sx = 0; sx < ss; sx++)
                {
                    var ux = (qx + (sx + 0.5f) / ss) / w * 2f - 1f;
                    var uy = (py + (sy + 0.5f) / ss) / h * 2f - 1f;
                    var (l, a) = shape(ux, uy);
                    lum += l * a;
                    alpha += a;
                }
                var i = (py * w + qx) * 4;
                var v = alpha > 0 ? lum / alpha : 1f;
                px[i] = px[i + 1] = px[i + 2] = (byte)(Math.Clamp(v, 0f, 1f) * 255f);
                px[i + 3] = (byte)(Math.Clamp(alpha / (ss * ss), 0f, 1f) * 255f);
            }
            return px;
        });

    // 5×7 capitals, one row per string, for the judgement words
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['P'] = new[] { "11110", "10001", "10001", "11110", "10000", "10000", "10000" },
        ['E'] = new[] { "11111", "10000", "10000", "11110", "10000", "10000", "11111" },
        ['R'] = new[] { "11110", "10001", "10001", "11110", "10100", "10010", "10001" },
        ['F'] = new[] { "11111", "10000", "10000", "11110", "10000", "10000", "10000" },
        ['C'] = new[] { "01110", "10001", "10000", "10000", "10000", "10001", "01110" },
        ['T'] = new[] { "11111", "00100", "00100", "00100", "00100", "00100", "00100" },
        ['G'] = new[] { "01110", "10001", "10000", "10111", "10001", "10001", "01111" },
        ['A'] = new[] { "01110", "10001", "10001", "11111", "10001", "10001", "10001" },
        ['O'] = new[] { "01110", "10001", "10001", "10001", "10001", "10001", "01110" },
        ['D'] = new[] { "11110", "10001", "10001", "10001", "10001", "10001", "11110" },
        ['S'] = new[] { "01111", "10000", "10000", "01110", "00001", "00001", "11110" },
        ['L'] = new[] { "10000", "10000", "10000", "10000", "10000", "10000", "11111" },
        ['W'] = new[] { "10001", "10001", "10001", "10101", "10101", "10101", "01010" },
        ['M'] = new[] { "10001", "11011", "10101", "10101", "10001", "10001", "10001" },
        ['I'] = new[] { "01110", "00100", "00100", "00100", "00100", "00100", "01110" },
    };

    /// <summary>A word in the middle band of a square picture (particles are square), white letters
    /// with a dark rim so the word reads over bright effects. Each lit cell of the 5×7 letters is a
    /// round dot joined to its lit neighbours by strokes of the same width, so the letters read as
    /// smooth, rounded capitals rather than blocks. The strokes are drawn into a supersampled mask,
    /// which costs in proportion to the ink, not to the picture.</summary>
    private static GeneratedTexture Label(string key, string word)
    {
        const int size = 256;
        const int ss = 4;
        var cells = word.Length * 6 - 1;
        var unit = (size - 16f) / 41f; // the longest word, PERFECT, fills the width
        var left = (size - cells * unit) / 2f;
        var top = (size - 7 * unit) / 2f;
        var radius = unit * 0.62f;
        var rim = unit * 0.35f;

        bool Cell(int cx, int cy) =>
            cx >= 0 && cy >= 0 && cy < 7 && cx < cells && cx % 6 != 5 && Glyphs[word[cx / 6]][cy][cx % 6] == '1';

        return new GeneratedTexture(key, size, size, () =>
        {
            const int n = size * ss;
            var mask = new byte[n * n]; // 2 = ink, 1 = rim
            void Stroke(int ax, int ay, int bx, int by)
            {
                // in samples
                var x0 = (left + (ax + 0.5f) * unit) * ss;
                var y0 = (top + (ay + 0.5f) * unit) * ss;
                var x1 = (left + (bx + 0.5f) * unit) * ss;
                var y1 = (top + (by + 0.5f) * unit) * ss;
                var r = radius * ss;
                var outer = (radius + rim) * ss;
                var minX = Math.Max(0, (int)(Math.Min(x0, x1) - outer));
                var maxX = Math.Min(n - 1, (int)(Math.Max(x0, x1) + outer) + 1);
                var minY = Math.Max(0, (int)(Math.Min(y0, y1) - outer));
                var maxY = Math.Min(n - 1, (int)(Math.Max(y0, y1) + outer) + 1);
                var dx = x1 - x0;
                var dy = y1 - y0;
                var len2 = dx * dx + dy * dy;
                for (var y = minY; y <= maxY; y++)
                for (var x = minX; x <= maxX; x++)
                {
                    var px = x + 0.5f - x0;
                    var py = y + 0.5f - y0;
                    var t = len2 > 0 ? Math.Clamp((px * dx + py * dy) / len2, 0f, 1f) : 0f;
                    var ex = px - t * dx;
                    var ey = py - t * dy;
                    var d2 = ex * ex + ey * ey;
                    ref var m = ref mask[y * n + x];
                    if (d2 <= r * r) m = 2;
                    else if (d2 <= outer * outer && m == 0) m = 1;
                }
            }

            for (var cy = 0; cy < 7; cy++)
            for (var cx = 0; cx < cells; cx++)
            {
                if (!Cell(cx, cy)) continue;
                Stroke(cx, cy, cx, cy);
                if (Cell(cx + 1, cy)) Stroke(cx, cy, cx + 1, cy);
                if (Cell(cx, cy + 1)) Stroke(cx, cy, cx, cy + 1);
                // diagonals only where no straight path joins the two cells
                if (Cell(cx + 1, cy + 1) && !Cell(cx + 1, cy) && !Cell(cx, cy + 1)) Stroke(cx, cy, cx + 1, cy + 1);
                if (Cell(cx - 1, cy + 1) && !Cell(cx - 1, cy) && !Cell(cx, cy + 1)) Stroke(cx, cy, cx - 1, cy + 1);
            }

            var px = new byte[size * size * 4];
            for (var py = 0; py < size; py++)
            for (var qx = 0; qx < size; qx++)
            {
                int ink = 0, edge = 0;
                for (var sy = 0; sy < ss; sy++)
                for (var sx = 0; sx < ss; sx++)
                {
                    var m = mask[(py * ss + sy) * n + qx * ss + sx];
                    if (m == 2) ink++;
                    else if (m == 1) edge++;
                }
                var i = (py * size + qx) * 4;
                var a = (ink + edge) / (float)(ss * ss);
                var lum = ink + edge > 0 ? ink / (float)(ink + edge) : 1f;
                px[i] = px[i + 1] = px[i + 2] = (byte)(lum * 255f);
                px[i + 3] = (byte)(a * 255f);
            }
            return px;
        });
    }
}
