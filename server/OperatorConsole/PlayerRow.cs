/*
 * Carries one account's identity; a null DisabledAt means active.
 */
namespace Quillmark.Server.OperatorConsole;

public sealed record PlayerRow(string Id, string? UserName, string? Email, string DisplayName, DateTimeOffset CreatedAt, DateTimeOffset? DisabledAt);
