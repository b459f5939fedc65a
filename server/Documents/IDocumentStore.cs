namespace Quillmark.Server.Documents;

public interface IDocumentStore
{
    Task<StoredDocument?> FindAsync(string collection, string reference);

    /// <summary>Creates the document or replaces its content, raising its version by one.</summary>
    Task<StoredDocument> PutAsync(string collection, string reference, string data, DocumentAuthor author, DateTimeOffset now);

    /// <summary>Creates the document only if it does not exist; returns whether it was created.</summary>
    Task<bool> TryCreateAsync(string collection, string reference, string data, DocumentAuthor author, DateTimeOffset now);
}
