/*
 * Carries a document's identity, version and last change without its content.
 */
namespace Quillmark.Server.OperatorConsole;

public sealed record DocumentRow(string Collection, string Reference, long Version, DateTimeOffset UpdatedAt, string? UpdatedBy);
