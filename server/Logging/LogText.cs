using System.Globalization;
using System.Text;

namespace Quillmark.Server.Logging;

/// <summary>
/// Text that a peer chose, made fit for a log line: every control, format and line-separator character is
/// written as an escape, so a crafted key can neither recolour the terminal nor start a forged line, and
/// anything past a few hundred characters is cut, with the full length noted.
/// </summary>
public static class LogText
{
    public const int MaxChars = 200;

    public static string Of(string? text) => Of(text, MaxChars);

    public static string Of(string? text, int maxChars)
    {
        if (text is null)
        {
            return string.Empty;
        }

        var shown = Math.Min(text.Length, maxChars);
        if (shown == text.Length && !NeedsEscape(text))
        {
            return text;
        }

        var line = new StringBuilder(shown + 32);
        foreach (var c in text.AsSpan(0, shown))
        {
            AppendEscaped(line, c);
        }

        if (shown < text.Length)
        {
            line.Append(CultureInfo.InvariantCulture, $"... ({text.Length} chars)");
        }

        return line.ToString();
    }

    /// <summary>Escapes every character that could move the cursor, change colours or reorder the line.</summary>
    public static void AppendEscaped(StringBuilder line, char c)
    {
        switch (c)
        {
            case '\n':
                line.Append("\\n");
                break;
            case '\r':
                line.Append("\\r");
                break;
            case '\t':
                line.Append("\\t");
                break;
            default:
                if (IsUnsafe(c))
                {
                    line.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                }
                else
                {
                    line.Append(c);
                }

                break;
        }
    }

    private static bool NeedsEscape(string text)
    {
        foreach (var c in text)
        {
            if (c is '\n' or '\r' or '\t' || IsUnsafe(c))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsUnsafe(char c) =>
        char.IsControl(c) || char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
