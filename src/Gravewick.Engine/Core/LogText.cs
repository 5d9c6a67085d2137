using System.Globalization;
using System.Text;

namespace Gravewick.Engine;

/// <summary>
/// Makes text that came from outside the game (a server's body, a line of a file, a path from
/// the command line) safe to put in a log line: it stays one line and cannot drive the terminal.
/// </summary>
public static class LogText
{
    /// <summary>
    /// The text with every character that could break the line or reach the terminal as a
    /// command written out as an escape: the backslash itself as <c>\\</c>; carriage return, line
    /// feed and tab as <c>\r</c>, <c>\n</c> and <c>\t</c>; every other control character (U+0000
    /// to U+001F with ESC, DEL U+007F, and U+0080 to U+009F with NEL and the single-byte CSI), the
    /// line and paragraph separators U+2028 and U+2029, and the invisible marks that reorder text
    /// on screen (U+200E, U+200F, U+202A to U+202E, U+2066 to U+2069) as <c>\uXXXX</c>.
    /// Everything else is kept as it is.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? "";
        }

        int first = 0;
        while (first < text.Length && !NeedsEscape(text[first]))
        {
            first++;
        }

        if (first == text.Length)
        {
            return text;
        }

        var b = new StringBuilder(text.Length + 16);
        b.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\\':
                    b.Append("\\\\");
                    break;
                case '\r':
                    b.Append("\\r");
                    break;
                case '\n':
                    b.Append("\\n");
                    break;
                case '\t':
                    b.Append("\\t");
                    break;
                default:
                    if (NeedsEscape(c))
                    {
                        b.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        b.Append(c);
                    }

                    break;
            }
        }

        return b.ToString();
    }

    private static bool NeedsEscape(char c) =>
        c == '\\' || c < 0x20 || (c >= 0x7F && c <= 0x9F) || c == '\u2028' || c == '\u2029' ||
        c == '\u200E' || c == '\u200F' || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069');
}
