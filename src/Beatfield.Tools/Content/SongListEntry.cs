namespace Beatfield.Tools.Content;

/// <summary>One song as the music list carries it: names, nominal tempo, chart levels on the
/// 1-12 scale, and the volumes (percent) that make the songs and previews equally loud.</summary>
public sealed record SongListEntry(
    string MCode, uint DispNum, string Title, string Song, uint Bpm,
    uint Normal, uint Hard, uint Master, float IngameVolume, float PreviewVolume);
