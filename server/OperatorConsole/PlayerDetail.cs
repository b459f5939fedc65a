/*
 * Carries all that the player page shows; SessionsHere counts this node only.
 */
namespace Quillmark.Server.OperatorConsole;

public sealed record PlayerDetail(
    PlayerRow Player,
    string? DisabledBy,
    int SessionsHere,
    IReadOnlyList<PlayerScore> Scores,
    IReadOnlyList<PlayerAchievement> Achievements,
    IReadOnlyList<DocumentRow> Documents);
