/*
 * Checks both ways a reachable session bus can lack a usable keyring: no daemon on it, or a daemon
 * without a default collection. In each case opening the keyring store directly gives null, and
 * the factory then returns the file store and logs one line.
 */
using Orbitrek.Platform.Credentials;

namespace Orbitrek.Platform.Tests.Credentials;

/// <summary>A session bus that offers no Secret Service: the game must fall back rather than hang or fail.</summary>
public sealed class NoSecretServiceTests
{
    [Fact]
    public async Task A_bus_without_a_keyring_falls_back_to_the_file()
    {
        // This test needs dbus-daemon but no keyring, so it does its own check; SecretServiceFact
        // would also skip it where just the keyring is missing.
        if (SessionBus.MissingTools(keyring: false) is not null)
        {
            return;
        }

        await using var bus = await SessionBus.StartAsync(withKeyring: false);
        Assert.Null(await SecretServiceCredentialStore.TryOpenAsync(bus.Address, "orbitrek-tests"));

        using var data = new ScratchFolder();
        var lines = new List<string>();
        await using var store = await CredentialStoreFactory.OpenAsync(data.Path, "orbitrek-tests", lines.Add, bus.Address);
        Assert.IsType<FileCredentialStore>(store);
        Assert.Single(lines);
    }

    [SecretServiceFact]
    public async Task A_keyring_with_no_default_collection_falls_back_to_the_file()
    {
        // Without the login keyring the daemon still takes the Secret Service name, so finding the
        // service isn't enough to choose it.
        await using var bus = await SessionBus.StartAsync(withKeyring: true, loginKeyring: false);
        Assert.Null(await SecretServiceCredentialStore.TryOpenAsync(bus.Address, "orbitrek-tests"));

        using var data = new ScratchFolder();
        var lines = new List<string>();
        await using var store = await CredentialStoreFactory.OpenAsync(data.Path, "orbitrek-tests", lines.Add, bus.Address);
        await store.WriteAsync("token", "abc");
        Assert.IsType<FileCredentialStore>(store);
        Assert.Single(lines);
    }
}
