namespace Orbitrek.Game.Gameplay.Level;

/// <summary>
/// A tutorial stop at height <see cref="Y"/>. <see cref="Player"/> is 1 or 2 for the side that must answer, 0 for either;
/// <see cref="Jump"/> makes the answering runner jump.
/// </summary>
public sealed record TutorialZoneDefinition(float Y, int Player, string TextLeft, string TextRight, bool Jump);
