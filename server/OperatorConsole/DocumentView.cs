/*
 * Carries one document including the text the editor loads.
 */
namespace Quillmark.Server.OperatorConsole;

public sealed record DocumentView(string Collection, string Reference, long Version, string Data, DateTimeOffset CreatedAt, DateTimeOffset UpdatedAt, string? UpdatedBy);
