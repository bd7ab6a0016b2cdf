using System.Numerics;

namespace Beatfield.Platform;

/// <summary>A text in a rectangle. One line by default (drawn as it is, centred vertically); with
/// <see cref="wrap"/> on, long texts are broken into lines that fit the width, measured with the
/// engine's font metrics (the same font the window draws with), so the lines are the same headless.</summary>
public sealed class UIText : UIElement, IColored
{
    private string textField = "";
    // a number shown through SetNumber: its digits, and whether textField still has to catch up
    private char[] digits = new char[20];
    private int digitCount;
    private bool numberShown;
    private long shownNumber;
    private bool textStale;

    // the wrapped lines and what they were made from
    private readonly List<string> lines = new();
    private string? laidText;
    private float laidSize = -1, laidWidth = -1;
    private FontMetrics? laidMetrics;

    public string text
    {
        get
        {
            if (textStale)
            {
                textField = new string(digits, 0, digitCount);
                textStale = false;
            }
            return textField;
        }
        set
        {
            textField = value ?? "";
            numberShown = false;
            textStale = false;
        }
    }

    /// <summary>Shows a whole number without making a string for it (a score changes on every hit);
    /// <see cref="text"/> makes the string only when something reads it.</summary>
    public void SetNumber(long value)
    {
        if (numberShown && value == shownNumber) return;
        value.TryFormat(digits, out digitCount, default, System.Globalization.CultureInfo.InvariantCulture);
        shownNumber = value;
        numberShown = true;
        textStale = true;
    }

    public float fontSize { get; set; } = 28f;
    private Color colorField = Color.White;

    // a write that changes what a clip sets wakes the sleeping animator that holds it (SceneObject.Watcher)
    public Color color
    {
        get => colorField;
        set
        {
            if (!colorField.SameBits(value)) Owner?.WakeWatcher();
            colorField = value;
        }
    }

    public TextAlign alignment { get; set; } = TextAlign.Left;

    /// <summary>Break the text into lines that fit the width (at spaces, and between Japanese characters).</summary>
    public bool wrap { get; set; }

    /// <summary>Line advance as a multiple of the font size (the window's text line spacing is a quarter of it).</summary>
    public float lineSpacing { get; set; } = 1.25f;

    /// <summary>Where a wrapped block sits in the rectangle.</summary>
    public TextVerticalAlign verticalAlignment { get; set; } = TextVerticalAlign.Top;

    /// <summary>The lines as laid out: wrapped to the width when <see cref="wrap"/> is on, else the text's own lines.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            Layout();
            return lines;
        }
    }

    /// <summary>Height of the laid-out lines in the element's own units (a scroll view sizes its content by it).</summary>
    public float PreferredHeight => Lines.Count * fontSize * lineSpacing;

    /// <summary>Width of the widest laid-out line in the element's own units.</summary>
    public float PreferredWidth
    {
        get
        {
            var m = Engine.TextMetrics;
            var widest = 0f;
            foreach (var l in Lines) widest = MathF.Max(widest, m.Measure(l, fontSize));
            return widest;
        }
    }

    private void Layout()
    {
        var metrics = Engine.TextMetrics;
        var t = text;
        var width = wrap ? size.X : float.PositiveInfinity;
        if (ReferenceEquals(t, laidText) && laidSize == fontSize && laidWidth == width && ReferenceEquals(metrics, laidMetrics)) return;
        laidText = t;
        laidSize = fontSize;
        laidWidth = width;
        laidMetrics = metrics;
        TextLayout.Wrap(t, fontSize, width, metrics, lines);
    }

    protected internal override Component CloneFor(SceneObject target)
    {
        var copy = (UIText)base.CloneFor(target);
        copy.digits = (char[])digits.Clone(); // a copy's number must not change with the original's
        return copy;
    }

    internal override void AppendDraws(List<UiDraw> into)
    {
        base.AppendDraws(into);
        if ((numberShown ? digitCount : textField.Length) == 0 || color.a <= 0f) return;
        var (tl, s) = Rect;
        var scale = gameObject.lossyScale.Y;
        if (!wrap)
        {
            into.Add(new UiDraw
            {
                Kind = UiDrawKind.Text, Position = tl, Size = s,
                Text = numberShown ? null : textField,
                Chars = numberShown ? digits.AsMemory(0, digitCount) : default,
                FontSize = fontSize * scale, Color = color, Align = alignment,
            });
            return;
        }
        // one draw per line, each centred in its own line box: the window needs no layout of its own
        var laid = Lines;
        var lineHeight = fontSize * lineSpacing * scale;
        var blockHeight = laid.Count * lineHeight;
        var y = verticalAlignment switch
        {
            TextVerticalAlign.Middle => tl.Y + (s.Y - blockHeight) / 2f,
            TextVerticalAlign.Bottom => tl.Y + s.Y - blockHeight,
            _ => tl.Y,
        };
        var clip = ClipRect();
        for (var i = 0; i < laid.Count; i++, y += lineHeight)
        {
            if (laid[i].Length == 0) continue;
            if (clip is { } c && (y + lineHeight < c.topLeft.Y || y > c.topLeft.Y + c.size.Y)) continue;
            into.Add(new UiDraw
            {
                Kind = UiDrawKind.Text, Position = new Vector2(tl.X, y), Size = new Vector2(s.X, lineHeight),
                Text = laid[i], FontSize = fontSize * scale, Color = color, Align = alignment,
            });
        }
    }
}
