namespace Beatfield.Platform;

/// <summary>Pictures made by code (rings, discs, glows): a key and an RGBA pixel generator. The renderer
/// makes each into a texture once; any other texture key is a picture asset path ("Common/Button").</summary>
public sealed class TextureLibrary
{
    private readonly Dictionary<string, GeneratedTexture> generated = new(StringComparer.Ordinal);

    public void Register(GeneratedTexture texture)
    {
        generated[texture.Key] = texture;
        Version++;
    }

    /// <summary>Goes up with every registration, so a renderer knows when there is something new to make.</summary>
    public int Version { get; private set; }

    public bool TryGet(string key, out GeneratedTexture texture) => generated.TryGetValue(key, out texture!);

    public IEnumerable<GeneratedTexture> All => generated.Values;
}

/// <summary>A texture made by code: width × height RGBA8 pixels, rows from the top.</summary>
public sealed class GeneratedTexture
{
    private readonly Func<byte[]> make;
    private byte[]? pixels;

    public GeneratedTexture(string key, int width, int height, Func<byte[]> make)
    {
        Key = key;
        Width = width;
        Height = height;
        this.make = make;
    }

    public string Key { get; }
    public int Width { get; }
    public int Height { get; }

    public byte[] Pixels => pixels ??= make();
}
