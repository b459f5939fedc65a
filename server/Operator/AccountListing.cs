namespace Quillmark.Server.Operator;

/// <summary>A player account as the console lists it; <see cref="DisabledAt"/> is set while an operator holds it.</summary>
public sealed record AccountListing(string Id, string? UserName, string? Email, string DisplayName, DateTimeOffset CreatedAt, DateTimeOffset? DisabledAt);
