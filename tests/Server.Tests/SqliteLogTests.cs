using Quillmark.Server.Storage;

namespace Quillmark.Server.Tests;

/// <summary>The SQLite log under writes that never pause: it must stay small and be reused, not grow with every commit.</summary>
public sealed class SqliteLogTests : IDisposable
{
    private readonly string _path = Path.Combine(Path.GetTempPath(), "orbitrek-log-" + Guid.NewGuid().ToString("N") + ".db");

    [Fact]
    public async Task Steady_writes_keep_the_log_within_its_checkpoint_size()
    {
        const int PagesPerWrite = 10;
        const int PageSize = 4096;
        using var database = new SqliteDatabase(_path);
        await database.WriteAsync((connection, transaction) => connection.Command("CREATE TABLE filler (page BLOB NOT NULL);", transaction).RunAsync());

        // Three times the checkpoint size in all, each write a few pages of its own.
        for (var i = 0; i < 3 * SqliteDatabase.LogPagesBeforeCheckpoint / PagesPerWrite; i++)
        {
            await database.WriteAsync((connection, transaction) => connection.Command("INSERT INTO filler (page) VALUES (zeroblob(@size));", transaction)
                .With("@size", (PagesPerWrite - 1) * PageSize)
                .RunAsync());
        }

        // A frame is a page and its 24-byte header; the log may pass the size by the one write that crossed it.
        var bound = 32 + ((long)SqliteDatabase.LogPagesBeforeCheckpoint + (2 * PagesPerWrite)) * (PageSize + 24);
        Assert.InRange(new FileInfo(_path + "-wal").Length, 1, bound);
    }

    public void Dispose()
    {
        foreach (var file in new[] { _path, _path + "-wal", _path + "-shm" })
        {
            File.Delete(file);
        }
    }
}
