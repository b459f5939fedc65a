/*
 * Copies the stored names, skins and colours of both runners from the settings onto the scene.
 * Start runs LoadData, which fills the p1 and p2 fields and then calls ChangeColor and ChangeTrail
 * for each runner. Those two read the fields rather than the settings, so a new choice has to
 * reach the fields before either is called. Scene references left null are skipped, so a partly
 * wired scene still gets the rest of the look.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay.Look;

namespace Orbitrek.Game.Gameplay;

/// <summary>Applies the look chosen in the shop to the two runners, their names, score frames and life icons.</summary>
public sealed class StatsLoader : Component
{
    public PlayerController?[] Player = new PlayerController?[2];
    /// <summary>
    /// Entries 0 and 2 both show runner 1's name and colour; entry 1 is runner 2's.
    /// </summary>
    public Text?[] playerNameText = new Text?[3];
    public Image?[] scoreImage = new Image?[2];
    public Image?[] playerOneLives = new Image?[3];
    public Image?[] playerTwoLives = new Image?[3];

    public int p1Skin;
    public string p1Color = "orange";
    public string p1Trail = "orange";
    public int p2Skin;
    public string p2Color = "cyan";
    public string p2Trail = "cyan";

    protected override void Start() => LoadData();

    public void LoadData()
    {
        var name1 = SettingsStore.GetString(Identifiers.player1name, "Player 1");
        var name2 = SettingsStore.GetString(Identifiers.player2name, "Player 2");
        SetText(0, name1);
        SetText(2, name1);
        SetText(1, name2);

        p1Skin = SettingsStore.GetInt(Identifiers.player1skin, 0);
        (p1Color, p1Trail) = PlayerColours.Shown(SettingsStore, 1);
        ChangeColor(1);
        ChangeTrail(1);

        p2Skin = SettingsStore.GetInt(Identifiers.player2skin, 0);
        (p2Color, p2Trail) = PlayerColours.Shown(SettingsStore, 2);
        ChangeColor(2);
        ChangeTrail(2);
    }

    /// <summary>
    /// Expects p1 or p2 colour and skin to be set already; a player value other than 1 is handled
    /// as runner 2.
    /// </summary>
    public void ChangeColor(int player)
    {
        var one = player == 1;
        var colour = one ? p1Color : p2Color;
        var skin = one ? p1Skin : p2Skin;
        var side = PlayerColours.BallSide(colour);
        // A colour with no side colour stops here, before the ball, burst, names or icons are
        // touched, so they all keep their present look.
        if (side is null)
        {
            return;
        }

        var runner = Player[one ? 0 : 1];
        var balls = runner?.BallsOf(colour);
        var picture = runner?.BallPicture;
        if (balls is not null && picture is not null)
        {
            // The skin is an index into the balls of this one colour: with three balls, 0 to 2
            // apply, while 3 or -1 is logged. The tinting below still runs in that case.
            if (skin >= 0 && skin < balls.Count)
            {
                balls[skin].ApplyTo(picture);
            }
            else
            {
                Log.Error("Skin " + skin + " of colour " + colour + " does not exist; the ball keeps its picture");
            }
        }
        var burst = runner?.Explosion;
        if (burst is not null)
        {
            burst.StartColor = side.Value;
        }

        if (one)
        {
            Colour(playerNameText, 0, side.Value);
            Colour(playerNameText, 2, side.Value);
            // The score frames follow runner 1's colour only; the other branch leaves them alone.
            foreach (var frame in scoreImage)
            {
                if (frame is not null)
                {
                    frame.Color = side.Value;
                }
            }

            foreach (var life in playerOneLives)
            {
                if (life is not null)
                {
                    life.Color = side.Value;
                }
            }
        }
        else
        {
            Colour(playerNameText, 1, side.Value);
            foreach (var life in playerTwoLives)
            {
                if (life is not null)
                {
                    life.Color = side.Value;
                }
            }
        }
    }

    public void ChangeTrail(int player)
    {
        var one = player == 1;
        var start = PlayerColours.TrailStart(one ? p1Trail : p2Trail);
        var trail = Player[one ? 0 : 1]?.Trail;
        if (start is null || trail is null)
        {
            return;
        }

        trail.StartColor = start.Value;
        // Same colour at zero alpha, so the tail fades out without shifting hue.
        trail.EndColor = start.Value.WithAlpha(0f);
    }

    private void SetText(int index, string value)
    {
        if (index < playerNameText.Length && playerNameText[index] is { } label)
        {
            label.Value = value;
        }
    }

    private static void Colour(Text?[] labels, int index, Color colour)
    {
        if (index < labels.Length && labels[index] is { } label)
        {
            label.Color = colour;
        }
    }
}
