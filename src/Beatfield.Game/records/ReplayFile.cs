using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Beatfield.Game.engine;
using Beatfield.Game.services;

namespace Beatfield.Game.records;

/// <summary>A replay file that cannot be read: damaged, cut short, or of a format this game does not know.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message) : base(message) { }
}

/// <summary>The replay file format (docs/replay-format.md): a short little-endian head, the body
/// compressed with deflate, and a SHA-256 of all that before it, so damage anywhere is caught before
/// anything is believed.</summary>
public static class ReplayFile
{
    public const int FormatVersion = 1;
    public const string Extension = ".bfr";
    private static ReadOnlySpan<byte> Magic => "BFRP"u8;
    private const int HeadLength = 12;
    private const int HashLength = 32;

    // beyond any real play (an hour at 1000 fps is 3.6 million frames): a damaged count is refused, not allocated
    public const int MaxFrames = 8_000_000;
    private const int MaxFingersPerFrame = 255;
    private const long MaxBodyBytes = 512L * 1024 * 1024;

    public static byte[] Write(Replay r)
    {
        var body = new MemoryStream();
        using (var deflate = new DeflateStream(body, CompressionLevel.Fastest, leaveOpen: true))
        using (var w = new BinaryWriter(deflate, Encoding.UTF8, leaveOpen: true))
            WriteBody(w, r);
        var bodyBytes = body.ToArray();
        var file = new byte[HeadLength + bodyBytes.Length + HashLength];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(6), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)bodyBytes.Length);
        bodyBytes.CopyTo(file, HeadLength);
        SHA256.HashData(file.AsSpan(0, HeadLength + bodyBytes.Length), file.AsSpan(HeadLength + bodyBytes.Length));
        return file;
    }

    // BinaryWriter writes little-endian on every platform
    private static void WriteBody(BinaryWriter w, Replay r)
    {
        Text(w, r.Song);
        w.Write(r.Difficulty);
        w.Write(r.Gauge);
        w.Write((byte)((r.AutoPlay ? 1 : 0) | (r.Outcome.Assisted ? 2 : 0) | (r.TwoAtOnce ? 4 : 0) | (r.ResumeCountIn ? 8 : 0)));
        w.Write(r.HighSpeed);
        w.Write(r.NotesSize);
        w.Write(r.TimingDiffJudgeMs);
        if (r.ChartHash.Length != HashLength) throw new ArgumentException("a chart hash is 32 bytes", nameof(r));
        w.Write(r.ChartHash);
        Text(w, r.Recorded);

        var o = r.Outcome;
        w.Write((byte)((o.Finished ? 1 : 0) | (o.GameOver ? 2 : 0) | (o.FullCombo ? 4 : 0) | (o.PlayCount is null ? 0 : 8) | (o.BestScore is null ? 0 : 16)));
        w.Write(o.Score);
        Text(w, o.Rank);
        w.Write(o.Perfect);
        w.Write(o.Great);
        w.Write(o.Good);
        w.Write(o.Fast);
        w.Write(o.Slow);
        w.Write(o.Miss);
        w.Write(o.MaxCombo);
        w.Write(o.Frames);
        w.Write(o.Seconds);
        w.Write(o.PlayCount ?? 0);
        w.Write(o.BestScore ?? 0);
        w.Write((ushort)o.MissionsCleared.Count);
        foreach (var id in o.MissionsCleared) w.Write(id);

        w.Write(r.Frames.Count);
        foreach (var f in r.Frames)
        {
            if (f.FingerCount > MaxFingersPerFrame) throw new ArgumentException($"a frame holds at most {MaxFingersPerFrame} fingers", nameof(r));
            w.Write(f.Delta);
            w.Write(f.MyTime);
            w.Write((byte)f.Flags);
            w.Write((byte)f.FingerCount);
            for (var i = 0; i < f.FingerCount; i++)
            {
                var t = r.Fingers[f.FingerStart + i];
                w.Write((sbyte)t.Phase);
                w.Write((byte)(t.Pointer ? 1 : 0));
                w.Write(t.Id);
                w.Write(t.Screen.X);
                w.Write(t.Screen.Y);
            }
        }
    }

    private static void Text(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException("a text of a replay is at most 65535 bytes");
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    /// <summary>Reads a whole replay; <see cref="ReplayFormatException"/> says what is wrong with one that cannot be read.</summary>
    public static Replay Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < 4 || !file[..4].SequenceEqual(Magic)) throw new ReplayFormatException("not a replay file (it does not start with \"BFRP\")");
        if (file.Length < HeadLength) throw new ReplayFormatException("cut short: the file ends inside its head");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version != FormatVersion) throw new ReplayFormatException($"format {version}; this game reads format {FormatVersion}");
        var bodyLength = BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        if (file.Length < HeadLength + (long)bodyLength + HashLength)
            throw new ReplayFormatException($"cut short: {file.Length} bytes where its head promises {HeadLength + (long)bodyLength + HashLength}");
        if (file.Length > HeadLength + (long)bodyLength + HashLength) throw new ReplayFormatException("damaged: bytes after its end");
        var signed = file[..(HeadLength + (int)bodyLength)];
        Span<byte> hash = stackalloc byte[HashLength];
        SHA256.HashData(signed, hash);
        if (!hash.SequenceEqual(file[(HeadLength + (int)bodyLength)..])) throw new ReplayFormatException("damaged: its checksum does not match its contents");

        try
        {
            using var deflate = new DeflateStream(new MemoryStream(file.Slice(HeadLength, (int)bodyLength).ToArray()), CompressionMode.Decompress);
            using var limited = new LimitedStream(deflate, MaxBodyBytes);
            using var r = new BinaryReader(limited, Encoding.UTF8);
            var replay = ReadBody(r);
            if (r.Read() != -1) throw new ReplayFormatException("damaged: data after its last frame");
            return replay;
        }
        catch (EndOfStreamException)
        {
            throw new ReplayFormatException("damaged: its body ends before its last frame");
        }
        catch (InvalidDataException e)
        {
            throw new ReplayFormatException("damaged: its body does not decompress (" + e.Message + ")");
        }
    }

    private static Replay ReadBody(BinaryReader r)
    {
        var song = Text(r);
        if (!SongCode.IsValid(song)) throw new ReplayFormatException($"damaged: \"{SongCode.Show(song)}\" is not a song code");
        var difficulty = r.ReadByte();
        if (difficulty > 2) throw new ReplayFormatException($"damaged: difficulty {difficulty}");
        var gauge = r.ReadByte();
        if (gauge > 1) throw new ReplayFormatException($"damaged: gauge mode {gauge}");
        var flags = r.ReadByte();
        if ((flags & ~0x0F) != 0) throw new ReplayFormatException("damaged: unknown settings flags");
        var highSpeed = r.ReadSingle();
        var notesSize = r.ReadInt32();
        var timing = r.ReadInt32();
        if (!float.IsFinite(highSpeed)) throw new ReplayFormatException("damaged: the note speed is not a number");
        var chartHash = r.ReadBytes(HashLength);
        if (chartHash.Length != HashLength) throw new EndOfStreamException();
        var recorded = Text(r);

        var of = r.ReadByte();
        var score = r.ReadInt32();
        var rank = Text(r);
        var perfect = r.ReadInt32();
        var great = r.ReadInt32();
        var good = r.ReadInt32();
        var fast = r.ReadInt32();
        var slow = r.ReadInt32();
        var miss = r.ReadInt32();
        var maxCombo = r.ReadUInt32();
        var outFrames = r.ReadInt64();
        var seconds = r.ReadDouble();
        var playCount = r.ReadUInt32();
        var bestScore = r.ReadInt32();
        var missionCount = r.ReadUInt16();
        var missions = new uint[missionCount];
        for (var i = 0; i < missionCount; i++) missions[i] = r.ReadUInt32();
        var outcome = new ReplayOutcome
        {
            Finished = (of & 1) != 0,
            GameOver = (of & 2) != 0,
            FullCombo = (of & 4) != 0,
            Assisted = (flags & 2) != 0,
            Score = score,
            Rank = rank,
            Perfect = perfect,
            Great = great,
            Good = good,
            Fast = fast,
            Slow = slow,
            Miss = miss,
            MaxCombo = maxCombo,
            Frames = outFrames,
            Seconds = seconds,
            PlayCount = (of & 8) != 0 ? playCount : null,
            BestScore = (of & 16) != 0 ? bestScore : null,
            MissionsCleared = missions,
        };

        var count = r.ReadInt32();
        if (count < 1 || count > MaxFrames) throw new ReplayFormatException($"damaged: {count} frames");
        var frames = new List<TapeFrame>(Math.Min(count, 100_000));
        var fingers = new List<TapeFinger>();
        for (var i = 0; i < count; i++)
        {
            var delta = r.ReadDouble();
            var myTime = r.ReadSingle();
            var ff = r.ReadByte();
            var n = r.ReadByte();
            if (!double.IsFinite(delta) || delta < 0 || delta > 3600) throw new ReplayFormatException($"damaged: frame {i} lasts {delta} s");
            if (!float.IsFinite(myTime)) throw new ReplayFormatException($"damaged: frame {i}'s song position is not a number");
            if ((ff & ~0x0F) != 0) throw new ReplayFormatException($"damaged: frame {i} has unknown flags");
            frames.Add(new TapeFrame { Delta = delta, MyTime = myTime, Flags = (TapeFlags)ff, FingerStart = fingers.Count, FingerCount = n });
            for (var k = 0; k < n; k++)
            {
                var phase = r.ReadSByte();
                var kind = r.ReadByte();
                var id = r.ReadInt32();
                var x = r.ReadSingle();
                var y = r.ReadSingle();
                if (phase is < (sbyte)TouchInfo.None or > (sbyte)TouchInfo.Canceled) throw new ReplayFormatException($"damaged: frame {i} has a finger in phase {phase}");
                if (kind > 1) throw new ReplayFormatException($"damaged: frame {i} has a finger of kind {kind}");
                if (!float.IsFinite(x) || !float.IsFinite(y)) throw new ReplayFormatException($"damaged: frame {i} has a finger at no place");
                fingers.Add(new TapeFinger((TouchInfo)phase, id, new Vector2(x, y), kind == 1));
            }
        }
        return new Replay
        {
            Song = song,
            Difficulty = difficulty,
            Gauge = gauge,
            AutoPlay = (flags & 1) != 0,
            TwoAtOnce = (flags & 4) != 0,
            ResumeCountIn = (flags & 8) != 0,
            HighSpeed = highSpeed,
            NotesSize = notesSize,
            TimingDiffJudgeMs = timing,
            ChartHash = chartHash,
            Recorded = recorded,
            Outcome = outcome,
            Frames = frames,
            Fingers = fingers,
        };
    }

    private static string Text(BinaryReader r)
    {
        var n = r.ReadUInt16();
        var bytes = r.ReadBytes(n);
        if (bytes.Length != n) throw new EndOfStreamException();
        try
        {
            return new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ReplayFormatException("damaged: a text is not UTF-8");
        }
    }

    /// <summary>Reads a replay file from disk; false with the reason when it cannot be read.</summary>
    public static bool TryLoad(string path, out Replay? replay, out string? why)
    {
        replay = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                why = "the file is missing";
                return false;
            }
            if (info.Length > MaxBodyBytes) throw new ReplayFormatException("too large to be a replay");
            replay = Read(File.ReadAllBytes(path));
            why = null;
            return true;
        }
        catch (ReplayFormatException e)
        {
            why = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
        }
        return false;
    }

    /// <summary>Stops reading past a limit, so a damaged body cannot inflate without end.</summary>
    private sealed class LimitedStream : Stream
    {
        private readonly Stream inner;
        private long left;

        public LimitedStream(Stream inner, long limit)
        {
            this.inner = inner;
            left = limit;
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (left <= 0) throw new ReplayFormatException("damaged: its body inflates beyond any replay");
            var n = inner.Read(buffer, offset, (int)Math.Min(count, left));
            left -= n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
