namespace Quillmark.Server.Operator;

/// <summary>A disabled player account: since when and by which operator.</summary>
public sealed record AccountHold(DateTimeOffset DisabledAt, string DisabledBy);
