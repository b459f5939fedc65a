namespace Quillmark.Server.Documents;

/// <summary>A JSON document of a collection with who created and last changed it; <see cref="Version"/> counts the writes, from 1.</summary>
public sealed record StoredDocument(
    string Collection,
    string Reference,
    DateTimeOffset CreatedAt,
    DateTimeOffset UpdatedAt,
    string? CreatedByName,
    string? CreatedById,
    string? UpdatedByName,
    string? UpdatedById,
    string Data,
    long Version);
