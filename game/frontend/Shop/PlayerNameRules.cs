using System.Globalization;
using System.Text;

namespace Orbitrek.Game.Frontend.Shop;

/// <summary>What player 2's typed name becomes before it is stored and shown.</summary>
public static class PlayerNameRules
{
    public const int MaxLength = 12;
    public const string LongName = "Mr.Longname";
    public const string DefaultName = "Player 2";

    /// <summary>Control characters (newlines, tabs, escapes) dropped and the ends trimmed.</summary>
    public static string Clean(string? typed)
    {
        if (string.IsNullOrEmpty(typed))
        {
            return "";
        }

        var kept = new StringBuilder(typed.Length);
        foreach (var c in typed)
        {
            if (!char.IsControl(c))
            {
                kept.Append(c);
            }
        }
        return kept.ToString().Trim();
    }

    /// <summary>Length as a player counts it: one per visible character, however it is encoded.</summary>
    public static int Length(string name) => new StringInfo(name).LengthInTextElements;

    /// <summary>The stored name and whether it was too long.</summary>
    public static (string Name, bool TooLong) Apply(string? typed)
    {
        var clean = Clean(typed);
        if (Length(clean) > MaxLength)
        {
            return (LongName, true);
        }

        return (clean.Length == 0 ? DefaultName : clean, false);
    }
}
