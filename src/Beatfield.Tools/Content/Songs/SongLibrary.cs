namespace Beatfield.Tools.Content.Songs;

/// <summary>The demo songs in display order.</summary>
internal static class SongLibrary
{
    public static IReadOnlyList<SongSpec> All { get; } = new[]
    {
        IntroSong.Spec, LanternSong.Spec, SkylineSong.Spec, RushSong.Spec, ShiftSong.Spec,
    };
}
