namespace Beatfield.Tools.Content.Songs;

/// <summary>The demo songs in display order.</summary>
internal static class SongLibrary
{
    public static IReadOnlyList<SongSheet> All { get; } = new[]
    {
        IntroSong.Sheet, LanternSong.Sheet, SkylineSong.Sheet, RushSong.Sheet, ShiftSong.Sheet,
    };
}
