/*
 * Defines the immutable data that passes between the backend, the route handlers and the page
 * renderers. The backend fills the row and view records, and the pages only read them. Two records
 * do other work: OperatorSignIn reports the result of a sign-in, and ConsoleSettings configures
 * the listener, the session lifetime and the cookies.
 */
namespace Quillmark.Server.OperatorConsole;

public sealed record ConsoleOverview(
    string NodeName,
    IReadOnlyList<NodeRow> Nodes,
    int SessionsOpen,
    int SessionsEstablished,
    int PlayersSignedIn,
    double CallsPerSecond,
    long CallsLastMinute,
    long ErrorsLastMinute,
    long Accounts,
    string Storage,
    string Ranking,
    DateTimeOffset StartedAt);

public sealed record NodeRow(string NodeId, string Address, int Sessions, DateTimeOffset HeartbeatAt);

/// <summary>
/// DisabledAt is nullable, so an account without a disabling time can be told apart from a disabled
/// one.
/// </summary>
public sealed record PlayerRow(string Id, string? UserName, string? Email, string DisplayName, DateTimeOffset CreatedAt, DateTimeOffset? DisabledAt);

/// <summary>
/// Record equality compares the three lists by reference, so two details with equal rows are
/// normally not equal.
/// </summary>
public sealed record PlayerDetail(
    PlayerRow Player,
    string? DisabledBy,
    int SessionsHere,
    IReadOnlyList<PlayerScore> Scores,
    IReadOnlyList<PlayerAchievement> Achievements,
    IReadOnlyList<DocumentRow> Documents);

public sealed record PlayerScore(string Board, string BoardName, int Version, double Value, int Rank, DateTimeOffset At);

public sealed record PlayerAchievement(string ShortCode, string Name, string State, int Value, int UnlockValue);

public sealed record BoardRow(string ShortCode, string Name, string Mode, string Ranking, string ResetType, int CurrentVersion, int FirstVersion, long Entries);

/// <summary>
/// Page is zero-based. Total covers the whole version, not just Entries, because the page count is
/// worked out from Total and PerPage.
/// </summary>
public sealed record BoardPage(BoardRow Board, int Version, int Page, int PerPage, long Total, IReadOnlyList<ScoreRow> Entries, ScoreRow? Found);

/// <summary>
/// When UserName is null, the board table shows UserId in its place.
/// </summary>
public sealed record ScoreRow(int Rank, string UserId, string? UserName, double Value, DateTimeOffset At);

public sealed record DocumentRow(string Collection, string Reference, long Version, DateTimeOffset UpdatedAt, string? UpdatedBy);

/// <summary>
/// Data holds the document's text as it is shown in the editor. A refused save of a document that
/// does not exist builds one of these with Version 0 and no UpdatedBy.
/// </summary>
public sealed record DocumentView(string Collection, string Reference, long Version, string Data, DateTimeOffset CreatedAt, DateTimeOffset UpdatedAt, string? UpdatedBy);

public sealed record AchievementRow(string ShortCode, string Name, string Message, bool Hidden, int UnlockValue);

public sealed record AuditRow(DateTimeOffset At, string Operator, string Action, string Target, string? Detail, string? Node);

/// <summary>The answer to an operator's sign-in: the operator's name as stored, or the refusal to show.</summary>
public sealed record OperatorSignIn(string? Name, string? Refusal)
{
    /// <summary>
    /// Derived from Name alone, so a result with a name counts as success even if Refusal is set
    /// too.
    /// </summary>
    public bool Succeeded => Name is not null;
}

/// <summary>Where the console listens and how it keeps operators signed in.</summary>
public sealed record ConsoleSettings(
    System.Net.IPAddress Address,
    int Port,
    TimeSpan SessionLifetime,
    bool SecureCookie,
    System.Security.Cryptography.X509Certificates.X509Certificate2? Certificate);
