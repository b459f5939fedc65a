/*
 * Describes a ball by colour name, skin index and colour, and dresses a scene object to match. The
 * constructor turns the skin index into a pattern, SkinsOf builds one sprite per pattern, and
 * ApplyTo writes shape, size and colour into three stacked renderers: glow, disc and marking.
 * ApplyTo reuses the renderers and children it finds, so the same picture object can be switched
 * from one sprite to another.
 */
using System.Numerics;
using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.Look;

/// <summary>
/// One ball picture: a glowing disc in the colour with an inner pattern per skin. The ball picture
/// object carries the disc renderer and one child, "Pattern", with the marking's renderer.
/// </summary>
public sealed class BallSprite
{
    public const float Diameter = 0.5f;
    public const string PatternChild = "Pattern";
    public const string GlowChild = "Glow";

    public BallSprite(string colourName, int skin, Color colour)
    {
        ArgumentNullException.ThrowIfNull(colourName);
        // The cast to BallPattern below accepts out-of-range numbers without complaint, so the
        // index is checked here; with six patterns, 0 to 5 pass.
        if (skin < 0 || skin >= PatternCount)
        {
            throw new ArgumentOutOfRangeException(nameof(skin), "Skin index is out of range.");
        }

        ColourName = colourName;
        Skin = skin;
        Colour = colour;
        Pattern = (BallPattern)skin;
    }

    /// <summary>
    /// Follows the enum, so a new pattern widens the accepted skin range and lengthens SkinsOf;
    /// ApplyTo then needs a matching case.
    /// </summary>
    public static int PatternCount => Enum.GetValues<BallPattern>().Length;

    public string ColourName { get; }
    public int Skin { get; }
    public Color Colour { get; }
    public BallPattern Pattern { get; }

    /// <summary>
    /// Joins colour and skin index, so skin 2 of "cyan" is "cyan-2"; the invariant culture keeps
    /// the number the same on every device.
    /// </summary>
    public string Name => ColourName + "-" + Skin.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The six skins of one colour, in skin order.</summary>
    public static List<BallSprite> SkinsOf(string colourName, Color colour)
    {
        var list = new List<BallSprite>(PatternCount);
        for (var skin = 0; skin < PatternCount; skin++)
        {
            list.Add(new BallSprite(colourName, skin, colour));
        }

        return list;
    }

    /// <summary>Makes the ball picture object show this sprite.</summary>
    public void ApplyTo(SceneObject picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var disc = picture.GetComponent<SpriteRenderer>() ?? picture.AddComponent<SpriteRenderer>();
        disc.Shape = SpriteShape.Circle;
        disc.SpriteName = Name;
        disc.Color = Colour;
        disc.Size = new Vector2(Diameter, Diameter);

        // The halo is 0.9 units wide against the disc's 0.5, so it shows as a faint rim.
        var halo = picture.Find(GlowChild) ?? picture.CreateChild(GlowChild);
        var glow = halo.GetComponent<SpriteRenderer>() ?? halo.AddComponent<SpriteRenderer>();
        glow.Shape = SpriteShape.Circle;
        glow.Size = new Vector2(Diameter * 1.8f, Diameter * 1.8f);
        glow.Color = Colour.WithAlpha(0.22f);
        glow.SortingLayer = disc.SortingLayer;
        // Glow and marking take their layer and order from the disc, one step below and one above.
        // The disc's own sorting is not set here, so it must be right before this call.
        glow.SortingOrder = disc.SortingOrder - 1;

        var mark = picture.Find(PatternChild) ?? picture.CreateChild(PatternChild);
        var pattern = mark.GetComponent<SpriteRenderer>() ?? mark.AddComponent<SpriteRenderer>();
        pattern.SortingLayer = disc.SortingLayer;
        pattern.SortingOrder = disc.SortingOrder + 1;
        // The picture may have worn another skin before; without this reset the 45 degree tilt of
        // Band would carry over to the next marking.
        mark.Transform.LocalRotation = 0f;
        mark.Transform.LocalScale = Vector2.One;
        Color dark = new(0.04f, 0.04f, 0.1f, 1f);
        // On a near-white ball a light mark would vanish, so it takes the dark ink instead.
        var luminance = 0.2126f * Colour.R + 0.7152f * Colour.G + 0.0722f * Colour.B;
        // Yellow (1, 0.92, 0.016) has a luminance near 0.87 and gets the dark ink; cyan reaches
        // about 0.79 and gets a tint 60 percent of the way to white. Only Core and Star use this
        // colour.
        var light = luminance > 0.85f ? dark : Color.Lerp(Colour, Color.White, 0.6f);
        var d = Diameter;
        switch (Pattern)
        {
            case BallPattern.Core:
                Set(pattern, SpriteShape.Circle, new Vector2(d * 0.35f, d * 0.35f), light);
                break;
            case BallPattern.Ring:
                Set(pattern, SpriteShape.Circle, new Vector2(d * 0.62f, d * 0.62f), dark);
                break;
            case BallPattern.Hexagon:
                Set(pattern, SpriteShape.Hexagon, new Vector2(d * 0.6f, d * 0.6f), dark);
                break;
            case BallPattern.Triangle:
                Set(pattern, SpriteShape.Triangle, new Vector2(d * 0.55f, d * 0.5f), dark);
                break;
            case BallPattern.Band:
                Set(pattern, SpriteShape.Rectangle, new Vector2(d * 0.86f, d * 0.2f), dark);
                mark.Transform.LocalRotation = 45f;
                break;
            case BallPattern.Star:
                pattern.Shape = SpriteShape.Polygon;
                // Outer radius 0.17 and inner radius 0.07; the points carry the real dimensions,
                // so Size is set to one.
                pattern.Points = StarPoints(d * 0.34f, d * 0.14f);
                pattern.Size = Vector2.One;
                pattern.Color = light;
                break;
        }
    }

    private static void Set(SpriteRenderer r, SpriteShape shape, Vector2 size, Color colour)
    {
        r.Shape = shape;
        r.Size = size;
        r.Color = colour;
    }

    private static Vector2[] StarPoints(float outer, float inner)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var radius = i % 2 == 0 ? outer : inner;
            // Ten points 36 degrees apart, starting straight up: even ones lie on the outer radius
            // and odd ones on the inner, which gives five tips with a notch between neighbours.
            var angle = MathF.PI / 2f + i * MathF.PI / 5f;
            points[i] = new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
        return points;
    }
}
