using Beatfield.Desktop.Text;
using Beatfield.Platform;

namespace Beatfield.Tests.Desktop;

public class TextMeasureTests
{
    [Fact]
    public void TheUisMeasuresAgreeWithTheWidthsTheWindowDraws()
    {
        // the window draws each glyph with its advance cut to whole pixels of the atlas it was made at;
        // the UI's exact measure may only be wider, by less than a pixel of that atlas per character
        var font = FontMetrics.FromFile(File.ReadAllBytes(RepositoryPaths.Font));
        var inFont = TrueTypeCmap.ReadFile(RepositoryPaths.Font).ToHashSet();
        var codepoints = "AaWi.,1 あア曲楽遊方。「ー".EnumerateRunes().Select(r => r.Value).Where(inFont.Contains).ToArray();
        Assert.True(codepoints.Length >= 12);
        foreach (var baseSize in new[] { 32, 72, 144 })
        {
            var raster = FontSet.RasterAdvances(RepositoryPaths.Font, baseSize, codepoints);
            for (var i = 0; i < codepoints.Length; i++)
            {
                var exact = font.Advance(codepoints[i], baseSize);
                Assert.True(exact - raster[i] is >= 0f and < 1f, $"U+{codepoints[i]:X4} at {baseSize}: measured {exact}, drawn {raster[i]}");
            }
        }
    }
}
