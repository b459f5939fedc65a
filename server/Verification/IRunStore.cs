namespace Quillmark.Server.Verification;

public interface IRunStore
{
    /// <summary>Keeps the run as the one behind the player's entry on that board version, replacing an earlier one.</summary>
    Task SaveAsync(StoredRun run, DateTimeOffset now);

    Task<StoredRun?> FindAsync(string shortCode, int version, string userId);
}
