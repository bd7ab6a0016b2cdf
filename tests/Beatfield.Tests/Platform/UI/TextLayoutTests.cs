/*
 * Checks how text is measured, broken into lines and drawn, from the wrapping function alone up to
 * a control in a rendered frame. The wrap cases and the drawing test use fixed character widths,
 * so their expected numbers can be worked out by hand. The other tests read the real font from the
 * repository and check relations between widths rather than exact values. One test builds several
 * engines over the same folder, changing the font file in between, to see which measures each
 * engine ends up with.
 */
using Beatfield.Platform;
using Beatfield.Tests.Desktop;

namespace Beatfield.Tests.Platform.UI;

public class TextLayoutTests
{
    // With the fixed stand-in measures at size 20: a narrow character is 10 wide, a Japanese one 20.
    public static TheoryData<string, float, string[]> WrapCases() => new()
    {
        { "aaaa bbbb cccc", 95, new[] { "aaaa bbbb", "cccc" } },
        { "aaaa bbbb cccc", 90, new[] { "aaaa bbbb", "cccc" } }, // exactly full
        { "aaaa bbbb cccc", 89, new[] { "aaaa", "bbbb", "cccc" } },
        { "abcdefghij", 45, new[] { "abcd", "efgh", "ij" } }, // a word longer than the line is cut
        { "aa    bb", 30, new[] { "aa", "bb" } }, // spaces at the break are dropped
        { "ab\n\ncd", 1000, new[] { "ab", "", "cd" } }, // the text's own breaks, empty lines too
        { "ab\r\ncd", 1000, new[] { "ab", "cd" } },
        { "", 100, new[] { "" } },
        { "あいうえおかきくけこ", 100, new[] { "あいうえお", "かきくけこ" } },
        { "あいうえ。かきく", 80, new[] { "あいう", "え。かき", "く" } }, // "。" never starts a line
        { "あい「うえ」お", 60, new[] { "あい", "「う", "え」お" } }, // "「" never ends a line, "」" never starts one
        { "Lv.12の曲をクリア", 100, new[] { "Lv.12の曲", "をクリア" } }, // Latin runs break only at Japanese
        { "x", 5, new[] { "x" } }, // one character wider than the line still shows
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void LongTextsBreakAtSpacesAndBetweenJapaneseCharacters(string text, float width, string[] expected)
    {
        // The fixed measures make the limits exact: "aaaa bbbb" is 9 × 10 = 90 wide, so it stays
        // whole at width 90 and breaks at 89. Line order and empty lines count in the comparison.
        Assert.Equal(expected, TextLayout.Wrap(text, 20, width, FontMetrics.Fixed));
    }

    [Fact]
    public void TheGamesFontMeasuresEachCharacterByItsOwnWidth()
    {
        var font = FontMetrics.FromFile(File.ReadAllBytes(RepositoryPaths.Font));
        // Checked first, because the fallback measures would otherwise stand in unnoticed and the
        // widths below would say nothing about the font.
        Assert.True(font.FromFont);
        Assert.True(font.Advance('i', 20) < font.Advance('W', 20));
        Assert.InRange(font.Advance('あ', 20), 12, 20); // an em is less than the ascent-to-descent height
        Assert.Equal(font.Advance('a', 20) * 3, font.Measure("aaa", 20), 4);
        // Text with its own line breaks is as wide as its widest line, here "WWW"; the widths of
        // the two lines are not added up.
        Assert.Equal(font.Measure("WWW", 20), font.Measure("ab\nWWW", 20), 4);
    }

    [Fact]
    public void WrappingWithTheGamesFontFitsEveryLineAndLosesNothing()
    {
        var font = FontMetrics.FromFile(File.ReadAllBytes(RepositoryPaths.Font));
        var text = string.Concat(Enumerable.Repeat("Permission is hereby granted, free of charge, to any person obtaining a copy. この楽曲をクリアすると、新しい曲が解禁されます。", 12));
        var lines = TextLayout.Wrap(text, 22, 560, font);
        Assert.True(lines.Count > 10);
        // The lower bound of 1 rules out empty lines as well: this text has no breaks of its own,
        // so an empty line could only come from the wrapping.
        Assert.All(lines, l => Assert.InRange(font.Measure(l, 22), 1, 560));
        // Spaces are taken out of both sides because those at a break are dropped. What remains
        // must match character for character, so a lost, doubled or reordered character fails
        // here.
        Assert.Equal(text.Replace(" ", "", StringComparison.Ordinal), string.Concat(lines).Replace(" ", "", StringComparison.Ordinal));
        Assert.Equal(lines, TextLayout.Wrap(text, 22, 560, font)); // the same every time
    }

    [Fact]
    public void AnEngineMeasuresWithTheFontInItsAssetsAndFallsBackWithoutIt()
    {
        var dir = Directory.CreateTempSubdirectory("beatfield-font-");
        try
        {
            // The folder has no Fonts subfolder yet. Each stage below builds a new host after the
            // file has changed, so the order of file writes and constructions matters.
            using var plain = new HeadlessHost(dir.FullName, dir.FullName);
            Assert.False(plain.Engine.TextMetrics.FromFont);
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Fonts"));
            File.Copy(RepositoryPaths.Font, Path.Combine(dir.FullName, "Fonts", "MPLUSRounded1c.ttf"));
            using var withFont = new HeadlessHost(dir.FullName, dir.FullName);
            Assert.True(withFont.Engine.TextMetrics.FromFont);
            // The file keeps its name but holds only six bytes, so this covers a font that is
            // present and unreadable, which must end in the fallback and a log line, not an
            // exception.
            File.WriteAllBytes(Path.Combine(dir.FullName, "Fonts", "MPLUSRounded1c.ttf"), new byte[] { 0, 1, 0, 0, 0, 9 });
            using var damaged = new HeadlessHost(dir.FullName, dir.FullName);
            Assert.False(damaged.Engine.TextMetrics.FromFont);
            Assert.Contains(((TextLog)damaged.Log).Captured!, l => l.Contains("cannot be measured", StringComparison.Ordinal));
        }
        finally
        {
            // The hosts are declared inside the try block, so they are disposed before this
            // deletes their folder.
            dir.Delete(true);
        }
    }

    [Fact]
    public void AWrappedTextIsDrawnLineByLineInItsRectangle()
    {
        using var rig = new UiRig(scene =>
        {
            var canvas = UiRig.Canvas(scene, "Canvas");
            UiRig.Add(canvas, "Top", 100, 100, 95, 200, new UIText { text = "aaaa bbbb cccc", fontSize = 20, wrap = true });
            UiRig.Add(canvas, "Middle", 300, 100, 95, 200, new UIText { text = "aaaa bbbb cccc", fontSize = 20, wrap = true, verticalAlignment = TextVerticalAlign.Middle, alignment = TextAlign.Right });
        });
        // The rig has already run a frame with the engine's own measures, so the fixed ones need
        // another frame before the draws are read.
        rig.Engine.TextMetrics = FontMetrics.Fixed;
        rig.Driver.Frame();
        var texts = rig.Engine.LastFrame.Ui.Where(u => u.Kind == UiDrawKind.Text).Select(u => (u.Text!, u.Position.X, u.Position.Y, u.Size.Y, u.Align)).ToList();
        // A line at size 20 is 25 high, so two take 50 and the middle block starts at 100 + (200 -
        // 50) / 2 = 175. Right-aligned draws keep the rectangle's left edge, 300, as X and pass
        // the alignment on.
        Assert.Equal(new[]
        {
            ("aaaa bbbb", 100f, 100f, 25f, TextAlign.Left), ("cccc", 100f, 125f, 25f, TextAlign.Left),
            ("aaaa bbbb", 300f, 175f, 25f, TextAlign.Right), ("cccc", 300f, 200f, 25f, TextAlign.Right), // 50 high, centred in 200
        }, texts);
        Assert.Equal(50f, rig.Get<UIText>("Canvas/Top").PreferredHeight);
        // The width of the widest wrapped line, 9 × 10, not the 95 of the rectangle nor the 140 of
        // the unbroken text.
        Assert.Equal(90f, rig.Get<UIText>("Canvas/Top").PreferredWidth);
    }
}
