namespace Orbitrek.Game.Gameplay;

/// <summary>The backend's answer to a score sent with its run: the rank it got, or why the run was refused.</summary>
public sealed record VerifiedSubmission(int? Rank, string? Refusal)
{
    public const string NotVerified = "This run could not be verified";
}
