/*
 * Checks the character sets GameTexts collects from C# source and from encrypted data files, using
 * small trees written to a temporary folder. ToText returns the set in code point order, so
 * expected strings follow that order and not the order of appearance.
 */
using Beatfield.Desktop.Text;
using Beatfield.Game.services;

namespace Beatfield.Tests.Desktop;

public class GameTextsTests : IDisposable
{
    private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("bf-texts-");

    public void Dispose() => root.Delete(recursive: true);

    private string Write(string relative, string text)
    {
        var path = Path.Combine(root.FullName, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void SourceCharactersComeFromLiteralsOnlyAndNotFromBuildOutput()
    {
        Write("src/A.cs", "// コメント\nvar t = \"曲\\n\\uFEFF\"; var c = '♪';");
        Write("src/obj/Generated.cs", "var t = \"生成\";");
        var set = GameTexts.FromSource(Path.Combine(root.FullName, "src"));
        // ♪ (U+266A) sorts before 曲 (U+66F2), although the source has them the other way round.
        Assert.Equal("♪曲", GameTexts.ToText(set)); // no comment, no line break, no byte-order mark, nothing from obj/
    }

    [Fact]
    public void ContentCharactersComeFromEveryStringOfEveryDataFileAndDamagedFilesAreNamed()
    {
        var cipher = DataCipher.Default;
        // the writer may escape non-ASCII: the characters count as decoded
        Write("content/Music/Enc_MusicList.json", cipher.Encrypt("{\"list\":[{\"title\":\"\\u6625\",\"n\":3,\"tags\":[\"夏\"]}]}"));
        Write("content/DataList/Enc_TextList.json", cipher.Encrypt("{\"text\":\"秋\"}"));
        // The name fits a data file but the text does not decrypt, so its path must head the
        // single unreadable entry.
        var damaged = Write("content/DataList/Enc_MissionList.json", "not a data file");
        Write("content/Music/readme.json", "{\"x\":\"冬\"}"); // not a data file: not read
        var unreadable = new List<string>();
        var set = GameTexts.FromContent(Path.Combine(root.FullName, "content"), cipher, unreadable);
        Assert.Equal("夏春秋", GameTexts.ToText(set));
        Assert.Single(unreadable);
        Assert.StartsWith(damaged, unreadable[0], StringComparison.Ordinal);
    }
}
