using System.Globalization;
using Quillmark.Server.Accounts;

namespace Services.Tests;

/// <summary>Guessing a password over the wire, as an attacker on one connection would, beside the name's owner.</summary>
public sealed class HostileLoginTests : IAsyncLifetime
{
    private LoopbackBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await LoopbackBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task Pipelined_guesses_are_tried_a_few_at_most_and_the_owner_is_answered_at_once()
    {
        using (var registration = await ConnectedClient.ConnectAsync(_backend))
        {
            Assert.True((await registration.RegisterAsync("target")).IsSuccessful);
        }

        using var attacker = await ConnectedClient.ConnectAsync(_backend);
        using var owner = await ConnectedClient.ConnectAsync(_backend);

        var guesses = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => attacker.LoginAsync("target", "guess" + i)));
        var ownLogin = await owner.LoginAsync("target");

        Assert.InRange(guesses.Count(g => g.Message == AccountService.InvalidCredentials), 1, 3);
        Assert.DoesNotContain(guesses, g => g.IsSuccessful);
        Assert.All(guesses.Where(g => g.Message != AccountService.InvalidCredentials), g => Assert.StartsWith("Too many attempts, try again in ", g.Message, StringComparison.Ordinal));

        // Same address on loopback, so the owner may be told to wait, but only briefly and never by a held call.
        if (!ownLogin.IsSuccessful)
        {
            var seconds = int.Parse(ownLogin.Message!["Too many attempts, try again in ".Length..^2], CultureInfo.InvariantCulture);
            Assert.InRange(seconds, 1, 30);
        }
    }
}
