/*
 * Holds the two labels of a level's bubble and puts ready-made figures into them, adding only the
 * units.
 */
using Orbitrek.Engine;

namespace Orbitrek.Game.Frontend.Achievements;

/// <summary>The statistics bubble of a level on the world map: best completion and tokens collected.</summary>
public sealed class Stats : Component
{
    public Text? levelProcentage;
    public Text? coinsCollected;

    /// <summary>
    /// Expects a number already formatted, without the sign: "87.50" becomes "87.50%".
    /// </summary>
    public void SetLevelProcentage(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (levelProcentage is not null)
        {
            levelProcentage.Value = value + "%";
        }
    }

    /// <summary>
    /// For example, "12" and 30 give "12/30 tokens".
    /// </summary>
    public void SetCoinsCollected(string value, int maxCoinsOnLevel)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (coinsCollected is not null)
        {
            coinsCollected.Value = value + "/" + maxCoinsOnLevel.ToString(System.Globalization.CultureInfo.InvariantCulture) + " tokens";
        }
    }
}
