using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Look;

namespace Orbitrek.Game.Frontend.Menu;

/// <summary>
/// Paints the menu backdrop's two climbing balls in the players' own ball and trail colours, and again as soon
/// as the shop stores new ones.
/// </summary>
public sealed class MenuRunnerColours : Component
{
    public SceneObject? player1;
    public SceneObject? player2;

    private string _shown = "";

    protected override void Update()
    {
        var (ball1, trail1) = PlayerColours.Shown(SettingsStore, 1);
        var (ball2, trail2) = PlayerColours.Shown(SettingsStore, 2);
        var now = ball1 + "|" + ball2 + "|" + trail1 + "|" + trail2;
        if (now == _shown)
        {
            return;
        }

        _shown = now;
        Paint(player1, ball1, trail1);
        Paint(player2, ball2, trail2);
    }

    private static void Paint(SceneObject? runner, string ball, string trail)
    {
        if (runner is null)
        {
            return;
        }

        var colour = PlayerColours.BallPicture(ball);
        if (runner.Find("Ball") is { } picture)
        {
            // Halo, glow and body take the colour at their own strength; the shine stays white.
            for (var i = 0; i < picture.ChildCount; i++)
            {
                if (picture.GetChild(i).GetComponent<SpriteRenderer>() is { } sprite && picture.GetChild(i).Name != "shine")
                {
                    sprite.Color = colour.WithAlpha(sprite.Color.A);
                }
            }
        }

        if (runner.Find("Sparks")?.GetComponent<ParticleBurst>() is { } burst)
        {
            burst.StartColor = colour;
            burst.EndColor = colour.WithAlpha(0f);
        }

        var start = PlayerColours.TrailStart(trail) ?? colour;
        if (runner.Find("Trail")?.GetComponent<TrailRenderer>() is { } line)
        {
            line.StartColor = start.WithAlpha(0.75f);
            line.EndColor = start.WithAlpha(0f);
        }
    }
}
