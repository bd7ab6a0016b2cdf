using Beatfield.Platform;

namespace Beatfield.Game.services;

/// <summary>The songs a player can choose: the music list once it is loaded, else every folder under
/// Music/ that holds a chart.</summary>
public static class SongCatalog
{
    public static IReadOnlyList<string> Codes(Engine engine)
    {
        if (MusicInfoSystem.instance is { MusicInfo.MusicInfoList.Count: > 0 } music)
            return music.MusicInfo.MusicInfoList.Select(m => m.MCode).ToArray();
        var dir = Path.Combine(engine.Assets.AssetDirectory, "Music");
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetDirectories(dir)
            .Select(Path.GetFileName)
            .Where(c => SongCode.IsValid(c) && File.Exists(Path.Combine(dir, c!, $"Enc_{c}_0.seq")))
            .Select(c => c!)
            .OrderBy(c => c == "intro" ? "" : c, StringComparer.Ordinal)
            .ToArray();
    }
}
