using System.Runtime.InteropServices;

namespace Beatfield.Desktop.Audio;

/// <summary>Keeps ALSA's own error lines off standard error: on a machine without a sound card the
/// device search prints a screenful of them, where one line of our log says it all.</summary>
internal static unsafe partial class AlsaMessages
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no ALSA here: nothing will print either
        }
    }

    // ALSA's handler is variadic; one that reads none of its arguments can be called that way
    [UnmanagedCallersOnly]
    private static void Ignore(byte* file, int line, byte* function, int err, byte* format)
    {
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged<byte*, int, byte*, int, byte*, void> handler);
}
