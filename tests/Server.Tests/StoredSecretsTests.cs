/*
 * Runs account operations against a SQLite backend, then inspects the disk directly instead of
 * asking the server. One test checks the modes of the database and its log files and where the
 * outbox path resolves. The other plants a row with a plain device id, restarts the backend, logs
 * in with that id and reads the column back, by which time no plain id may remain.
 */
using Microsoft.Data.Sqlite;
using Quillmark.Server.Accounts;

namespace Quillmark.Server.Tests;

/// <summary>What the server writes to disk about players: nobody but its own user reads it, and bearer secrets only as hashes.</summary>
public sealed class StoredSecretsTests
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public async Task The_database_its_log_files_and_the_outbox_are_readable_by_the_owner_only()
    {
        // File.GetUnixFileMode throws on Windows, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        await using var backend = await TestBackend.StartAsync(c => c.Storage.OutboxPath = null);
        var accounts = backend.Services.Accounts;
        await accounts.AuthenticateWithEmailAsync("lee@example.org", "pw", AccountOperation.Register);
        await accounts.RequestPasswordResetAsync("lee@example.org");
        // The reset request's work is awaited first, so the files are not examined while it is
        // still running.
        await accounts.ResetRequestsHandled;

        var database = backend.Configuration.ResolvePath(backend.Configuration.Storage.DatabasePath);
        var files = new[] { database, database + "-wal", database + "-shm" }.Where(File.Exists).ToList();
        // The count guards the filter above: a missing -wal or -shm file would otherwise drop out
        // of the list unchecked. The backend must still be open here, since SQLite normally
        // removes both when the last connection closes.
        Assert.Equal(3, files.Count);
        foreach (var file in files)
        {
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(file));
        }

        Assert.Equal(Path.Combine(backend.Folder, "backend-outbox.log"), backend.Configuration.ResolveOutboxPath());
    }

    [Fact]
    public async Task Device_ids_are_stored_hashed_and_ids_stored_in_the_clear_before_still_log_in()
    {
        await using var backend = await TestBackend.StartAsync();
        var accounts = backend.Services.Accounts;
        var created = await accounts.AuthenticateWithDeviceIdAsync("device-new", AccountOperation.LoginOrRegister);
        var database = backend.Configuration.ResolvePath(backend.Configuration.Storage.DatabasePath);

        // An account written by an earlier server, with its device id in the clear.
        using (var connection = new SqliteConnection($"Data Source={database}"))
        {
            connection.Open();
            using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO accounts (id, device_id, display_name, roles, created_at) VALUES ('old', 'device-old', 'Old', 'Player', 0);";
            insert.ExecuteNonQuery();
        }

        await backend.RestartAsync();
        var old = await backend.Services.Accounts.AuthenticateWithDeviceIdAsync("device-old", AccountOperation.Login);

        Assert.True(created.IsSuccessful);
        Assert.True(old.IsSuccessful, old.Message);
        // The id shows that the login matched the planted row and not some other account.
        Assert.Equal("old", old.User!.Id);
        using (var connection = new SqliteConnection($"Data Source={database}"))
        {
            connection.Open();
            using var select = connection.CreateCommand();
            select.CommandText = "SELECT device_id FROM accounts WHERE device_id IS NOT NULL;";
            using var reader = select.ExecuteReader();
            var stored = new List<string>();
            while (reader.Read())
            {
                stored.Add(reader.GetString(0));
            }

            // One id from the registration and one from the planted row: a third would mean the
            // login had added an account.
            Assert.Equal(2, stored.Count);
            Assert.DoesNotContain("device-new", stored);
            Assert.DoesNotContain("device-old", stored);
            Assert.All(stored, s => Assert.StartsWith(SecretTokens.DeviceKeyPrefix, s, StringComparison.Ordinal));
        }

        // Pooled connections keep the file open after they are disposed, which can block the
        // deletion of the backend's folder when the method ends.
        SqliteConnection.ClearAllPools();
    }
}
