using System.Numerics;
using static Orbitrek.Tools.PictureGenerator.Strokes;

namespace Orbitrek.Tools.PictureGenerator;

/// <summary>
/// The achievement badges: a dark disc with a neon rim and a glyph of glowing strokes in the award's colour, the
/// look of the wall and its obstacles. Pictures are named as the game asks for them ("achievement-N").
/// </summary>
public static class Pictures
{
    public const int Size = 128;

    private const float StrokeHalfWidth = 0.05f;
    private const float GlowWidth = 0.085f;

    private static readonly Vector3 Night = Rgb(0x07, 0x0A, 0x16);
    private static readonly Vector3 Cyan = Rgb(0x38, 0xC8, 0xFF);
    private static readonly Vector3 Magenta = Rgb(0xFF, 0x2E, 0x88);
    private static readonly Vector3 Gold = Rgb(0xFF, 0xD2, 0x3F);
    private static readonly Vector3 Green = Rgb(0x39, 0xFF, 0x88);
    private static readonly Vector3 Orange = Rgb(0xFF, 0x8C, 0x1A);

    private static readonly (string Name, Vector3 Colour, Shape Glyph)[] Badges =
    [
        // Mr. Long name: a name tag far too long for its label.
        ("achievement-1", Magenta, Union(Closed(-0.6f, -0.28f, 0.6f, -0.28f, 0.6f, 0.28f, -0.6f, 0.28f), Line(-0.42f, 0f, 0.42f, 0f))),
        // Campaign world 1: the wall climbed to its flag.
        ("achievement-2", Cyan, Union(Path(-0.55f, 0.42f, 0f, -0.3f, 0.55f, 0.42f), Line(0f, -0.3f, 0f, -0.62f), Path(0f, -0.62f, 0.3f, -0.52f, 0f, -0.42f))),
        // Co-op world 1: two runners, one wall.
        ("achievement-3", Green, Union(Ring(-0.2f, 0f, 0.3f), Ring(0.2f, 0f, 0.3f))),
        // Almost there: a hundred tries at the mark.
        ("achievement-4", Orange, Union(Ring(0f, 0f, 0.5f), Ring(0f, 0f, 0.26f), Dot(0f, 0f, 0.06f))),
        // Big pockets: a stack of tokens.
        ("achievement-5", Gold, Union(Ring(0f, -0.22f, 0.26f), Line(-0.4f, 0.22f, 0.4f, 0.22f), Line(-0.4f, 0.42f, 0.4f, 0.42f))),
        // High rise: up and up.
        ("achievement-6", Cyan, Union(Line(0f, 0.55f, 0f, -0.5f), Path(-0.32f, -0.18f, 0f, -0.52f, 0.32f, -0.18f), Line(-0.3f, 0.55f, 0.3f, 0.55f))),
        // Competitive spirit: two players facing off.
        ("achievement-7", Magenta, Union(Closed(-0.62f, -0.34f, -0.12f, 0f, -0.62f, 0.34f), Closed(0.62f, -0.34f, 0.12f, 0f, 0.62f, 0.34f))),
        // Stage champion: a star.
        ("achievement-8", Gold, Star(0.58f, 0.24f)),
        // You only live twice: a heart.
        ("achievement-9", Magenta, Heart(0.5f)),
        // Helping hand: two links held together.
        ("achievement-10", Green, Union(Closed(-0.58f, -0.18f, 0.08f, -0.18f, 0.08f, 0.18f, -0.58f, 0.18f), Closed(-0.08f, -0.18f, 0.58f, -0.18f, 0.58f, 0.18f, -0.08f, 0.18f))),
        // Campaign world 2: the gate that opens on its beat.
        ("achievement-11", Cyan, Union(Closed(-0.5f, -0.45f, 0.5f, -0.45f, 0.5f, 0.45f, -0.5f, 0.45f), Line(-0.2f, -0.45f, -0.2f, 0.45f), Line(0.1f, -0.45f, 0.1f, 0.1f), Line(0.38f, -0.45f, 0.38f, -0.2f))),
        // Co-op world 2: the lock and the key the other player holds.
        ("achievement-12", Green, Union(Closed(-0.55f, -0.05f, -0.05f, -0.05f, -0.05f, 0.45f, -0.55f, 0.45f), Path(-0.45f, -0.05f, -0.45f, -0.3f, -0.15f, -0.3f, -0.15f, -0.05f), Ring(0.3f, -0.2f, 0.16f), Line(0.3f, -0.04f, 0.3f, 0.5f), Line(0.3f, 0.3f, 0.45f, 0.3f))),
        // Campaign world 3: the drifter riding its track.
        ("achievement-13", Gold, Union(Line(0f, -0.6f, 0f, 0.6f), Closed(-0.28f, -0.22f, 0.28f, -0.22f, 0.28f, 0.22f, -0.28f, 0.22f), Path(-0.45f, -0.45f, -0.45f, -0.6f, -0.3f, -0.6f), Path(0.45f, 0.45f, 0.45f, 0.6f, 0.3f, 0.6f))),
        // Co-op world 3: the crosser swinging through the wall to the other face.
        ("achievement-14", Magenta, Union(Line(0f, -0.6f, 0f, 0.6f), Path(-0.55f, 0.2f, -0.2f, -0.25f, 0.2f, -0.25f, 0.55f, 0.2f), Path(0.35f, 0.2f, 0.55f, 0.2f, 0.55f, 0f))),
    ];

    public static IReadOnlyList<string> Names { get; } = Badges.Select(b => b.Name).ToArray();

    public static Picture Render(string name)
    {
        var badge = Badges.FirstOrDefault(b => b.Name == name);
        if (badge.Glyph is null)
        {
            throw new ArgumentException("No picture named " + name, nameof(name));
        }

        var picture = new Picture(Size);
        var rim = Ring(0f, 0f, 0.82f);
        var pixel = 2f / Size;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                Vector2 p = new(((x + 0.5f) * pixel) - 1f, ((y + 0.5f) * pixel) - 1f);
                var disc = Coverage(p.Length() - 0.97f, pixel);
                var colour = Night;
                colour = Neon(colour, rim(p) - 0.025f, Vector3.Lerp(badge.Colour, Vector3.One, 0.15f), pixel, 0.6f);
                colour = Neon(colour, badge.Glyph(p) - StrokeHalfWidth, badge.Colour, pixel, 1f);
                var at = ((y * Size) + x) * 4;
                picture.Rgba[at] = Channel(colour.X);
                picture.Rgba[at + 1] = Channel(colour.Y);
                picture.Rgba[at + 2] = Channel(colour.Z);
                picture.Rgba[at + 3] = Channel(disc);
            }
        }

        return picture;
    }

    // A glowing stroke: a soft halo that fades with the distance, and a hot core whiter than its colour.
    private static Vector3 Neon(Vector3 under, float distance, Vector3 colour, float pixel, float strength)
    {
        var glow = MathF.Exp(-MathF.Max(distance, 0f) / GlowWidth) * 0.55f * strength;
        var lit = under + (colour * glow);
        var core = Coverage(distance, pixel);
        return Vector3.Lerp(lit, Vector3.Lerp(colour, Vector3.One, 0.35f), core * strength);
    }

    // How much of a pixel lies inside an edge at this signed distance (negative inside): one pixel of anti-aliasing.
    private static float Coverage(float distance, float pixel) => Math.Clamp(0.5f - (distance / pixel), 0f, 1f);

    private static Shape Star(float outer, float inner)
    {
        var points = new float[20];
        for (var i = 0; i < 10; i++)
        {
            var angle = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            var r = i % 2 == 0 ? outer : inner;
            points[i * 2] = r * MathF.Cos(angle);
            points[(i * 2) + 1] = (r * MathF.Sin(angle)) + 0.04f;
        }

        return Closed(points);
    }

    private static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    private static byte Channel(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
}
