/*
 * Stores text documents in SQLite under a collection and reference, with a version number and the
 * authors and times of creation and last change. PutAsync creates or overwrites, TryCreateAsync
 * only creates, and both write in a WriteAsync transaction. Find is the shared lookup, used alone
 * by FindAsync and inside the transaction by PutAsync.
 */
using Quillmark.Server.Documents;

namespace Quillmark.Server.Storage;

internal sealed class SqliteDocumentStore(SqliteDatabase database) : IDocumentStore
{
    public Task<StoredDocument?> FindAsync(string collection, string reference) =>
        database.ReadAsync(connection => Find(connection, null, collection, reference));

    public Task<StoredDocument> PutAsync(string collection, string reference, string data, DocumentAuthor author, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(author);
        return database.WriteAsync((connection, transaction) =>
        {
            // A new document starts at version 1 with the author as both creator and updater. On a
            // conflict the unqualified name documents.version is the stored value, so version 3
            // becomes 4, and the created_ columns are left out of the update to keep the first
            // author and time.
            connection.Command(
                    """
                    INSERT INTO documents (collection, reference, data, version, created_at, updated_at,
                                           created_by_id, created_by_name, updated_by_id, updated_by_name)
                    VALUES (@collection, @reference, @data, 1, @now, @now, @authorId, @authorName, @authorId, @authorName)
                    ON CONFLICT (collection, reference) DO UPDATE SET
                        data = excluded.data, version = documents.version + 1, updated_at = excluded.updated_at,
                        updated_by_id = excluded.updated_by_id, updated_by_name = excluded.updated_by_name;
                    """, transaction)
                .With("@collection", collection)
                .With("@reference", reference)
                .With("@data", data)
                .With("@now", now.ToStored())
                .With("@authorId", author.Id)
                .With("@authorName", author.Name)
                .Run();
            // Reading back in the same transaction returns the version and creator as stored,
            // before another write can change them. The row was just written, so the result isn't
            // null.
            return Find(connection, transaction, collection, reference)!;
        });
    }

    public async Task<bool> TryCreateAsync(string collection, string reference, string data, DocumentAuthor author, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(author);
        // DO NOTHING makes an existing document a normal outcome: no row changes, the count is 0
        // and the result is false, with the stored text untouched. A fresh insert changes one row
        // and gives true.
        return await database.WriteAsync((connection, transaction) => connection.Command(
                    """
                    INSERT INTO documents (collection, reference, data, version, created_at, updated_at,
                                           created_by_id, created_by_name, updated_by_id, updated_by_name)
                    VALUES (@collection, @reference, @data, 1, @now, @now, @authorId, @authorName, @authorId, @authorName)
                    ON CONFLICT (collection, reference) DO NOTHING;
                    """, transaction)
                .With("@collection", collection)
                .With("@reference", reference)
                .With("@data", data)
                .With("@now", now.ToStored())
                .With("@authorId", author.Id)
                .With("@authorName", author.Name)
                .Run()).ConfigureAwait(false) == 1;
    }

    /// <summary>
    /// A call on the writing connection has to pass its open transaction; FindAsync has a
    /// connection of its own and passes null. The primary key allows one match at most, so a single
    /// Read is enough.
    /// </summary>
    private static StoredDocument? Find(Microsoft.Data.Sqlite.SqliteConnection connection, Microsoft.Data.Sqlite.SqliteTransaction? transaction, string collection, string reference)
    {
        using var command = connection.Command($"SELECT {DocumentRows.Columns} FROM documents WHERE collection = @collection AND reference = @reference;", transaction)
            .With("@collection", collection)
            .With("@reference", reference);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        return DocumentRows.Read(reader);
    }
}
