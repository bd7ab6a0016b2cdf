using System.Numerics;

namespace Beatfield.Platform;

/// <summary>A textured quad in the world.</summary>
public struct SpriteDraw
{
    public string Texture;
    public Vector2 Position;
    public float Depth;
    public Vector2 Size;
    public Vector2 Pivot;
    public float Rotation;
    public Color Color;
    public int Order;
    public bool Additive;
}

public enum UiDrawKind
{
    Image,
    Text,
    /// <summary>A rectangle's outline, <see cref="UiDraw.Thickness"/> wide, inside its edges (a focus ring).</summary>
    Outline,
    /// <summary>What follows is drawn only inside the rectangle (nested clips intersect), up to the matching end.</summary>
    ClipBegin,
    ClipEnd,
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A UI element on a canvas, in reference pixels (origin top-left, y downwards).</summary>
public struct UiDraw
{
    public UiDrawKind Kind;
    public Vector2 Position;
    public Vector2 Size;
    public string? Texture;
    public Color Color;
    public string? Text;
    /// <summary>The text when it is not a string (a number's digits, see <see cref="UIText.SetNumber"/>).</summary>
    public ReadOnlyMemory<char> Chars;
    public float FontSize;
    public float Thickness;
    public TextAlign Align;
    /// <summary>An image's turn about its centre, degrees (clockwise on screen).</summary>
    public float Rotation;
}

/// <summary>Everything one frame shows: world sprites from back to front, then UI from back to front.
/// The lists are reused from frame to frame.</summary>
public sealed class FrameDrawList
{
    // room for a busy frame is made when a list is first built: headless, most engines never build one
    public readonly List<SpriteDraw> World = new();
    public readonly List<UiDraw> Ui = new();
    public Camera Camera = new();

    public void Clear()
    {
        World.Clear();
        Ui.Clear();
    }

    /// <summary>Room for a busy frame, made as the list is built (a no-op once made).</summary>
    internal void MakeRoom()
    {
        World.EnsureCapacity(1024);
        Ui.EnsureCapacity(256);
    }
}

/// <summary>Draws a frame. The window host's renderer draws textures; headless there is none.</summary>
public interface IRenderer
{
    /// <summary>False when the frame's draw list is never read: the engine then does not build it.</summary>
    bool WantsDrawList => true;

    void Render(FrameDrawList frame);
}

public sealed class NullRenderer : IRenderer
{
    public int FramesRendered { get; private set; }

    public FrameDrawList? LastFrame { get; private set; }

    /// <summary>Keeps the frames' draw lists, built every frame (otherwise <see cref="Engine.LastFrame"/> builds one when read).</summary>
    public bool KeepLastFrame { get; set; }

    public bool WantsDrawList => KeepLastFrame;

    public void Render(FrameDrawList frame)
    {
        FramesRendered++;
        if (KeepLastFrame) LastFrame = frame;
    }
}
