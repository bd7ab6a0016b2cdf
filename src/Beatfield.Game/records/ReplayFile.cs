/*
 * Turns a replay into one byte array that carries its own checksum, and turns such bytes back into
 * a replay. On the way out the frames and fingers are deflated by themselves, the settings and
 * outcome are laid out uncompressed, and the two are joined into one deflate stream between a
 * fixed head and a SHA-256. On the way in the length and checksum are tested first, then the body
 * is inflated piece by piece and its fields are tested as they are read. Fields carry no names or
 * tags, so the writing and reading methods must keep the same order and widths.
 */
using System.Buffers;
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
    /// <summary>
    /// Check accepts this number alone. A change to the field order or widths needs a new number,
    /// or files laid out the former way would be misread instead of refused.
    /// </summary>
    public const int FormatVersion = 1;
    public const string Extension = ".bfr";
    private static ReadOnlySpan<byte> Magic => "BFRP"u8;
    /// <summary>
    /// 4 bytes of magic, 2 of version, 2 of zero and 4 of body length.
    /// </summary>
    private const int HeadLength = 12;
    /// <summary>
    /// Used for both the checksum at the end of the file and the chart's hash inside the body.
    /// </summary>
    private const int HashLength = 32;

    // beyond any real play (an hour at 1000 fps is 3.6 million frames): a damaged count is refused, not allocated
    public const int MaxFrames = 8_000_000;
    /// <summary>
    /// The finger count of a frame is stored in a single byte.
    /// </summary>
    private const int MaxFingersPerFrame = 255;
    /// <summary>
    /// 536,870,912 bytes. It bounds the inflated body in BodyReader, and TryReadBytes also uses it
    /// as the largest file it will load.
    /// </summary>
    private const long MaxBodyBytes = 512L * 1024 * 1024;
    /// <summary>
    /// Writes no byte order mark and throws on invalid bytes, so Text can report damage.
    /// Encoding.UTF8 would quietly put replacement characters in their place.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>A whole replay file.</summary>
    public static byte[] Write(Replay r) => Write(r, PackFrames(r));

    /// <summary>A whole replay file around frames already compressed (by <see cref="PackFrames"/> for
    /// this replay's own frames and fingers).</summary>
    public static byte[] Write(Replay r, PackedFrames frames)
    {
        // Frames from another play would still give a file with a matching checksum, but its head
        // and frames would not belong together. A replay rebuilt with a new outcome passes as long
        // as it holds the same two list objects.
        if (!frames.Fits(r)) throw new ArgumentException("the packed frames are not this replay's", nameof(frames));
        var head = HeadOfBody(r);
        // the head goes in stored blocks, which end on a byte and refer to nothing, so the frames'
        // own deflate stream can follow as the body's last blocks
        var blocks = Math.Max(1, (head.Length + MaxStoredBlock - 1) / MaxStoredBlock);
        // Each stored block adds its own 5 bytes. A head of 200 bytes needs (200 + 65534) / 65535
        // = 1 block and takes 205 bytes; one of 65536 bytes needs 2 blocks, holding 65535 bytes
        // and 1 byte. The sum is made in long so that it cannot wrap before the size test below.
        var bodyLength = (long)blocks * StoredBlockHead + head.Length + frames.Deflated.Length;
        if (HeadLength + bodyLength + HashLength > Array.MaxLength) throw new ArgumentException("a replay this long does not fit in one file", nameof(r));
        var file = new byte[HeadLength + bodyLength + HashLength];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), FormatVersion);
        // Check does not look at the value of these two bytes, though the checksum covers them.
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(6), 0);
        // The length as stored: block heads and compressed frames count, the 12 bytes of head and
        // the final hash do not.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)bodyLength);
        var at = HeadLength;
        for (var i = 0; i < blocks; i++)
        {
            var chunk = head.AsSpan(i * MaxStoredBlock, Math.Min(MaxStoredBlock, head.Length - i * MaxStoredBlock));
            file[at] = 0; // not the last block, stored
            BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(at + 1), (ushort)chunk.Length);
            // Deflate requires the length again with its bits inverted, and a decompressor rejects
            // the block when the two disagree. For 200 (0x00C8) this is 0xFF37.
            BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(at + 3), (ushort)~chunk.Length);
            chunk.CopyTo(file.AsSpan(at + StoredBlockHead));
            at += StoredBlockHead + chunk.Length;
        }
        // This stream brings the block marked as last, so a decompressor runs from the stored head
        // straight into the frames and stops after them.
        frames.Deflated.Span.CopyTo(file.AsSpan(at));
        at += frames.Deflated.Length;
        // Must stay the last write: it hashes all bytes before this point, and exactly 32 bytes of
        // the array are left to receive the result.
        SHA256.HashData(file.AsSpan(0, at), file.AsSpan(at));
        return file;
    }

    /// <summary>
    /// The block's length field has 16 bits.
    /// </summary>
    private const int MaxStoredBlock = ushort.MaxValue;
    /// <summary>
    /// One byte for the block type, which starts on a byte boundary here, then the length and its
    /// inverse at two bytes each.
    /// </summary>
    private const int StoredBlockHead = 5;
    /// <summary>
    /// Delta, song position, flags and finger count: 14 bytes. ReadBody slices at the same offsets,
    /// so the two change together.
    /// </summary>
    private const int FrameBytes = 8 + 4 + 1 + 1;
    /// <summary>
    /// Phase, pointer mark, id, x and y: also 14 bytes.
    /// </summary>
    private const int FingerBytes = 1 + 1 + 4 + 4 + 4;

    /// <summary>The frames of a replay (the frame count and every frame) compressed once, as the end of its
    /// file's body: a file whose head changes later, such as the missions judged after the play, is put
    /// together again around them without compressing them anew.</summary>
    public sealed class PackedFrames
    {
        /// <summary>
        /// Both lists are held for the comparison in Fits, which goes by reference. A list altered
        /// in place after packing would still pass, so they must stay unchanged from then on.
        /// </summary>
        private readonly IReadOnlyList<TapeFrame> frames;
        private readonly IReadOnlyList<TapeFinger> fingers;

        internal PackedFrames(IReadOnlyList<TapeFrame> frames, IReadOnlyList<TapeFinger> fingers, ReadOnlyMemory<byte> deflated)
        {
            this.frames = frames;
            this.fingers = fingers;
            Deflated = deflated;
        }

        internal ReadOnlyMemory<byte> Deflated { get; }

        /// <summary>Packed from the very frame and finger lists that <paramref name="r"/> holds.</summary>
        public bool Fits(Replay r) => ReferenceEquals(r.Frames, frames) && ReferenceEquals(r.Fingers, fingers);
    }

    /// <summary>Compresses a replay's frames and fingers, laid out in one buffer first and handed to the
    /// compressor in one piece.</summary>
    public static PackedFrames PackFrames(Replay r)
    {
        var frames = r.Frames;
        var fingers = r.Fingers;
        // Starts with the 4 bytes of the frame count. Two frames with one finger and none give 4 +
        // 2 * 14 + 14 = 46 bytes.
        long size = 4;
        for (var i = 0; i < frames.Count; i++)
        {
            var n = frames[i].FingerCount;
            // Tested before anything is rented or written. Cast to a byte, a count of 256 would
            // become 0 and the reader would take the fingers for frames.
            if (n is < 0 or > MaxFingersPerFrame) throw new ArgumentException($"a frame holds at most {MaxFingersPerFrame} fingers", nameof(r));
            size += FrameBytes + (long)n * FingerBytes;
        }
        if (size > Array.MaxLength) throw new ArgumentException("a replay this long does not fit in one file", nameof(r));
        // The pool may hand out a longer array with old contents, so the code works on a slice of
        // exactly the computed size, and the loops below fill all of it.
        var raw = ArrayPool<byte>.Shared.Rent((int)size);
        try
        {
            var b = raw.AsSpan(0, (int)size);
            // In the inflated body this count follows directly after the last mission id, which is
            // where ReadBody looks for it.
            BinaryPrimitives.WriteInt32LittleEndian(b, frames.Count);
            var at = 4;
            for (var i = 0; i < frames.Count; i++)
            {
                var f = frames[i];
                BinaryPrimitives.WriteDoubleLittleEndian(b[at..], f.Delta);
                BinaryPrimitives.WriteSingleLittleEndian(b[(at + 8)..], f.MyTime);
                b[at + 12] = (byte)f.Flags;
                b[at + 13] = (byte)f.FingerCount;
                at += FrameBytes;
                // FingerStart itself is not stored: the fingers are written right behind their
                // frame, and ReadBody works the start out again.
                for (var k = 0; k < f.FingerCount; k++)
                {
                    var t = fingers[f.FingerStart + k];
                    // Goes through sbyte so that a negative phase survives: -1 is stored as 255,
                    // and the reader's cast to sbyte makes it -1 again.
                    b[at] = (byte)(sbyte)t.Phase;
                    b[at + 1] = (byte)(t.Pointer ? 1 : 0);
                    BinaryPrimitives.WriteInt32LittleEndian(b[(at + 2)..], t.Id);
                    BinaryPrimitives.WriteSingleLittleEndian(b[(at + 6)..], t.Screen.X);
                    BinaryPrimitives.WriteSingleLittleEndian(b[(at + 10)..], t.Screen.Y);
                    at += FingerBytes;
                }
            }
            // Half the raw size is only a first guess at the capacity; the stream grows if the
            // data compresses less well.
            var packed = new MemoryStream((int)Math.Min(size / 2 + 256, Array.MaxLength));
            // The end of the using statement writes the final deflate block, so the buffer may be
            // taken only after it. The memory stream is left open because its Length throws once
            // it is closed.
            using (var deflate = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true))
                deflate.Write(b);
            // the stream's own buffer, not a copy of it: the file is put together from it
            return new PackedFrames(frames, fingers, packed.GetBuffer().AsMemory(0, (int)packed.Length));
        }
        finally
        {
            // Runs when compression throws too. The result refers to the memory stream's buffer,
            // not to this array, so nothing still points into it.
            ArrayPool<byte>.Shared.Return(raw);
        }
    }

    /// <summary>The body up to the frames: the play's settings, chart, outcome and records, little-endian.</summary>
    private static byte[] HeadOfBody(Replay r)
    {
        // The hash is written without a length, and the reader takes exactly 32 bytes for it.
        if (r.ChartHash.Length != HashLength) throw new ArgumentException("a chart hash is 32 bytes", nameof(r));
        var song = TextBytes(r.Song);
        var recorded = TextBytes(r.Recorded);
        var o = r.Outcome;
        var rank = TextBytes(o.Rank);
        var missions = o.MissionsCleared;
        if (missions.Count > ushort.MaxValue) throw new ArgumentException("a replay keeps at most 65535 missions", nameof(r));
        // The terms follow the order of the writes below. The fixed part comes to 112 bytes, so a
        // 4-byte song, a 19-byte date, a 1-byte rank and two missions give 112 + 24 + 8 = 144.
        var size = 2 + song.Length + 3 + 4 + 4 + 4 + HashLength + 2 + recorded.Length
                   + 1 + 4 + 2 + rank.Length + 6 * 4 + 4 + 8 + 8 + 4 + 4 + 2 + 4 * missions.Count;
        var head = new byte[size];
        var w = new SpanWriter(head);
        w.Text(song);
        w.U8(r.Difficulty);
        w.U8(r.Gauge);
        // The assist mark belongs to the outcome but travels in this settings byte. Auto play with
        // the count-in on resume gives 1 + 8 = 9. A fifth flag would also need the reader's mask
        // widened.
        w.U8((byte)((r.AutoPlay ? 1 : 0) | (o.Assisted ? 2 : 0) | (r.TwoAtOnce ? 4 : 0) | (r.ResumeCountIn ? 8 : 0)));
        w.F32(r.HighSpeed);
        w.I32(r.NotesSize);
        w.I32(r.TimingDiffJudgeMs);
        w.Bytes(r.ChartHash);
        w.Text(recorded);
        // Bits 8 and 16 say whether a play count and a best score exist. A finished full combo
        // with both gives 1 + 4 + 8 + 16 = 29.
        w.U8((byte)((o.Finished ? 1 : 0) | (o.GameOver ? 2 : 0) | (o.FullCombo ? 4 : 0) | (o.PlayCount is null ? 0 : 8) | (o.BestScore is null ? 0 : 16)));
        w.I32(o.Score);
        w.Text(rank);
        w.I32(o.Perfect);
        w.I32(o.Great);
        w.I32(o.Good);
        w.I32(o.Fast);
        w.I32(o.Slow);
        w.I32(o.Miss);
        w.U32(o.MaxCombo);
        w.I64(o.Frames);
        w.F64(o.Seconds);
        // A missing value still takes its 4 bytes, so the layout stays fixed; the bits above tell
        // a missing value from a real 0.
        w.U32(o.PlayCount ?? 0);
        w.I32(o.BestScore ?? 0);
        w.U16((ushort)missions.Count);
        foreach (var id in missions) w.U32(id);
        // Catches a field added to the sum but not written. The opposite slip throws earlier, when
        // a write runs past the end of the array.
        if (w.At != size) throw new InvalidOperationException("the head of a replay was sized wrong");
        return head;
    }

    private static byte[] TextBytes(string s)
    {
        // The limit applies to encoded bytes, not characters: 30,000 characters of three bytes
        // each make 90,000 bytes and are refused.
        var bytes = Encoding.UTF8.GetBytes(s);
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException("a text of a replay is at most 65535 bytes");
        return bytes;
    }

    /// <summary>
    /// Writes at a position that moves on with each call. It is a struct, so a copy passed by value
    /// would advance its own position and leave the caller's behind.
    /// </summary>
    private ref struct SpanWriter
    {
        private readonly Span<byte> to;

        public SpanWriter(Span<byte> to)
        {
            this.to = to;
            At = 0;
        }

        public int At { get; private set; }

        public void U8(byte v) => to[At++] = v;

        public void U16(ushort v)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(to[At..], v);
            At += 2;
        }

        public void I32(int v)
        {
            BinaryPrimitives.WriteInt32LittleEndian(to[At..], v);
            At += 4;
        }

        public void U32(uint v)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(to[At..], v);
            At += 4;
        }

        public void I64(long v)
        {
            BinaryPrimitives.WriteInt64LittleEndian(to[At..], v);
            At += 8;
        }

        public void F32(float v)
        {
            BinaryPrimitives.WriteSingleLittleEndian(to[At..], v);
            At += 4;
        }

        public void F64(double v)
        {
            BinaryPrimitives.WriteDoubleLittleEndian(to[At..], v);
            At += 8;
        }

        public void Bytes(ReadOnlySpan<byte> v)
        {
            v.CopyTo(to[At..]);
            At += v.Length;
        }

        public void Text(ReadOnlySpan<byte> utf8)
        {
            // The cast relies on TextBytes having limited the length to 65535.
            U16((ushort)utf8.Length);
            Bytes(utf8);
        }
    }

    /// <summary>Checks what a reader checks before it believes anything: the magic, the format, the length
    /// and the checksum. The part the checksum covers, or <see cref="ReplayFormatException"/> with the cause.</summary>
    public static ReadOnlySpan<byte> Check(ReadOnlySpan<byte> file)
    {
        // The length is tested first so that the slice cannot throw. Eight bytes that begin with
        // the magic pass here and are reported as cut short by the next test.
        if (file.Length < 4 || !file[..4].SequenceEqual(Magic)) throw new ReplayFormatException("not a replay file (it does not start with \"BFRP\")");
        if (file.Length < HeadLength) throw new ReplayFormatException("cut short: the file ends inside its head");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version != FormatVersion) throw new ReplayFormatException($"format {version}; this game reads format {FormatVersion}");
        var bodyLength = BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        // Added as long, because a damaged length near the top of uint would wrap in 32 bits. A
        // body of 100 bytes needs a file of exactly 12 + 100 + 32 = 144.
        if (file.Length < HeadLength + (long)bodyLength + HashLength)
            throw new ReplayFormatException($"cut short: {file.Length} bytes where its head promises {HeadLength + (long)bodyLength + HashLength}");
        if (file.Length > HeadLength + (long)bodyLength + HashLength) throw new ReplayFormatException("damaged: bytes after its end");
        // The cast to int fits, since the sum has just been found equal to the file's own length
        // less the hash.
        var signed = file[..(HeadLength + (int)bodyLength)];
        Span<byte> hash = stackalloc byte[HashLength];
        SHA256.HashData(signed, hash);
        if (!hash.SequenceEqual(file[signed.Length..])) throw new ReplayFormatException("damaged: its checksum does not match its contents");
        return signed;
    }

    /// <summary>The checksum a file ends with: after <see cref="Check"/>, it stands for the whole content.</summary>
    public static ReadOnlySpan<byte> Checksum(ReadOnlySpan<byte> file) => file[^HashLength..];

    /// <summary>Reads a whole replay; <see cref="ReplayFormatException"/> says what is wrong with one that cannot be read.</summary>
    public static Replay Read(ReadOnlySpan<byte> file)
    {
        // Throws before anything is inflated if the file fails a check.
        var bodyLength = Check(file).Length - HeadLength;
        try
        {
            // A stream cannot hold a span, so the compressed body is copied to an array.
            using var deflate = new DeflateStream(new MemoryStream(file.Slice(HeadLength, bodyLength).ToArray()), CompressionMode.Decompress);
            using var r = new BodyReader(deflate, MaxBodyBytes);
            var replay = ReadBody(r);
            if (!r.AtEnd()) throw new ReplayFormatException("damaged: data after its last frame");
            return replay;
        }
        catch (EndOfStreamException)
        {
            // Raised by BodyReader.Fill when a field asks for more than is left. The format
            // exceptions thrown while reading pass both handlers unchanged.
            throw new ReplayFormatException("damaged: its body ends before its last frame");
        }
        catch (InvalidDataException e)
        {
            throw new ReplayFormatException("damaged: its body does not decompress (" + e.Message + ")");
        }
    }

    private static Replay ReadBody(BodyReader r)
    {
        var song = Text(r);
        if (!SongCode.IsValid(song)) throw new ReplayFormatException($"damaged: \"{SongCode.Show(song)}\" is not a song code");
        var difficulty = r.ReadByte();
        if (difficulty > 2) throw new ReplayFormatException($"damaged: difficulty {difficulty}");
        var gauge = r.ReadByte();
        if (gauge > 1) throw new ReplayFormatException($"damaged: gauge mode {gauge}");
        var flags = r.ReadByte();
        // Four flags are known. A byte of 0x13 leaves 0x10 after the mask and is refused.
        if ((flags & ~0x0F) != 0) throw new ReplayFormatException("damaged: unknown settings flags");
        var highSpeed = r.ReadSingle();
        var notesSize = r.ReadInt32();
        var timing = r.ReadInt32();
        if (!float.IsFinite(highSpeed)) throw new ReplayFormatException("damaged: the note speed is not a number");
        // Copied because the span points into the reader's buffer, which later reads overwrite.
        var chartHash = r.Take(HashLength).ToArray();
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
        // Both records are read even when their bits are unset, to keep the position right for the
        // mission count.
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
        // The room set aside up front is capped, so a wrong count of 8,000,000 costs little before
        // the data runs out; longer replays let the list grow.
        var frames = new List<TapeFrame>(Math.Min(count, 100_000));
        var fingers = new List<TapeFinger>();
        for (var i = 0; i < count; i++)
        {
            // All four values must be taken out of this span before the finger loop, whose reads
            // may overwrite it.
            var head = r.Take(FrameBytes);
            var delta = BinaryPrimitives.ReadDoubleLittleEndian(head);
            var myTime = BinaryPrimitives.ReadSingleLittleEndian(head[8..]);
            var ff = head[12];
            var n = head[13];
            if (!double.IsFinite(delta) || delta < 0 || delta > 3600) throw new ReplayFormatException($"damaged: frame {i} lasts {delta} s");
            if (!float.IsFinite(myTime)) throw new ReplayFormatException($"damaged: frame {i}'s song position is not a number");
            if ((ff & ~0x0F) != 0) throw new ReplayFormatException($"damaged: frame {i} has unknown flags");
            // Must come before the fingers are added: the list's current length is where this
            // frame's fingers begin. Frames with 2, 0 and 1 fingers get the starts 0, 2 and 2.
            frames.Add(new TapeFrame { Delta = delta, MyTime = myTime, Flags = (TapeFlags)ff, FingerStart = fingers.Count, FingerCount = n });
            for (var k = 0; k < n; k++)
            {
                var finger = r.Take(FingerBytes);
                var phase = (sbyte)finger[0];
                var kind = finger[1];
                var id = BinaryPrimitives.ReadInt32LittleEndian(finger[2..]);
                var x = BinaryPrimitives.ReadSingleLittleEndian(finger[6..]);
                var y = BinaryPrimitives.ReadSingleLittleEndian(finger[10..]);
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

    private static string Text(BodyReader r)
    {
        // The length is read first, then that many bytes; the span is decoded before any further
        // read can overwrite it.
        var bytes = r.Take(r.ReadUInt16());
        try
        {
            return StrictUtf8.GetString(bytes);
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
        // On success this also sets the reason to null, which is what the caller gets when Read
        // succeeds as well.
        if (!TryReadBytes(path, out var bytes, out why)) return false;
        try
        {
            replay = Read(bytes);
            return true;
        }
        catch (ReplayFormatException e)
        {
            why = e.Message;
        }
        return false;
    }

    /// <summary>The bytes of a file that may be a replay; false with the reason when it is missing, too
    /// large to be one, or cannot be read.</summary>
    public static bool TryReadBytes(string path, out byte[] bytes, out string? why)
    {
        // On failure the caller gets an empty array rather than null.
        bytes = Array.Empty<byte>();
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                why = "the file is missing";
                return false;
            }
            // Tested on the file's size on disk, before any of it is loaded.
            if (info.Length > MaxBodyBytes)
            {
                why = "too large to be a replay";
                return false;
            }
            bytes = File.ReadAllBytes(path);
            why = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
        }
        return false;
    }

    /// <summary>Reads the inflated body through a buffer of its own, field by field, and stops past a limit,
    /// so a damaged body cannot inflate without end.</summary>
    private sealed class BodyReader : IDisposable
    {
        // a text is at most 65535 bytes: any field fits in the buffer whole
        private const int BufferBytes = 1 << 17;
        private readonly Stream inner;
        private readonly long limit;
        /// <summary>
        /// The rented array may be longer than asked for, so Fill goes by its real length.
        /// </summary>
        private byte[]? buffer = ArrayPool<byte>.Shared.Rent(BufferBytes);
        /// <summary>
        /// The bytes from start up to, but not including, end are inflated and not yet taken.
        /// </summary>
        private int start, end;
        /// <summary>
        /// Counts what came out of the stream, including bytes still waiting in the buffer.
        /// </summary>
        private long read;

        public BodyReader(Stream inner, long limit)
        {
            this.inner = inner;
            this.limit = limit;
        }

        /// <summary>The next <paramref name="n"/> bytes, good until the next read.</summary>
        public ReadOnlySpan<byte> Take(int n)
        {
            // n must not exceed the buffer's length: with the buffer full, Fill would ask for zero
            // bytes and mistake the answer for the end of the data.
            if (end - start < n) Fill(n);
            var span = buffer.AsSpan(start, n);
            start += n;
            return span;
        }

        private void Fill(int n)
        {
            var b = buffer!;
            // Moves the untaken bytes to the front, which is why earlier spans go stale. With
            // start 131,000, end 131,072 and n 200, 72 bytes move and at least 128 more are read.
            Buffer.BlockCopy(b, start, b, 0, end - start);
            end -= start;
            start = 0;
            // A decompressing stream may return fewer bytes than asked, so one read is not enough.
            while (end < n)
            {
                var got = inner.Read(b, end, b.Length - end);
                if (got == 0) throw new EndOfStreamException();
                end += got;
                read += got;
                // Tested after each read, so the excess is at most one buffer's worth.
                if (read > limit) throw new ReplayFormatException("damaged: its body inflates beyond any replay");
            }
        }

        /// <summary>Nothing is left to read.</summary>
        public bool AtEnd()
        {
            if (start < end) return false;
            start = end = 0;
            // Finding out takes a real read, and a byte that turns up is lost. Call this only once
            // the last field has been read.
            return inner.Read(buffer!, 0, 1) == 0;
        }

        public byte ReadByte() => Take(1)[0];
        public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

        public void Dispose()
        {
            inner.Dispose();
            // Returned once only: the field is cleared afterwards, so a second Dispose cannot give
            // the pool the same array twice. Spans from Take must not be used after this.
            if (buffer is { } b) ArrayPool<byte>.Shared.Return(b);
            buffer = null;
        }
    }
}
