namespace Orbitrek.Game.Gameplay.Level;

/// <summary>A letter pickup of the goal word: <see cref="Id"/> 1 to 10 and its name ("F", "U", "T", "U2", ...).</summary>
public sealed record LetterDefinition(int Id, string Letter, WallSide Side, float Y, float Offset);
