using Beatfield.Platform;
using Raylib_cs;

namespace Beatfield.Desktop.Text;

/// <summary>The game's font rasterised at a few sizes; a text is drawn from the smallest atlas that
/// is not much smaller than the text, so small and large texts both stay crisp.</summary>
public sealed class FontSet : IDisposable
{
    public const string AssetName = "Fonts/MPLUSRounded1c";
    private static readonly int[] BaseSizes = { 32, 72, 144 };

    private readonly Font[] fonts;
    private readonly bool own;

    private FontSet(Font[] fonts, bool own, int characters)
    {
        this.fonts = fonts;
        this.own = own;
        CharacterCount = characters;
    }

    /// <summary>False when the built-in ASCII font stands in (the font file was missing or unreadable).</summary>
    public bool IsGameFont => own;

    public int CharacterCount { get; }

    /// <summary>Loads the game's font with every character it has; falls back to Raylib's built-in
    /// font (ASCII only), saying why in the log.</summary>
    public static FontSet Load(AssetStore assets, ILog log)
    {
        var path = assets.FindFile(AssetName, new[] { ".ttf", ".otf" });
        if (path is null)
        {
            log.Error($"font \"{AssetName}\" not found under {assets.AssetDirectory}: texts use the built-in ASCII font");
            return Fallback();
        }
        int[] codepoints;
        try
        {
            codepoints = TrueTypeCmap.ReadFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Error($"font {path} cannot be read ({e.Message}): texts use the built-in ASCII font");
            return Fallback();
        }
        var defaultId = Raylib.GetFontDefault().Texture.Id;
        var fonts = new Font[BaseSizes.Length];
        for (var i = 0; i < BaseSizes.Length; i++)
        {
            var f = Raylib.LoadFontEx(path, BaseSizes[i], codepoints, codepoints.Length);
            // an unusable file silently gives back the built-in font: its texture gives it away
            if (!Raylib.IsFontValid(f) || f.Texture.Id == defaultId)
            {
                for (var j = 0; j < i; j++) Raylib.UnloadFont(fonts[j]);
                log.Error($"font {path} did not load in Raylib: texts use the built-in ASCII font");
                return Fallback();
            }
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            fonts[i] = f;
        }
        log.Info($"font {Path.GetFileName(path)}: {codepoints.Length} characters at sizes {string.Join(", ", BaseSizes)}");
        return new FontSet(fonts, true, codepoints.Length);
    }

    private static FontSet Fallback() => new(new[] { Raylib.GetFontDefault() }, false, 95);

    /// <summary>The atlas to draw a text of this pixel size from.</summary>
    public Font For(float pixelSize)
    {
        foreach (var f in fonts)
            if (f.BaseSize >= pixelSize * 0.8f) return f;
        return fonts[^1];
    }

    /// <summary>The advance of each code point as Raylib rasterises the font at a base size (whole pixels,
    /// cut down): what a drawn text's width is made of. Needs no window; tests hold the UI's measures to it.</summary>
    public static unsafe int[] RasterAdvances(string path, int baseSize, int[] codepoints)
    {
        var data = File.ReadAllBytes(path);
        var result = new int[codepoints.Length];
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, baseSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) throw new InvalidDataException($"Raylib could not read the glyphs of {path}");
            try
            {
                for (var i = 0; i < codepoints.Length; i++) result[i] = glyphs[i].AdvanceX;
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }
        return result;
    }

    /// <summary>The texture id of the largest atlas (tests compare it with the built-in font's).</summary>
    public uint TextureId => fonts[^1].Texture.Id;

    public void Dispose()
    {
        if (!own) return;
        foreach (var f in fonts) Raylib.UnloadFont(f);
    }
}
