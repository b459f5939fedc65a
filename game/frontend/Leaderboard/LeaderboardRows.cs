using System.Globalization;
using System.Text;

namespace Orbitrek.Game.Frontend.Leaderboard;

/// <summary>How the leaderboard screen shows what other players sent: names made safe to draw, ranks and scores as numbers.</summary>
public static class LeaderboardRows
{
    /// <summary>Characters of a name that fit a row of the global board.</summary>
    public const int NameWidth = 14;

    public const string Ellipsis = "…";

    /// <summary>
    /// A name as a row shows it: control and formatting characters (which could reorder or hide the text around
    /// them) dropped, blanks collapsed, and cut to the row's width.
    /// </summary>
    public static string ShownName(string? name)
    {
        var kept = new StringBuilder();
        var blank = false;
        foreach (var rune in (name ?? "").EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune))
            {
                blank = kept.Length > 0;
                continue;
            }

            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                continue;
            }

            if (blank)
            {
                kept.Append(' ');
                blank = false;
            }

            kept.Append(rune.ToString());
        }

        var shown = kept.ToString();
        if (shown.Length == 0)
        {
            return "?";
        }

        var elements = StringInfo.GetTextElementEnumerator(shown);
        var cut = new StringBuilder();
        var count = 0;
        while (elements.MoveNext())
        {
            if (count == NameWidth)
            {
                return cut.ToString().TrimEnd() + Ellipsis;
            }

            cut.Append(elements.GetTextElement());
            count++;
        }

        return shown;
    }

    /// <summary>A score as a row shows it: the whole part, held within what a row can show.</summary>
    public static int ShownScore(double value)
    {
        if (double.IsNaN(value))
        {
            return 0;
        }

        return (int)Math.Clamp(Math.Truncate(value), int.MinValue, int.MaxValue);
    }
}
