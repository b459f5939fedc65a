namespace Orbitrek.Game.Gameplay.Level;

/// <summary>A token at height <see cref="Y"/>, <see cref="Offset"/> units out from the wall face of its side.</summary>
public sealed record TokenDefinition(WallSide Side, float Y, float Offset);
