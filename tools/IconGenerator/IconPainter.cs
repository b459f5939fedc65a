namespace Orbitrek.Tools.IconGenerator;

/// <summary>
/// The game's icon, drawn as the game looks: on a night-blue tile, the neon wall up the middle with the
/// orange runner climbing its left face and the cyan runner its right, each leaving a fading trail.
/// Shapes are distance fields sampled 4x4 per pixel, so every size is drawn, not scaled down.
/// </summary>
public static class IconPainter
{
    /// <summary>The sizes desktops look for (freedesktop hicolor sizes, Windows' list and a window icon).</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The sizes inside the Windows .ico.</summary>
    public static readonly int[] WindowsIconSizes = [16, 24, 32, 48, 64, 128, 256];

    public const string WindowsIconName = "orbitrek.ico";

    private const int Samples = 4;

    private static readonly Rgb NightTop = Rgb.Hex(0x0D1330);
    private static readonly Rgb NightBottom = Rgb.Hex(0x070A16);
    private static readonly Rgb Edge = Rgb.Hex(0x5CE1FF);
    private static readonly Rgb WallGlow = Rgb.Hex(0xFF2E88);
    private static readonly Rgb WallCore = Rgb.Hex(0xFFE3F3);
    private static readonly Rgb Orange = new(1f, 130f / 255f, 0f);
    private static readonly Rgb Cyan = new(0f, 1f, 1f);

    public static string FileName(int size) => "orbitrek-" + size + ".png";

    /// <summary>RGBA bytes, row by row, of the icon at <paramref name="size"/> pixels square.</summary>
    public static byte[] Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var pixels = new byte[size * size * 4];
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var x = (px + ((sx + 0.5f) / Samples)) / size;
                        var y = (py + ((sy + 0.5f) / Samples)) / size;
                        var (colour, alpha) = Sample(x, y, size);
                        r += colour.R * alpha;
                        g += colour.G * alpha;
                        b += colour.B * alpha;
                        a += alpha;
                    }
                }

                var i = ((py * size) + px) * 4;
                // Straight (not premultiplied) alpha, as PNG stores it.
                pixels[i] = Byte(a > 0 ? r / a : 0);
                pixels[i + 1] = Byte(a > 0 ? g / a : 0);
                pixels[i + 2] = Byte(a > 0 ? b / a : 0);
                pixels[i + 3] = Byte(a / (Samples * Samples));
            }
        }

        return pixels;
    }

    private static (Rgb Colour, float Alpha) Sample(float x, float y, int size)
    {
        // The tile: a rounded square with a small margin, as icon themes expect.
        var tile = RoundBox(x - 0.5f, y - 0.5f, 0.47f, 0.47f, 0.2f);
        if (tile > 0)
        {
            return (default, 0f);
        }

        var colour = Rgb.Lerp(NightTop, NightBottom, y);
        // Small icons get wider glows, or the neon would vanish into a pixel.
        var spread = Math.Max(1f, 24f / size);

        // The wall: a glowing line up the middle.
        var wall = RoundBox(x - 0.5f, y - 0.5f, 0.018f, 0.36f, 0.018f);
        colour += WallGlow * (0.85f * Glow(wall, 0.045f * spread));

        var orange = (X: 0.36f, Y: 0.42f);
        var cyan = (X: 0.64f, Y: 0.6f);
        colour += Trail(x, y, orange.X, orange.Y, 0.32f, Orange, spread);
        colour += Trail(x, y, cyan.X, cyan.Y, 0.26f, Cyan, spread);

        const float radius = 0.105f;
        var orangeBall = Distance(x, y, orange.X, orange.Y) - radius;
        var cyanBall = Distance(x, y, cyan.X, cyan.Y) - radius;
        colour += Orange * (0.7f * Glow(orangeBall, 0.06f * spread));
        colour += Cyan * (0.7f * Glow(cyanBall, 0.06f * spread));

        if (wall <= 0)
        {
            colour = WallCore;
        }

        if (orangeBall <= 0)
        {
            colour = Ball(Orange, x - orange.X, y - orange.Y, radius);
        }

        if (cyanBall <= 0)
        {
            colour = Ball(Cyan, x - cyan.X, y - cyan.Y, radius);
        }

        // A thin neon rim keeps the tile's outline readable on a dark desktop.
        var rim = Math.Abs(tile + 0.012f) - 0.006f;
        if (rim <= 0)
        {
            colour = Rgb.Lerp(colour, Edge, 0.55f);
        }

        return (colour.Clamped(), 1f);
    }

    /// <summary>A streak below a runner, fading and narrowing with its length, as the game draws trails.</summary>
    private static Rgb Trail(float x, float y, float cx, float cy, float length, Rgb colour, float spread)
    {
        var along = (y - cy) / length;
        if (along < 0 || along > 1)
        {
            return default;
        }

        var halfWidth = 0.075f * (1 - (0.7f * along));
        var across = Math.Abs(x - cx) - halfWidth;
        var fade = (1 - along) * (1 - along);
        var body = across <= 0 ? 0.55f : 0f;
        return colour * (fade * (body + (0.35f * Glow(across, 0.03f * spread))));
    }

    /// <summary>A lit ball: brighter toward the top left, a touch darker at the far edge.</summary>
    private static Rgb Ball(Rgb colour, float dx, float dy, float radius)
    {
        var light = Math.Clamp(1 - (Distance(dx, dy, -0.35f * radius, -0.35f * radius) / (1.6f * radius)), 0, 1);
        return Rgb.Lerp(colour * 0.82f, Rgb.Lerp(colour, new Rgb(1, 1, 1), 0.55f), light * light);
    }

    private static float Glow(float distance, float width) => distance <= 0 ? 1f : MathF.Exp(-distance / width);

    private static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));

    private static float RoundBox(float x, float y, float halfWidth, float halfHeight, float radius)
    {
        var qx = Math.Abs(x) - halfWidth + radius;
        var qy = Math.Abs(y) - halfHeight + radius;
        var outside = MathF.Sqrt((Math.Max(qx, 0) * Math.Max(qx, 0)) + (Math.Max(qy, 0) * Math.Max(qy, 0)));
        return outside + Math.Min(Math.Max(qx, qy), 0) - radius;
    }

    private static byte Byte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);

    private readonly record struct Rgb(float R, float G, float B)
    {
        public static Rgb Hex(int value) => new(((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);

        public static Rgb Lerp(Rgb a, Rgb b, float t) => new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t));

        public static Rgb operator +(Rgb a, Rgb b) => new(a.R + b.R, a.G + b.G, a.B + b.B);

        public static Rgb operator *(Rgb a, float k) => new(a.R * k, a.G * k, a.B * k);

        public Rgb Clamped() => new(Math.Clamp(R, 0, 1), Math.Clamp(G, 0, 1), Math.Clamp(B, 0, 1));
    }
}
