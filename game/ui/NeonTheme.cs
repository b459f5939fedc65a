using Orbitrek.Engine;

namespace Orbitrek.Game.Ui;

/// <summary>The colours of the game scene's interface: neon lines and glows on a night-blue ground.</summary>
public static class NeonTheme
{
    public static readonly Color Night = Color.FromHex("#070A16");
    public static readonly Color Panel = Color.FromHex("#0D1330").WithAlpha(0.94f);
    public static readonly Color PanelEdge = Color.FromHex("#5CE1FF");
    public static readonly Color Dim = Color.FromHex("#02030A").WithAlpha(0.72f);
    public static readonly Color Text = Color.FromHex("#E8F7FF");
    public static readonly Color SoftText = Color.FromHex("#8FA8D8");
    public static readonly Color Cyan = Color.FromHex("#38C8FF");
    public static readonly Color Magenta = Color.FromHex("#FF2E88");
    public static readonly Color Gold = Color.FromHex("#FFD23F");
    /// <summary>The wall's violet, light enough for words on the night panels.</summary>
    public static readonly Color Violet = Color.FromHex("#BB6BFF");
    /// <summary>The smallest font size on the 360x640 canvas: about 9 pixels in a 1000x600 window.</summary>
    public const float MinTextSize = 10f;
    public static readonly Color Green = Color.FromHex("#39FF88");
    public static readonly Color Primary = Color.FromHex("#00B8E6");
    public static readonly Color Secondary = Color.FromHex("#2A2F6B");
    public static readonly Color Danger = Color.FromHex("#E0245E");
    public static readonly Color LetterIdle = Color.FromHex("#3A4470");
    public static readonly Color Damage = Color.FromHex("#FF2E4D").WithAlpha(0.35f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);

    /// <summary>Tint of a button that cannot be used: greyed, but opaque.</summary>
    public static readonly Color Disabled = new(0.42f, 0.42f, 0.5f, 1f);

    /// <summary>The caption colour for a face: light text on dark faces, night-blue text on bright ones, whichever reads better.</summary>
    public static Color TextOn(Color face) => Contrast(Text, face) >= Contrast(Night, face) ? Text : Night;

    /// <summary>Contrast ratio of two opaque colours (1 to 21), as readability guidelines measure it.</summary>
    public static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
}
