/*
 * Carries one row of the overview page's node table.
 */
namespace Quillmark.Server.OperatorConsole;

public sealed record NodeRow(string NodeId, string Address, int Sessions, DateTimeOffset HeartbeatAt);
