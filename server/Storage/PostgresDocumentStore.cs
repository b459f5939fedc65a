/*
 * Stores versioned documents, identified by collection and reference, in the documents table.
 * PutAsync creates or overwrites, TryCreateAsync only creates, and both leave it to the table's
 * conflict rule to decide which case applies, so no separate existence check can be overtaken by
 * another writer. Lookups share one private query that runs either on its own or inside the
 * transaction of a write.
 */
using Npgsql;
using Quillmark.Server.Documents;

namespace Quillmark.Server.Storage;

internal sealed class PostgresDocumentStore(PostgresDatabase database) : IDocumentStore
{
    public Task<StoredDocument?> FindAsync(string collection, string reference) =>
        database.ReadAsync(connection => FindAsync(connection, null, collection, reference));

    public Task<StoredDocument> PutAsync(string collection, string reference, string data, DocumentAuthor author, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(author);
        return database.WriteAsync(async (connection, transaction) =>
        {
            // A new document starts at version 1 with the author as both creator and updater. On a
            // conflict the stored version goes up by one and the created columns stay as they
            // were: a document at version 4 becomes version 5 and keeps its first author.
            await connection.Command(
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
                .WithText("@authorId", author.Id)
                .WithText("@authorName", author.Name)
                .RunAsync().ConfigureAwait(false);
            // Read inside the same transaction, so the result shows the version this write
            // produced: the upsert holds the row's lock until the commit, and no other writer can
            // change it in between. The row was just written, hence no null is expected.
            return (await FindAsync(connection, transaction, collection, reference).ConfigureAwait(false))!;
        });
    }

    public async Task<bool> TryCreateAsync(string collection, string reference, string data, DocumentAuthor author, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(author);
        // The row count tells the outcome: 1 means the document was inserted, 0 means the key was
        // taken and the stored document is untouched. Of several nodes creating the same key at
        // once, one gets true.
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
                .WithText("@authorId", author.Id)
                .WithText("@authorName", author.Name)
                .RunAsync()).ConfigureAwait(false) == 1;
    }

    private static async Task<StoredDocument?> FindAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, string collection, string reference)
    {
        // The column list and DocumentRows.Read belong together, since the reader is handed over
        // as it stands.
        await using var command = connection.Command($"SELECT {DocumentRows.Columns} FROM documents WHERE collection = @collection AND reference = @reference;", transaction)
            .With("@collection", collection)
            .With("@reference", reference);
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await reader.ReadAsync().ConfigureAwait(false))
        {
            return null;
        }

        return DocumentRows.Read(reader);
    }
}
