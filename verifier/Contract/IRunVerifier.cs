namespace Quillmark.Server.Verification;

/// <summary>
/// Replays a run with one game version's rules. The server knows nothing of the game: a verifier is composed
/// in by configuration and judges the claim from the recording alone. Called on the verification threads,
/// several at once, so it keeps no state between calls.
/// </summary>
public interface IRunVerifier
{
    /// <summary>The game version whose rules this verifier replays.</summary>
    string GameVersion { get; }

    RunVerdict Verify(RunClaim claim);
}
