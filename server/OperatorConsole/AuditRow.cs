/*
 * Carries one audit entry to AuditPage, which prints a null Detail or Node as blank.
 */
namespace Quillmark.Server.OperatorConsole;

public sealed record AuditRow(DateTimeOffset At, string Operator, string Action, string Target, string? Detail, string? Node);
