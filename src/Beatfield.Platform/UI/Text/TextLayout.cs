using System.Text;

namespace Beatfield.Platform;

/// <summary>Breaks a text into lines no wider than a width. The text's own line breaks are kept; a line
/// breaks at the last space that fits, or between two characters where one is Japanese (never before
/// closing punctuation or small kana, never after an opening bracket); a word longer than the line is
/// cut where it stops fitting. Spaces at a break are dropped. Pure and deterministic: the same text,
/// size, width and metrics give the same lines.</summary>
public static class TextLayout
{
    // may not start a line
    private const string NoStart = "、。，．,.・：；:;？！?!ー）)]｝}」』】〕〉》”’ゝゞヽヾぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ…‥％%";

    // may not end a line
    private const string NoEnd = "（([｛{「『【〔〈《“‘";

    /// <summary>Fills <paramref name="into"/> with the lines of <paramref name="text"/> at
    /// <paramref name="fontSize"/> that fit <paramref name="width"/> (infinity: only the text's own breaks).</summary>
    public static void Wrap(string text, float fontSize, float width, FontMetrics metrics, List<string> into)
    {
        into.Clear();
        var start = 0;
        while (true)
        {
            var nl = text.IndexOf('\n', start);
            var end = nl < 0 ? text.Length : nl;
            var paragraph = end > start && text[end - 1] == '\r' ? end - 1 : end;
            WrapParagraph(text, start, paragraph, fontSize, width, metrics, into);
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    /// <summary>The lines as one list (a convenience for tests and tools).</summary>
    public static List<string> Wrap(string text, float fontSize, float width, FontMetrics metrics)
    {
        var lines = new List<string>();
        Wrap(text, fontSize, width, metrics, lines);
        return lines;
    }

    private static void WrapParagraph(string text, int from, int to, float size, float width, FontMetrics m, List<string> into)
    {
        if (from >= to || float.IsPositiveInfinity(width))
        {
            into.Add(text.Substring(from, to - from));
            return;
        }
        var lineStart = from;
        var lineWidth = 0f;
        var lastBreak = -1; // index where the next line would start after breaking there
        var i = from;
        while (i < to)
        {
            var r = RuneAt(text, i);
            var len = r.Utf16SequenceLength;
            if (i > lineStart && CanBreakBefore(text, i, lineStart)) lastBreak = i;
            var w = r.Value == ' ' ? m.Advance(' ', size) : m.Advance(r.Value, size);
            if (lineWidth + w > width && i > lineStart && r.Value != ' ')
            {
                var cut = lastBreak > lineStart ? lastBreak : i;
                Emit(text, lineStart, cut, into);
                lineStart = SkipSpaces(text, cut, to);
                lineWidth = 0f;
                lastBreak = -1;
                i = lineStart;
                continue;
            }
            lineWidth += w;
            i += len;
        }
        if (lineStart < to || into.Count == 0) Emit(text, lineStart, to, into);
    }

    private static void Emit(string text, int from, int to, List<string> into)
    {
        var end = to;
        while (end > from && text[end - 1] == ' ') end--;
        into.Add(text.Substring(from, end - from));
    }

    private static int SkipSpaces(string text, int at, int to)
    {
        while (at < to && text[at] == ' ') at++;
        return at;
    }

    // a break between text[i-1] and text[i]
    private static bool CanBreakBefore(string text, int i, int lineStart)
    {
        var prev = RuneBefore(text, i, lineStart);
        var cur = RuneAt(text, i);
        if (cur.Value == ' ') return false;
        if (prev.Value == ' ') return true;
        if (NoStart.Contains((char)Math.Min(cur.Value, 0xFFFF), StringComparison.Ordinal) && cur.Value <= 0xFFFF) return false;
        if (NoEnd.Contains((char)Math.Min(prev.Value, 0xFFFF), StringComparison.Ordinal) && prev.Value <= 0xFFFF) return false;
        return FontMetrics.IsWide(prev.Value) || FontMetrics.IsWide(cur.Value);
    }

    private static Rune RuneAt(string text, int i) =>
        Rune.TryGetRuneAt(text, i, out var r) ? r : Rune.ReplacementChar;

    private static Rune RuneBefore(string text, int i, int lineStart)
    {
        var j = i - 1;
        if (j > lineStart && char.IsLowSurrogate(text[j]) && char.IsHighSurrogate(text[j - 1])) j--;
        return RuneAt(text, j);
    }
}
