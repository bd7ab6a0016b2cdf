/*
 * Keeps each glyph as a set of polylines in units of the letter height and draws text onto an
 * Image with them. Draw looks up each character, scales and shifts its lines, and hands the whole
 * text to the image in one call; DrawCentered first uses Measure to find the top-left corner. The
 * step between letters in Draw and the width and gap in Measure must agree, or centred text
 * drifts.
 */
namespace Beatfield.Tools.Content.Pictures;

/// <summary>Capital letters, digits and a few signs drawn as strokes in a box 0.6 wide and 1 high
/// (y downwards): enough for rank letters, button captions and the how-to-play labels.</summary>
public static class StrokeFont
{
    /// <summary>
    /// Samples an ellipse arc, about one segment per 12 degrees and at least 6: a half turn gives
    /// 15 segments and 16 points. As y points down, -90 is the top, 90 the bottom, and growing
    /// angles run clockwise on screen.
    /// </summary>
    private static List<(float, float)> Arc(float cx, float cy, float rx, float ry, float fromDeg, float toDeg)
    {
        var pts = new List<(float, float)>();
        var steps = Math.Max(6, (int)(MathF.Abs(toDeg - fromDeg) / 12f));
        for (var i = 0; i <= steps; i++)
        {
            var a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            pts.Add((cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a)));
        }
        return pts;
    }

    /// <summary>
    /// Takes x, y pairs in turn; an odd number of values runs past the end of the array and throws.
    /// </summary>
    private static List<(float, float)> P(params float[] xy)
    {
        var pts = new List<(float, float)>();
        for (var i = 0; i < xy.Length; i += 2) pts.Add((xy[i], xy[i + 1]));
        return pts;
    }

    /// <summary>
    /// Parts of a glyph join only where their coordinates meet, so change them together: the sides
    /// of U stop at y 0.7, where its arc starts and ends. Keys are case-sensitive.
    /// </summary>
    private static readonly Dictionary<char, List<(float, float)>[]> Glyphs = new()
    {
        ['A'] = new[] { P(0, 1, 0.3f, 0, 0.6f, 1), P(0.1f, 0.66f, 0.5f, 0.66f) },
        ['B'] = new[] { P(0.32f, 0.48f, 0, 0.48f, 0, 0, 0.32f, 0), Arc(0.32f, 0.24f, 0.22f, 0.24f, -90, 90), P(0, 0.48f, 0, 1, 0.34f, 1), Arc(0.34f, 0.74f, 0.24f, 0.26f, -90, 90) },
        ['C'] = new[] { Arc(0.32f, 0.5f, 0.3f, 0.5f, -50, -310) },
        ['D'] = new[] { P(0.25f, 0, 0, 0, 0, 1, 0.25f, 1), Arc(0.25f, 0.5f, 0.33f, 0.5f, -90, 90) },
        ['E'] = new[] { P(0.58f, 0, 0, 0, 0, 1, 0.58f, 1), P(0, 0.5f, 0.45f, 0.5f) },
        ['F'] = new[] { P(0.58f, 0, 0, 0, 0, 1), P(0, 0.5f, 0.45f, 0.5f) },
        ['G'] = new[] { Arc(0.32f, 0.5f, 0.3f, 0.5f, -50, -360), P(0.62f, 0.5f, 0.34f, 0.5f) },
        ['H'] = new[] { P(0, 0, 0, 1), P(0.58f, 0, 0.58f, 1), P(0, 0.5f, 0.58f, 0.5f) },
        ['I'] = new[] { P(0.3f, 0, 0.3f, 1), P(0.12f, 0, 0.48f, 0), P(0.12f, 1, 0.48f, 1) },
        ['K'] = new[] { P(0, 0, 0, 1), P(0.58f, 0, 0, 0.6f), P(0.2f, 0.42f, 0.6f, 1) },
        ['L'] = new[] { P(0, 0, 0, 1, 0.56f, 1) },
        ['M'] = new[] { P(0, 1, 0, 0, 0.3f, 0.6f, 0.6f, 0, 0.6f, 1) },
        ['N'] = new[] { P(0, 1, 0, 0, 0.58f, 1, 0.58f, 0) },
        ['O'] = new[] { Arc(0.3f, 0.5f, 0.3f, 0.5f, 0, 360) },
        ['P'] = new[] { P(0, 1, 0, 0, 0.3f, 0), Arc(0.3f, 0.26f, 0.26f, 0.26f, -90, 90), P(0.3f, 0.52f, 0, 0.52f) },
        ['R'] = new[] { P(0, 1, 0, 0, 0.3f, 0), Arc(0.3f, 0.26f, 0.26f, 0.26f, -90, 90), P(0.3f, 0.52f, 0, 0.52f), P(0.26f, 0.52f, 0.6f, 1) },
        ['S'] = new[] { Arc(0.3f, 0.25f, 0.27f, 0.25f, -15, -270), Arc(0.3f, 0.75f, 0.29f, 0.25f, -90, 165) },
        ['T'] = new[] { P(0, 0, 0.6f, 0), P(0.3f, 0, 0.3f, 1) },
        ['U'] = new[] { P(0, 0, 0, 0.7f), Arc(0.3f, 0.7f, 0.3f, 0.3f, 180, 0), P(0.6f, 0.7f, 0.6f, 0) },
        ['V'] = new[] { P(0, 0, 0.3f, 1, 0.6f, 0) },
        ['W'] = new[] { P(0, 0, 0.15f, 1, 0.3f, 0.4f, 0.45f, 1, 0.6f, 0) },
        ['X'] = new[] { P(0, 0, 0.6f, 1), P(0.6f, 0, 0, 1) },
        ['Y'] = new[] { P(0, 0, 0.3f, 0.5f, 0.6f, 0), P(0.3f, 0.5f, 0.3f, 1) },
        ['-'] = new[] { P(0.08f, 0.5f, 0.52f, 0.5f) },
        ['!'] = new[] { P(0.3f, 0, 0.3f, 0.68f), P(0.3f, 0.95f, 0.3f, 0.96f) },
    };

    /// <summary>
    /// Tells whether Draw accepts a character; a space passes although it has no glyph.
    /// </summary>
    public static bool Has(char c) => c == ' ' || Glyphs.ContainsKey(c);

    /// <summary>The width of a text at a letter height, with letter spacing.</summary>
    public static float Measure(string text, float height) => text.Length == 0 ? 0 : (text.Length * 0.6f + (text.Length - 1) * 0.28f) * height;

    /// <summary>Draws a text with its top-left corner at (x, y); strokes are width wide.</summary>
    public static void Draw(Image img, string text, float x, float y, float height, float width, Rgba c)
    {
        // Lines are gathered first, so a character without a glyph throws before anything is
        // drawn.
        var lines = new List<IReadOnlyList<(float, float)>>();
        foreach (var ch in text)
        {
            if (Glyphs.TryGetValue(ch, out var strokes))
            {
                var ox = x;
                foreach (var s in strokes) lines.Add(s.Select(p => (ox + p.Item1 * height, y + p.Item2 * height)).ToList());
            }
            else if (ch != ' ') throw new ArgumentException($"no stroke glyph for '{ch}'");
            // A space advances too. The step is the 0.6 box plus a 0.28 gap: at height 100, three
            // letters start at 0, 88 and 176 and end at 236, as Measure says.
            x += 0.88f * height;
        }
        img.Strokes(lines, width, c);
    }

    /// <summary>
    /// The centre is that of the letter boxes; the stroke width is not counted in.
    /// </summary>
    public static void DrawCentered(Image img, string text, float cx, float cy, float height, float width, Rgba c) =>
        Draw(img, text, cx - Measure(text, height) / 2f, cy - height / 2f, height, width, c);
}
