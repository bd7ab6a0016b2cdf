/*
 * Checks that a text control can show a number as characters, without a string in its draw, and
 * still give it back as text. Numbers and strings are set in turn on one control, so each step
 * also shows that nothing of the former content remains.
 */
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Platform;

public class UITextTests
{
    [Fact]
    public void NumbersShowWithoutAStringAndReadBackAsText()
    {
        using var f = new EngineFixture();
        var canvas = f.Scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var o = f.Scene.CreateObject("score");
        o.SetParent(canvas);
        var t = o.AddComponent<UIText>();
        t.SetNumber(1234567);
        var draw = Assert.Single(Draws(t));
        Assert.Null(draw.Text);
        Assert.Equal("1234567", new string(draw.Chars.Span));
        Assert.Equal("1234567", t.text);
        t.SetNumber(-5);
        Assert.Equal("-5", t.text);
        t.text = "";
        Assert.Empty(Draws(t)); // an empty text draws nothing, whatever number was shown before
        t.SetNumber(0);
        Assert.Equal("0", t.text);

        // a copy shows its own number: the digits are not shared with the original
        var copy = o.Clone("copy").GetComponent<UIText>()!;
        // The copy is changed and the first control read afterwards; a shared digit buffer would
        // show 99 in both.
        copy.SetNumber(99);
        Assert.Equal("0", t.text);
        var original = Assert.Single(Draws(t));
        Assert.Equal("0", new string(original.Chars.Span));
        Assert.Equal("99", copy.text);
    }

    /// <summary>
    /// Asks the control for its draws directly, into a new list each time, so no frame is needed
    /// and earlier draws cannot mix in.
    /// </summary>
    private static List<UiDraw> Draws(UIText t)
    {
        var draws = new List<UiDraw>();
        t.AppendDraws(draws);
        return draws;
    }
}
