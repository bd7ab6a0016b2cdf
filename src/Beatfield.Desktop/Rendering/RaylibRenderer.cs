using System.Numerics;
using System.Text;
using Beatfield.Desktop.Text;
using Beatfield.Platform;
using Raylib_cs;
using PColor = Beatfield.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Beatfield.Desktop.Rendering;

/// <summary>Draws a frame into the window: the camera's background, the world sprites from back to
/// front, the UI on top, all in the letterboxed 16:9 area with black bars around it. Everything is a
/// textured quad (cheap even on software GL); only flat UI panels are plain rectangles.</summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly ILog log;
    private TextureCache? textures;
    private FontSet? font;
    private byte[] utf8 = new byte[256];
    private string? capturePath;

    public RaylibRenderer(ILog log)
    {
        this.log = log;
    }

    /// <summary>Called once the engine exists: its texture library and assets feed the texture cache.</summary>
    public void Attach(Engine engine)
    {
        library = engine.Textures;
        display = engine.Display;
        textures = new TextureCache(engine.Textures, engine.Assets, log);
        font = FontSet.Load(engine.Assets, log);
    }

    public FontSet? Font => font;

    /// <summary>The window texture of a picture, as the frames draw it (for tools that draw beside the renderer).</summary>
    public bool TryGetTexture(string key, out Texture2D texture)
    {
        texture = default;
        return textures is not null && textures.TryGet(key, out texture);
    }

    /// <summary>The next frame drawn is also written as a PNG to this path.</summary>
    public void CaptureNextFrame(string path) => capturePath = Path.GetFullPath(path);

    /// <summary>Set after a capture: whether the file was written.</summary>
    public bool? LastCaptureWritten { get; private set; }

    public int SpritesDrawn { get; private set; }

    private DisplayArea? display;

    public void Render(FrameDrawList frame)
    {
        MakeNewGeneratedTextures();
        var box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // the window is all safe area; the engine learns its size for the frames to come
        if (display is not null && (display.Width != box.WindowWidth || display.Height != box.WindowHeight))
            display.SetScreen(box.WindowWidth, box.WindowHeight);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(frame.Camera.background));
        DrawWorld(frame, box);
        DrawUi(frame, box);
        DrawBars(box);
        if (capturePath is { } path)
        {
            capturePath = null;
            LastCaptureWritten = Capture(path);
        }
        Raylib.EndDrawing();
    }

    private TextureLibrary? library;
    private int generatedSeen;

    // Pictures made by code are made as soon as they are registered (the game registers them all at
    // start), never at their first use: making one can take tens of milliseconds, and a stall in the
    // middle of a song would cost the audio its position.
    private void MakeNewGeneratedTextures()
    {
        if (library is null || textures is null || library.Version == generatedSeen) return;
        generatedSeen = library.Version;
        var all = library.All.ToList();
        var started = System.Diagnostics.Stopwatch.StartNew();
        System.Threading.Tasks.Parallel.ForEach(all, g => _ = g.Pixels); // pixels in parallel, uploads on this thread
        foreach (var g in all) textures.TryGet(g.Key, out _);
        log.Info($"made {all.Count} pictures in {started.Elapsed.TotalMilliseconds:0} ms");
    }

    private void DrawWorld(FrameDrawList frame, Letterbox box)
    {
        if (textures is null) return;
        var cam = frame.Camera;
        var additive = false;
        var drawn = 0;
        foreach (var d in frame.World)
        {
            if (!textures.TryGet(d.Texture, out var tex)) continue;
            if (d.Additive != additive)
            {
                if (d.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
                else Raylib.EndBlendMode();
                additive = d.Additive;
            }
            var quad = SpriteQuad.For(d, cam, box, tex.Width, tex.Height);
            Raylib.DrawTexturePro(tex, quad.Source, quad.Destination, quad.Origin, quad.Rotation, ToRaylib(d.Color));
            drawn++;
        }
        if (additive) Raylib.EndBlendMode();
        SpritesDrawn = drawn;
    }

    private readonly ClipStack clips = new();

    private void DrawUi(FrameDrawList frame, Letterbox box)
    {
        clips.Reset(box);
        foreach (var u in frame.Ui)
        {
            var tl = box.ToWindow(u.Position);
            var size = u.Size * box.Scale;
            var rect = new Rectangle(tl.X, tl.Y, size.X, size.Y);
            switch (u.Kind)
            {
                case UiDrawKind.Image:
                    if (u.Texture is null) Raylib.DrawRectangleRec(rect, ToRaylib(u.Color));
                    else if (textures is not null && textures.TryGet(u.Texture, out var tex))
                    {
                        if (u.Rotation == 0f) Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), rect, Vector2.Zero, 0f, ToRaylib(u.Color));
                        else
                        {
                            // turned about its centre: raylib turns about the origin given inside the destination
                            var half = new Vector2(rect.Width / 2f, rect.Height / 2f);
                            var centred = new Rectangle(rect.X + half.X, rect.Y + half.Y, rect.Width, rect.Height);
                            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), centred, half, u.Rotation, ToRaylib(u.Color));
                        }
                    }
                    break;
                case UiDrawKind.Text:
                    var chars = u.Text is null ? u.Chars.Span : u.Text.AsSpan();
                    if (!chars.IsEmpty) DrawText(chars, u.FontSize * box.Scale, u.Align, tl, size, u.Color);
                    break;
                case UiDrawKind.Outline:
                    Raylib.DrawRectangleLinesEx(rect, MathF.Max(1f, u.Thickness * box.Scale), ToRaylib(u.Color));
                    break;
                case UiDrawKind.ClipBegin:
                    clips.Push(rect);
                    break;
                case UiDrawKind.ClipEnd:
                    clips.Pop();
                    break;
            }
        }
        clips.Reset(box);
    }

    private unsafe void DrawText(ReadOnlySpan<char> text, float pixelSize, TextAlign align, Vector2 topLeft, Vector2 size, PColor color)
    {
        if (font is null || pixelSize <= 0.5f) return;
        var f = font.For(pixelSize);
        // encode into a reused buffer: drawing texts allocates nothing per frame
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < needed) utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        var n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        Raylib.SetTextLineSpacing((int)MathF.Round(pixelSize * 0.25f));
        fixed (byte* p = utf8)
        {
            var s = (sbyte*)p;
            var measured = Raylib.MeasureTextEx(f, s, pixelSize, 0f);
            Raylib.DrawTextEx(f, s, TextPlacement.TopLeft(topLeft, size, measured, align), pixelSize, 0f, ToRaylib(color));
        }
    }

    private static void DrawBars(Letterbox box)
    {
        var (x, y, w, h) = box.Viewport;
        var black = RColor.Black;
        if (x > 0) Raylib.DrawRectangle(0, 0, x, box.WindowHeight, black);
        if (x + w < box.WindowWidth) Raylib.DrawRectangle(x + w, 0, box.WindowWidth - x - w, box.WindowHeight, black);
        if (y > 0) Raylib.DrawRectangle(0, 0, box.WindowWidth, y, black);
        if (y + h < box.WindowHeight) Raylib.DrawRectangle(0, y + h, box.WindowWidth, box.WindowHeight - y - h, black);
    }

    private bool Capture(string path)
    {
        // the batch still holds this frame's last quads: draw them before reading the screen back
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var ok = Raylib.ExportImage(image, path);
            if (ok) log.Info($"screenshot written to {path}");
            else log.Error($"screenshot could not be written to {path}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"screenshot could not be written to {path}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static RColor ToRaylib(PColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Dispose()
    {
        textures?.Dispose();
        font?.Dispose();
        textures = null;
        font = null;
    }
}
