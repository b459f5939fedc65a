/*
 * Runs the Secret Service credential store against a live keyring daemon, covering the life of a
 * secret, separation between applications, encryption on disk and the factory's preference for the
 * keyring. xUnit builds a new instance for each test, so InitializeAsync gives each one a fresh
 * bus and an empty keyring, and DisposeAsync stops them. Tests reach the store through OpenAsync
 * or the factory, both using the address of that bus.
 */
using System.Text;
using Orbitrek.Platform.Credentials;

namespace Orbitrek.Platform.Tests.Credentials;

/// <summary>The keyring store against a real GNOME Keyring on a session bus of the test's own.</summary>
public sealed class SecretServiceCredentialStoreTests : IAsyncLifetime
{
    private const string Application = "orbitrek-tests";

    /// <summary>
    /// Stays null where the tools are missing. The tests may use it with the null-forgiving
    /// operator because SecretServiceFact skips them on the same condition.
    /// </summary>
    private SessionBus? _bus;

    public async Task InitializeAsync()
    {
        if (SessionBus.MissingTools(keyring: true) is null)
        {
            _bus = await SessionBus.StartAsync(withKeyring: true);
        }
    }

    public async Task DisposeAsync()
    {
        if (_bus is not null)
        {
            await _bus.DisposeAsync();
        }
    }

    [SecretServiceFact]
    public async Task A_secret_is_written_read_replaced_and_deleted_and_another_connection_sees_the_same()
    {
        await using var store = await OpenAsync();
        Assert.Null(await store.ReadAsync("token"));
        Assert.False(await store.DeleteAsync("token"));

        // The omega is outside ASCII, so a wrong text encoding on the way in or out would show up
        // in the comparison.
        await store.WriteAsync("token", "first-Ω");
        await store.WriteAsync("other", "kept");
        await store.WriteAsync("token", "second-Ω");
        Assert.Equal("second-Ω", await store.ReadAsync("token"));

        // A second connection reads and deletes the secret while the first stays open; the first
        // must then see it gone, so a store can't answer from values it remembers.
        await using (var again = await OpenAsync())
        {
            Assert.Equal("second-Ω", await again.ReadAsync("token"));
            Assert.True(await again.DeleteAsync("token"));
        }

        Assert.Null(await store.ReadAsync("token"));
        Assert.Equal("kept", await store.ReadAsync("other"));
    }

    [SecretServiceFact]
    public async Task Applications_do_not_see_each_others_secrets()
    {
        await using var mine = await OpenAsync();
        // Same bus and same key, with just the application name differing, so that name has to be
        // part of the lookup.
        await using ICredentialStore theirs = (await SecretServiceCredentialStore.TryOpenAsync(_bus!.Address, "another-game"))!;
        await mine.WriteAsync("token", "mine");

        Assert.Null(await theirs.ReadAsync("token"));
        Assert.False(await theirs.DeleteAsync("token"));
        Assert.Equal("mine", await mine.ReadAsync("token"));
    }

    [SecretServiceFact]
    public async Task The_secret_is_not_written_in_the_clear_anywhere_in_the_users_home()
    {
        // A random value means that a match in a file can come from this run alone.
        var secret = "visible-" + Guid.NewGuid().ToString("N");
        await using (var store = await OpenAsync())
        {
            await store.WriteAsync("token", secret);
            Assert.Equal(secret, await store.ReadAsync("token"));
        }

        var files = Directory.GetFiles(_bus!.Home, "*", SearchOption.AllDirectories);
        // Proves that a keyring file was written; otherwise the search below would pass with
        // nothing stored.
        Assert.Contains(files, f => f.EndsWith(".keyring", StringComparison.Ordinal));
        var needle = Encoding.UTF8.GetBytes(secret);
        // IndexOf gives -1 when the bytes don't occur, so a result below zero means the file
        // doesn't hold the UTF-8 text of the secret.
        Assert.All(files, f => Assert.True(File.ReadAllBytes(f).AsSpan().IndexOf(needle) < 0, f + " holds the secret in the clear"));
    }

    [SecretServiceFact]
    public async Task The_factory_picks_the_keyring_when_the_bus_offers_one_and_logs_nothing()
    {
        using var data = new ScratchFolder();
        var lines = new List<string>();
        await using var store = await CredentialStoreFactory.OpenAsync(data.Path, Application, lines.Add, _bus!.Address);

        Assert.IsType<SecretServiceCredentialStore>(store);
        Assert.Empty(lines);
        await store.WriteAsync("token", "t");
        // Checked after a write, since a file store might not create its file until then.
        Assert.False(File.Exists(Path.Combine(data.Path, FileCredentialStore.DefaultFileName)));
    }

    /// <summary>
    /// Turns the null that means no usable service into an exception, so a broken setup fails here
    /// and not later as a null reference.
    /// </summary>
    private async Task<ICredentialStore> OpenAsync()
        => await SecretServiceCredentialStore.TryOpenAsync(_bus!.Address, Application) ?? throw new InvalidOperationException("no Secret Service on the test bus");
}
