using Orbitrek.Engine;

namespace Orbitrek.Game.Frontend.Shop;

/// <summary>The shop's colour table: index of the colour button, purchase id, and the title tint.</summary>
public static class ShopColours
{
    /// <summary>Colour names by button index.</summary>
    public static readonly IReadOnlyList<string> Names = ["orange", "cyan", "green", "purple", "yellow", "red", "white"];

    /// <summary>The order in which the title tints are applied.</summary>
    public static readonly IReadOnlyList<string> LogoOrder = ["orange", "cyan", "green", "purple", "yellow", "white", "red"];

    /// <summary>Purchase id of each skin number; skin 0 is free.</summary>
    public static readonly IReadOnlyList<int> SkinPurchaseIds = [-1, 0, 1, 7, 8, 9];

    public const int SkinCount = 6;

    /// <summary>The button index of a colour name (ignoring case), or −1.</summary>
    public static int IndexOf(string? name)
    {
        for (var i = 0; i < Names.Count; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The purchase id that unlocks a colour; −1 for the free orange and cyan.</summary>
    public static int PurchaseIdOfColour(string? name)
    {
        var index = IndexOf(name);
        return index >= 2 ? index : -1;
    }

    public static int PurchaseIdOfSkin(int skin) => skin >= 0 && skin < SkinPurchaseIds.Count ? SkinPurchaseIds[skin] : -2;

    /// <summary>The tint of the player's title for a colour; purple has a shade per player.</summary>
    public static Color? TitleTint(string name, int player) => (name ?? "").ToLowerInvariant() switch
    {
        "orange" => Color.FromBytes(255, 194, 121),
        "cyan" => Color.FromBytes(93, 255, 238),
        "green" => Color.FromBytes(0, 190, 0),
        "purple" => player == 1 ? Color.FromBytes(169, 0, 169) : Color.FromBytes(212, 0, 212),
        "yellow" => new Color(1f, 0.9215686f, 0.0156863f),
        "red" => new Color(1f, 0f, 0f),
        "white" => new Color(0.5f, 0.5f, 0.5f),
        _ => null,
    };
}
