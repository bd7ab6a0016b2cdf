/*
 * Collects the characters found in the game's source literals and data files, then fails with a
 * list of those the font's character map lacks.
 */
using System.Text;
using Beatfield.Desktop.Text;
using Beatfield.Game.services;
using Xunit.Abstractions;

namespace Beatfield.Tests.Desktop;

public class GlyphCoverageTests
{
    private readonly ITestOutputHelper output;

    public GlyphCoverageTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [Fact]
    public void EveryCharacterTheGameCanShowIsInTheFont()
    {
        var needed = GameTexts.FromSource(Path.Combine(RepositoryPaths.Source, "Beatfield.Game"));
        var unreadable = new List<string>();
        needed.UnionWith(GameTexts.FromContent(RepositoryPaths.Content, new DataCipher(CipherSettings.FromEnvironment()), unreadable));
        // Files that could not be read are only reported in the test output; they do not fail the
        // test.
        foreach (var u in unreadable) output.WriteLine($"not read: {u}");
        var font = TrueTypeCmap.ReadFile(RepositoryPaths.Font).ToHashSet();
        // Both spaces are exempt from the font check. What remains in the set afterwards is
        // exactly the missing characters.
        needed.RemoveWhere(c => c == ' ' || c == '\u3000' || font.Contains(c));
        var missing = new StringBuilder();
        foreach (var c in needed) missing.Append($" {char.ConvertFromUtf32(c)} (U+{c:X4})");
        Assert.True(needed.Count == 0,
            $"{needed.Count} characters are missing from {RepositoryPaths.Font}:{missing}. Make the subset again: see tools/font/README.md");
    }
}
