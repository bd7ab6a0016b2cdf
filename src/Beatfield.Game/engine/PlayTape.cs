using System.Numerics;
using Beatfield.Platform;

namespace Beatfield.Game.engine;

/// <summary>One finger as the play read it in a frame: phase, finger id, screen position (reference pixels),
/// and whether it was the mouse or a key at the cursor rather than a touch point.</summary>
public readonly record struct TapeFinger(TouchInfo Phase, int Id, Vector2 Screen, bool Pointer);

[Flags]
public enum TapeFlags : byte
{
    None = 0,
    SongReady = 1,
    SongPlaying = 2,
    Paused = 4,
    FullComboSoundPlaying = 8,
}

/// <summary>What a play took from outside itself in one frame.</summary>
public struct TapeFrame
{
    /// <summary>Engine seconds since the frame before.</summary>
    public double Delta;

    /// <summary>The song position the music clock used (its MyTime).</summary>
    public float MyTime;

    public TapeFlags Flags;

    /// <summary>Where this frame's fingers start in the finger list, and how many.</summary>
    public int FingerStart;

    public int FingerCount;
}

public enum PlayEnd
{
    Finished,
    GameOver,
}

/// <summary>Everything a play reads from outside each frame passes through here: the fingers, the song's
/// position and whether it plays, whether the play is paused, whether the full-combo sound still plays.
/// Recording keeps what was read; replaying hands back what was kept, so that the same judgement follows
/// without the sound, the clock or the hands that made it. Off, it passes everything through.</summary>
public sealed class PlayTape
{
    public enum TapeMode
    {
        Off,
        Recording,
        Replaying,
    }

    // made for each recording, with room for the whole song from its first frame (a list that grows
    // mid-song allocates in the frame), and handed over whole to the replay when the play ends
    private List<TapeFrame> frames = new();
    private List<TapeFinger> fingers = new();
    private Func<(int Frames, int Fingers)>? reserve;
    private bool handedOver;
    private long firstFrame;
    private double lastTime = double.NaN;
    private int current = -1;

    public static PlayTape Of(Engine engine) => engine.StateOf<PlayTape>();

    public TapeMode Mode { get; private set; }

    public bool Replaying => Mode == TapeMode.Replaying;

    /// <summary>The frames read so far (recording) or all the frames kept (replaying).</summary>
    public IReadOnlyList<TapeFrame> Frames => frames;

    public IReadOnlyList<TapeFinger> Fingers => fingers;

    /// <summary>The frames the play has run since it started (the one running included).</summary>
    public int FramesRun => current + 1;

    /// <summary>The largest song position seen.</summary>
    public float MaxMyTime { get; private set; }

    /// <summary>A replay that asked for more frames than it has: the play did not end where it did before.</summary>
    public bool RanOut { get; private set; }

    /// <summary>Raised once when the play ends (finished or lost); quit and retry never raise it.</summary>
    public event Action<PlayEnd>? Ended;

    private bool ended;

    /// <summary>The frames a recording makes room for when it is given no better figure: about two minutes at 60 fps.</summary>
    public const int DefaultReserve = 1 << 13;

    /// <summary>Starts recording. <paramref name="expected"/> is asked once, in the first frame recorded
    /// (when the song is loaded), how many frames and fingers the play will keep: the tape makes room for
    /// them then (without it, for <see cref="DefaultReserve"/> of each).</summary>
    public void StartRecording(Engine engine, Func<(int Frames, int Fingers)>? expected = null)
    {
        Reset(engine, TapeMode.Recording);
        reserve = expected;
    }

    /// <summary>Ends a recording that has ended: the frames and fingers kept so far are the caller's from
    /// here on (no copy), and the rest of the play passes everything through, as a tape that is off.</summary>
    public (IReadOnlyList<TapeFrame> Frames, IReadOnlyList<TapeFinger> Fingers) HandOver()
    {
        if (Mode != TapeMode.Recording) throw new InvalidOperationException("only a recording is handed over");
        var kept = (frames, fingers);
        handedOver = true;
        frames = new List<TapeFrame>();
        fingers = new List<TapeFinger>();
        return kept;
    }

    public void StartReplaying(Engine engine, IReadOnlyList<TapeFrame> kept, IReadOnlyList<TapeFinger> keptFingers)
    {
        Reset(engine, TapeMode.Replaying);
        frames = new List<TapeFrame>(kept);
        fingers = new List<TapeFinger>(keptFingers);
        var deltas = kept.Skip(1).Select(f => f.Delta).Where(d => d > 0).Order().ToArray();
        WatchFrameRate = deltas.Length == 0 ? null : Math.Clamp(1.0 / deltas[deltas.Length / 2], 10.0, 1000.0);
    }

    /// <summary>While replaying: the frame rate the replay was made at (the median frame's), so that a
    /// window shows one kept frame a frame at the speed it was played.</summary>
    public double? WatchFrameRate { get; private set; }

    public void Stop()
    {
        Mode = TapeMode.Off;
        WatchFrameRate = null;
        Ended = null;
    }

    private void Reset(Engine engine, TapeMode mode)
    {
        Mode = mode;
        // the lists of a recording handed over belong to its replay: never cleared, never written again
        if (handedOver)
        {
            frames = new List<TapeFrame>();
            fingers = new List<TapeFinger>();
        }
        frames.Clear();
        fingers.Clear();
        handedOver = false;
        reserve = null;
        RanOut = false;
        ended = false;
        MaxMyTime = 0;
        current = -1;
        lastTime = double.NaN;
        Ended = null;
        // the play scene is built during the frame it first runs in
        firstFrame = engine.Time.frameCount;
    }

    /// <summary>The frame of this tape that the engine is in, made when first asked for in a frame; -1
    /// when the tape is off or a replay has run out.</summary>
    private int At(Engine engine)
    {
        if (Mode == TapeMode.Off || handedOver) return -1;
        var index = engine.Time.frameCount - firstFrame;
        if (index < 0) return -1;
        if (index == current) return current;
        if (Mode == TapeMode.Recording)
        {
            if (frames.Count == 0) Reserve();
            while (frames.Count <= index)
            {
                var now = engine.Time.time;
                var delta = double.IsNaN(lastTime) ? engine.Time.deltaTime : now - lastTime;
                lastTime = now;
                frames.Add(new TapeFrame { Delta = delta, FingerStart = fingers.Count });
            }
        }
        else if (index >= frames.Count)
        {
            RanOut = true;
            return -1;
        }
        current = (int)index;
        return current;
    }

    private void Reserve()
    {
        var (n, fingerCount) = (DefaultReserve, DefaultReserve);
        if (reserve is { } ask)
        {
            reserve = null;
            (n, fingerCount) = ask();
        }
        frames.EnsureCapacity(Math.Clamp(n, 1, 1 << 22));
        fingers.EnsureCapacity(Math.Clamp(fingerCount, 1, 1 << 22));
    }

    /// <summary>Engine seconds to the next kept frame while a replay runs (a headless host steps by it).</summary>
    public double? NextDelta(Engine engine)
    {
        if (Mode != TapeMode.Replaying || ended) return null;
        var next = engine.Time.frameCount + 1 - firstFrame;
        return next >= 1 && next < frames.Count ? frames[(int)next].Delta : null;
    }

    // ---- what the play reads ----

    /// <summary>The song position for this frame.</summary>
    public float SongTime(Engine engine, float live)
    {
        var i = At(engine);
        if (i < 0) return live;
        // in place: the frames are read and written a few times in every frame
        ref var f = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(frames)[i];
        if (Mode == TapeMode.Recording) f.MyTime = live;
        if (f.MyTime > MaxMyTime) MaxMyTime = f.MyTime;
        return f.MyTime;
    }

    public bool SongReady(Engine engine, bool live) => Flag(engine, TapeFlags.SongReady, live);

    public bool SongPlaying(Engine engine, bool live) => Flag(engine, TapeFlags.SongPlaying, live);

    public bool Paused(Engine engine, bool live) => Flag(engine, TapeFlags.Paused, live);

    public bool FullComboSoundPlaying(Engine engine, bool live) => Flag(engine, TapeFlags.FullComboSoundPlaying, live);

    private bool Flag(Engine engine, TapeFlags flag, bool live)
    {
        var i = At(engine);
        if (i < 0) return live;
        ref var f = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(frames)[i];
        if (Mode == TapeMode.Replaying) return (f.Flags & flag) != 0;
        f.Flags = live ? f.Flags | flag : f.Flags & ~flag;
        return live;
    }

    /// <summary>Keeps one of this frame's fingers while recording.</summary>
    public void KeepFinger(Engine engine, TapeFinger finger)
    {
        if (Mode != TapeMode.Recording) return;
        var i = At(engine);
        if (i < 0) return;
        var f = frames[i];
        // only the frame being read takes fingers: they follow each other in the list
        if (f.FingerStart + f.FingerCount != fingers.Count) return;
        fingers.Add(finger);
        f.FingerCount++;
        frames[i] = f;
    }

    /// <summary>The kept fingers of this frame while replaying; false when the play reads live fingers.</summary>
    public bool TryKeptFingers(Engine engine, out int start, out int count)
    {
        start = count = 0;
        if (Mode != TapeMode.Replaying) return false;
        var i = At(engine);
        // a replay past its end feeds no fingers rather than the live ones
        if (i < 0) return true;
        start = frames[i].FingerStart;
        count = frames[i].FingerCount;
        return true;
    }

    /// <summary>The play has ended: told once, by the music clock.</summary>
    public void EndOfPlay(Engine engine, PlayEnd how)
    {
        if (Mode == TapeMode.Off || ended) return;
        At(engine);
        ended = true;
        Ended?.Invoke(how);
    }

    /// <summary>The play has ended (finished or lost).</summary>
    public bool HasEnded => ended;
}
