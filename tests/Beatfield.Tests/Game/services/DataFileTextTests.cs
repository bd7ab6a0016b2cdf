using System.Text;
using Beatfield.Game.services;

namespace Beatfield.Tests.Game.services;

/// <summary>The data files' own text read gives exactly what <c>File.ReadAllText(path, Encoding.UTF8)</c> gives,
/// whatever the bytes: marks of other encodings, bytes that are not UTF-8, characters across buffer ends.</summary>
public sealed class DataFileTextTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("beatfield-text-");

    public void Dispose() => dir.Delete(true);

    private static byte[] Long()
    {
        // multi-byte characters straddling every 4 KB buffer end of a reader
        var s = new StringBuilder();
        for (var i = 0; i < 9000; i++) s.Append(i % 7 == 0 ? "é" : i % 11 == 0 ? "♪" : i % 13 == 0 ? "😀" : "a");
        return Encoding.UTF8.GetBytes(s.ToString());
    }

    public static TheoryData<string, byte[]> Contents => new()
    {
        { "empty", Array.Empty<byte>() },
        { "base64 with a line break", Encoding.UTF8.GetBytes("QUJD\r\n") },
        { "a UTF-8 mark", [0xEF, 0xBB, 0xBF, (byte)'a', (byte)'b'] },
        { "only a UTF-8 mark", [0xEF, 0xBB, 0xBF] },
        { "half a mark", [0xEF, 0xBB] },
        { "a UTF-16 mark", [0xFF, 0xFE, (byte)'a', 0, (byte)'b', 0] },
        { "a UTF-16 big-endian mark", [0xFE, 0xFF, 0, (byte)'a'] },
        { "a UTF-32 mark", [0xFF, 0xFE, 0, 0, (byte)'a', 0, 0, 0] },
        { "a UTF-32 big-endian mark", [0, 0, 0xFE, 0xFF, 0, 0, 0, (byte)'a'] },
        { "bytes that are not UTF-8", [(byte)'a', 0xFF, 0xC3, (byte)'b', 0xE2, 0x82] },
        { "a cut character at the end", [(byte)'a', 0xE2, 0x99] },
        { "long", Long() },
        { "long after a mark", [0xEF, 0xBB, 0xBF, .. Long()] },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void ReadsWhatReadAllTextReads(string what, byte[] bytes)
    {
        var path = Path.Combine(dir.FullName, what + ".txt");
        File.WriteAllBytes(path, bytes);
        Assert.Equal(File.ReadAllText(path, Encoding.UTF8), DataFile.ReadText(path));
    }

    [Fact]
    public void FailsAsReadAllTextFails()
    {
        foreach (var path in new[] { Path.Combine(dir.FullName, "missing.txt"), Path.Combine(dir.FullName, "none", "x.txt"), dir.FullName, "" })
        {
            var expected = Record.Exception(() => File.ReadAllText(path, Encoding.UTF8));
            var actual = Record.Exception(() => DataFile.ReadText(path));
            Assert.Equal(expected?.GetType(), actual?.GetType());
            Assert.Equal(expected?.Message, actual?.Message);
        }
    }
}
