namespace Orbitrek.Game.Gameplay.Level;

/// <summary>The difficulty block a generated part belongs to; part lists keep the blocks in this order.</summary>
public enum PartTier
{
    Intro,
    Tier2,
    Tier3,
    Tier4,
    Beyond,
}
