namespace Quillmark.Server.OperatorConsole;

/// <summary>
/// What the console may read and do on the backend. The server implements it over the same domain services the
/// game's calls use, so an operator's action takes no other path into the database. A refused action throws
/// <see cref="ConsoleRefusalException"/> with the text to show.
/// </summary>
public interface IConsoleBackend
{
    Task<ConsoleOverview> OverviewAsync();

    Task<IReadOnlyList<PlayerRow>> FindPlayersAsync(string text);

    Task<PlayerDetail?> GetPlayerAsync(string playerId);

    /// <summary>Disabling also ends the player's sessions on this node.</summary>
    Task SetPlayerDisabledAsync(string playerId, bool disabled, string operatorName);

    /// <summary>Closes the player's sessions on this node; returns how many.</summary>
    Task<int> EndPlayerSessionsAsync(string playerId);

    /// <summary>Sends a reset token to the operator outbox for the player's e-mail address; returns what happened.</summary>
    Task<string> StartPasswordResetAsync(string playerId);

    Task<IReadOnlyList<BoardRow>> BoardsAsync();

    /// <param name="version">null for the current version.</param>
    /// <param name="playerId">a player whose entry to show beside the page, or null.</param>
    Task<BoardPage> BoardAsync(string shortCode, int? version, int page, string? playerId);

    /// <summary>False when the player had no entry on that version.</summary>
    Task<bool> RemoveScoreAsync(string shortCode, int version, string playerId);

    /// <summary>Starts a new, empty version (season) of the board; returns its number.</summary>
    Task<int> StartNewVersionAsync(string shortCode);

    Task<IReadOnlyList<DocumentRow>> DocumentsAsync();

    Task<DocumentView?> DocumentAsync(string collection, string reference);

    Task<DocumentView> SaveDocumentAsync(string collection, string reference, string json, string operatorName);

    Task<IReadOnlyList<AchievementRow>> AchievementsAsync();

    /// <summary>Checks an operator's name and password, throttled like players' logins.</summary>
    Task<OperatorSignIn> SignInAsync(string name, string password, string? remoteAddress);

    Task AuditAsync(string operatorName, string action, string target, string? detail);

    Task<IReadOnlyList<AuditRow>> AuditTrailAsync(int count);
}
