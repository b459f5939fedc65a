/*
 * Stores versioned documents, one per collection and reference, with who created and last updated
 * them. PutAsync and TryCreateAsync share one INSERT text and one binding method, and differ in
 * what happens when the document exists: the first overwrites it, the second leaves it alone. The
 * private FindAsync serves both plain reads and the read-back inside a put.
 */
using System.Data.Common;
using Quillmark.Server.Documents;

namespace Quillmark.Server.Storage;

internal sealed class DocumentStore(SqlDatabase database) : IDocumentStore
{
    /// <summary>
    /// Has no closing semicolon, because each caller appends its own ON CONFLICT clause. A new
    /// document starts at version 1, with the same instant and author for creation and last update.
    /// </summary>
    private const string Insert = """
        INSERT INTO documents (collection, reference, data, version, created_at, updated_at,
                               created_by_id, created_by_name, updated_by_id, updated_by_name)
        VALUES (@collection, @reference, @data, 1, @now, @now, @authorId, @authorName, @authorId, @authorName)
        """;

    public Task<StoredDocument?> FindAsync(string collection, string reference) =>
        database.ReadAsync(connection => FindAsync(connection, null, collection, reference));

    public Task<StoredDocument> PutAsync(string collection, string reference, string data, DocumentAuthor author, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(author);
        return database.WriteAsync(async (connection, transaction) =>
        {
            // On conflict the version counts up from the stored row, so a document at version 3
            // becomes 4. The created columns are left out of the update and keep their first
            // values.
            await Bind(connection.Command(
                    $"""
                    {Insert}
                    ON CONFLICT (collection, reference) DO UPDATE SET
                        data = excluded.data, version = documents.version + 1, updated_at = excluded.updated_at,
                        updated_by_id = excluded.updated_by_id, updated_by_name = excluded.updated_by_name;
                    """, transaction), collection, reference, data, author, now)
                .RunAsync().ConfigureAwait(false);
            // Reads in the same transaction, since the version and creation details may come from
            // the older row and are not known here. The upsert has just written the row, so it is
            // not null.
            return (await FindAsync(connection, transaction, collection, reference).ConfigureAwait(false))!;
        });
    }

    public async Task<bool> TryCreateAsync(string collection, string reference, string data, DocumentAuthor author, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(author);
        // The row count tells the outcome: 1 when the insert happened, 0 when DO NOTHING met an
        // existing document. No separate existence check is needed, which would leave a gap
        // between checking and inserting.
        return await database.WriteAsync((connection, transaction) => Bind(connection.Command(
                    $"""
                    {Insert}
                    ON CONFLICT (collection, reference) DO NOTHING;
                    """, transaction), collection, reference, data, author, now)
                .RunAsync()).ConfigureAwait(false) == 1;
    }

    /// <summary>
    /// Names here must match those in Insert. Author id and name go through WithText, as either
    /// null would otherwise reach the server without a type.
    /// </summary>
    private static DbCommand Bind(DbCommand command, string collection, string reference, string data, DocumentAuthor author, DateTimeOffset now) =>
        command
            .With("@collection", collection)
            .With("@reference", reference)
            .With("@data", data)
            .With("@now", now.ToStored())
            .WithText("@authorId", author.Id)
            .WithText("@authorName", author.Name);

    /// <summary>
    /// Pass the open transaction when calling from within a write; plain reads pass null.
    /// </summary>
    private static Task<StoredDocument?> FindAsync(DbConnection connection, DbTransaction? transaction, string collection, string reference) =>
        connection.Command($"SELECT {DocumentRows.Columns} FROM documents WHERE collection = @collection AND reference = @reference;", transaction)
            .With("@collection", collection)
            .With("@reference", reference)
            .FirstAsync(DocumentRows.Read);
}
