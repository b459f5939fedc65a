namespace Quillmark.Server.Operator;

/// <summary>One operator action: who did what to which thing, when, and on which node.</summary>
public sealed record AuditEntry(DateTimeOffset At, string Operator, string Action, string Target, string? Detail, string? Node);
