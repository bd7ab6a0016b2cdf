namespace Beatfield.Platform;

/// <summary>RGBA colour, each channel 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color FromHex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>The same bits in every channel (equality would call 0 and -0 the same).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool SameBits(Color o) =>
        BitConverter.SingleToInt32Bits(r) == BitConverter.SingleToInt32Bits(o.r) && BitConverter.SingleToInt32Bits(g) == BitConverter.SingleToInt32Bits(o.g) &&
        BitConverter.SingleToInt32Bits(b) == BitConverter.SingleToInt32Bits(o.b) && BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(o.a);

    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public (byte R, byte G, byte B, byte A) ToBytes() =>
        (ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Something whose colour an animation or the game can set (sprites, UI images and texts).</summary>
public interface IColored
{
    Color color { get; set; }
}

/// <summary>Something that shows a picture (a texture key).</summary>
public interface IPictured
{
    string? texture { get; set; }
}
