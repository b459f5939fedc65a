using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.Look;

/// <summary>The runner colours the shop offers: the ball-side colour and the trail start colour of each name.</summary>
public static class PlayerColours
{
    public static readonly IReadOnlyList<string> Names = ["orange", "cyan", "green", "purple", "yellow", "white", "red"];

    /// <summary>
    /// Setting (int, 0 by default): 1 draws the runners in a pair told apart with every common colour blindness
    /// (orange and cyan, light against dark blue-green) whatever the shop chose; the balls keep their number marks.
    /// </summary>
    public const string SafeColoursKey = "colour-safe";

    /// <summary>The ball and trail colour names player 1 or 2 is drawn in, with the colour-safe setting applied.</summary>
    public static (string Ball, string Trail) Shown(SettingsStore settings, int player)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var one = player == 1;
        if (settings.GetInt(SafeColoursKey, 0) == 1)
        {
            return one ? ("orange", "orange") : ("cyan", "cyan");
        }

        return one
            ? (settings.GetString(Identifiers.player1color, "orange"), settings.GetString(Identifiers.player1trail, "orange"))
            : (settings.GetString(Identifiers.player2color, "cyan"), settings.GetString(Identifiers.player2trail, "cyan"));
    }

    /// <summary>Colour of the ball, its burst, the player's name, score frames and life icons; null for an unknown name.</summary>
    public static Color? BallSide(string name) => (name ?? "").ToLowerInvariant() switch
    {
        "orange" => Color.FromBytes(255, 130, 0, 255),
        "cyan" => new Color(0f, 1f, 1f, 1f),
        "green" => new Color(0f, 1f, 0f, 1f),
        "purple" => new Color(1f, 0f, 1f, 1f),
        "yellow" => new Color(1f, 0.9215686f, 0.0156863f, 1f),
        "white" => new Color(0.5f, 0.5f, 0.5f, 1f),
        "red" => new Color(1f, 0f, 0f, 1f),
        _ => null,
    };

    /// <summary>Start colour of the trail; in the game a white trail is white, not the shop's grey.</summary>
    public static Color? TrailStart(string name) => (name ?? "").ToLowerInvariant() switch
    {
        "orange" => Color.FromBytes(255, 130, 0, 200),
        "cyan" => new Color(0f, 1f, 1f, 0.785f),
        "green" => new Color(0f, 1f, 0f, 0.785f),
        "purple" => new Color(1f, 0f, 1f, 0.785f),
        "yellow" => new Color(1f, 0.9215686f, 0.0156863f, 0.785f),
        "white" => new Color(1f, 1f, 1f, 0.785f),
        "red" => new Color(1f, 0f, 0f, 0.785f),
        _ => null,
    };

    /// <summary>
    /// The colour a ball is drawn in. The stored grey of "white" reads as a dead ball on the dark
    /// wall, so the picture itself is drawn near-white; bursts, names and icons keep the grey.
    /// </summary>
    public static Color BallPicture(string name)
    {
        var side = BallSide(name) ?? Color.White;
        return name.Equals("white", StringComparison.OrdinalIgnoreCase) ? new Color(0.92f, 0.95f, 1f, 1f) : side;
    }
}
