using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Beatfield.Desktop.Audio;

/// <summary>The number of frames raylib mixes per device callback (one device period), seen from a
/// mixed-audio processor that only looks at the count. Raylib counts a song's position when it mixes;
/// the device takes the mixed audio a fixed-size period at a time, so on average half a period of what
/// the position counts has not reached the sound server yet.</summary>
internal static unsafe class MixPeriod
{
    // the processor is called on the audio thread with no user data: one device per process, so one count
    private static int frames;

    public static void Attach() => Raylib.AttachAudioMixedProcessor(&OnMixed);

    public static void Detach() => Raylib.DetachAudioMixedProcessor(&OnMixed);

    /// <summary>Frames in the last callback; 0 before the first.</summary>
    public static int Frames => Volatile.Read(ref frames);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMixed(void* buffer, uint count) => Volatile.Write(ref frames, (int)count);
}
