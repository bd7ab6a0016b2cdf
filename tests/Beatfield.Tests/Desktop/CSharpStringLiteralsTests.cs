/*
 * Runs CSharpStringLiterals.Extract over small C# snippets and compares the decoded texts, in
 * order, with the expected list.
 */
using Beatfield.Desktop.Text;

namespace Beatfield.Tests.Desktop;

public class CSharpStringLiteralsTests
{
    /// <summary>
    /// Text nested in an interpolation hole comes out as its own entry, while the hole leaves
    /// nothing behind: 残り{n}回 {{x}} gives 残り回 {x}.
    /// </summary>
    [Theory]
    [InlineData("var s = \"曲を選択\";", new[] { "曲を選択" })]
    [InlineData("var s = \"a\\u266Ab\\n\\\"q\\\"\";", new[] { "a♪b\n\"q\"" })]
    [InlineData("var s = @\"C:\\x \"\"q\"\"\";", new[] { "C:\\x \"q\"" })]
    [InlineData("var s = $\"残り{n}回 {{x}}\";", new[] { "残り回 {x}" })]
    [InlineData("var s = $\"{(ok ? \"はい\" : \"いいえ\")}!\";", new[] { "はい", "いいえ", "!" })]
    [InlineData("var s = \"\"\"\n  生の \"text\"\n  \"\"\";", new[] { "\n  生の \"text\"\n  " })]
    [InlineData("var s = $$\"\"\"{{n}} と {x}\"\"\";", new[] { " と {x}" })]
    [InlineData("var c = '×'; var d = '\\'';", new[] { "×", "'" })]
    [InlineData("// \"コメント\"\nvar s = \"本文\"; /* \"もう一つ\" */", new[] { "本文" })]
    [InlineData("var @class = 1; var s = \"\";", new[] { "" })]
    [InlineData("var u = \"\\U0001F3B5\";", new[] { "🎵" })]
    public void FindsTheTextOfEveryKindOfLiteral(string source, string[] expected) =>
        Assert.Equal(expected, CSharpStringLiterals.Extract(source));

    /// <summary>
    /// The line break closes the open literal, so the quote on the next line starts a new one and
    /// "next" is still found.
    /// </summary>
    [Fact]
    public void AnUnterminatedStringEndsAtTheLineEnd() =>
        Assert.Equal(new[] { "open", "next" }, CSharpStringLiterals.Extract("var s = \"open\nvar t = \"next\";"));
}
