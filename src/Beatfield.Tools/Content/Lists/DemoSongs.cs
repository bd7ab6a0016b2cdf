namespace Beatfield.Tools.Content.Lists;

/// <summary>What the lists, pictures and texts need of one demo song. Titles, artists and tempos follow
/// the songs the content tool renders; levels, volumes and colours are the lists' own.</summary>
public sealed record DemoSong(
    string Code, string Title, string Artist, uint Bpm, uint Normal, uint Hard, uint Master,
    float IngameVolume, float PreviewVolume, float Hue, string Heading, string Description, string Comment);

/// <summary>The demo songs in display order. Titles, artists, tempos, levels and volumes come from the
/// song tool's music list once the songs are rendered; this table gives each song its colour and
/// gallery texts, and stands in for the music list while no songs are there.</summary>
public static class DemoSongs
{
    /// <summary>The songs of the music list, with their colours and texts from this table (a song the
    /// table does not know gets a colour from its code and plain texts).</summary>
    public static IReadOnlyList<DemoSong> From(IReadOnlyList<SongListEntry> entries) => entries.Select(e =>
    {
        var known = All.FirstOrDefault(s => s.Code == e.MCode);
        var hue = known?.Hue ?? (e.MCode.Aggregate(17u, (h, c) => h * 31 + c) % 100) / 100f;
        return new DemoSong(e.MCode, e.Title, e.Song, e.Bpm, e.Normal, e.Hard, e.Master, e.IngameVolume, e.PreviewVolume, hue,
            known?.Heading ?? e.Title,
            known?.Description ?? $"{e.Title} by {e.Song}, at {e.Bpm} beats per minute.",
            known?.Comment ?? "");
    }).ToList();

    /// <summary>The songs as the song tool lists them when their audio is in the folder, else this table.</summary>
    public static IReadOnlyList<DemoSong> For(string contentDir) =>
        All.All(s => File.Exists(Path.Combine(contentDir, "Music", s.Code, s.Code + ".ogg")) && File.Exists(Path.Combine(contentDir, "Music", s.Code, s.Code + "_p.ogg")))
            ? From(SongContentBuilder.MusicList(contentDir))
            : All;

    public static IReadOnlyList<DemoSong> All { get; } = new DemoSong[]
    {
        new("intro", "Starting Line", "Lumen Drive", 120, 2, 5, 8, 80, 70, 0.12f,
            "Starting Line",
            "A bright pop warm-up at 120 beats per minute in G major. Four chords, a hand-clap verse and a chorus that asks for your first flicks.",
            "Written as the first song you hear: every note kind shows up once before the chorus."),
        new("lantern", "Paper Lanterns", "Harbor Lantern Trio", 90, 3, 6, 9, 80, 70, 0.07f,
            "Paper Lanterns",
            "An easy-going evening tune at 90 beats per minute. Long held notes float over a soft shuffle, like lanterns drifting down a river.",
            "Hold on and let the slides carry you: this one rewards a steady hand more than fast fingers."),
        new("skyline", "Skyline Parade", "Neon Kite", 128, 4, 7, 10, 80, 70, 0.55f,
            "Skyline Parade",
            "City lights and a four-on-the-floor beat at 128 beats per minute. Chords climb like towers and the chorus marches across the field.",
            "Made for the walk home after dark; the arpeggios are the street lamps."),
        new("rush", "Comet Overdrive", "Cometrail", 172, 5, 9, 12, 78, 68, 0.98f,
            "Comet Overdrive",
            "The fastest song of the set at 172 beats per minute in E minor. Drum runs, quick streams and a chorus that does not let go.",
            "If you clear this on Expert, you have earned every comet in the sky."),
        new("shift", "Gear Shift Horizon", "Tempo Atelier", 136, 4, 8, 11, 80, 70, 0.75f,
            "Gear Shift Horizon",
            "A driving track that changes tempo on the way. Listen for the shifts: the notes speed up and slow down with the music.",
            "Every gear change is written into the chart's tempo events; trust your ears, not the scroll."),
    };

    public static string Link1(string code) => "https://beatfield.example/music/" + code;

    public static string Link2(string code) => "https://beatfield.example/music/" + code + "/making-of";
}
