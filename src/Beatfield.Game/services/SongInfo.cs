namespace Beatfield.Game.services;

/// <summary>What the play shows of a song (title and levels), from the music list when it has the song.</summary>
public readonly record struct SongInfo(string Title, uint Normal, uint Hard, uint Master, float IngameVolume, float PreviewVolume)
{
    /// <summary>The song's entry in the music list; a song missing from it shows its code and no levels.</summary>
    public static SongInfo Lookup(string mcode) =>
        MusicInfoSystem.instance?.getMusicInfo(mcode) is { } m
            ? new SongInfo(m.Title, m.Normal, m.Hard, m.Master, m.IngameVolume, m.PreviewVolume)
            : new SongInfo(mcode, 0, 0, 0, 100f, 100f);
}
