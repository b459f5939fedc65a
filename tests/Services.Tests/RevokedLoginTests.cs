/*
 * Two sessions log in to one account, the first revokes the login and the second must then be
 * refused. The case text steers the run: its ending decides whether the first session connects to
 * a second backend, and the word "logout" picks the login and the way of revoking it. Both
 * backends share one outbox, through which the test reads the reset token.
 */
using System.Collections.Concurrent;
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.Plugins.Leaderboard.Client;
using Quillmark.Server.Accounts;
using Quillmark.Server.Hosting;

namespace Services.Tests;

/// <summary>A logout or a password reset ends the logins it revokes, on the node where it happens and on the others.</summary>
public sealed class RevokedLoginTests
{
    private const string Board = "globalLeaderboard";

    public static TheoryData<Engine, string> Cases()
    {
        var data = new TheoryData<Engine, string>();
        foreach (var engine in Enum.GetValues<Engine>())
        {
            data.Add(engine, "a logout revokes the token another session logged in with");
            data.Add(engine, "a password reset ends the account's sessions");
        }

        // The two-node cases run on Postgres alone, since the second backend is started on the
        // first one's connection string.
        data.Add(Engine.Postgres, "a logout on another node");
        data.Add(Engine.Postgres, "a password reset on another node");
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Sessions_whose_login_was_revoked_are_refused_their_next_call(Engine engine, string kind)
    {
        var outbox = new CapturingOutbox();
        // With a zero recheck interval the test needs no pause between revoking the login and the
        // call that must fail.
        await using var backend = await LoopbackBackend.StartAsync(engine, c => c.Security.SessionRecheckMs = 0, new BackendServicesOptions { Outbox = outbox });
        var elsewhere = kind.EndsWith("on another node", StringComparison.Ordinal)
            ? await LoopbackBackend.StartAsync(engine, c =>
            {
                c.Security.SessionRecheckMs = 0;
                c.Storage.ConnectionString = backend.Host.Services.Configuration.Storage.ConnectionString;
            }, new BackendServicesOptions { Outbox = outbox })
            : backend;
        try
        {
            using var first = await ConnectedClient.ConnectAsync(elsewhere);
            using var second = await ConnectedClient.ConnectAsync(backend);
            var registered = await first.Authentication.AuthenticateWithEmailPasswordAsync(new AuthenticateWithEmailPasswordLoginRequest { Email = "pat@example.org", Password = "old", Operation = AuthenticateOperation.Register });
            Assert.True(registered.IsSuccessful, registered.Message);
            // For a logout the second session uses the remember-me token issued to the first, so
            // it hangs on the very login that ends. For a reset it has a password login of its
            // own.
            var kept = kind.Contains("logout", StringComparison.Ordinal)
                ? await second.Authentication.AuthenticateWithTokenAsync(new AuthenticateWithTokenRequest { Token = registered.Data!.RememberMeToken })
                : await second.Authentication.AuthenticateWithEmailPasswordAsync(new AuthenticateWithEmailPasswordLoginRequest { Email = "pat@example.org", Password = "old", Operation = AuthenticateOperation.Login });
            Assert.True(kept.IsSuccessful, kept.Message);
            // A score accepted here shows that the session worked before, so the later refusal
            // comes from the revocation.
            Assert.True((await second.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = Board, Value = 1 })).IsSuccessful);

            if (kind.Contains("logout", StringComparison.Ordinal))
            {
                Assert.True((await first.Authentication.LogOutAsync()).IsSuccessful);
            }
            else
            {
                Assert.True((await first.Authentication.RequestResetPasswordTokenAsync("pat@example.org")).IsSuccessful);
                // The reset request is answered before its mail is delivered. Without this wait on
                // the node that took the request, Single() below could find an empty outbox.
                await elsewhere.Host.Services.Accounts.ResetRequestsHandled;
                // The slice drops the label and the split keeps the text up to the next space:
                // "Reset token: abc is" gives "abc".
                var token = outbox.Bodies.Single()["Reset token: ".Length..].Split(' ')[0];
                Assert.True((await first.Authentication.ResetPasswordAsync(new ResetPasswordRequest { Email = "pat@example.org", Token = token, Password = "new" })).IsSuccessful);
            }

            var after = await second.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = Board, Value = 2 });
            Assert.Equal((false, "Unauthorized"), (after.IsSuccessful, after.Message));
        }
        finally
        {
            // When both names hold one backend, the outer await using disposes it. A second node
            // is stopped here, before the backend whose database it uses.
            if (elsewhere != backend)
            {
                await elsewhere.DisposeAsync();
            }
        }
    }

    private sealed class CapturingOutbox : IOperatorOutbox
    {
        private readonly ConcurrentQueue<string> _bodies = new();

        public IReadOnlyList<string> Bodies => _bodies.ToArray();

        public Task DeliverAsync(string recipient, string subject, string body)
        {
            _bodies.Enqueue(body);
            return Task.CompletedTask;
        }
    }
}
