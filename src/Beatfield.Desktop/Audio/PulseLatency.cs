using System.Runtime.InteropServices;

namespace Beatfield.Desktop.Audio;

/// <summary>
/// How long audio handed to the sound server still takes to be heard, as PulseAudio reports it for this
/// process's playback stream: the stream's buffer plus the sink's own latency (about 17-22 ms on a null
/// sink: up to a period of 18.7 ms queued, and a few ms in the sink). Raylib does not expose miniaudio's
/// device, so the figure comes from the sound server's introspection, the same one
/// <c>pactl list sink-inputs</c> prints. Without PulseAudio (another backend, another system) it is null.
/// </summary>
internal static unsafe partial class PulseLatency
{
    private const string Lib = "libpulse.so.0";

    // The first second or so after the stream opens is not typical: the null sink was seen reporting a
    // latency of over a second that ran down to a few milliseconds. After that the stream's buffer moves
    // by up to a period and the sink latency within the sink's configured latency from one moment to the
    // next. So: sample every 100 ms, and take the mean of the first eight samples in a row that agree
    // within 30 ms of each other.
    private const int Window = 8;
    private const double Agree = 0.030;
    private const int MaxSamples = 50;
    private const int SampleGapMs = 100;
    private const int TimeoutMs = 500;

    /// <summary>The mean output latency in seconds of this process's stream, or null with the reason, and
    /// the name of the sink the stream plays on (null when unknown). Takes one to five seconds: run it away
    /// from the frame loop.</summary>
    public static double? Measure(out int sampleRate, out string? sinkName, out string? why)
    {
        why = null;
        sampleRate = 0;
        sinkName = null;
        if (!OperatingSystem.IsLinux())
        {
            why = "not a PulseAudio system";
            return null;
        }
        try
        {
            return MeasureWithPulse(Environment.ProcessId, out sampleRate, out sinkName, out why);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "no PulseAudio library";
            return null;
        }
    }

    private static double? MeasureWithPulse(int pid, out int sampleRate, out string? sinkName, out string? why)
    {
        why = null;
        sampleRate = 0;
        sinkName = null;
        var loop = pa_mainloop_new();
        if (loop == null)
        {
            why = "PulseAudio main loop could not be made";
            return null;
        }
        var context = pa_context_new(pa_mainloop_get_api(loop), "beatfield-latency");
        try
        {
            if (context == null || pa_context_connect(context, null, 0, null) < 0)
            {
                why = "no PulseAudio server";
                return null;
            }
            var deadline = Environment.TickCount64 + TimeoutMs;
            while (true)
            {
                var state = pa_context_get_state(context);
                if (state == ContextReady) break;
                if (state is ContextFailed or ContextTerminated || Environment.TickCount64 > deadline)
                {
                    why = "no PulseAudio server";
                    return null;
                }
                Iterate(loop);
            }
            var window = new Queue<double>();
            for (var i = 0; i < MaxSamples; i++)
            {
                if (i > 0) Thread.Sleep(SampleGapMs);
                var found = new Found { Pid = pid };
                var op = pa_context_get_sink_input_info_list(context, &OnSinkInput, &found);
                if (op == null) break;
                var answerBy = Environment.TickCount64 + TimeoutMs;
                while (pa_operation_get_state(op) == OperationRunning && Environment.TickCount64 <= answerBy) Iterate(loop);
                pa_operation_unref(op);
                if (found.Count == 0)
                {
                    why = "this process has no PulseAudio playback stream (another sound backend)";
                    return null;
                }
                window.Enqueue((found.BufferUsec + found.SinkUsec) / 1e6);
                sampleRate = (int)found.Rate;
                if (window.Count > Window) window.Dequeue();
                if (window.Count == Window && window.Max() - window.Min() < Agree)
                {
                    sinkName = SinkName(context, loop, found.Sink);
                    return window.Average();
                }
            }
            why = "the reported latency did not settle";
            return null;
        }
        finally
        {
            if (context != null)
            {
                pa_context_disconnect(context);
                pa_context_unref(context);
            }
            pa_mainloop_free(loop);
        }
    }

    // the sink's name says which output the stream plays on: the player's corrections are kept by it
    private static string? SinkName(void* context, void* loop, uint sink)
    {
        var named = new Named();
        var op = pa_context_get_sink_info_by_index(context, sink, &OnSink, &named);
        if (op == null) return null;
        var answerBy = Environment.TickCount64 + TimeoutMs;
        while (pa_operation_get_state(op) == OperationRunning && Environment.TickCount64 <= answerBy) Iterate(loop);
        pa_operation_unref(op);
        return named.Length <= 0 ? null : System.Text.Encoding.UTF8.GetString(named.Name, named.Length);
    }

    private struct Named
    {
        public fixed byte Name[NameBytes];
        public int Length;
    }

    private const int NameBytes = 256;

    // pa_sink_info begins with its name; the text lives only during the call, so it is copied there
    [UnmanagedCallersOnly]
    private static void OnSink(void* context, byte* info, int eol, void* user)
    {
        if (eol != 0 || info == null) return;
        var name = *(byte**)info;
        if (name == null) return;
        var named = (Named*)user;
        var n = 0;
        while (n < NameBytes && name[n] != 0)
        {
            named->Name[n] = name[n];
            n++;
        }
        // a name too long to keep whole is no name to key by
        named->Length = n < NameBytes ? n : 0;
    }

    private static void Iterate(void* loop)
    {
        int ret;
        if (pa_mainloop_iterate(loop, 0, &ret) == 0) Thread.Sleep(1);
    }

    private struct Found
    {
        public int Pid;
        public int Count;
        public ulong BufferUsec;
        public ulong SinkUsec;
        public uint Rate;
        public uint Sink;
    }

    // pa_sink_input_info: these offsets are the library's stable x86-64/arm64 layout (fields are only
    // ever added at the end)
    private const int SinkOffset = 24;
    private const int RateOffset = 32;
    private const int BufferUsecOffset = 304;
    private const int SinkUsecOffset = 312;
    private const int ProplistOffset = 344;

    [UnmanagedCallersOnly]
    private static void OnSinkInput(void* context, byte* info, int eol, void* user)
    {
        if (eol != 0 || info == null) return;
        var found = (Found*)user;
        var props = *(void**)(info + ProplistOffset);
        if (props == null) return;
        var value = pa_proplist_gets(props, "application.process.id");
        if (value == null) return;
        var text = Marshal.PtrToStringUTF8((IntPtr)value);
        if (text is null || !int.TryParse(text, out var pid) || pid != found->Pid) return;
        found->Count++;
        found->BufferUsec = *(ulong*)(info + BufferUsecOffset);
        found->SinkUsec = *(ulong*)(info + SinkUsecOffset);
        found->Rate = *(uint*)(info + RateOffset);
        found->Sink = *(uint*)(info + SinkOffset);
    }

    private const int ContextReady = 4;
    private const int ContextFailed = 5;
    private const int ContextTerminated = 6;
    private const int OperationRunning = 0;

    [LibraryImport(Lib)]
    private static partial void* pa_mainloop_new();

    [LibraryImport(Lib)]
    private static partial void* pa_mainloop_get_api(void* loop);

    [LibraryImport(Lib)]
    private static partial int pa_mainloop_iterate(void* loop, int block, int* ret);

    [LibraryImport(Lib)]
    private static partial void pa_mainloop_free(void* loop);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial void* pa_context_new(void* api, string name);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int pa_context_connect(void* context, string? server, int flags, void* api);

    [LibraryImport(Lib)]
    private static partial int pa_context_get_state(void* context);

    [LibraryImport(Lib)]
    private static partial void pa_context_disconnect(void* context);

    [LibraryImport(Lib)]
    private static partial void pa_context_unref(void* context);

    [LibraryImport(Lib)]
    private static partial void* pa_context_get_sink_input_info_list(void* context, delegate* unmanaged<void*, byte*, int, void*, void> callback, void* user);

    [LibraryImport(Lib)]
    private static partial void* pa_context_get_sink_info_by_index(void* context, uint index, delegate* unmanaged<void*, byte*, int, void*, void> callback, void* user);

    [LibraryImport(Lib)]
    private static partial int pa_operation_get_state(void* op);

    [LibraryImport(Lib)]
    private static partial void pa_operation_unref(void* op);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial byte* pa_proplist_gets(void* proplist, string key);
}
