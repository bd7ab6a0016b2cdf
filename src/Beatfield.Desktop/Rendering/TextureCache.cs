/*
 * Keeps the window textures that drawing asks for by key, creating each at its first request.
 * TryGet compares the cached entry with what the engine's library holds now, and on a mismatch
 * rebuilds it through FromPixels or FromPicture, which both end in Finish. The cache owns the
 * textures it hands out, so callers must not unload them. Its Raylib calls need the window's
 * graphics context, so use and dispose it on that thread before the window closes.
 */
using Beatfield.Platform;
using Raylib_cs;

namespace Beatfield.Desktop.Rendering;

/// <summary>Textures by key, each made once: a key of the engine's texture library from its generated
/// pixels, any other key from the picture asset of that name. A missing picture is logged once and
/// then drawn as nothing.</summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly TextureLibrary library;
    private readonly AssetStore assets;
    private readonly ILog log;

    public TextureCache(TextureLibrary library, AssetStore assets, ILog log)
    {
        this.library = library;
        this.assets = assets;
        this.log = log;
    }

    public int Count => entries.Count;

    /// <summary>The texture for a key; false when there is none to draw.</summary>
    public bool TryGet(string key, out Texture2D texture)
    {
        library.TryGet(key, out var generated);
        // For a picture asset both sources are null, so its entry stays current until the library
        // registers something under that key. Another generated object under the same key counts
        // as a change, even with equal pixels.
        if (entries.TryGetValue(key, out var e) && ReferenceEquals(e.Source, generated))
        {
            texture = e.Texture;
            return e.Valid;
        }
        // For a key not seen before, e is the default entry, whose Valid is false, so nothing is
        // unloaded.
        if (e.Valid) Raylib.UnloadTexture(e.Texture); // the key now names another generated picture
        e = generated is not null ? FromPixels(generated) : FromPicture(key);
        // Failures are stored too, which keeps a missing picture from being looked up and logged
        // again on each frame.
        entries[key] = e;
        texture = e.Texture;
        return e.Valid;
    }

    private Entry FromPixels(GeneratedTexture g)
    {
        var pixels = g.Pixels;
        // Four bytes per pixel: a 2x2 picture needs at least 16. Raylib gets a bare pointer and
        // cannot check the length itself.
        if (g.Width <= 0 || g.Height <= 0 || pixels.Length < g.Width * g.Height * 4)
        {
            log.Error($"generated texture \"{g.Key}\" has {pixels.Length} bytes for {g.Width}x{g.Height}: not drawn");
            return new Entry(default, false, g);
        }
        Texture2D t;
        unsafe
        {
            fixed (byte* p = pixels)
            {
                // This image only borrows the pinned array during the upload, so it must not go to
                // UnloadImage, which would free managed memory as native.
                var image = new Image { Data = p, Width = g.Width, Height = g.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                t = Raylib.LoadTextureFromImage(image);
            }
        }
        return Finish(t, g, $"generated texture \"{g.Key}\"");
    }

    private Entry FromPicture(string key)
    {
        var file = assets.FindFile(key, AssetStore.PictureExtensions);
        if (file is null)
        {
            log.Error($"picture \"{key}\" not found under {assets.AssetDirectory}: not drawn");
            return new Entry(default, false, null);
        }
        var image = Raylib.LoadImage(file);
        if (!Raylib.IsImageValid(image))
        {
            log.Error($"picture {file} cannot be decoded: not drawn");
            return new Entry(default, false, null);
        }
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return Finish(t, null, $"picture {file}");
    }

    private Entry Finish(Texture2D t, GeneratedTexture? source, string what)
    {
        if (!Raylib.IsTextureValid(t))
        {
            log.Error($"{what} could not be made into a texture: not drawn");
            return new Entry(default, false, source);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        return new Entry(t, true, source);
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
            if (e.Valid) Raylib.UnloadTexture(e.Texture);
        entries.Clear();
    }

    private readonly record struct Entry(Texture2D Texture, bool Valid, GeneratedTexture? Source);
}
