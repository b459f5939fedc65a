/*
 * Many clients share the loopback address here, and the tests check which limits hold them back:
 * logins beside a password guesser, account creation by session, address and node, and the answer
 * to reset requests. A last group checks which spellings of a name count as one account and which
 * are refused. Table pairs every case with every engine, and the case text then selects the branch
 * inside the test. ShippedLimits puts default limits back where a test measures them, and refusal
 * messages are parsed for the wait they state.
 */
using System.Globalization;
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.Server.Accounts;
using Quillmark.Server.Configuration;

namespace Services.Tests;

/// <summary>
/// Players behind one address (a home, a campus, a proxy: here all of loopback) beside a guesser and a prober on it,
/// with the shipped limits, on SQLite and PostgreSQL.
/// </summary>
public sealed class SharedAddressTests
{
    /// <summary>
    /// These texts are matched literally in the test's switch, so a case and its branch have to be
    /// renamed together.
    /// </summary>
    public static TheoryData<Engine, string> Logins() => Table("12 players log in together", "a guesser on the address", "a remembered login after the guesser", "two devices log in to one name at once");

    public static TheoryData<Engine, string> Registrations() => Table("e-mail probes from one session", "registrations from one address", "device accounts from one address", "accounts made by one node");

    public static TheoryData<Engine, string> Names() => Table("A with ring above", "e with acute", "Angstrom sign", "right-to-left override", "zero-width space", "bidirectional isolate", "soft hyphen", "byte-order mark");

    private static TheoryData<Engine, string> Table(params string[] cases)
    {
        var data = new TheoryData<Engine, string>();
        foreach (var engine in Enum.GetValues<Engine>())
        {
            foreach (var name in cases)
            {
                data.Add(engine, name);
            }
        }

        return data;
    }

    /// <summary>The shipped limits, which the other loopback tests lift because all their players share 127.0.0.1.</summary>
    private static void ShippedLimits(ServerConfiguration configuration)
    {
        // A new SecurityOptions carries the defaults. Copying from it keeps the tests in step when
        // a default changes.
        var shipped = new SecurityOptions();
        configuration.Security.RegistrationsPerAddressPerMinute = shipped.RegistrationsPerAddressPerMinute;
        configuration.Security.RegistrationsPerSessionPerMinute = shipped.RegistrationsPerSessionPerMinute;
        configuration.Security.RegistrationsPerNodePerMinute = shipped.RegistrationsPerNodePerMinute;
        configuration.Security.LoginAttemptsPerAddressPerMinute = shipped.LoginAttemptsPerAddressPerMinute;
    }

    /// <summary>
    /// Reads the number between " in " and the last two characters: "try again in 37s." gives 37. A
    /// message of another shape makes the parse throw, which fails the test.
    /// </summary>
    private static int SecondsOf(string refusal) =>
        int.Parse(refusal[(refusal.IndexOf(" in ", StringComparison.Ordinal) + 4)..^2], CultureInfo.InvariantCulture);

    [Theory]
    [MemberData(nameof(Logins))]
    public async Task Players_behind_one_address_log_in_whatever_others_on_it_do(Engine engine, string kind)
    {
        await using var backend = await LoopbackBackend.StartAsync(engine, c =>
        {
            // This must run before the next assignment, or it would put the shipped registration
            // limit back and the crowd could not register.
            ShippedLimits(c);
            // The crowd registers first; creating accounts is not what this measures.
            c.Security.RegistrationsPerAddressPerMinute = 1_000_000;
        });
        var players = new List<ConnectedClient>();
        try
        {
            for (var i = 0; i < 12; i++)
            {
                var player = await ConnectedClient.ConnectAsync(backend);
                // The client joins the list before it registers, so the finally block disposes it
                // even when the registration fails.
                players.Add(player);
                Assert.True((await player.RegisterAsync("crowd" + i)).IsSuccessful);
            }

            var security = new SecurityOptions();
            switch (kind)
            {
                case "12 players log in together":
                    {
                        // Each session logs in to the name it registered, all at the same time, so
                        // twelve simultaneous logins from one address must pass.
                        var logins = await Task.WhenAll(players.Select((p, i) => p.LoginAsync("crowd" + i)));
                        Assert.All(logins, l => Assert.True(l.IsSuccessful, l.Message));
                        break;
                    }

                case "a guesser on the address" or "a remembered login after the guesser":
                    {
                        // The token is issued before the guessing starts, and crowd5 logs in
                        // beforehand too, so both are already known when the failures begin.
                        var remembered = (await players[0].LoginAsync("crowd0")).Data!.RememberMeToken;
                        Assert.True((await players[5].LoginAsync("crowd5")).IsSuccessful);
                        using var guesser = await ConnectedClient.ConnectAsync(backend);
                        // The guesser goes eight failures past the point where delays begin. Every
                        // guess uses a new name, so the failures add up for the address and not
                        // for one account. The results are ignored, as being refused is expected
                        // here.
                        for (var i = 0; i < security.FailedLoginsPerAddressBeforeDelay + 8; i++)
                        {
                            await guesser.LoginAsync("nobody" + i, "guess" + i);
                        }

                        if (kind == "a guesser on the address")
                        {
                            // A name new to the address waits at most the short stated bound; one that logged in from it before is not held at all.
                            var login = await players[1].LoginAsync("crowd1");
                            Assert.True(login.IsSuccessful || SecondsOf(login.Message!) <= security.FailedLoginPerAddressMaxDelayMs / 1000, login.Message);
                            var again = await players[5].LoginAsync("crowd5");
                            Assert.True(again.IsSuccessful, again.Message);
                        }
                        else
                        {
                            // The token belongs to crowd0 but comes from another session; it has
                            // to work at once, with no wait allowed.
                            var login = await players[2].Authentication.AuthenticateWithTokenAsync(new AuthenticateWithTokenRequest { Token = remembered });
                            Assert.True(login.IsSuccessful, login.Message);
                        }

                        break;
                    }

                case "two devices log in to one name at once":
                    {
                        // The second session registered as crowd4 and now logs in as crowd3, so
                        // two sessions compete for one account. Neither may be refused because of
                        // the other.
                        var logins = await Task.WhenAll(players[3].LoginAsync("crowd3"), players[4].LoginAsync("crowd3"));
                        Assert.All(logins, l => Assert.True(l.IsSuccessful, l.Message));
                        break;
                    }
            }
        }
        finally
        {
            players.ForEach(p => p.Dispose());
        }
    }

    [Theory]
    [MemberData(nameof(Registrations))]
    public async Task Account_creation_is_held_to_a_rate_per_session_address_and_node(Engine engine, string kind)
    {
        await using var backend = await LoopbackBackend.StartAsync(engine, c =>
        {
            ShippedLimits(c);
            if (kind == "accounts made by one node")
            {
                // Raising the address limit out of reach leaves the node's limit as the one that
                // can refuse these accounts.
                c.Security.RegistrationsPerAddressPerMinute = 1_000_000;
                c.Security.RegistrationsPerNodePerMinute = 100;
            }
        });
        // Taken from the running backend, so the expected count below follows the limits as the
        // callback left them.
        var security = backend.Host.Services.Configuration.Security;
        var outcomes = new List<AuthenticationResult>();
        var clients = new List<ConnectedClient>();
        try
        {
            using var prober = await ConnectedClient.ConnectAsync(backend);
            for (var i = 0; i < 40; i++)
            {
                // The probe case sends all 40 attempts through one session. Otherwise each attempt
                // gets a new connection, which keeps the limit per session out of play. The prober
                // is disposed by its own using and therefore stays out of the list.
                var client = kind == "e-mail probes from one session" ? prober : await ConnectedClient.ConnectAsync(backend);
                if (client != prober)
                {
                    clients.Add(client);
                }

                // The probes register one e-mail address again and again, so after the first
                // success they fail because it is taken. Such a failure still uses up the
                // allowance, which is what this case measures.
                outcomes.Add(kind switch
                {
                    "e-mail probes from one session" => await client.Authentication.AuthenticateWithEmailPasswordAsync(new AuthenticateWithEmailPasswordLoginRequest { Email = "taken@example.org", Password = "pw", Operation = AuthenticateOperation.Register }),
                    "device accounts from one address" => await client.Authentication.AuthenticateWithDeviceIdAsync(new AuthenticateWithDeviceIdLoginRequest { DeviceId = "device-" + i }),
                    _ => await client.RegisterAsync("new" + i),
                });
            }
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }

        var allowed = kind switch
        {
            "e-mail probes from one session" => security.RegistrationsPerSessionPerMinute,
            "accounts made by one node" => 10,
            _ => 10,
        };
        // Refusals are recognised by the rate message alone; an attempt that failed for another
        // reason counts as let through.
        var refused = outcomes.Where(o => o.Message?.StartsWith("Too many new accounts, try again in ", StringComparison.Ordinal) == true).ToList();
        // A slow machine refills a token or two during the loop.
        Assert.InRange(outcomes.Count - refused.Count, allowed, allowed + 3);
        // A stated wait must be at least one second and no longer than the minute over which the
        // rates are counted.
        Assert.All(refused, r => Assert.InRange(SecondsOf(r.Message!), 1, 60));
    }

    public static TheoryData<Engine, string> ResetAddresses() => Table("an address with an account", "an address without one");

    [Theory]
    [MemberData(nameof(ResetAddresses))]
    public async Task A_reset_request_is_answered_before_its_account_is_looked_up(Engine engine, string kind)
    {
        var outbox = new HeldOutbox();
        await using var backend = await LoopbackBackend.StartAsync(engine, options: new Quillmark.Server.Hosting.BackendServicesOptions { Outbox = outbox });
        using var player = await ConnectedClient.ConnectAsync(backend);
        // The account exists in both cases; they differ just in the address asked for.
        Assert.True((await player.Authentication.AuthenticateWithEmailPasswordAsync(new AuthenticateWithEmailPasswordLoginRequest { Email = "owner@example.org", Password = "pw", Operation = AuthenticateOperation.Register })).IsSuccessful);

        // The delivery is held: an answer that waited for the account's work would never come.
        var answer = await player.Authentication.RequestResetPasswordTokenAsync(kind == "an address with an account" ? "owner@example.org" : "nobody@example.org");
        // The gate opens after the answer has arrived and before the wait below, which would
        // otherwise hang on the held delivery.
        outbox.Release();
        await backend.Host.Services.Accounts.ResetRequestsHandled;

        // The reply is the same with and without an account, so it does not tell whether the
        // address is registered; the difference shows in the deliveries alone.
        Assert.Equal((true, null), (answer.IsSuccessful, answer.Message));
        Assert.Equal(kind == "an address with an account" ? 1 : 0, outbox.Delivered);
    }

    /// <summary>An outbox whose deliveries wait until the test lets them through.</summary>
    private sealed class HeldOutbox : IOperatorOutbox
    {
        /// <summary>
        /// Continuations run asynchronously, so Release returns without running the waiting
        /// delivery on the test's own thread.
        /// </summary>
        private readonly TaskCompletionSource _open = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _delivered;

        public int Delivered => Volatile.Read(ref _delivered);

        public void Release() => _open.TrySetResult();

        public async Task DeliverAsync(string recipient, string subject, string body)
        {
            // A delivery is counted once the gate is open, so the count stays 0 while the outbox
            // is held. After Release later deliveries pass straight through.
            await _open.Task;
            Interlocked.Increment(ref _delivered);
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Names_are_one_account_in_every_composition_and_disguising_characters_are_refused(Engine engine, string kind)
    {
        await using var backend = await LoopbackBackend.StartAsync(engine);
        using var player = await ConnectedClient.ConnectAsync(backend);
        // A pair holds two spellings that Unicode normalization makes equal, such as U+00E9 and
        // "e" followed by U+0301; the Angstrom sign U+212B likewise becomes U+00C5. A null second
        // spelling marks a name that must be refused.
        var (first, second) = kind switch
        {
            "A with ring above" => ("\u00C5sa", "A\u030Asa"),
            "e with acute" => ("Ren\u00E9", "Rene\u0301"),
            "Angstrom sign" => ("\u00C5ke", "\u212Bke"),
            "right-to-left override" => ("admin\u202Egpj", null),
            "zero-width space" => ("ad\u200Bmin", null),
            "bidirectional isolate" => ("ad\u2066min\u2069", null),
            "soft hyphen" => ("ad\u00ADmin", null),
            _ => ("\uFEFFadmin", null),
        };

        if (second is null)
        {
            var asUserName = await player.RegisterAsync(first);
            // The user name here is harmless, for example "plain11" for "soft hyphen", so the
            // display name must be the reason for the refusal.
            var asDisplayName = await player.Authentication.AuthenticateWithUsernamePasswordAsync(new AuthenticateWithUsernamePasswordLoginRequest { Username = "plain" + kind.Length, Password = "pw", DisplayName = first, Operation = AuthenticateOperation.Register });
            Assert.Equal((false, AccountService.DisguisingCharacter), (asUserName.IsSuccessful, asUserName.Message));
            Assert.Equal((false, AccountService.DisguisingCharacter), (asDisplayName.IsSuccessful, asDisplayName.Message));
            return;
        }

        var registered = await player.RegisterAsync(first);
        // The other spelling must be reported as taken, and logging in with it must reach the
        // account made under the first, as the equal ids show.
        var again = await player.RegisterAsync(second);
        var login = await player.LoginAsync(second);

        Assert.True(registered.IsSuccessful, registered.Message);
        Assert.Equal((false, AccountService.UserNameTaken), (again.IsSuccessful, again.Message));
        Assert.True(login.IsSuccessful, login.Message);
        Assert.Equal(registered.Data!.User!.Id, login.Data!.User!.Id);
    }
}
