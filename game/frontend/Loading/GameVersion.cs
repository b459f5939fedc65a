using System.Globalization;

namespace Orbitrek.Game.Frontend.Loading;

/// <summary>
/// Dotted version numbers ("1.37", "1.37.2") compared part by part as numbers, so "11.37" and "1.370" are
/// versions of their own, not matches of "1.37". Missing parts count as 0 ("1.37" equals "1.37.0").
/// </summary>
public static class GameVersion
{
    private const int MostParts = 8;

    public static bool TryParse(string? text, out int[] parts)
    {
        parts = Array.Empty<int>();
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var pieces = text.Trim().Split('.');
        if (pieces.Length > MostParts)
        {
            return false;
        }

        var numbers = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            if (pieces[i].Length == 0 || !pieces[i].All(char.IsAsciiDigit)
                || !int.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]))
            {
                return false;
            }
        }

        parts = numbers;
        return true;
    }

    /// <summary>Negative when <paramref name="a"/> is older than <paramref name="b"/>, 0 when equal, positive when newer.</summary>
    public static int Compare(int[] a, int[] b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        for (var i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            var x = i < a.Length ? a[i] : 0;
            var y = i < b.Length ? b[i] : 0;
            if (x != y)
            {
                return x.CompareTo(y);
            }
        }

        return 0;
    }

    /// <summary>
    /// Whether the installed version is older than the lowest version the backend lets play; null when the
    /// document's number can't be read (the caller then lets the game play).
    /// </summary>
    public static bool? IsUpdateRequired(string installed, string? lowestPlayable)
    {
        if (!TryParse(installed, out var mine) || !TryParse(lowestPlayable, out var lowest))
        {
            return null;
        }

        return Compare(mine, lowest) < 0;
    }
}
