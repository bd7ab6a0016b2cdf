/*
 * Collects literal texts from C# source in one forward pass, without a real parser. Extract starts
 * ScanCode, which skips comments and hands each possible literal to TryReadString or
 * ReadCharLiteral. They all share one index passed by reference, and each reader leaves it just
 * past what it consumed. An interpolation hole goes back into ScanCode through SkipHole, so the
 * methods recurse as deep as the strings nest. A string is added when it ends, after those nested
 * in its holes: $"a{(b ? "x" : "y")}c" gives x, y, ac.
 */
using System.Globalization;
using System.Text;

namespace Beatfield.Desktop.Text;

/// <summary>The texts of the string and character literals in C# source (regular, verbatim, raw and
/// interpolated, escapes decoded, interpolation holes and comments left out): what the code can put
/// on screen, for the font's character set.</summary>
public static class CSharpStringLiterals
{
    public static List<string> Extract(string source)
    {
        var found = new List<string>();
        var i = 0;
        ScanCode(source, ref i, found, stopAtBrace: false);
        return found;
    }

    // Code up to the end (or to the '}' closing an interpolation hole).
    private static void ScanCode(string s, ref int i, List<string> found, bool stopAtBrace)
    {
        // Braces opened inside a hole, as in {new { A = 1 }.A}, are counted so that only the
        // matching one ends it. At the top level the count has no effect.
        var depth = 0;
        while (i < s.Length)
        {
            var c = s[i];
            if (c == '/' && At(s, i + 1) == '/')
            {
                while (i < s.Length && s[i] != '\n') i++;
            }
            else if (c == '/' && At(s, i + 1) == '*')
            {
                var end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? s.Length : end + 2;
            }
            else if (c == '\'')
            {
                ReadCharLiteral(s, ref i, found);
            }
            else if (c is '"' or '$' or '@')
            {
                // On false the index has not moved, so it must be advanced here or the loop would
                // never end.
                if (!TryReadString(s, ref i, found)) i++;
            }
            else if (c == '{')
            {
                depth++;
                i++;
            }
            else if (c == '}')
            {
                if (stopAtBrace && depth == 0) return;
                depth--;
                i++;
            }
            else i++;
        }
    }

    /// <summary>
    /// Reads one string starting at its prefix or quote and adds its text. Returns false, with i
    /// untouched, when no quote follows the prefix.
    /// </summary>
    private static bool TryReadString(string s, ref int i, List<string> found)
    {
        // prefix: any mix of $ (one or more) and @, then the quotes
        var p = i;
        var dollars = 0;
        var verbatim = false;
        while (p < s.Length && (s[p] == '$' || s[p] == '@'))
        {
            if (s[p] == '$') dollars++;
            else verbatim = true;
            p++;
        }
        // a '$' or '@' before anything but a quote (e.g. "@class") starts no string
        if (At(s, p) != '"') return false;
        var quotes = 0;
        while (At(s, p + quotes) == '"') quotes++;
        var text = new StringBuilder();
        // Three or more quotes open a raw string, except after @, where quotes beyond the first
        // are doubled ones: @"""a""" holds "a" with its quotes.
        if (quotes >= 3 && !verbatim)
        {
            i = p + quotes;
            ReadRaw(s, ref i, quotes, dollars, text, found);
        }
        else
        {
            i = p + 1;
            if (quotes == 2 && !verbatim)
            {
                i = p + 2; // ""
                found.Add("");
                return true;
            }
            // Also takes @"", whose second quote ends the text at once.
            ReadQuoted(s, ref i, verbatim, dollars > 0, text, found);
        }
        found.Add(text.ToString());
        return true;
    }

    /// <summary>
    /// Reads from just after the opening quote to just past the closing one. Doubled quotes count
    /// only in verbatim strings, backslash escapes only in the others, and doubled braces only in
    /// interpolated ones. At the end of the source, what was read so far still counts as the text.
    /// </summary>
    private static void ReadQuoted(string s, ref int i, bool verbatim, bool interpolated, StringBuilder text, List<string> found)
    {
        while (i < s.Length)
        {
            var c = s[i];
            if (c == '"')
            {
                if (verbatim && At(s, i + 1) == '"')
                {
                    text.Append('"');
                    i += 2;
                    continue;
                }
                i++;
                return;
            }
            if (!verbatim && c == '\n') return; // unterminated: stop at the line's end
            if (interpolated && c == '{')
            {
                if (At(s, i + 1) == '{')
                {
                    text.Append('{');
                    i += 2;
                    continue;
                }
                i++;
                SkipHole(s, ref i, found);
                continue;
            }
            if (interpolated && c == '}' && At(s, i + 1) == '}')
            {
                text.Append('}');
                i += 2;
                continue;
            }
            if (!verbatim && c == '\\')
            {
                i++;
                AppendEscape(s, ref i, text);
                continue;
            }
            text.Append(c);
            i++;
        }
    }

    /// <summary>
    /// Copies a raw string without decoding escapes, until a run of as many quotes as opened it.
    /// The number of $ signs sets how many braces open a hole; shorter runs are plain text.
    /// </summary>
    private static void ReadRaw(string s, ref int i, int quotes, int dollars, StringBuilder text, List<string> found)
    {
        var close = new string('"', quotes);
        var open = dollars > 0 ? new string('{', dollars) : null;
        while (i < s.Length)
        {
            if (string.CompareOrdinal(s, i, close, 0, quotes) == 0)
            {
                i += quotes;
                return;
            }
            // In a longer run the innermost braces open the hole, hence the look at the next
            // character: with two $ signs, {{{x}}} first adds one brace as text, then skips {{x}},
            // then adds the last brace.
            if (open is not null && string.CompareOrdinal(s, i, open, 0, dollars) == 0 && At(s, i + dollars) != '{')
            {
                i += dollars;
                SkipHole(s, ref i, found);
                // SkipHole has already taken one closing brace, so the count starts at 1.
                for (var k = 1; k < dollars && At(s, i) == '}'; k++) i++; // a hole closes with as many braces
                continue;
            }
            text.Append(s[i]);
            i++;
        }
    }

    // An interpolation hole is code: strings nested in it count, the expression itself does not.
    private static void SkipHole(string s, ref int i, List<string> found)
    {
        ScanCode(s, ref i, found, stopAtBrace: true);
        if (i < s.Length) i++; // the closing brace
    }

    private static void ReadCharLiteral(string s, ref int i, List<string> found)
    {
        var text = new StringBuilder();
        var p = i + 1;
        if (At(s, p) == '\\')
        {
            p++;
            AppendEscape(s, ref p, text);
        }
        else if (p < s.Length)
        {
            // A character outside the basic plane takes two UTF-16 units, which are kept together.
            if (char.IsHighSurrogate(s[p]) && p + 1 < s.Length)
            {
                text.Append(s[p]);
                p++;
            }
            text.Append(s[p]);
            p++;
        }
        // Without a closing quote nothing is added and only the apostrophe is passed, so what
        // follows is scanned as code.
        if (At(s, p) == '\'')
        {
            found.Add(text.ToString());
            i = p + 1;
        }
        else i++; // not a character literal (e.g. inside something else): move on
    }

    /// <summary>
    /// Expects i just after the backslash and moves it past the escape. The default case covers \\,
    /// \" and \', which stand for themselves.
    /// </summary>
    private static void AppendEscape(string s, ref int i, StringBuilder text)
    {
        if (i >= s.Length) return;
        var e = s[i++];
        switch (e)
        {
            case 'n': text.Append('\n'); break;
            case 't': text.Append('\t'); break;
            case 'r': text.Append('\r'); break;
            case '0': text.Append('\0'); break;
            case 'a': text.Append('\a'); break;
            case 'b': text.Append('\b'); break;
            case 'f': text.Append('\f'); break;
            case 'v': text.Append('\v'); break;
            case 'e': text.Append('\u001b'); break;
            case 'u': AppendHex(s, ref i, 4, 4, text); break;
            case 'U': AppendHex(s, ref i, 8, 8, text); break;
            case 'x': AppendHex(s, ref i, 1, 4, text); break;
            default: text.Append(e); break;
        }
    }

    /// <summary>
    /// Takes as many hex digits as follow, up to max: \x41G reads 41, giving A, and leaves G. With
    /// fewer than min the index stays, so the digits are then read as ordinary text.
    /// </summary>
    private static void AppendHex(string s, ref int i, int min, int max, StringBuilder text)
    {
        var n = 0;
        while (n < max && i + n < s.Length && Uri.IsHexDigit(s[i + n])) n++;
        if (n < min) return;
        var value = int.Parse(s.AsSpan(i, n), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        i += n;
        // Surrogate halves are consumed but add nothing, because ConvertFromUtf32 throws on them.
        if (value <= 0x10FFFF && (value < 0xD800 || value > 0xDFFF)) text.Append(char.ConvertFromUtf32(value));
    }

    /// <summary>
    /// Lets the scanners look ahead without bounds checks: past the end they get a NUL, which
    /// matches no quote, brace or slash.
    /// </summary>
    private static char At(string s, int i) => i < s.Length ? s[i] : '\0';
}
