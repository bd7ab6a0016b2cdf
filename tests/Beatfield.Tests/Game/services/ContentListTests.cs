/*
 * Checks how the song, mission and popup text lists are loaded from encrypted JSON, looked up and
 * written back. Each loading test puts its files in temporary folders first and then creates a
 * ServicesHost, because the lists are read while the host starts. The loaded lists are then read
 * from the host's services, and the causes of failed loads from its ErrorLines. A list that fails
 * to load is left empty, and the host still starts.
 */
using Beatfield.Game.records;
using Beatfield.Game.services;

namespace Beatfield.Tests.Game.services;

public class ContentListTests : IDisposable
{
    private readonly TempFolders dirs = new();

    public void Dispose() => dirs.Dispose();

    /// <summary>
    /// The second and third songs share a code so that lookups have a duplicate to choose from, and
    /// they leave out most members to show the defaults. PreviewVolume has a fraction where
    /// IngameVolume is whole, so both number forms are bound.
    /// </summary>
    private const string Music = """
        {"MusicInfoList":[
          {"MCode":"intro","DispNum":1,"Title":"Intro","Song":"A","Bpm":120,"Normal":2,"Hard":5,"Master":9,"NoteEditor":"n","ProjectType":"p","IngameVolume":80,"PreviewVolume":60.5},
          {"MCode":"dup","Title":"First"},
          {"MCode":"dup","Title":"Second"}]}
        """;

    [Fact]
    public void ListsBindByMemberNameInFileOrder()
    {
        // DataFile takes plain JSON and stores it in the encrypted form that the services read. It
        // must run before the host is created.
        dirs.DataFile(MusicInfoSystem.ListPath, Music);
        dirs.DataFile(MissionSystem.ListPath, """{"MissionList":[{"MissionId":103,"Type":"CLEAR","Mcode":"-","Count":0,"Difficulty":-1,"Grade":"A","Fullcombo":0,"DeadMode":1}]}""");
        dirs.DataFile(PopupTextSystem.ListPath, """{"TextList":[{"TextId":7,"Type":"PICTEXT","Title":"T","Text":"Mcode!\n","MissionId":200,"Ext":"x"}]}""");
        using var h = new ServicesHost(dirs.Content, dirs.Data);

        var intro = h.Music.getMusicInfo("intro")!;
        // The number members bind to unsigned integers, except the two volumes, which are floats
        // and keep 60.5 intact.
        Assert.Equal(("Intro", "A", 120u, 2u, 5u, 9u, 80f, 60.5f), (intro.Title, intro.Song, intro.Bpm, intro.Normal, intro.Hard, intro.Master, intro.IngameVolume, intro.PreviewVolume));
        // absent members stay empty
        Assert.Equal(("", 0u), (h.Music.MusicInfo.MusicInfoList[1].Song, h.Music.MusicInfo.MusicInfoList[1].Bpm));
        var m = Assert.Single(h.Missions.MissionInfo.MissionList);
        Assert.Equal((103u, "CLEAR", "-", -1, "A", 0u, 1u), (m.MissionId, m.Type, m.Mcode, m.Difficulty, m.Grade, m.Fullcombo, m.DeadMode));
        var t = Assert.Single(h.Texts.PopupTextInfo.TextList);
        Assert.Equal((7u, "PICTEXT", "Mcode!\n", 200u, "x"), (t.TextId, t.Type, t.Text, t.MissionId, t.Ext));
        // All three lists exist here, so not one load failure may be logged.
        Assert.DoesNotContain(h.ErrorLines, l => l.Contains("data file", StringComparison.Ordinal));
        // the play and the abort message see the list's titles
        Assert.Equal("Intro", SongInfo.Lookup("intro").Title);
        // The catalogue keeps file order and does not merge songs with equal codes, so "dup"
        // appears twice.
        Assert.Equal(new[] { "intro", "dup", "dup" }, SongCatalog.Codes(h.Engine));
    }

    [Fact]
    public void LookupsTakeTheFirstEqualCodeAndIndexZeroWhenMissing()
    {
        dirs.DataFile(MusicInfoSystem.ListPath, Music);
        using var h = new ServicesHost(dirs.Content, dirs.Data);
        Assert.Equal("First", h.Music.getMusicInfo("dup")!.Title);
        // The duplicates sit at indexes 1 and 2, and the lower one wins.
        Assert.Equal(1, h.Music.getIndexOfMusicInfoList("dup"));
        Assert.Equal(0, h.Music.getIndexOfMusicInfoList("intro"));
        // An unknown code gives the same index as the first song, so 0 alone does not prove a
        // match. getMusicInfo tells the two apart by returning null for a missing code.
        Assert.Equal(0, h.Music.getIndexOfMusicInfoList("nothing"));
        Assert.Null(h.Music.getMusicInfo("Intro")); // exact, case-sensitive
    }

    /// <summary>
    /// Each row breaks the load at a different stage: finding the file, Base64, decryption, JSON
    /// parsing, the shape of the root, the shape of the list, then the type or range of one member.
    /// The expected causes for members include the position in the list, so a -3 in the second song
    /// is reported as MusicInfoList[1].Hard.
    /// </summary>
    public static TheoryData<string, string?, string> BadLists => new()
    {
        // file text (null: no file), what the one log line must name
        { "missing", null, "the file is missing" },
        { "not base64", "%%%not base64%%%", "data file" },
        { "wrong key", new DataCipher(new CipherSettings("other", "other-salt-x")).Encrypt(Music), "does not decrypt" },
        { "not json", DataCipher.Default.Encrypt("{\"MusicInfoList\": ["), "data file" },
        { "root is an array", DataCipher.Default.Encrypt("[1,2]"), "not a JSON object" },
        { "list is an object", DataCipher.Default.Encrypt("{\"MusicInfoList\":{}}"), "MusicInfoList is not an array" },
        { "title is a number", DataCipher.Default.Encrypt("{\"MusicInfoList\":[{\"MCode\":\"a\",\"Title\":5}]}"), "MusicInfoList[0].Title is not a string" },
        { "level is negative", DataCipher.Default.Encrypt("{\"MusicInfoList\":[{\"MCode\":\"a\"},{\"Hard\":-3}]}"), "MusicInfoList[1].Hard = -3 does not fit" },
        { "volume is text", DataCipher.Default.Encrypt("{\"MusicInfoList\":[{\"IngameVolume\":\"80\"}]}"), "IngameVolume is not a number" },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void AListThatDoesNotLoadLeavesAnEmptyListAndOneLogLine(string why, string? fileText, string cause)
    {
        // The rows already hold the file's final text, encrypted or deliberately broken, so it is
        // written as it stands and not encrypted again.
        if (fileText is not null) dirs.File(MusicInfoSystem.ListPath, fileText);
        using var h = new ServicesHost(dirs.Content, dirs.Data);
        Assert.Empty(h.Music.MusicInfo.MusicInfoList);
        Assert.Null(h.Music.getMusicInfo("a"));
        // the music line only: the other two lists are missing too and log one line each
        var line = Assert.Single(h.ErrorLines, l => l.Contains("Enc_MusicList.json", StringComparison.Ordinal));
        Assert.Contains(cause, line, StringComparison.Ordinal);
        // One line comes from the music list under test and one from each of the two absent lists,
        // which makes 3. In the "missing" row all three files are absent and the count is the
        // same.
        Assert.Equal(3, h.ErrorLines.Count(l => l.Contains("data file", StringComparison.Ordinal)));
        // The first argument only labels the case in the test output.
        Assert.True(why.Length > 0);
    }

    /// <summary>
    /// A repeated member is refused wherever it occurs, in an entry or at the root, and in all
    /// three kinds of list. Without this, one of the two values would win silently.
    /// </summary>
    [Theory]
    [InlineData(MusicInfoSystem.ListPath, """{"MusicInfoList":[{"MCode":"a","Title":"A","Title":"B"}]}""")]
    [InlineData(MusicInfoSystem.ListPath, """{"MusicInfoList":[],"MusicInfoList":[{"MCode":"a"}]}""")]
    [InlineData(MissionSystem.ListPath, """{"MissionList":[{"MissionId":101,"MissionId":102,"Type":"CLEAR"}]}""")]
    [InlineData(PopupTextSystem.ListPath, """{"TextList":[{"TextId":1,"Text":"a","Text":"b"}]}""")]
    public void AListWithAMemberTwiceLoadsEmptyWithOneLogLine(string path, string json)
    {
        dirs.DataFile(path, json);
        using var h = new ServicesHost(dirs.Content, dirs.Data);
        Assert.Empty(h.Music.MusicInfo.MusicInfoList);
        Assert.Empty(h.Missions.MissionInfo.MissionList);
        Assert.Empty(h.Texts.PopupTextInfo.TextList);
        // Only the file name, the part after the last slash, is looked for, which singles out the
        // broken list among the lines for the absent ones.
        var line = Assert.Single(h.ErrorLines, l => l.Contains(path.TrimStart('/').Split('/')[^1], StringComparison.Ordinal));
        Assert.Contains("Duplicate", line, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// One bad member rejects the whole list: mission 101 is valid, yet it is not kept when mission
    /// 102 has true where a number belongs.
    /// </summary>
    [Fact]
    public void WrongTypesInTheMissionAndTextListsAreRefusedWhole()
    {
        dirs.DataFile(MissionSystem.ListPath, """{"MissionList":[{"MissionId":101,"Type":"CLEAR"},{"MissionId":102,"Fullcombo":true}]}""");
        dirs.DataFile(PopupTextSystem.ListPath, """{"TextList":[{"TextId":1,"Text":["a"]}]}""");
        using var h = new ServicesHost(dirs.Content, dirs.Data);
        Assert.Empty(h.Missions.MissionInfo.MissionList);
        Assert.Empty(h.Texts.PopupTextInfo.TextList);
        Assert.Contains(h.ErrorLines, l => l.Contains("MissionList[1].Fullcombo is not a number", StringComparison.Ordinal));
        Assert.Contains(h.ErrorLines, l => l.Contains("TextList[0].Text is not a string", StringComparison.Ordinal));
    }

    [Fact]
    public void WrittenListsReadBackTheSame()
    {
        var list = new uMusicInfo();
        // The title has quotes and a non-ASCII character to test escaping, and 0.1 has no exact
        // binary form, so it tests that floats are written with enough digits.
        list.MusicInfoList.Add(new uMusicInfo.MusicInfo { MCode = "x", Title = "曲 \"x\"", IngameVolume = 72.5f, PreviewVolume = 0.1f, Master = 12 });
        var back = uMusicInfo.Bind(System.Text.Json.Nodes.JsonNode.Parse(list.ToJson()));
        var m = Assert.Single(back.MusicInfoList);
        Assert.Equal(("x", "曲 \"x\"", 72.5f, 0.1f, 12u), (m.MCode, m.Title, m.IngameVolume, m.PreviewVolume, m.Master));
        // The written text is compact, keeps a fixed member order and includes members that were
        // not set, here DispNum as 0.
        Assert.StartsWith("{\"MusicInfoList\":[{\"MCode\":\"x\",\"DispNum\":0,\"Title\":", list.ToJson(), StringComparison.Ordinal);
    }
}
