/*
 * Carries a document's identity and last change without its content, for lists.
 */
namespace Quillmark.Server.Operator;

public sealed record DocumentListing(string Collection, string Reference, long Version, DateTimeOffset UpdatedAt, string? UpdatedByName);
