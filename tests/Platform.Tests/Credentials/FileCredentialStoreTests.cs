/*
 * Checks the file-backed credential store against real files: values kept across instances,
 * owner-only permissions, damaged content, and the factory's choice of the file when no keyring
 * can be reached. Each test makes its own ScratchFolder and declares it before the store, so
 * disposal runs the other way round and the store is closed before its folder is deleted.
 * Permission checks are left out on Windows, which has no Unix file modes.
 */
using Orbitrek.Platform.Credentials;

namespace Orbitrek.Platform.Tests.Credentials;

public sealed class FileCredentialStoreTests
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public async Task Secrets_survive_a_new_store_and_the_file_is_readable_by_the_user_only()
    {
        using var data = new ScratchFolder();
        var path = Path.Combine(data.Path, "nested", FileCredentialStore.DefaultFileName);
        // This store is disposed at the end of the block, so the reads through the reopened one
        // must come from disk. The token is written twice and the later value, xyz, has to win.
        await using (var store = FileCredentialStore.OwnerOnlyFile(path))
        {
            await store.WriteAsync("token", "abc");
            await store.WriteAsync("other", "def");
            await store.WriteAsync("token", "xyz");
        }

        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(path));
        }

        // A write must leave no temporary sibling behind.
        Assert.False(File.Exists(path + ".tmp"));
        await using var reopened = FileCredentialStore.OwnerOnlyFile(path);
        Assert.Equal("xyz", await reopened.ReadAsync("token"));
        Assert.True(await reopened.DeleteAsync("token"));
        // The first delete reports that something was removed, the second that nothing was there.
        Assert.False(await reopened.DeleteAsync("token"));
        Assert.Null(await reopened.ReadAsync("token"));
        Assert.Equal("def", await reopened.ReadAsync("other"));
    }

    [Fact]
    public async Task A_file_whose_permissions_were_widened_is_narrowed_again_when_read()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var data = new ScratchFolder();
        var path = Path.Combine(data.Path, FileCredentialStore.DefaultFileName);
        await using var store = FileCredentialStore.OwnerOnlyFile(path);
        await store.WriteAsync("token", "abc");
        // Takes the mode from octal 600 to 644; the next read has to return the value and also
        // bring the mode back to 600.
        File.SetUnixFileMode(path, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.Equal("abc", await store.ReadAsync("token"));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(path));
    }

    /// <summary>
    /// The first case fails as JSON; the second is valid JSON whose value can't be decoded.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"token\":\"***not base64***\"}")]
    public async Task A_damaged_file_is_reported_not_taken_for_an_empty_store(string contents)
    {
        using var data = new ScratchFolder();
        var path = Path.Combine(data.Path, FileCredentialStore.DefaultFileName);
        File.WriteAllText(path, contents);
        await using var store = FileCredentialStore.OwnerOnlyFile(path);

        await Assert.ThrowsAsync<CredentialStoreException>(() => store.ReadAsync("token"));
        // The failed read must leave the damaged text as it was, so that whatever can still be
        // recovered isn't overwritten.
        Assert.Equal(contents, File.ReadAllText(path));
    }

    [Fact]
    public async Task Without_a_keyring_the_factory_uses_the_file_and_says_so_once()
    {
        using var data = new ScratchFolder();
        var lines = new List<string>();
        // The bus address names a socket that doesn't exist in the scratch folder, so a keyring
        // running on the developer's own session can't be picked up.
        await using var store = await CredentialStoreFactory.OpenAsync(data.Path, "orbitrek-tests", lines.Add, sessionBusAddress: "unix:path=" + Path.Combine(data.Path, "no-bus-here"));
        await store.WriteAsync("token", "abc");

        if (OperatingSystem.IsWindows())
        {
            Assert.Empty(lines);
            return;
        }

        var file = Path.Combine(data.Path, FileCredentialStore.DefaultFileName);
        Assert.Equal(file, store.Location);
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(file));
        var line = Assert.Single(lines);
        Assert.Contains(file, line, StringComparison.Ordinal);
        // The log line names the file but must not carry the stored value.
        Assert.DoesNotContain("abc", line, StringComparison.Ordinal);
    }
}
