namespace Beatfield.Platform;

/// <summary>The read-only asset directory shipped with the game: data files, pictures and sounds by path.
/// Asset names are relative paths with '/' separators; names that climb out of the directory are refused.</summary>
public sealed class AssetStore
{
    public AssetStore(string assetDirectory)
    {
        AssetDirectory = System.IO.Path.GetFullPath(assetDirectory).TrimEnd('/', '\\');
    }

    /// <summary>The directory as a path without a trailing separator (data file paths are built on it).</summary>
    public string AssetDirectory { get; }

    /// <summary>The full path of an asset name, or null when the name would leave the asset directory or
    /// holds a character no path can (a NUL).</summary>
    public string? Resolve(string assetName)
    {
        if (assetName.Contains('\0', StringComparison.Ordinal)) return null;
        var trimmed = assetName.TrimStart('/', '\\');
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(System.IO.Path.Combine(AssetDirectory, trimmed));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or System.IO.PathTooLongException)
        {
            return null;
        }
        var root = AssetDirectory + System.IO.Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) || full == AssetDirectory ? full : null;
    }

    /// <summary>The file of an asset named without extension: the first of the extensions that exists.</summary>
    public string? FindFile(string assetName, IReadOnlyList<string> extensions)
    {
        var basePath = Resolve(assetName);
        if (basePath is null) return null;
        foreach (var ext in extensions)
        {
            var p = basePath + ext;
            if (File.Exists(p)) return p;
        }
        return File.Exists(basePath) ? basePath : null;
    }

    public bool PictureExists(string assetName) => FindFile(assetName, PictureExtensions) is not null;

    public static readonly string[] PictureExtensions = { ".png" };
}
