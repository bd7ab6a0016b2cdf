using Raylib_cs;

namespace Beatfield.Desktop.Audio;

/// <summary>What a Raylib-loaded clip keeps: the file (songs open one stream per voice) and, for
/// effects, the sound whose aliases the voices play.</summary>
internal sealed class RaylibClipData
{
    public RaylibClipData(string filePath, Music? spareStream, Sound? sound)
    {
        FilePath = filePath;
        SpareStream = spareStream;
        Sound = sound;
    }

    public string FilePath { get; }

    /// <summary>The stream opened when the song was loaded, kept for its first voice.</summary>
    public Music? SpareStream { get; set; }

    public Sound? Sound { get; set; }

    // as deep as hit sounds of one effect overlap, so that a dense moment pushes without growing it
    /// <summary>Aliases of <see cref="Sound"/> no voice plays at the moment, kept for the next one-shots.</summary>
    public Stack<Sound> SpareAliases { get; } = new(16);

    public bool Unloaded { get; set; }

    /// <summary>The song decoded to samples, one array per channel, kept for stretching at other rates.</summary>
    public float[][]? Samples { get; set; }

    public int SampleRate { get; set; }
}
