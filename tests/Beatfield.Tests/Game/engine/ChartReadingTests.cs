/*
 * Feeds chart files to Notes.ReadChart and compares the outcome with Reference, a second reader
 * kept in this class. Check is the centre: it writes a file, lets a Notes in a fresh headless host
 * read it, runs Reference on the same path and compares error lines, chart, kept text and
 * document. Its input comes from the fixed lists Plain and Files and from random edits of a
 * written chart. Reference parses a node tree and binds it with OldBind and its small helpers,
 * whose exception messages are part of what is compared, so their wording and the order of their
 * reads matter.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Beatfield.Game.engine;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Support;
using CsCheck;
using Xunit.Abstractions;

namespace Beatfield.Tests.Game.engine;

/// <summary>The play's chart reading (one pass for a chart as the game writes it, the whole document for any
/// other) against the reading it replaced, written out literally below: a tree of nodes bound member by member.
/// For every file both give the same chart, the same log lines, the same kept text and the same document.</summary>
public sealed class ChartReadingTests : IDisposable
{
    private readonly TestContent content = new();
    private readonly ITestOutputHelper output;

    public ChartReadingTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Mixes two taps on one tick, a flick, a long note, a slide, fractional coordinates and an ex
    /// of 1. The tempo change at tick 3000 falls inside the long note from 2880 to 3360, so its
    /// length in ms spans two tempos.
    /// </summary>
    private static string Written() => ChartJson.Write(new ChartBuilder()
        .Tap(1920, 2, 2).Tap(1920, 6, 4).Flick(2400, 90, 4, 3)
        .Group(false, (2880, 2, 4), (3360, 3, 4))
        .Group(true, (3840, 5, 2), (4080, 6, 2), (4320, 6, 3))
        .Tempo(3000, 150.5f).Tap(5280, 4, 3, ex: 1).Tap(5280, 5.25f, 4.5f).Build());

    /// <summary>
    /// Pairs of a case name and the plain JSON, which is encrypted before it is read. No outcome is
    /// listed, as Reference supplies it. Several cases sit right at a limit: 4294967296 is one more
    /// than a uint holds, 2147483648 one more than an int, 9007199254740993 is a whole number a
    /// double cannot hold, and 70 nested arrays exceed the JSON reader's default depth of 64.
    /// </summary>
    public static TheoryData<string, string> Plain => new()
    {
        { "as written", Written() },
        { "indented", ChartJson.Write(ChartJson.Bind(Written()), indented: true) },
        { "members in another order", """{"noteinfo":[{"ex":0,"pos":{"Y":2,"X":1},"tg":960}],"defaultinfo":{"bpm":120,"notes":1}}""" },
        { "nulls", """{"defaultinfo":{"bpm":120,"notes":null},"eventinfo":null,"noteinfo":[{"tg":960,"pos":null,"tm":null}]}""" },
        { "null sections", """{"defaultinfo":null,"noteinfo":null}""" },
        { "empty", "{}" },
        { "an event with a memo", """{"defaultinfo":{"bpm":120},"eventinfo":[{"tg":0,"type":1,"bpm":150.5,"memo":"x\u00e9\"y"}],"noteinfo":[]}""" },
        { "an unknown member", """{"defaultinfo":{"bpm":120,"notes":1,"extra":[1,{"a":2}]},"noteinfo":[{"tg":960,"colour":"red"}],"more":true}""" },
        { "an escaped name", """{"defaultinfo":{"bpm":120},"noteinfo":[{"t\u0067":960}]}""" },
        { "fractions and exponents", """{"defaultinfo":{"bpm":1.5e2,"offset":-12.9,"notes":7.99},"noteinfo":[{"tg":1E3,"pos":{"X":-0,"Y":0.1}}]}""" },
        { "negative zeros", """{"defaultinfo":{"offset":-0,"notes":-0,"bpm":-0},"noteinfo":[{"tg":-0,"ang":-0.0,"pos":{"X":-0,"Y":-0.0}}]}""" },
        { "whole numbers beyond a long", """{"noteinfo":[{"tg":9223372036854775808,"ang":-9223372036854775809}]}""" },
        { "a whole number a double rounds", """{"defaultinfo":{"bpm":9007199254740993},"noteinfo":[{"tg":4294967295,"ang":-2147483648}]}""" },
        { "a member twice", """{"defaultinfo":{"bpm":120,"bpm":130}}""" },
        { "a note member twice", """{"noteinfo":[{"tg":1,"tg":2}]}""" },
        { "an escaped member twice", """{"noteinfo":[{"tg":1,"t\u0067":2}]}""" },
        { "a section twice", """{"noteinfo":[],"noteinfo":[]}""" },
        { "a pos member twice", """{"noteinfo":[{"pos":{"X":1,"X":2}}]}""" },
        { "a negative count", """{"defaultinfo":{"notes":-1}}""" },
        { "a count too large", """{"defaultinfo":{"notes":4294967296}}""" },
        { "an angle too large", """{"noteinfo":[{"ang":2147483648}]}""" },
        { "an angle too small", """{"noteinfo":[{"ang":-2147483649}]}""" },
        { "a tempo beyond a float", """{"defaultinfo":{"bpm":1e39}}""" },
        { "a number beyond a double", """{"defaultinfo":{"bpm":1e400}}""" },
        { "a count beyond a double", """{"noteinfo":[{"tg":-1e400}]}""" },
        { "a string for a number", """{"defaultinfo":{"bpm":"fast"}}""" },
        { "true for a number", """{"noteinfo":[{"type":true}]}""" },
        { "a number for a memo", """{"eventinfo":[{"memo":5}]}""" },
        { "an array for notes' object", """{"noteinfo":[[1]]}""" },
        { "a number among the notes", """{"noteinfo":[{"tg":1},2]}""" },
        { "null among the notes", """{"noteinfo":[null]}""" },
        { "an object for the notes", """{"noteinfo":{"tg":1}}""" },
        { "an array for pos", """{"noteinfo":[{"pos":[1,2]}]}""" },
        { "a number for defaultinfo", """{"defaultinfo":3}""" },
        { "two faults, the later written first", """{"noteinfo":[{"ex":"a","tg":"b"}],"defaultinfo":{"bpm":"c"}}""" },
        { "an array document", "[1,2]" },
        { "a number document", "5" },
        { "a null document", "null" },
        { "no document", "" },
        { "not json", "this is not a chart" },
        { "cut short", """{"defaultinfo":{"bpm":120},"noteinfo":[{"tg":96""" },
        { "something after it", """{"defaultinfo":{"bpm":120}} x""" },
        { "a trailing comma", """{"defaultinfo":{"bpm":120},}""" },
        { "a comment", """{"defaultinfo":{"bpm":120}}//""" },
        { "a byte-order mark", "\uFEFF{\"defaultinfo\":{\"bpm\":120}}" },
        { "too deep", new string('[', 70) + new string(']', 70) },
        { "deep under an unknown member", "{\"x\":" + new string('[', 70) + new string(']', 70) + "}" },
    };

    [Theory]
    [MemberData(nameof(Plain))]
    public void ReadsEveryChartAsTheNodeTreeReadingDid(string what, string plain)
    {
        // The name serves only to tell the cases apart in the test output.
        _ = what;
        Check(DataCipher.Default.Encrypt(plain));
    }

    /// <summary>
    /// These go to disk as they are, so they try the steps before the JSON: text that is not
    /// base64, an empty file, three bytes of ciphertext, plain bytes with 0xFF, which UTF-8 never
    /// contains, and a line break after a good ciphertext. What each should give comes from
    /// Reference.
    /// </summary>
    public static TheoryData<string> Files => new()
    {
        "not base64 at all",
        "",
        Convert.ToBase64String(new byte[] { 1, 2, 3 }),
        BadInputTests.EncryptBytes(new byte[] { (byte)'{', 0xFF, (byte)'}' }),
        DataCipher.Default.Encrypt("{\"defaultinfo\":{\"bpm\":120}}") + "\n",
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void FilesThatDoNotDecryptAreRefusedAsBefore(string fileText) => Check(fileText);

    [Fact]
    public void AMissingFileIsRefusedAsBefore()
    {
        var notes = NewNotes(out var host);
        using (host)
        {
            // Check cannot be used here, since it writes the file before reading it.
            notes.seqPath = Path.Combine(content.Root, "none.seq");
            notes.ReadChart();
            var expected = Reference(notes.seqPath);
            Assert.Equal(expected.Errors, Errors(host));
            Assert.Null(notes.seq);
        }
    }

    [Fact]
    public void MutatedChartsAreReadAsBefore()
    {
        var written = Encoding.UTF8.GetBytes(Written());
        string[] tokens = { "\"", ",", "-", "9", "1e40", "1e400", "-2147483649", "4294967296", "null", "[]", "{}", "é", ":", "\"tg\":1,", "\"x\":1,", "\\u0067" };
        // Setting CsCheck_Seed repeats a particular run; an empty value counts as unset.
        var seed = Environment.GetEnvironmentVariable("CsCheck_Seed");
        // One to three edits per sample: op picks the kind, at the place as a fraction of the
        // length, len the number of bytes, and pick the byte or token, wrapped by the remainder.
        Gen.Select(Gen.Int[0, 3], Gen.Double[0, 1], Gen.Int[1, 8], Gen.Int[0, 1000], (op, at, len, pick) => (op, at, len, pick)).Array[1, 3]
            .Sample(edits =>
            {
                var b = written.ToList();
                foreach (var (op, at, len, pick) in edits)
                {
                    // at can be exactly 1, which would point one past the end: with 1000 bytes,
                    // index 1000 is brought back to 999. At most 24 bytes are ever removed, so the
                    // list does not run empty.
                    var i = Math.Min(b.Count - 1, (int)(at * b.Count));
                    // Cuts the length short near the end: with 3 bytes left, a len of 8 becomes 3,
                    // and RemoveRange and GetRange stay within the list.
                    var n = Math.Min(len, b.Count - i);
                    switch (op)
                    {
                        // The four kinds are overwrite one byte, remove a run, repeat a run in
                        // place, and insert a token. Later edits work on the result of earlier
                        // ones.
                        case 0: b[i] = (byte)Bytes[pick % Bytes.Length]; break;
                        case 1: b.RemoveRange(i, n); break;
                        case 2: b.InsertRange(i, b.GetRange(i, n)); break;
                        default: b.InsertRange(i, Encoding.UTF8.GetBytes(tokens[pick % tokens.Length])); break;
                    }
                }
                // Encrypted as bytes, not as a string, because an edit can split the two bytes of
                // é and leave invalid UTF-8 that a string would not carry unchanged.
                Check(BadInputTests.EncryptBytes(b.ToArray()));
            }, writeLine: output.WriteLine, seed: string.IsNullOrEmpty(seed) ? null : seed, iter: 300, threads: 1,
            print: edits => string.Join(' ', edits));
    }

    [Fact]
    public void TheTextOfAReadStaysUntilAnotherReadGivesOneAndOnlyItsOwnBytesAreHashed()
    {
        var chart = Written();
        var good = Path.Combine(content.Root, "good.seq");
        File.WriteAllText(good, DataCipher.Default.Encrypt(chart));
        var notes = NewNotes(out var host);
        using (host)
        {
            notes.seqPath = good;
            notes.ReadChart();
            // Asking twice must give the very same array, not an equal copy.
            Assert.Same(notes.PlainChart, notes.PlainChart);
            Assert.Equal(Encoding.UTF8.GetBytes(chart), notes.PlainChart);
            Assert.Equal(chart, notes.Filetext);
            Assert.Equal(JsonNode.Parse(chart)!.ToJsonString(), notes.InputJson!.ToJsonString());

            // a read that gives no text keeps the last one, but not as the bytes of the chart now read
            notes.ReadChart();
            notes.seqPath = Path.Combine(content.Root, "missing.seq");
            notes.ReadChart();
            Assert.Equal(chart, notes.Filetext);
            Assert.Null(notes.PlainChart);

            notes.seqPath = good;
            notes.ReadChart();
            Assert.NotNull(notes.PlainChart);
            // Text that was set from outside is not what the file held, so PlainChart turns null
            // while Filetext returns the new value.
            notes.Filetext = "changed";
            Assert.Null(notes.PlainChart);
            Assert.Equal("changed", notes.Filetext);
        }
    }

    /// <summary>
    /// Characters with a meaning in JSON syntax or numbers, so an overwritten byte often leaves
    /// something close to a chart. They are all ASCII, which makes the cast to byte exact.
    /// </summary>
    private const string Bytes = " {}[]:,\"0-.eE";

    /// <summary>
    /// Gives each Check its own file name. A plain increment is enough because the random test
    /// samples on one thread.
    /// </summary>
    private int files;

    /// <summary>
    /// Compares both readers on one file. The path is shared because it appears in the error
    /// messages.
    /// </summary>
    private void Check(string fileText)
    {
        var path = Path.Combine(content.Root, $"chart{files++}.seq");
        File.WriteAllText(path, fileText);
        var notes = NewNotes(out var host);
        using (host)
        {
            notes.seqPath = path;
            notes.ReadChart();
            var expected = Reference(path);
            // Lists are compared in order, so the same messages in another sequence fail too.
            Assert.Equal(expected.Errors, Errors(host));
            // Charts are compared as written text; null on both sides means that both refused the
            // file.
            Assert.Equal(expected.Chart, notes.seq is null ? null : ChartJson.Write(notes.seq));
            Assert.Equal(expected.Filetext, notes.Filetext);
            // Checked apart from the chart, because a document can parse well and still fail to
            // bind, as [1,2] does.
            Assert.Equal(expected.Document, notes.InputJson?.ToJsonString());
        }
    }

    /// <summary>
    /// Loads an empty scene and runs one frame before taking ActiveScene, then adds Notes to a new
    /// object in it. The caller disposes the host, and reads its log before doing so.
    /// </summary>
    private Notes NewNotes(out HeadlessHost host)
    {
        host = new HeadlessHost(content.ContentDirectory, content.DataDirectory);
        host.Engine.Scenes.Register("t", _ => { });
        host.Engine.Scenes.LoadScene("t");
        host.RunFrame();
        return host.Engine.Scenes.ActiveScene!.CreateObject("Play").AddComponent(new Notes());
    }

    /// <summary>
    /// Keeps the captured error lines and drops what precedes the message; the 9 is the length of
    /// the marker "] error: ".
    /// </summary>
    private static List<string> Errors(HeadlessHost host) =>
        ((TextLog)host.Log).Captured!.Where(l => l.Contains("] error: ", StringComparison.Ordinal))
        .Select(l => l[(l.IndexOf("] error: ", StringComparison.Ordinal) + 9)..]).ToList();

    // ---- the reading it replaced, as it was ----

    private sealed record Expected(List<string> Errors, string? Chart, string Filetext, string? Document);

    /// <summary>
    /// Makes the parser itself reject a doubled member, so such a chart fails as a data file error
    /// before any binding starts.
    /// </summary>
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    /// <summary>
    /// Works in two stages with their own messages: reading, decrypting and parsing report "data
    /// file", binding reports "chart". The second stage runs only if the first gave a document.
    /// </summary>
    private static Expected Reference(string path)
    {
        var errors = new List<string>();
        string? fileText = null, plain = null;
        JsonNode? doc = null;
        try
        {
            fileText = File.ReadAllText(path, Encoding.UTF8);
            try
            {
                // A cryptographic failure is recorded here and leaves plain null, so the throw
                // after it adds a second line: first the reason, then that the file does not
                // decrypt.
                plain = DataCipher.Default.Decrypt(fileText);
            }
            catch (CryptographicException e)
            {
                errors.Add($"decryption failed: {e.Message}");
            }
            if (plain is null) throw new InvalidDataException("the file does not decrypt (wrong key or damaged)");
            // The JSON text null parses to a null node, which is reported as an empty document.
            doc = JsonNode.Parse(plain, null, Strict) ?? throw new InvalidDataException("the document is empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException or JsonException or ArgumentException)
        {
            errors.Add($"data file {path}: {(e is FileNotFoundException or DirectoryNotFoundException ? "the file is missing" : e.Message)}");
        }
        uSequence? seq = null;
        if (doc is not null)
        {
            try
            {
                // An array or a number is not a JsonObject, and parsing its text again does not
                // make it one, so it ends in the FormatException.
                seq = OldBind(doc as JsonObject ?? JsonNode.Parse(doc.ToJsonString(), null, Strict) as JsonObject
                    ?? throw new FormatException("chart: the document is not a JSON object"));
            }
            catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException)
            {
                errors.Add($"chart {path}: {e.Message}");
            }
        }
        // The kept text is empty if the file could not be read, the raw file text if it did not
        // decrypt, and otherwise the plain text, even when that is not valid JSON.
        return new Expected(errors, seq is null ? null : ChartJson.Write(seq), (fileText is null ? "" : plain ?? fileText), doc?.ToJsonString());
    }

    /// <summary>
    /// The first fault met is the one reported, so the order of reads is part of the result.
    /// Defaultinfo is read before noteinfo: in the case with two faults, bpm "c" is named although
    /// the bad note stands earlier in the text.
    /// </summary>
    private static uSequence OldBind(JsonObject root)
    {
        var seq = new uSequence();
        if (Obj(root, "defaultinfo", "defaultinfo") is { } d)
        {
            var di = seq.defaultinfo;
            di.ver = U32(d, "ver", "defaultinfo");
            di.mole = U32(d, "mole", "defaultinfo");
            di.deno = U32(d, "deno", "defaultinfo");
            di.offset = I32(d, "offset", "defaultinfo");
            di.notes = U32(d, "notes", "defaultinfo");
            di.bpm = F32(d, "bpm", "defaultinfo");
        }
        if (Arr(root, "eventinfo", "") is { } events)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var where = $"eventinfo[{i}]";
                var e = events[i] as JsonObject ?? throw new FormatException($"chart: {where} is not an object");
                seq.eventinfo.Add(new uSequence.EventInfo
                {
                    tg = U32(e, "tg", where), tm = U32(e, "tm", where), type = U32(e, "type", where), mole = U32(e, "mole", where),
                    deno = U32(e, "deno", where), bpm = F32(e, "bpm", where), memo = Str(e, "memo", where),
                });
            }
        }
        if (Arr(root, "noteinfo", "") is { } notes)
        {
            for (var i = 0; i < notes.Count; i++)
            {
                var where = $"noteinfo[{i}]";
                var n = notes[i] as JsonObject ?? throw new FormatException($"chart: {where} is not an object");
                // Initializers run in the order written, so of two bad members tg is reported
                // before ex.
                var note = new uSequence.NoteInfo
                {
                    tg = U32(n, "tg", where), tm = U32(n, "tm", where), type = U32(n, "type", where), ang = I32(n, "ang", where),
                    lenTg = U32(n, "lenTg", where), lenTm = U32(n, "lenTm", where), gId = U32(n, "gId", where), gPa = U32(n, "gPa", where),
                    fli = U32(n, "fli", where), ex = U32(n, "ex", where),
                };
                // An absent or null pos leaves the note the position it was created with.
                if (Obj(n, "pos", where) is { } p)
                    note.pos = new uSequence.Point(F32(p, "X", where + ".pos"), F32(p, "Y", where + ".pos"));
                seq.noteinfo.Add(note);
            }
        }
        return seq;
    }

    /// <summary>
    /// Absent and null both give null, which callers treat as nothing to read; any other kind of
    /// value is an error that names the member's path.
    /// </summary>
    private static JsonObject? Obj(JsonObject o, string name, string where)
    {
        if (!o.TryGetPropertyValue(name, out var v) || v is null) return null;
        return v as JsonObject ?? throw new FormatException($"chart: {Join(where, name)} is not an object");
    }

    private static JsonArray? Arr(JsonObject o, string name, string where)
    {
        if (!o.TryGetPropertyValue(name, out var v) || v is null) return null;
        return v as JsonArray ?? throw new FormatException($"chart: {Join(where, name)} is not an array");
    }

    /// <summary>
    /// Absent or null gives an empty string, never null.
    /// </summary>
    private static string Str(JsonObject o, string name, string where)
    {
        if (!o.TryGetPropertyValue(name, out var v) || v is null) return "";
        if (v is JsonValue jv && jv.GetValueKind() == JsonValueKind.String) return jv.GetValue<string>();
        throw new FormatException($"chart: {Join(where, name)} is not a string");
    }

    private static double Num(JsonObject o, string name, string where)
    {
        if (!o.TryGetPropertyValue(name, out var v) || v is null) return 0;
        if (v is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number)
        {
            if (jv.TryGetValue<JsonElement>(out var element) && element.TryGetDouble(out var d) && double.IsFinite(d)) return d;
            // Reached when the value is not held as a JsonElement or has no finite double. 1e400
            // parses to infinity here, which the range tests of U32, I32 and F32 then refuse.
            return double.Parse(jv.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        throw new FormatException($"chart: {Join(where, name)} is not a number");
    }

    /// <summary>
    /// Truncates before the range test: 7.99 becomes 7, -0.5 becomes zero and passes, while -1 and
    /// 4294967296 are refused.
    /// </summary>
    private static uint U32(JsonObject o, string name, string where)
    {
        var d = Math.Truncate(Num(o, name, where));
        if (d < 0 || d > uint.MaxValue) throw new FormatException($"chart: {Join(where, name)} = {d} does not fit an unsigned 32-bit field");
        return (uint)d;
    }

    /// <summary>
    /// Same order as U32: -12.9 becomes -12, and -2147483648 still fits while -2147483649 does not.
    /// </summary>
    private static int I32(JsonObject o, string name, string where)
    {
        var d = Math.Truncate(Num(o, name, where));
        if (d < int.MinValue || d > int.MaxValue) throw new FormatException($"chart: {Join(where, name)} = {d} does not fit a signed 32-bit field");
        return (int)d;
    }

    private static float F32(JsonObject o, string name, string where)
    {
        var d = Num(o, name, where);
        var f = (float)d;
        // 1e39 is finite as a double but overflows a float to infinity, so the test has to follow
        // the cast.
        if (float.IsInfinity(f)) throw new FormatException($"chart: {Join(where, name)} = {d} does not fit a 32-bit float field");
        return f;
    }

    /// <summary>
    /// Top-level sections pass an empty where and get the bare name; "noteinfo[0]" and "pos" give
    /// "noteinfo[0].pos".
    /// </summary>
    private static string Join(string where, string name) => where.Length == 0 ? name : where + "." + name;
}
