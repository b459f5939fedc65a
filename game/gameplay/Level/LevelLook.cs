using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.Level;

/// <summary>
/// The neon palette and sizes of level content. Hazards are warm (pink, orange, violet), pickups gold and cyan,
/// the wall near-white, so a hazard never reads as a pickup at a glance on the dark background.
/// </summary>
public static class LevelLook
{
    /// <summary>Half the width of the central wall; wall faces are at ±this.</summary>
    public const float WallHalfWidth = 0.25f;

    public const float TokenRadius = 0.2f;
    public const float LetterRadius = 0.28f;
    public const float GlowPadding = 0.14f;

    public static readonly Color Night = Color.FromHex("#070A16");
    public static readonly Color NightTile = Color.FromHex("#0B1024");
    public static readonly Color GridLine = Color.FromHex("#16224A");
    public static readonly Color HexagonLine = Color.FromHex("#6C3BFF").WithAlpha(0.22f);
    public static readonly Color TriangleLine = Color.FromHex("#00E5FF").WithAlpha(0.16f);
    public static readonly Color Wall = Color.FromHex("#E8F7FF");
    public static readonly Color WallGlow = Color.FromHex("#5CE1FF").WithAlpha(0.35f);
    public static readonly Color Spike = Color.FromHex("#FF2E88");
    public static readonly Color Block = Color.FromHex("#FF4D6D");
    public static readonly Color Bar = Color.FromHex("#B14CFF");
    public static readonly Color Slider = Color.FromHex("#FF9F1C");
    public static readonly Color Gate = Color.FromHex("#FF3CF0");
    public static readonly Color Lock = Color.FromHex("#7A5CFF");
    public static readonly Color Key = Color.FromHex("#9DFF3C");
    public static readonly Color Drifter = Color.FromHex("#FF5A36");
    public static readonly Color Crosser = Color.FromHex("#FF3B3B");
    public static readonly Color Token = Color.FromHex("#FFD23F");
    public static readonly Color TokenCore = Color.FromHex("#FFF6C2");
    public static readonly Color Letter = Color.FromHex("#38C8FF");
    public static readonly Color LetterCore = Color.FromHex("#E0F8FF");
    public static readonly Color Finish = Color.FromHex("#39FF88");
    public static readonly Color TutorialZone = Color.FromHex("#39FF88").WithAlpha(0.18f);

    public static Color ColorOf(ObstacleKind kind) => kind switch
    {
        ObstacleKind.Spike => Spike,
        ObstacleKind.Block => Block,
        ObstacleKind.Bar => Bar,
        ObstacleKind.Slider => Slider,
        ObstacleKind.Gate => Gate,
        ObstacleKind.Lock => Lock,
        ObstacleKind.Drifter => Drifter,
        _ => Crosser,
    };

    public static Color Glow(Color c) => c.WithAlpha(0.28f);

    // Sorting layers, back to front.
    public const int BackgroundLayer = -30;
    public const int HexagonLayer = -20;
    public const int TriangleLayer = -10;
    public const int WallLayer = 0;
    public const int ContentLayer = 2;
}
