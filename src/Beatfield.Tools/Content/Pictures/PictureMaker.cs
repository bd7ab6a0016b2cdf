/*
 * Lists every demo picture as a name with a function that draws it, so the caller can choose when
 * and on which thread to draw. Song pictures come from Scene and Photo, which share the Sky
 * colours and the Emblem; buttons, grades, frames and the how-to-play sheet have their own
 * methods. Each drawing paints back to front on its own Image. Variation comes from an Rng seeded
 * by text, so the same song data repeats the same picture.
 */
using Beatfield.Game.services;
using Beatfield.Tools.Content.Lists;

namespace Beatfield.Tools.Content.Pictures;

/// <summary>Draws the demo pictures with one look: soft gradients, layered waves and rings in each song's
/// hue for the standard mode, the same scenes at night in violet for the "Mistic" mode.</summary>
public static class PictureMaker
{
    private static readonly Rgba White = new(1, 1, 1);
    private static readonly Rgba Ink = new(0.08f, 0.07f, 0.14f);
    private static readonly Rgba Violet = Rgba.Hsv(0.78f, 0.65f, 0.85f);

    /// <summary>Every picture: asset name (without extension) and its drawing.</summary>
    public static IEnumerable<(string Name, Func<Image> Draw)> All(IReadOnlyList<DemoSong> songs)
    {
        // Nothing is drawn while enumerating. Each pass has its own s, so a function keeps its
        // song, and as every drawing makes its own Image and Rng, they can run at the same time.
        foreach (var s in songs)
        {
            var code = s.Code;
            // behind the play field at full screen: as sharp as the largest window, and without the rings,
            // which would look like notes there
            yield return (AssetNames.SongBackground(code, false), () => Scene(s, 1920, 1080, mistic: false, emblem: false, stars: 0, rings: false));
            yield return (AssetNames.SongBackground(code, true), () => Scene(s, 1920, 1080, mistic: true, emblem: false, stars: 120, rings: false));
            // Photos and result pictures use number 2 for the standard mode and 1 for Mistic; the
            // gallery illustrations below use 1 and 0.
            yield return (AssetNames.SongPhoto(code, 2), () => Photo(s, mistic: false));
            yield return (AssetNames.SongPhoto(code, 1), () => Photo(s, mistic: true));
            yield return (AssetNames.ResultPicture(code, 2), () => Scene(s, 640, 360, mistic: false, emblem: true, stars: 0));
            yield return (AssetNames.ResultPicture(code, 1), () => Scene(s, 640, 360, mistic: true, emblem: true, stars: 40));
            // shown over the whole window: as sharp as the largest one
            yield return (AssetNames.GalleryIllustration(code, 1), () => Scene(s, 1920, 1080, mistic: false, emblem: true, stars: 30));
            yield return (AssetNames.GalleryIllustration(code, 0), () => Scene(s, 1920, 1080, mistic: true, emblem: true, stars: 220));
        }
        // While paused the button shows the play triangle, while playing the two bars.
        yield return (AssetNames.PauseButtonPaused, () => PauseButton(play: true));
        yield return (AssetNames.PauseButtonPlaying, () => PauseButton(play: false));
        yield return (AssetNames.HowToPlayPicture, HowToPlay);
        var grades = new (string Name, string Letter, Rgba Colour)[]
        {
            (AssetNames.GradeS, "S", new Rgba(1f, 0.8f, 0.25f)), (AssetNames.GradeA, "A", new Rgba(1f, 0.42f, 0.55f)),
            (AssetNames.GradeB, "B", new Rgba(0.35f, 0.65f, 1f)), (AssetNames.GradeC, "C", new Rgba(0.4f, 0.85f, 0.55f)),
            (AssetNames.GradeF, "F", new Rgba(0.62f, 0.62f, 0.68f)), (AssetNames.GradeNone, "-", new Rgba(0.62f, 0.62f, 0.68f)),
        };
        foreach (var (name, letter, colour) in grades) yield return (name, () => Grade(letter, colour));
        yield return (AssetNames.ResultFrameMistic, () => Frame(640, 360));
        yield return (AssetNames.StartFrameMistic, () => Frame(640, 360));
        yield return (AssetNames.ExpertOff, () => Button("EXPERT", on: false, locked: false, pushed: false));
        yield return (AssetNames.ExpertOn, () => Button("EXPERT", on: true, locked: false, pushed: false));
        yield return (AssetNames.ExpertOnPushed, () => Button("EXPERT", on: true, locked: false, pushed: true));
        yield return (AssetNames.ExpertLocked, () => Button("EXPERT", on: false, locked: true, pushed: false));
        yield return (AssetNames.ExpertOnLocked, () => Button("EXPERT", on: true, locked: true, pushed: false));
        yield return (AssetNames.PlayButton, () => Button("PLAY", on: true, locked: false, pushed: false, wide: true));
        yield return (AssetNames.PlayButtonLocked, () => Button("PLAY", on: false, locked: true, pushed: false, wide: true));
    }

    /// <summary>
    /// t runs from 0 at the top of a scene to 1 at the bottom. Mistic ignores the song's hue. The
    /// shifted hue may pass 1, as 0.98 + 0.07 does, and Hsv wraps it.
    /// </summary>
    private static Rgba Sky(DemoSong s, bool mistic, float t) => mistic
        ? Rgba.Lerp(Rgba.Hsv(0.76f, 0.7f, 0.32f), Rgba.Hsv(0.9f, 0.8f, 0.1f), t)
        : Rgba.Lerp(Rgba.Hsv(s.Hue, 0.45f, 0.98f), Rgba.Hsv(s.Hue + 0.07f, 0.7f, 0.62f), t);

    private static Image Scene(DemoSong s, int w, int h, bool mistic, bool emblem, int stars, bool rings = true)
    {
        var img = new Image(w, h);
        img.Gradient(Sky(s, mistic, 0), Sky(s, mistic, 1));
        // The width is part of the seed, so the 640 wide result picture is its own arrangement
        // rather than a shrunken illustration. Every Next call below moves the sequence on:
        // adding, removing or reordering one changes all that follows, and so do the star count
        // and the rings switch.
        var rng = new Rng(s.Code + (mistic ? "#m" : "#s") + w);
        for (var i = 0; i < stars; i++)
        {
            var r = 0.6f + rng.Next() * 1.6f;
            // Stars stay in the upper 60 percent, and most of those low down end up behind the
            // waves.
            img.Circle(rng.Next() * w, rng.Next() * h * 0.6f, r, White.WithAlpha(0.4f + rng.Next() * 0.5f));
        }
        // a big light: the sun by day, the moon at night
        var sunX = w * (0.62f + 0.2f * rng.Next());
        // At 1920 by 1080 the light sits at a height of 345.6, with sunX between about 1190 and
        // 1574, well clear of the emblem on the left.
        var sunY = h * 0.32f;
        img.Glow(sunX, sunY, h * 0.55f, (mistic ? Violet : Rgba.Hsv(s.Hue - 0.04f, 0.25f, 1f)).WithAlpha(0.55f));
        // behind the notes the light is smaller and veiled, so it does not compete with them
        img.Circle(sunX, sunY, h * (rings ? 0.13f : 0.09f), (mistic ? new Rgba(0.93f, 0.9f, 1f) : new Rgba(1f, 0.98f, 0.9f)).WithAlpha(rings ? 0.95f : 0.6f));
        // rings drifting upwards, the field's notes in the sky
        for (var i = 0; i < (rings ? 7 : 0); i++)
        {
            var r = h * (0.03f + 0.06f * rng.Next());
            // The stroke follows the radius but keeps at least 1.5 pixels, so small rings stay
            // visible in the small pictures.
            img.Ring(rng.Next() * w, rng.Next() * h * 0.7f, r, MathF.Max(1.5f, r * 0.12f), White.WithAlpha(mistic ? 0.25f : 0.35f));
        }
        // three bands of waves towards the front
        for (var band = 0; band < 3; band++)
        {
            // Each band starts lower than the last, at 62, 74 and 86 percent of the height, with
            // flatter waves, and is painted over the band behind it.
            var baseY = h * (0.62f + 0.12f * band);
            var amp = h * (0.05f - 0.01f * band);
            var phase = rng.Next() * 6.28f;
            // Gives 1.5, 2.5 and 3.5 waves across the width, 6.28 being about one full turn.
            var freq = (1.5f + band) * 6.28f / w;
            // The outline runs from the bottom left corner along the wave to the bottom right one,
            // and Polygon closes it along the bottom.
            var pts = new List<(float, float)> { (0, h) };
            // The widths in use, 1920 and 640, are multiples of 8, so the last sample falls
            // exactly on the right edge.
            for (var x = 0; x <= w; x += 8) pts.Add((x, baseY + amp * MathF.Sin(x * freq + phase)));
            pts.Add((w, h));
            var colour = mistic
                ? Rgba.Hsv(0.8f + 0.04f * band, 0.6f, 0.28f - 0.07f * band)
                : Rgba.Hsv(s.Hue + 0.1f + 0.05f * band, 0.55f + 0.1f * band, 0.85f - 0.15f * band);
            img.Polygon(pts, colour.WithAlpha(0.92f));
        }
        // Last, so that waves and rings never cover it.
        if (emblem) Emblem(img, s, w * 0.22f, h * 0.45f, h * 0.26f, mistic);
        return img;
    }

    private static void Emblem(Image img, DemoSong s, float cx, float cy, float r, bool mistic)
    {
        var accent = mistic ? Violet : Rgba.Hsv(s.Hue, 0.7f, 0.95f);
        img.Glow(cx, cy, r * 1.6f, White.WithAlpha(0.35f));
        img.Circle(cx, cy, r, Ink.WithAlpha(0.55f));
        img.Ring(cx, cy, r, r * 0.08f, White);
        img.Ring(cx, cy, r * 0.78f, r * 0.04f, accent);
        // The title must not be empty, as the range would throw. Invariant casing keeps the letter
        // independent of the machine's language.
        StrokeFont.DrawCentered(img, s.Title[..1].ToUpperInvariant(), cx, cy, r * 0.9f, r * 0.13f, White);
    }

    private static Image Photo(DemoSong s, bool mistic)
    {
        const int n = 256;
        var img = new Image(n, n);
        // Drawn as a full square first and copied through the mask below, because the shapes
        // cannot clip one another.
        var inner = new Image(n, n);
        inner.Gradient(Sky(s, mistic, 0), Sky(s, mistic, 1), 0.6f, 0.8f);
        // The mode enters the seed as "True" or "False", so the two photos of a song get different
        // rings.
        var rng = new Rng(s.Code + "#photo" + mistic);
        for (var i = 0; i < 5; i++) inner.Ring(rng.Next() * n, rng.Next() * n, 12 + rng.Next() * 40, 3, White.WithAlpha(0.3f));
        Emblem(inner, s, n / 2f, n / 2f, n * 0.3f, mistic);
        // clip to a rounded square
        var mask = new Image(n, n);
        // Only the mask's alpha counts: 1 inside, 0 outside and in between along the rounded edge,
        // which keeps the cut smooth.
        mask.RoundRect(4, 4, n - 8, n - 8, 28, White);
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var m = mask[x, y].A;
                if (m > 0) img.Blend(x, y, inner[x, y], m);
            }
        // Centred on the cut, so it covers two pixels on either side and hides the seam.
        img.RoundRectOutline(4, 4, n - 8, n - 8, 28, 4, White.WithAlpha(0.9f));
        return img;
    }

    private static Image PauseButton(bool play)
    {
        var img = new Image(128, 128);
        img.Circle(64, 64, 58, Ink.WithAlpha(0.75f));
        img.Ring(64, 64, 56, 6, White);
        // The corners average to (64, 64), which puts the triangle's centre of mass on the
        // button's centre. The bars in the other branch mirror each other around x = 64.
        if (play) img.Polygon(new[] { (50f, 38f), (50f, 90f), (92f, 64f) }, White);
        else
        {
            img.RoundRect(44, 38, 14, 52, 4, White);
            img.RoundRect(70, 38, 14, 52, 4, White);
        }
        return img;
    }

    private static Image Grade(string letter, Rgba colour)
    {
        var img = new Image(256, 256);
        img.Glow(128, 128, 124, colour.WithAlpha(0.45f));
        // The same letter three times with thinner strokes: 34 under 24 leaves a dark rim of 5
        // pixels on each side, and 8 adds a light core.
        StrokeFont.DrawCentered(img, letter, 128, 128, 170, 34, Ink.WithAlpha(0.6f));
        StrokeFont.DrawCentered(img, letter, 128, 128, 170, 24, colour);
        StrokeFont.DrawCentered(img, letter, 128, 128, 170, 8, White.WithAlpha(0.85f));
        return img;
    }

    private static Image Frame(int w, int h)
    {
        var img = new Image(w, h);
        // Strokes are centred on their rectangle, so this one covers 5 to 15 pixels from the edge
        // and the thin one 21 to 23, leaving a gap between them.
        img.RoundRectOutline(10, 10, w - 20, h - 20, 18, 10, Violet.WithAlpha(0.9f));
        img.RoundRectOutline(22, 22, w - 44, h - 44, 10, 2, White.WithAlpha(0.6f));
        foreach (var (x, y) in new[] { (10f, 10f), (w - 10f, 10f), (10f, h - 10f), (w - 10f, h - 10f) })
        {
            // The glow reaches 46 pixels from a point only 10 from the edges, so Blend drops the
            // part outside.
            img.Glow(x, y, 46, Violet.WithAlpha(0.7f));
            img.Circle(x, y, 9, White);
        }
        return img;
    }

    private static Image Button(string caption, bool on, bool locked, bool pushed, bool wide = false)
    {
        int w = wide ? 320 : 240, h = wide ? 100 : 80;
        var img = new Image(w, h);
        // Locked wins over on, and pushed matters only for a button that is on and not locked.
        var fill = locked ? new Rgba(0.35f, 0.35f, 0.4f) : on ? (pushed ? Rgba.Hsv(0.78f, 0.7f, 0.6f) : Violet) : Ink;
        // For a height of 80 the radius is 34, just under the 36 that would make the ends full
        // half circles.
        img.RoundRect(4, 4, w - 8, h - 8, h / 2f - 6, fill.WithAlpha(on || locked ? 1f : 0.7f));
        img.RoundRectOutline(4, 4, w - 8, h - 8, h / 2f - 6, 4, on && !locked ? White : new Rgba(0.7f, 0.7f, 0.78f));
        var textH = h * 0.36f;
        var textColour = locked ? new Rgba(0.75f, 0.75f, 0.8f) : White;
        if (locked)
        {
            // The caption starts 0.9 text heights right of the lock's centre, which is where a
            // centred caption would start. The text therefore keeps its place when a button locks,
            // and the lock hangs to its left.
            var lx = w / 2f - StrokeFont.Measure(caption, textH) / 2f - textH * 0.9f;
            Lock(img, lx, h / 2f, textH);
            StrokeFont.Draw(img, caption, lx + textH * 0.9f, h / 2f - textH / 2f, textH, textH * 0.14f, textColour);
        }
        else StrokeFont.DrawCentered(img, caption, w / 2f, h / 2f, textH, textH * 0.14f, textColour);
        return img;
    }

    private static void Lock(Image img, float cx, float cy, float size)
    {
        // The body is drawn second and covers the ring's lower part, leaving an arch as the
        // shackle.
        img.Ring(cx, cy - size * 0.25f, size * 0.24f, size * 0.1f, White);
        img.RoundRect(cx - size * 0.36f, cy - size * 0.15f, size * 0.72f, size * 0.6f, size * 0.1f, White);
    }

    private static Image HowToPlay()
    {
        const int w = 960, h = 540;
        var img = new Image(w, h);
        img.Gradient(Rgba.Hsv(0.66f, 0.5f, 0.3f), Rgba.Hsv(0.72f, 0.6f, 0.12f));
        var accent = Rgba.Hsv(0.55f, 0.6f, 1f);
        var labels = new[] { "TAP", "FLICK", "HOLD", "SLIDE" };
        for (var i = 0; i < 4; i++)
        {
            // Four cards of 215 with gaps of 20 fill the 960 width: the last runs from 725 to 940,
            // leaving the same margin as the first.
            float x = 20 + i * 235, y = 40;
            img.RoundRect(x, y, 215, 460, 24, Ink.WithAlpha(0.6f));
            img.RoundRectOutline(x, y, 215, 460, 24, 3, White.WithAlpha(0.5f));
            var cx = x + 107;
            StrokeFont.DrawCentered(img, labels[i], cx, y + 410, 44, 7, White);
            // The cases follow the order of labels, so both must change together.
            switch (i)
            {
                case 0:
                    img.Ring(cx, 220, 86, 5, accent.WithAlpha(0.6f));
                    img.Circle(cx, 220, 44, accent);
                    img.Ring(cx, 220, 44, 6, White);
                    Finger(img, cx + 20, 250);
                    break;
                case 1:
                    img.Circle(cx, 260, 40, Rgba.Hsv(0.95f, 0.6f, 1f));
                    img.Ring(cx, 260, 40, 6, White);
                    img.Line(cx, 210, cx, 110, 14, White);
                    img.Polygon(new[] { (cx - 34, 120f), (cx + 34, 120f), (cx, 76f) }, White);
                    Finger(img, cx + 18, 290);
                    break;
                case 2:
                    // The bar comes first so that the note and its end point lie on top of it.
                    img.Line(cx, 130, cx, 310, 34, accent.WithAlpha(0.55f));
                    img.Circle(cx, 310, 36, accent);
                    img.Ring(cx, 310, 36, 6, White);
                    img.Circle(cx, 130, 26, White.WithAlpha(0.85f));
                    Finger(img, cx + 16, 336);
                    break;
                default:
                    var path = new List<(float, float)>();
                    // Climbs from (cx - 60, 320) to (cx + 60, 140) with one sine wave on top: at t
                    // = 5 the point is (cx - 30, 315).
                    for (var t = 0; t <= 20; t++) path.Add((cx - 60 + 6 * t, 320 - 180 * t / 20f + 40 * MathF.Sin(t / 20f * 6.28f)));
                    img.Polyline(path, 12, Rgba.Hsv(0.33f, 0.55f, 0.95f).WithAlpha(0.7f));
                    // Indexes into the 21 path points, with the larger circle marking the start; a
                    // path with fewer steps needs other indexes.
                    foreach (var k in new[] { 0, 7, 14, 20 }) img.Circle(path[k].Item1, path[k].Item2, k == 0 ? 30 : 14, Rgba.Hsv(0.33f, 0.6f, 1f));
                    img.Ring(path[0].Item1, path[0].Item2, 30, 5, White);
                    Finger(img, path[0].Item1 + 16, path[0].Item2 + 26);
                    break;
            }
        }
        return img;
    }

    /// <summary>
    /// x is the finger's middle and y its tip; the body reaches 70 further down. The radius is half
    /// the width, so both ends are round.
    /// </summary>
    private static void Finger(Image img, float x, float y)
    {
        img.RoundRect(x - 14, y, 28, 70, 14, new Rgba(1f, 0.86f, 0.74f, 0.95f));
        img.RoundRectOutline(x - 14, y, 28, 70, 14, 3, Ink.WithAlpha(0.8f));
    }

    /// <summary>A small deterministic random source seeded by a text.</summary>
    private sealed class Rng
    {
        /// <summary>
        /// Must never be 0, because the shifts and xors in Next would then return 0 for ever; the
        /// constructor replaces a zero hash by 1.
        /// </summary>
        private ulong state;

        public Rng(string seed)
        {
            state = 1469598103934665603UL;
            // Hashed by hand because string.GetHashCode differs from one .NET process to the next,
            // which would change the pictures on every build. The product is meant to wrap around
            // 64 bits.
            foreach (var c in seed) state = (state ^ c) * 1099511628211UL;
            if (state == 0) state = 1;
        }

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 7;
            state ^= state << 17;
            // Takes the top 24 bits, which a float holds exactly, so the result is at least 0 and
            // stays below 1; more bits could round up to 1.
            return (state >> 40) / (float)(1UL << 24);
        }
    }
}
