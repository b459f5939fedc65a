namespace Orbitrek.Game.Gameplay.Level;

/// <summary>Which face of the central wall a content entry sits on: left is runner one's, right is runner two's.</summary>
public enum WallSide
{
    Left = -1,
    Right = 1,
}
