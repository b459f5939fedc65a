using System.Globalization;

namespace Orbitrek.Game.Gameplay;

/// <summary>
/// The texts of whole scores, each made once per launch: the endless label changes about fifteen
/// times a second, and a long climb should not keep the collector busy with them.
/// </summary>
public static class ScoreLabels
{
    public const int Cached = 20000;

    private static readonly string?[] Labels = new string?[Cached];

    public static string Of(int value)
    {
        if (value < 0 || value >= Cached)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }

        return Labels[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
