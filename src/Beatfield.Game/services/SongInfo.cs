namespace Beatfield.Game.services;

/// <summary>What the play shows of a song (title and levels), from the music list when it has the song.</summary>
public readonly record struct SongInfo(string Title, uint Normal, uint Hard, uint Master, float IngameVolume, float PreviewVolume)
{
    /// <summary>Looks a song up; replaced by the music list once it is loaded.</summary>
    public static Func<string, SongInfo?> Source { get; set; } = _ => null;

    public static SongInfo Lookup(string mcode) => Source(mcode) ?? new SongInfo(mcode, 0, 0, 0, 100f, 100f);
}
