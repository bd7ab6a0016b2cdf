/*
 * Runs a game's music and popup text lists through two readers and compares the results. Check
 * writes one text to both list files, boots a ServicesHost so that the services read them, then
 * reads the same files through ContentListReader with OldMusic and OldTexts as the reference.
 * Lists, error lines, kept text and kept document must agree. The inputs are hand-written cases,
 * files that do not decrypt, missing files and random byte edits of a valid list. One further test
 * covers values set on a service before they are first asked for.
 */
using System.Text;
using System.Text.Json.Nodes;
using Beatfield.Game.services;
using Beatfield.Platform;
using CsCheck;
using Xunit.Abstractions;

namespace Beatfield.Tests.Game.services;

/// <summary>The music and text lists as the game reads them (bound from the document as it lies) against the
/// reading through a tree of nodes that it replaced, written out below as it was: for every file the same
/// list, the same log lines, the same kept text and the same document.</summary>
public sealed class ListReadingTests : IDisposable
{
    private readonly TempFolders dirs = new();
    private readonly ITestOutputHelper output;

    public ListReadingTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => dirs.Dispose();

    /// <summary>
    /// Mixes the forms a reader can trip over: an escaped letter, a null title, whole numbers
    /// written as 1e2, a negative zero, a small exponent, an unknown nested member, and entries
    /// that leave out most members.
    /// </summary>
    private const string Music = """
        {"MusicInfoList":[
          {"MCode":"intro","DispNum":1,"Title":"Intro \u00e9","Song":"A","Bpm":120,"Normal":2,"Hard":5,"Master":9,"NoteEditor":"n","ProjectType":"p","IngameVolume":80,"PreviewVolume":60.5},
          {"MCode":"dup","Title":null,"Bpm":1e2,"unknown":[1,{"x":2}]},
          {"MCode":"x","IngameVolume":-0,"PreviewVolume":1e-3}]}
        """;

    private const string Texts = """{"TextList":[{"TextId":7,"Type":"PICTEXT","Title":"T","Text":"Mcode!\n","MissionId":200,"Ext":"x"},{"TextId":8}]}""";

    /// <summary>
    /// Check writes the same text to both list files, so a case that names only one list also tests
    /// the other reader on a document without its list.
    /// </summary>
    public static TheoryData<string, string> Plain => new()
    {
        { "music", Music },
        { "texts", Texts },
        { "empty", "{}" },
        { "null list", """{"MusicInfoList":null,"TextList":null}""" },
        { "list is an object", """{"MusicInfoList":{},"TextList":{}}""" },
        { "an item is a number", """{"MusicInfoList":[{"MCode":"a"},3],"TextList":[null]}""" },
        { "title is a number", """{"MusicInfoList":[{"MCode":"a","Title":5}],"TextList":[{"Title":5}]}""" },
        { "level is negative", """{"MusicInfoList":[{"MCode":"a"},{"Hard":-3}],"TextList":[{"TextId":-1}]}""" },
        { "level too large", """{"MusicInfoList":[{"Hard":4294967296}],"TextList":[{"MissionId":1e400}]}""" },
        { "volume is text", """{"MusicInfoList":[{"IngameVolume":"80"}]}""" },
        { "volume beyond a float", """{"MusicInfoList":[{"IngameVolume":1e39}]}""" },
        { "two faults", """{"MusicInfoList":[{"Title":1,"MCode":2}],"TextList":[{"Ext":1,"TextId":"a"}]}""" },
        { "a member twice", """{"MusicInfoList":[{"MCode":"a","MCode":"b"}]}""" },
        { "an escaped name", """{"MusicInfoList":[{"MC\u006fde":"a"}],"TextList":[{"T\u0065xt":"b"}]}""" },
        { "root is an array", "[1,2]" },
        { "null document", "null" },
        { "not json", "{\"MusicInfoList\": [" },
    };

    [Theory]
    [MemberData(nameof(Plain))]
    public void ReadsEveryListAsTheNodeTreeReadingDid(string what, string plain)
    {
        // The name is there to label the case in the test output.
        _ = what;
        Check(DataCipher.Default.Encrypt(plain));
    }

    [Theory]
    [InlineData("%%%not base64%%%")]
    [InlineData("")]
    public void FilesThatDoNotDecryptAreRefusedAsBefore(string fileText) => Check(fileText);

    [Fact]
    public void AKeptTextOrTreeSetBeforeItIsFirstAskedForStaysSoAndTheFileIsNotReadAgain()
    {
        dirs.File(MusicInfoSystem.ListPath, DataCipher.Default.Encrypt(Music));
        dirs.File(PopupTextSystem.ListPath, DataCipher.Default.Encrypt(Texts));
        using var h = new ServicesHost(dirs.Content, dirs.Data);
        var replaced = new JsonObject { ["x"] = 1 };
        // Both values are set before anything has read them, so a later first read must not
        // overwrite them.
        h.Music.Filetext = "set";
        h.Music.InputJson = replaced;
        // the file changes after the read: what the services keep is what they read
        dirs.File(PopupTextSystem.ListPath, DataCipher.Default.Encrypt("{}"));
        Assert.Equal("set", h.Music.Filetext);
        Assert.Same(replaced, h.Music.InputJson);
        // The file now holds an empty object, so getting the earlier text shows that it was kept
        // in memory. The tree below must come from that kept text too.
        Assert.Equal(Texts, h.Texts.Filetext);
        Assert.Equal(JsonNode.Parse(Texts)!.ToJsonString(), h.Texts.InputJson!.ToJsonString());
        // Null counts as a set value: the getter must return it and not fall back to the file.
        h.Texts.Filetext = null;
        Assert.Null(h.Texts.Filetext);
    }

    [Fact]
    public void WrongKeyAndMissingFilesAreRefusedAsBefore()
    {
        // This call must come before Check(null). It writes both files and so creates their
        // folder, and File.Delete accepts a missing file but throws on a missing folder.
        Check(new DataCipher(new CipherSettings("other", "other-salt-x")).Encrypt(Music));
        Check(null);
    }

    [Fact]
    public void MutatedListsAreReadAsBefore()
    {
        // Edits work on UTF-8 bytes, so they can also produce text that is not valid UTF-8, for
        // example by cutting an inserted é in half.
        var written = Encoding.UTF8.GetBytes(Music.Trim());
        // Pieces that change the structure or the type when inserted. 4294967296 is one more than
        // a uint holds, and 1e400 is beyond a double.
        string[] tokens = { "\"", ",", "-", "9", "1e400", "-1", "4294967296", "null", "[]", "{}", "é", ":", "\"MCode\":1,", "true" };
        // Setting this variable replays a chosen CsCheck sample. Unset or empty, it is passed on
        // as null and CsCheck picks the seed.
        var seed = Environment.GetEnvironmentVariable("CsCheck_Seed");
        // One sample is one to three edits, each with a kind, a relative position, a length and a
        // pick. Samples run on one thread because they share the same two files and the static
        // service instances.
        Gen.Select(Gen.Int[0, 3], Gen.Double[0, 1], Gen.Int[1, 8], Gen.Int[0, 1000], (op, at, len, pick) => (op, at, len, pick)).Array[1, 3]
            .Sample(edits =>
            {
                var b = written.ToList();
                foreach (var (op, at, len, pick) in edits)
                {
                    // A position of exactly 1 would land one past the end, hence the Min. Three
                    // edits remove at most 24 bytes, far fewer than the list has, so the index
                    // cannot fall below 0.
                    var i = Math.Min(b.Count - 1, (int)(at * b.Count));
                    // Cuts the length at the end of the list: on the last byte n is 1, whatever
                    // len says.
                    var n = Math.Min(len, b.Count - i);
                    switch (op)
                    {
                        // The string holds 12 characters, all ASCII, so the cast to a byte loses
                        // nothing. The modulus must change with the string.
                        case 0: b[i] = (byte)" {}[]:,\"0-.e"[pick % 12]; break;
                        case 1: b.RemoveRange(i, n); break;
                        // GetRange returns a copy, so inserting it into the list it came from is
                        // well defined.
                        case 2: b.InsertRange(i, b.GetRange(i, n)); break;
                        default: b.InsertRange(i, Encoding.UTF8.GetBytes(tokens[pick % tokens.Length])); break;
                    }
                }
                Check(BadInputTests.EncryptBytes(b.ToArray()));
            }, writeLine: output.WriteLine, seed: string.IsNullOrEmpty(seed) ? null : seed, iter: 200, threads: 1,
            print: edits => string.Join(' ', edits));
    }

    private void Check(string? fileText)
    {
        // Null stands for missing files; the empty string is a file that exists and has no
        // content.
        if (fileText is null)
        {
            File.Delete(Path.Combine(dirs.Content, MusicInfoSystem.ListPath.TrimStart('/')));
            File.Delete(Path.Combine(dirs.Content, PopupTextSystem.ListPath.TrimStart('/')));
        }
        else
        {
            dirs.File(MusicInfoSystem.ListPath, fileText);
            dirs.File(PopupTextSystem.ListPath, fileText);
        }
        // The files must be in place before this line, because the constructor loads the boot
        // scene and runs its first frame.
        using var h = new ServicesHost(dirs.Content, dirs.Data);
        var log = new Lines();
        // The reference reading uses the same file, cipher and reader, with only the binding
        // function swapped. Its errors go to a separate log so that they can be compared with the
        // host's.
        var music = ContentListReader.Read(Path.Combine(dirs.Content, MusicInfoSystem.ListPath.TrimStart('/')), log, OldMusic, () => new uMusicInfo(), DataCipher.Default);
        // The reference has to apply this filter itself, or songs with bad codes would stay in its
        // list. It runs before the text list is read so that the log lines keep the services'
        // order, music first.
        MusicInfoSystem.LeaveOutBadCodes(music.List, log);
        var texts = ContentListReader.Read(Path.Combine(dirs.Content, PopupTextSystem.ListPath.TrimStart('/')), log, OldTexts, () => new uPopupText(), DataCipher.Default);
        // Cuts off the prefix up to and including "] error: ", which is 9 characters long, then
        // keeps only lines about these two lists. Errors from the other services in the host would
        // otherwise break the comparison.
        var errors = h.ErrorLines.Select(l => l[(l.IndexOf("] error: ", StringComparison.Ordinal) + 9)..])
            .Where(l => l.Contains("MusicList", StringComparison.Ordinal) || l.Contains("TextList", StringComparison.Ordinal) || l.StartsWith("music list:", StringComparison.Ordinal))
            .ToList();
        // Compares order as well as content, so a line logged twice or in another order fails.
        Assert.Equal(log.Errors, errors);
        Assert.Equal(music.List.ToJson(), h.Music.MusicInfo.ToJson());
        Assert.Equal(music.FileText, h.Music.Filetext);
        // A refused file may leave no document. The null-conditional calls then compare null with
        // null, so both sides must agree on that as well.
        Assert.Equal(music.Document?.ToJsonString(), h.Music.InputJson?.ToJsonString());
        Assert.Equal(texts.List.ToJson(), h.Texts.PopupTextInfo.ToJson());
        Assert.Equal(texts.FileText, h.Texts.Filetext);
        Assert.Equal(texts.Document?.ToJsonString(), h.Texts.InputJson?.ToJsonString());
    }

    /// <summary>
    /// Collects errors only; information and warnings are dropped and so are not part of the
    /// comparison.
    /// </summary>
    private sealed class Lines : ILog
    {
        public readonly List<string> Errors = new();

        public void Info(string message) { }

        public void Warn(string message) { }

        public void Error(string message) => Errors.Add(message);
    }

    // ---- the binding it replaced, as it was ----

    private static uMusicInfo OldMusic(JsonNode? document)
    {
        var root = JsonFields.Root(document, "music list");
        var list = new uMusicInfo();
        // When Arr gives null there is nothing to bind and the result is an empty list.
        if (JsonFields.Arr(root, "MusicInfoList", "") is not { } items) return list;
        for (var i = 0; i < items.Count; i++)
        {
            // Names the entry for error messages: the second song is MusicInfoList[1].
            var where = $"MusicInfoList[{i}]";
            var e = JsonFields.Element(items, i, "MusicInfoList");
            // C# evaluates these initialisers in written order. In the "two faults" case MCode is
            // read before Title although the file has Title first, so reordering them could change
            // which fault gets logged.
            list.MusicInfoList.Add(new uMusicInfo.MusicInfo
            {
                MCode = JsonFields.Str(e, "MCode", where), DispNum = JsonFields.U32(e, "DispNum", where), Title = JsonFields.Str(e, "Title", where),
                Song = JsonFields.Str(e, "Song", where), Bpm = JsonFields.U32(e, "Bpm", where), Normal = JsonFields.U32(e, "Normal", where),
                Hard = JsonFields.U32(e, "Hard", where), Master = JsonFields.U32(e, "Master", where), NoteEditor = JsonFields.Str(e, "NoteEditor", where),
                ProjectType = JsonFields.Str(e, "ProjectType", where), IngameVolume = JsonFields.F32(e, "IngameVolume", where),
                PreviewVolume = JsonFields.F32(e, "PreviewVolume", where),
            });
        }
        return list;
    }

    private static uPopupText OldTexts(JsonNode? document)
    {
        var root = JsonFields.Root(document, "popup text list");
        var list = new uPopupText();
        if (JsonFields.Arr(root, "TextList", "") is not { } items) return list;
        for (var i = 0; i < items.Count; i++)
        {
            var where = $"TextList[{i}]";
            var e = JsonFields.Element(items, i, "TextList");
            // The order matters here as it does in OldMusic: TextId is read before Ext, whichever
            // comes first in the file.
            list.TextList.Add(new uPopupText.PopupText
            {
                TextId = JsonFields.U32(e, "TextId", where), Type = JsonFields.Str(e, "Type", where), Title = JsonFields.Str(e, "Title", where),
                Text = JsonFields.Str(e, "Text", where), MissionId = JsonFields.U32(e, "MissionId", where), Ext = JsonFields.Str(e, "Ext", where),
            });
        }
        return list;
    }
}
