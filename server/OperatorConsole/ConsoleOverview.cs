/*
 * Carries the figures that OverviewPage renders on the console's front page, filled in by the
 * backend's OverviewAsync.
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
