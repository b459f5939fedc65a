namespace Orbitrek.Game.Gameplay.Look;

/// <summary>The inner marking that tells the six skins of one colour apart.</summary>
public enum BallPattern
{
    Core,
    Ring,
    Hexagon,
    Triangle,
    Band,
    Star,
}
