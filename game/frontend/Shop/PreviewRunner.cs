using Orbitrek.Engine;
using Orbitrek.Game.Gameplay.Look;

namespace Orbitrek.Game.Frontend.Shop;

/// <summary>
/// A runner of the shop's preview, laid out as the game scene's runner is (child 0 the trail,
/// child 1 the sparks, child 2 the ball picture) and holding the same sprite lists, so what the
/// shop shows is what the game scene will draw.
/// </summary>
public sealed class PreviewRunner : Component
{
    public List<BallSprite> orangeBalls = new();
    public List<BallSprite> cyanBalls = new();
    public List<BallSprite> greenBalls = new();
    public List<BallSprite> purpleBalls = new();
    public List<BallSprite> yellowBalls = new();
    public List<BallSprite> redBalls = new();
    public List<BallSprite> whiteBalls = new();

    public TrailRenderer? Trail => SceneObject.ChildCount > 0 ? SceneObject.GetChild(0).GetComponent<TrailRenderer>() : null;
    public ParticleBurst? Sparks => SceneObject.ChildCount > 1 ? SceneObject.GetChild(1).GetComponent<ParticleBurst>() : null;
    public SceneObject? BallPicture => SceneObject.ChildCount > 2 ? SceneObject.GetChild(2) : null;

    /// <summary>The sprite currently drawn, for checks and for the shop's own bookkeeping.</summary>
    public BallSprite? Shown { get; private set; }

    public List<BallSprite>? BallsOf(string colour) => (colour ?? "").ToLowerInvariant() switch
    {
        "orange" => orangeBalls,
        "cyan" => cyanBalls,
        "green" => greenBalls,
        "purple" => purpleBalls,
        "yellow" => yellowBalls,
        "red" => redBalls,
        "white" => whiteBalls,
        _ => null,
    };

    /// <summary>Draws the ball of a colour and skin; false when either does not exist.</summary>
    public bool ShowBall(string colour, int skin)
    {
        var balls = BallsOf(colour);
        var picture = BallPicture;
        if (balls is null || picture is null || skin < 0 || skin >= balls.Count)
        {
            return false;
        }

        balls[skin].ApplyTo(picture);
        Shown = balls[skin];
        if (Sparks is { } sparks && PlayerColours.BallSide(colour) is { } side)
        {
            sparks.StartColor = side;
        }

        return true;
    }

    /// <summary>Colours the trail as the game scene does.</summary>
    public bool ShowTrail(string colour)
    {
        var start = PlayerColours.TrailStart(colour);
        var trail = Trail;
        if (start is null || trail is null)
        {
            return false;
        }

        trail.StartColor = start.Value;
        trail.EndColor = start.Value.WithAlpha(0f);
        return true;
    }
}
